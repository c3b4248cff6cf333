namespace Tiltfall.Engine;

/// <summary>
/// Reads a clip's samples from a sample frame on into <paramref name="into"/> (interleaved, [−1, 1]), filling all
/// of it: frames past the clip's end read as silence. Called on the thread that plays the clip.
/// </summary>
public delegate void AudioSampleReader(int frame, Span<float> into);

/// <summary>
/// A sound: mono or interleaved PCM samples in [−1, 1], either held in memory or read as they are played (music
/// streamed from a file, never held whole).
/// </summary>
public sealed class AudioClip
{
    private readonly AudioSampleReader? _reader;

    private AudioClip(string name, float[] samples, int sampleFrames, int channels, int frequency, AudioSampleReader? reader)
    {
        this.name = name;
        this.samples = samples;
        this.sampleFrames = sampleFrames;
        this.channels = channels;
        this.frequency = frequency;
        _reader = reader;
    }

    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        if (channels < 1 || frequency < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        return new AudioClip(name, samples, samples.Length / channels, channels, frequency, null);
    }

    /// <summary>A clip of <paramref name="sampleFrames"/> frames whose samples the reader gives as it plays; it is streamed.</summary>
    public static AudioClip Create(string name, int sampleFrames, int channels, int frequency, AudioSampleReader reader)
    {
        if (channels < 1 || frequency < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        ArgumentOutOfRangeException.ThrowIfNegative(sampleFrames);
        return new AudioClip(name, [], sampleFrames, channels, frequency, reader) { streamed = true };
    }

    public string name { get; }

    /// <summary>The samples held in memory; empty for a clip that is read as it plays.</summary>
    public float[] samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public int sampleFrames { get; }
    public float length => (float)sampleFrames / frequency;

    /// <summary>Whether the samples are read as the clip plays rather than held in <see cref="samples"/>.</summary>
    public bool isRead => _reader != null;

    /// <summary>Long clips (music) are streamed by the host rather than loaded as one sound.</summary>
    public bool streamed { get; set; }

    /// <summary>The host's own handle for the loaded sound.</summary>
    public object? hostHandle { get; set; }

    /// <summary>The samples from a frame on, from memory or through the clip's reader; past the end is silence.</summary>
    public void Read(int frame, Span<float> into)
    {
        if (_reader != null)
        {
            _reader(frame, into);
            return;
        }
        int from = Math.Clamp(frame, 0, sampleFrames) * channels;
        int n = Math.Min(into.Length, samples.Length - from);
        if (n > 0) samples.AsSpan(from, n).CopyTo(into);
        into[Math.Max(0, n)..].Clear();
    }
}

/// <summary>Plays clips for the audio sources; the desktop host uses the sound card, tests a silent clock.</summary>
public interface IAudioBackend
{
    /// <summary>False when there is no audio device: the game runs silent.</summary>
    bool IsAvailable { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void SetVolume(AudioSource source);
    void Release(AudioSource source);
    /// <summary>Once per frame (music streams are fed here).</summary>
    void Update(float unscaledDeltaTime);
}

/// <summary>No sound card: a source "plays" for its clip's length (forever when looping), in unscaled time.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, double> _endsAt = new();
    private double _now;

    public bool IsAvailable => false;

    /// <summary>How many times a source was started (tests count hole sounds with it).</summary>
    public int PlayCount { get; private set; }

    /// <summary>The sources started, in order: the first <see cref="MaxRecorded"/> of them (the list never grows
    /// past its first size, so long runs make no garbage).</summary>
    public List<AudioSource> Started { get; } = new(MaxRecorded);

    public const int MaxRecorded = 4096;

    public void Play(AudioSource source)
    {
        PlayCount++;
        if (Started.Count < MaxRecorded) Started.Add(source);
        if (source.clip == null) return;
        _endsAt[source] = source.loop ? double.PositiveInfinity : _now + source.clip.length;
    }

    public void Stop(AudioSource source) => _endsAt.Remove(source);

    public bool IsPlaying(AudioSource source) => _endsAt.TryGetValue(source, out var end) && end > _now;

    public void SetVolume(AudioSource source) { }

    public void Release(AudioSource source) => _endsAt.Remove(source);

    public void Update(float unscaledDeltaTime) => _now += unscaledDeltaTime;
}

/// <summary>A sound player on a scene object.</summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public bool mute;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Backend?.SetVolume(this);
        }
    }

    private IAudioBackend? Backend => gameObject?._engine?.Audio;

    public bool isPlaying => Backend?.IsPlaying(this) ?? false;

    /// <summary>Plays the clip from its beginning (restarting it when it already plays).</summary>
    public void Play()
    {
        if (clip == null) return;
        Backend?.Play(this);
    }

    public void Stop() => Backend?.Stop(this);

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Backend?.Stop(this);

    protected internal override void OnDestroy() => Backend?.Release(this);

    protected internal override void CopyFrom(Component source, ICopyContext context)
    {
        var s = (AudioSource)source;
        clip = s.clip;
        loop = s.loop;
        playOnAwake = s.playOnAwake;
        mute = s.mute;
        _volume = s._volume;
        enabledFlag = s.enabledFlag;
    }
}
