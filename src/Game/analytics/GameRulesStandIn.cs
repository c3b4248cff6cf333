/// <summary>Stand-in for the game state until the gameplay code is merged: only what the statistics read.</summary>
public sealed class GameRules : Behaviour
{
    private static readonly EngineLocal<GameRules?> _instance = new(null);

    public bool redOn;

    protected override void Awake() => instance ??= this;

    public static GameRules? instance
    {
        get => _instance.Value;
        set => _instance.Value = value;
    }
}
