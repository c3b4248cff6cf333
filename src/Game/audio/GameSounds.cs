/// <summary>
/// The game's clips, synthesised once per process on first use (the samples are shared and never changed) and
/// wrapped in clips of the engine that asks. The music is played from the sound cache's files as it goes, through
/// the <see cref="MusicDeck"/>, which crossfades from one loop to the next.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44100;

    private static readonly Lazy<float[]> BallHitSamples = new(() => SoundSynth.BallHit(SampleRate));
    private static readonly Lazy<float[]> BallInHoleSamples = new(() => SoundSynth.BallInHole(SampleRate));
    private static readonly Lazy<float[]> WinSamples = new(() => SoundSynth.Win(SampleRate));
    private static readonly Lazy<float[]> RefusalSamples = new(() => SoundSynth.Refusal(SampleRate));
    private static readonly Lazy<float[]> PenaltySamples = new(() => SoundSynth.PenaltyArrival(SampleRate));
    private static readonly Lazy<float[]> StarTickSamples = new(() => SoundSynth.StarTick(SampleRate));

    /// <summary>The cache file's name of each loop ("music" for the menus, as it always was).</summary>
    private static string CacheName(MusicTrack track) => track == MusicTrack.Menu ? "music" : "music-" + track.ToString().ToLowerInvariant();

    private static readonly Lazy<Task<CachedSamples>> MenuMusic = new(() => Task.Run(() => Make(MusicTrack.Menu)));

    // The packs' loops are made one after another once the menus' loop is there, so a first start makes one at a
    // time (each takes about half a second and some 50 MB of scratch memory) and none delays the menu's music.
    private static readonly Lazy<Task<CachedSamples[]>> PackMusic = new(() => MenuMusic.Value.ContinueWith(
        _ => new[] { Make(MusicTrack.Easy), Make(MusicTrack.Medium), Make(MusicTrack.Hard) },
        TaskContinuationOptions.LongRunning));

    private static CachedSamples Make(MusicTrack track) =>
        SoundCache.OpenOrMake(Tiltfall.Engine.UserFolders.Cache, CacheName(track), SampleRate, () => SoundSynth.MusicLoop(track, SampleRate));

    /// <summary>A loop's samples when they are ready; null while they are still being made.</summary>
    internal static CachedSamples? Ready(MusicTrack track)
    {
        if (track == MusicTrack.Menu)
        {
            var menu = MenuMusic.Value;
            return menu.IsCompletedSuccessfully ? menu.Result : null;
        }
        var packs = PackMusic.Value;
        return packs.IsCompletedSuccessfully ? packs.Result[(int)track - 1] : null;
    }

    public static AudioClip BallHit() => AudioClip.Create("BallHit", BallHitSamples.Value, 1, SampleRate);

    public static AudioClip BallInHole() => AudioClip.Create("BallInHole", BallInHoleSamples.Value, 1, SampleRate);

    public static AudioClip Win() => AudioClip.Create("Win", WinSamples.Value, 1, SampleRate);

    public static AudioClip Refusal() => AudioClip.Create("Refusal", RefusalSamples.Value, 1, SampleRate);

    public static AudioClip PenaltyArrival() => AudioClip.Create("PenaltyArrival", PenaltySamples.Value, 1, SampleRate);

    public static AudioClip StarTick() => AudioClip.Create("StarTick", StarTickSamples.Value, 1, SampleRate);

    /// <summary>
    /// The music, streamed through the deck: one endless clip whose samples are the loop the game asks for. Its
    /// samples need not be there yet: on a first start, while the menus' loop is being made, it plays silence and
    /// begins at the loop's start once the loop is ready.
    /// </summary>
    public static AudioClip Music(MusicDeck deck) => AudioClip.Create("Music", int.MaxValue, 1, SampleRate, deck.Read);

    private static volatile bool _preparing;

    /// <summary>
    /// Whether the moments' clips (win, refusal, penalty, star tick) can be had without waiting: always, unless
    /// <see cref="Prepare"/>'s worker is still making them (the win alone takes some 30 ms, which the menu's first
    /// frame does not wait for).
    /// </summary>
    public static bool MomentsReady => !_preparing || (WinSamples.IsValueCreated && RefusalSamples.IsValueCreated
        && PenaltySamples.IsValueCreated && StarTickSamples.IsValueCreated);

    /// <summary>Starts making the clips on a worker thread, so the first frame need not wait for them.</summary>
    public static void Prepare()
    {
        _preparing = true;
        _ = MenuMusic.Value;
        _ = PackMusic.Value;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            _ = BallHitSamples.Value;
            _ = BallInHoleSamples.Value;
            _ = WinSamples.Value;
            _ = RefusalSamples.Value;
            _ = PenaltySamples.Value;
            _ = StarTickSamples.Value;
        });
    }
}

/// <summary>
/// Plays the loop the game wants, and on a change crossfades into the next loop from its start over
/// <see cref="CrossfadeSeconds"/>, so the music never stops at a level load. The game's thread only says which
/// loop it wants (<see cref="Want"/>); everything else happens on the thread that plays the music (the audio
/// device's own), so a long frame on the game's thread cannot run the music dry. A loop that is not ready yet is
/// waited for while the previous one goes on.
/// </summary>
public sealed class MusicDeck
{
    public const float CrossfadeSeconds = 0.8f;

    private volatile int _wanted;
    private readonly Func<MusicTrack, CachedSamples?> _loops;

    /// <summary>A deck of the game's loops, played as they become ready.</summary>
    public MusicDeck() : this(GameSounds.Ready) { }

    /// <summary>A deck of the loops <paramref name="loops"/> gives (null for one that is not ready yet).</summary>
    internal MusicDeck(Func<MusicTrack, CachedSamples?> loops) => _loops = loops;

    // Only touched by the reading thread.
    private MusicTrack _playing;
    private long _position;
    private MusicTrack _fadingOut;
    private long _fadeOutPosition;
    private int _fadeLeft;
    private int _fadeLength;
    private bool _started;
    private float[] _scratch = new float[8192];

    /// <summary>The loop the game asked for last.</summary>
    public MusicTrack Wanted => (MusicTrack)_wanted;

    /// <summary>Asks for a loop; the deck moves to it at its next read, once the loop is ready.</summary>
    public void Want(MusicTrack track) => _wanted = (int)track;

    /// <summary>The loop of a pack (0, 1, 2).</summary>
    public static MusicTrack OfPack(int pack) => pack switch { 0 => MusicTrack.Easy, 1 => MusicTrack.Medium, 2 => MusicTrack.Hard, _ => MusicTrack.Menu };

    /// <summary>The reader of the music clip: fills <paramref name="into"/> with the next samples of the deck.</summary>
    public void Read(int frame, Span<float> into)
    {
        // The source was (re)started: the wanted loop from its beginning, no fade.
        if (frame == 0)
        {
            _playing = Wanted;
            _position = 0;
            _fadeLeft = 0;
            _started = false;
        }
        var wanted = Wanted;
        if (wanted != _playing && _fadeLeft == 0 && _loops(wanted) != null)
        {
            if (_started && _loops(_playing) != null)
            {
                _fadingOut = _playing;
                _fadeOutPosition = _position;
                _fadeLength = _fadeLeft = (int)(CrossfadeSeconds * GameSounds.SampleRate);
                _started = true;
            }
            _playing = wanted;
            _position = 0;
        }

        var current = _loops(_playing);
        if (current == null)
        {
            // Not made yet: silence, and the loop will begin at its start.
            into.Clear();
            return;
        }
        _started = true;
        ReadLoop(current, ref _position, into);
        if (_fadeLeft <= 0) return;

        var old = _loops(_fadingOut);
        if (_scratch.Length < into.Length) _scratch = new float[into.Length];
        var other = _scratch.AsSpan(0, into.Length);
        if (old != null) ReadLoop(old, ref _fadeOutPosition, other);
        else other.Clear();
        for (int i = 0; i < into.Length; i++)
        {
            // Equal-power crossfade: the sum keeps its loudness through the change.
            float x = _fadeLeft <= 0 ? 1f : 1f - (float)_fadeLeft / _fadeLength;
            float inGain = MathF.Sin(x * MathF.PI / 2), outGain = MathF.Cos(x * MathF.PI / 2);
            into[i] = into[i] * inGain + other[i] * outGain;
            if (_fadeLeft > 0) _fadeLeft--;
        }
    }

    /// <summary>Samples of a loop from a position on, wrapping round its end.</summary>
    private static void ReadLoop(CachedSamples loop, ref long position, Span<float> into)
    {
        int count = loop.Count;
        while (into.Length > 0)
        {
            int at = (int)(position % count);
            int n = Math.Min(into.Length, count - at);
            loop.Read(at, into[..n]);
            into = into[n..];
            position += n;
        }
        position %= count;
    }
}
