/// <summary>
/// Tuning values set by the author of the menu scene: levels per pack, the rate-prompt cadence, the catch animation
/// of a ball and the cap on the number of balls.
/// </summary>
public sealed class SecondBrain : Behaviour
{
    private static readonly EngineLocal<SecondBrain?> Instance = new();

    public int Packs = 3;
    public int LevelsInPack = 100;
    public int AdsReferenceGameCount;

    /// <summary>Period of the rate prompt in won levels; read from the store on creation.</summary>
    public int ActualPopUpRate;

    public int FirstPopUpRate = 10;
    public int SecondPopUpRate = 20;

    /// <summary>Degrees a ball turns per unit travelled, per degree of its rolling axis (visual only).</summary>
    public float BallRatioToReality = 1f;

    /// <summary>Seconds a caught ball takes to shrink into its hole.</summary>
    public float BallOutAnimDuration = 0.5f;

    /// <summary>Cap on the number of balls when a refusal adds white balls.</summary>
    public int BallsLimit = 60;

    public static SecondBrain instance
    {
        get => Instance.Value!;
        set => Instance.Value = value;
    }

    protected override void Awake()
    {
        PersistentSingleton.Register(Instance, this, PersistentSingleton.Removal.AtEndOfFrame);
        ActualPopUpRate = PlayerPrefs.GetInt(PrefKeys.LastPopUpRate, FirstPopUpRate);
    }
}
