namespace Tiltfall.Engine;

/// <summary>A sound: mono or interleaved PCM samples in [−1, 1].</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        if (channels < 1 || frequency < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        return new AudioClip(name, samples, channels, frequency);
    }

    public string name { get; }
    public float[] samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public int sampleFrames => samples.Length / channels;
    public float length => (float)sampleFrames / frequency;

    /// <summary>Long clips (music) are streamed by the host rather than loaded as one sound.</summary>
    public bool streamed { get; set; }

    /// <summary>The host's own handle for the loaded sound.</summary>
    public object? hostHandle { get; set; }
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
