namespace Tiltfall.Engine;

/// <summary>
/// The engine's clock, advanced by the host once per frame. Game time is scaled by <see cref="timeScale"/>, which
/// outlives scene loads; unscaled time is not. Nothing here reads the wall clock.
/// </summary>
public sealed class EngineTime
{
    private const int SmoothFrames = 5;
    private readonly float[] _recent = new float[SmoothFrames];
    private int _recentIndex;
    private float _timeScale = 1f;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled frame time averaged over the last few frames; it reaches 0 a few frames into a pause.</summary>
    public float smoothDeltaTime { get; private set; }

    public float fixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>The longest frame the game will account for; longer frames are cut to it.</summary>
    public float maximumDeltaTime { get; set; } = 0.1f;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    public double timeAsDouble { get; private set; }
    public double unscaledTimeAsDouble { get; private set; }
    public float time => (float)timeAsDouble;
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public int frameCount { get; private set; }

    internal void Advance(float unscaledSeconds)
    {
        if (float.IsNaN(unscaledSeconds) || unscaledSeconds < 0) unscaledSeconds = 0;
        unscaledSeconds = MathF.Min(unscaledSeconds, maximumDeltaTime);
        frameCount++;
        unscaledDeltaTime = unscaledSeconds;
        deltaTime = unscaledSeconds * _timeScale;
        unscaledTimeAsDouble += unscaledSeconds;
        timeAsDouble += deltaTime;
        _recent[_recentIndex] = deltaTime;
        _recentIndex = (_recentIndex + 1) % SmoothFrames;
        float sum = 0;
        for (int i = 0; i < SmoothFrames; i++) sum += _recent[i];
        smoothDeltaTime = frameCount < SmoothFrames && _timeScale > 0 ? deltaTime : sum / SmoothFrames;
    }
}

/// <summary>The current engine's clock (facade).</summary>
public static class Time
{
    public static float deltaTime => Engine.Current.Time.deltaTime;
    public static float unscaledDeltaTime => Engine.Current.Time.unscaledDeltaTime;
    public static float smoothDeltaTime => Engine.Current.Time.smoothDeltaTime;
    public static float fixedDeltaTime => Engine.Current.Time.fixedDeltaTime;
    public static float time => Engine.Current.Time.time;
    public static float unscaledTime => Engine.Current.Time.unscaledTime;
    public static int frameCount => Engine.Current.Time.frameCount;

    public static float timeScale
    {
        get => Engine.Current.Time.timeScale;
        set => Engine.Current.Time.timeScale = value;
    }
}
