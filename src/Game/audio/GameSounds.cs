/// <summary>
/// The game's three clips, synthesised once per process on first use (the samples are shared and never changed)
/// and wrapped in clips of the engine that asks.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44100;

    private static readonly Lazy<float[]> BallHitSamples = new(() => SoundSynth.BallHit(SampleRate));
    private static readonly Lazy<float[]> BallInHoleSamples = new(() => SoundSynth.BallInHole(SampleRate));
    private static readonly Lazy<float[]> MusicSamples = new(() =>
        SoundCache.LoadOrMake(Tiltfall.Engine.UserFolders.Cache, "music", SampleRate, () => SoundSynth.MusicLoop(SampleRate)));

    public static AudioClip BallHit() => AudioClip.Create("BallHit", BallHitSamples.Value, 1, SampleRate);

    public static AudioClip BallInHole() => AudioClip.Create("BallInHole", BallInHoleSamples.Value, 1, SampleRate);

    public static AudioClip Music()
    {
        var clip = AudioClip.Create("Music", MusicSamples.Value, 1, SampleRate);
        clip.streamed = true;
        return clip;
    }

    /// <summary>Starts making the clips on a worker thread, so the first frame need not wait for the music.</summary>
    public static void Prepare() => ThreadPool.QueueUserWorkItem(_ =>
    {
        _ = BallHitSamples.Value;
        _ = BallInHoleSamples.Value;
        _ = MusicSamples.Value;
    });
}
