/// <summary>
/// The short motions of the screens, kept as numbers that the renderer reads: the fade that follows every change of
/// screen, and the entrance of a panel (the win panel scales up and fades in). Nothing here holds input back: a
/// screen works from the frame it is shown, the fade is only drawn over it.
/// </summary>
public static class UiMotion
{
    /// <summary>How long a change of screen takes to fade in, in seconds.</summary>
    public const float FadeSeconds = 0.18f;

    private static readonly EngineLocal<float> FadeStart = new(float.NegativeInfinity);
    internal static readonly EngineLocal<PanelEntrance?> Entering = new();

    /// <summary>A screen changed: the new one fades in from the backdrop.</summary>
    public static void StartFade() => FadeStart.Value = Time.unscaledTime;

    /// <summary>
    /// A scene came in: it fades in, unless it is the app's first, which shows whole from its first frame (the
    /// start-up is over when the menu is on the screen, not when a fade ends).
    /// </summary>
    public static void StartSceneFade()
    {
        if (Time.frameCount > 2) StartFade();
    }

    /// <summary>How much of the backdrop still covers the screen, 1 at the change down to 0 after <see cref="FadeSeconds"/>.</summary>
    public static float FadeCover
    {
        get
        {
            float t = (Time.unscaledTime - FadeStart.Value) / FadeSeconds;
            if (!(t < 1f)) return 0f;
            if (t < 0f) t = 0f;
            // Quick at first, easing out: the new screen is readable almost at once.
            float left = 1f - t;
            return left * left;
        }
    }

    /// <summary>The panel coming in now, if any.</summary>
    public static PanelEntrance? Entrance
    {
        get => Entering.Value is { } e && e && e.Progress < 1f ? e : null;
        internal set => Entering.Value = value;
    }
}

/// <summary>
/// A panel's entrance: from its showing on, over <see cref="Seconds"/>, its card grows from
/// <see cref="StartScale"/> to full size and fades in (with the scrim behind it).
/// </summary>
public sealed class PanelEntrance : Behaviour
{
    public const float Seconds = 0.25f;
    public const float StartScale = 0.85f;

    /// <summary>What scales: the card (the panel itself, its scrim, only fades).</summary>
    public GameObject? card;

    private float _shownAt = float.NegativeInfinity;

    protected override void OnEnable()
    {
        _shownAt = Time.unscaledTime;
        UiMotion.Entrance = this;
    }

    // A panel that goes (with its scene) is let go, so that nothing holds the old scene.
    protected override void OnDisable()
    {
        if (UiMotion.Entering.Value == this) UiMotion.Entering.Value = null;
    }

    /// <summary>0 as the panel shows, 1 once it is in.</summary>
    public float Progress => Math.Clamp((Time.unscaledTime - _shownAt) / Seconds, 0f, 1f);

    /// <summary>The panel's opacity now.</summary>
    public float Alpha => Progress;

    /// <summary>The card's scale now: eased out, with a slight overshoot before it settles.</summary>
    public float Scale
    {
        get
        {
            float t = Progress;
            float eased = 1f - (1f - t) * (1f - t) * (1f - t);
            return StartScale + (1f - StartScale) * eased + 0.04f * MathF.Sin(MathF.PI * t);
        }
    }
}

/// <summary>
/// The win's burst: a spray of small sparks in the colours of the level's balls from the hole that caught the last
/// one, flying out, slowing and fading over about a second. A fixed set of sparks, moved in place every frame.
/// </summary>
public sealed class WinBurst : Behaviour
{
    public const int Count = 56;
    public const float Seconds = 1.2f;

    private static readonly EngineLocal<WinBurst?> Current = new();

    public readonly Vector3[] positions = new Vector3[Count];
    public readonly Vector3[] velocities = new Vector3[Count];
    public readonly Color[] colors = new Color[Count];
    public float age = float.PositiveInfinity;

    /// <summary>The burst in flight now, if any.</summary>
    public static WinBurst? Flying => Current.Value is { } b && b && b.age < Seconds ? b : null;

    protected override void OnEnable()
    {
        var controller = SceneController.instance;
        if (controller is null || !controller) return;
        Span<Color> palette = stackalloc Color[4];
        int kinds = 0;
        for (int c = 0; c < 4; c++)
            if ((controller.colorsSeen & (1 << c)) != 0) palette[kinds++] = BoardLook.ColorOf((BallColor)c);
        if (kinds == 0) palette[kinds++] = Color.white;
        var from = controller.lastCatchAt;
        for (int i = 0; i < Count; i++)
        {
            // Spread evenly round the hole with a fixed jitter: the game's random source is left alone, so a
            // win draws nothing from it that a replay or the par would have to follow.
            float jitter = Jitter(i);
            float angle = i * (MathF.PI * 2f / Count) + 0.2f * (jitter - 0.5f);
            float speed = 2.5f + 3.5f * Jitter(i + Count);
            positions[i] = new Vector3(from.X, from.Y, BallScript.Depth);
            velocities[i] = new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, 0);
            colors[i] = palette[i % kinds];
        }
        age = 0;
        Current.Value = this;
    }

    protected override void OnDisable()
    {
        if (Current.Value == this) Current.Value = null;
    }

    protected override void Update()
    {
        if (age >= Seconds) return;
        float dt = Time.unscaledDeltaTime;
        age += dt;
        float drag = MathF.Exp(-3f * dt);
        for (int i = 0; i < Count; i++)
        {
            positions[i] += velocities[i] * dt;
            velocities[i] *= drag;
        }
    }

    private static float Jitter(int i)
    {
        uint h = (uint)i * 2654435761u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }

    /// <summary>How much of the sparks' light is left, 1 at the win down to 0.</summary>
    public float Light => Math.Clamp(1f - age / Seconds, 0f, 1f);
}
