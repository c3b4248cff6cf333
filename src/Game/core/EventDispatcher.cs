/// <summary>A game event: a callback without arguments; raising it calls every subscriber once, in order.</summary>
public delegate void GameEvent();

/// <summary>
/// The hub through which gameplay moments reach the sound. Its two events belong to the game, not to a dispatcher:
/// anyone may raise them. While enabled, the dispatcher listens to both and asks the sound manager to play.
/// </summary>
public sealed class EventDispatcher : Behaviour
{
    private static readonly EngineLocal<EventDispatcher?> Instance = new();
    private static readonly EngineLocal<GameEvent?> BallTouch = new();
    private static readonly EngineLocal<GameEvent?> BallEntersHoleEvent = new();

    public static EventDispatcher instance
    {
        get => Instance.Value!;
        set => Instance.Value = value;
    }

    private static readonly EngineLocal<float> TouchSpeedValue = new(SoundManager.KnockFullSpeed);

    /// <summary>The closing speed of the touch being raised now (units per second); the knock is as loud as it.</summary>
    public static float TouchSpeed
    {
        get => TouchSpeedValue.Value;
        set => TouchSpeedValue.Value = value;
    }

    /// <summary>A ball touched something.</summary>
    public static GameEvent? OnBallTouch
    {
        get => BallTouch.Value;
        set => BallTouch.Value = value;
    }

    /// <summary>A ball was caught by a hole.</summary>
    public static GameEvent? OnBallEntersHole
    {
        get => BallEntersHoleEvent.Value;
        set => BallEntersHoleEvent.Value = value;
    }

    protected override void Awake()
    {
        PersistentSingleton.Register(Instance, this, PersistentSingleton.Removal.AtEndOfFrame);
    }

    protected override void OnEnable()
    {
        OnBallTouch += BallTouchSound;
        OnBallEntersHole += BallEntersHole;
    }

    protected override void OnDisable()
    {
        OnBallTouch -= BallTouchSound;
        OnBallEntersHole -= BallEntersHole;
    }

    public void BallTouchSound() => SoundManager.instance.PlayBallHit(TouchSpeed);

    public void BallEntersHole() => SoundManager.instance.PlayBallHole();

    /// <summary>Raises an event only when it has a subscriber.</summary>
    public static void Raise(GameEvent? gameEvent)
    {
        if (gameEvent != null) gameEvent();
    }
}
