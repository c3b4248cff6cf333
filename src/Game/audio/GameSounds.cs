/// <summary>
/// The game's three clips, synthesised once per process on first use (the samples are shared and never changed)
/// and wrapped in clips of the engine that asks. The music is played from the sound cache's file as it goes.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44100;

    private static readonly Lazy<float[]> BallHitSamples = new(() => SoundSynth.BallHit(SampleRate));
    private static readonly Lazy<float[]> BallInHoleSamples = new(() => SoundSynth.BallInHole(SampleRate));
    private static readonly Lazy<Task<CachedSamples>> MusicSamples = new(() => Task.Run(() =>
        SoundCache.OpenOrMake(Tiltfall.Engine.UserFolders.Cache, "music", SampleRate, () => SoundSynth.MusicLoop(SampleRate))));

    private static readonly AudioSampleReader ReadMusic = static (frame, into) =>
    {
        var making = MusicSamples.Value;
        if (making.IsCompletedSuccessfully) making.Result.Read(frame, into);
        else into.Clear();
    };

    public static AudioClip BallHit() => AudioClip.Create("BallHit", BallHitSamples.Value, 1, SampleRate);

    public static AudioClip BallInHole() => AudioClip.Create("BallInHole", BallInHoleSamples.Value, 1, SampleRate);

    /// <summary>
    /// The music, streamed. Its length is known before its samples, so the menu never waits for them: on a first
    /// start, while the music is still being made, the loop plays silence and comes in once it is ready.
    /// </summary>
    public static AudioClip Music() => AudioClip.Create("Music", SoundSynth.MusicLoopFrames(SampleRate), 1, SampleRate, ReadMusic);

    /// <summary>Starts making the clips on a worker thread, so the first frame need not wait for them.</summary>
    public static void Prepare()
    {
        _ = MusicSamples.Value;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            _ = BallHitSamples.Value;
            _ = BallInHoleSamples.Value;
        });
    }
}
