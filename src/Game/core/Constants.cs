/// <summary>Declared constants of the game.</summary>
public static class Constants
{
    public const float FirstStarPercentage = 0.7f;
    public const float SecondStarPercentage = 0.5f;
    public const float ThirdStarPercentage = 0.3f;

    public static readonly Vector3 CameraPositionUp = new(-1, 0, -10);
    public static readonly Vector3 CameraPositionDown = new(0, 0, -10);

    public const string SoundPrefSettings = "soundon";

    private static readonly string[] Difficulties = ["easy", "medium", "hard", "extra"];

    /// <summary>The names of the packs, in pack order; the fourth name has no pack.</summary>
    public static readonly IReadOnlyList<string> Difficulty = Array.AsReadOnly(Difficulties);
}
