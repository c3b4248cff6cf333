/// <summary>
/// The state of the running game: which pack and level is played, the player's speed factors, the white-first
/// rule, the tilt calibration and the control type. Lives in the menu scene and survives every scene load.
/// </summary>
public sealed class GameRules : Behaviour
{
    private static readonly EngineLocal<GameRules?> Instance = new();

    /// <summary>Pack index of the level being played: 0, 1 or 2.</summary>
    public int currentE;

    /// <summary>Level number inside the pack, counted from 1.</summary>
    public int currentS;

    /// <summary>Ball speed factor: scales swipes, the cap on gravity and the force on every ball.</summary>
    public float ballSpeed = 1f;

    /// <summary>Hole speed factor: scales the travel of every moving hole.</summary>
    public float holeSpeed = 1f;

    /// <summary>The white-first rule: while true, coloured balls are refused as long as a white ball is left.</summary>
    public bool redOn;

    /// <summary>Tilt calibration: the device's acceleration is rotated by it before it becomes gravity.</summary>
    public Quaternion accQuat = Quaternion.Identity;

    /// <summary>0 tilt, 1 swipe, 2 tilt and swipe together.</summary>
    public int controlBallsType;

    /// <summary>Copy of <see cref="SecondBrain.LevelsInPack"/>, taken on the first frame.</summary>
    public int episodes;

    public static GameRules instance
    {
        get => Instance.Value!;
        set => Instance.Value = value;
    }

    protected override void Awake()
    {
        PersistentSingleton.Register(Instance, this, PersistentSingleton.Removal.AtOnce);
    }

    protected override void Start()
    {
        if (Instance.Value != this) return;
        ReadProgress();
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    public void ReadProgress() => episodes = SecondBrain.instance.LevelsInPack;

    /// <summary>Records the level just won as the pack's most recent one (the store is not flushed).</summary>
    public void SaveProgress() => PlayerPrefs.SetInt(PrefKeys.LastLevelAchievedInPack(currentE), currentS);

    /// <summary>The level number most recently won in <paramref name="pack"/>, 0 when none.</summary>
    public int LastAchievedLevelInPack(int pack) => PlayerPrefs.GetInt(PrefKeys.LastLevelAchievedInPack(pack), 0);
}
