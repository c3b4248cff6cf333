using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tiltfall.Desktop.Audio;

/// <summary>
/// Sound through raylib. Each clip is loaded once as a sound; each audio source plays its own alias of it, so
/// several copies of one sound play at once. The music's stream is fed by the audio device's own thread (raylib's
/// stream callback, called by miniaudio's device thread under raylib's audio lock: raudio.c, ReadAudioBufferFrames-
/// InInternalFormat), so a long frame, such as a level being loaded, cannot run it dry; any further streamed clip is
/// fed from the frame loop. Both loop without a seam. With no audio device (or only miniaudio's null device) the game runs silent: sources
/// then keep time as if they played, and the log says so once.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Told of Play, Stop, Release and Update with or without a device; IsPlaying takes its answer
    /// when there is none.
    /// </summary>
    private readonly SilentAudioBackend _silent = new();
    /// <summary>
    /// Keyed by object identity, so two clips with equal content still load as two sounds.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The streams Update feeds. Each also hangs on its source's Voice, and Unload must take it out
    /// of both places.
    /// </summary>
    private readonly List<Stream> _streams = new();
    private readonly Action<string> _log;
    /// <summary>
    /// False until Start finds a device, and again after Dispose. Play creates no voice while it is
    /// false.
    /// </summary>
    private bool _device;

    /// <summary>
    /// Sample frames per refill. Start gives raylib the same number, so one Fill matches one buffer
    /// of a stream; change them together.
    /// </summary>
    private const int StreamFrames = 4096;

    /// <summary>
    /// What one source holds on the device: an alias or a stream, chosen by the clip's streamed
    /// flag. HasAlias tells whether Alias is loaded, as a struct handle cannot be null.
    /// </summary>
    private sealed class Voice
    {
        public Sound Alias;
        public bool HasAlias;
        public AudioClip? Clip;
        public Stream? Stream;
    }

    private sealed class Stream
    {
        public AudioStream Handle;
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public int Position;   // in sample frames
        public bool Playing;
        public short[] Buffer = [];
        public float[] Samples = [];
        /// <summary>Fed by the device's thread (<see cref="OnMusicFrames"/>) rather than the frame loop.</summary>
        public bool FedByDevice;
        /// <summary>Set by the game's thread to start again from the beginning; taken by the feeding thread.</summary>
        public volatile bool Restart;
        public volatile bool Live;
    }

    /// <summary>The stream that the device's thread feeds (one at a time: raylib's callback carries no argument).</summary>
    private static volatile Stream? _deviceFed;

    public RaylibAudio(Action<string> log) => _log = log;

    /// <summary>Opens the audio device (after the window, so that raylib's log goes where the game's goes).</summary>
    public void Start(bool enable = true)
    {
        if (!enable)
        {
            _log("Audio is switched off; the game runs silent");
            return;
        }
        // Must come before any stream is loaded, as raylib sizes a stream's buffers when it
        // creates it.
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        Raylib.InitAudioDevice();
        _device = Raylib.IsAudioDeviceReady();
        _log(_device ? "Audio device ready" : "No audio device: the game runs silent");
    }

    public bool IsAvailable => _device;

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        int frames = clip.sampleFrames;
        var pcm = new short[frames * clip.channels];
        // A clip with a reader is decoded into a fresh array; otherwise the clip's own samples are
        // used and must not be written to. If they are shorter than the frame count says, the rest
        // stays silent.
        var src = clip.isRead ? new float[pcm.Length] : clip.samples;
        if (clip.isRead) clip.Read(0, src);
        for (int i = 0; i < pcm.Length && i < src.Length; i++) pcm[i] = ToPcm(src[i]);
        // The array is pinned just for the load, since raylib converts the samples into a buffer
        // of its own.
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = p };
            s = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = s;
        return s;
    }

    /// <summary>
    /// Scales to 16 bits and clamps what falls outside: 1.0 gives 32767, while 2.0 gives 65534 and
    /// is cut to 32767 instead of wrapping round to a negative sample.
    /// </summary>
    private static short ToPcm(float v) => (short)Math.Clamp((int)MathF.Round(v * 32767f), short.MinValue, short.MaxValue);

    private Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            v = new Voice();
            _voices[source] = v;
        }
        return v;
    }

    public void Play(AudioSource source)
    {
        _silent.Play(source);
        if (!_device || source.clip == null) return;
        var clip = source.clip;
        var v = VoiceOf(source);
        if (v.Clip != clip) Unload(v);
        v.Clip = clip;
        if (clip.streamed)
        {
            if (v.Stream == null)
            {
                var stream = new Stream
                {
                    Handle = Raylib.LoadAudioStream((uint)clip.frequency, 16, (uint)clip.channels),
                    Source = source,
                    Clip = clip,
                    Buffer = new short[StreamFrames * clip.channels],
                    Samples = new float[StreamFrames * clip.channels],
                };
                v.Stream = stream;
                _streams.Add(stream);
                if (_deviceFed == null)
                {
                    stream.FedByDevice = true;
                    stream.Buffer = new short[DeviceChunk * clip.channels];
                    stream.Samples = new float[DeviceChunk * clip.channels];
                    _deviceFed = stream;
                    Raylib.SetAudioStreamCallback(stream.Handle, &OnMusicFrames);
                }
            }
            var st = v.Stream;
            Raylib.StopAudioStream(st.Handle);
            st.Position = 0;
            st.Restart = true;
            st.Playing = true;
            st.Live = true;
            Raylib.SetAudioStreamVolume(st.Handle, Volume(source));
            Raylib.PlayAudioStream(st.Handle);
            return;
        }
        if (!v.HasAlias)
        {
            v.Alias = Raylib.LoadSoundAlias(SoundOf(clip));
            v.HasAlias = true;
        }
        Raylib.StopSound(v.Alias);
        Raylib.SetSoundVolume(v.Alias, Volume(source));
        Raylib.PlaySound(v.Alias);
    }

    private static float Volume(AudioSource s) => s.mute ? 0 : s.volume;

    public void Stop(AudioSource source)
    {
        _silent.Stop(source);
        if (!_device || !_voices.TryGetValue(source, out var v)) return;
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        if (v.Stream != null)
        {
            v.Stream.Playing = false;
            v.Stream.Live = false;
            Raylib.StopAudioStream(v.Stream.Handle);
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_device) return _silent.IsPlaying(source);
        if (!_voices.TryGetValue(source, out var v)) return false;
        // A stream's state is the Playing flag, which Play sets and which Stop or Fill clears at
        // the clip's end.
        if (v.Stream != null) return v.Stream.Playing;
        return v.HasAlias && Raylib.IsSoundPlaying(v.Alias);
    }

    public void SetVolume(AudioSource source)
    {
        if (!_device || !_voices.TryGetValue(source, out var v)) return;
        if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, Volume(source));
        if (v.Stream != null) Raylib.SetAudioStreamVolume(v.Stream.Handle, Volume(source));
    }

    public void Release(AudioSource source)
    {
        _silent.Release(source);
        if (!_voices.TryGetValue(source, out var v)) return;
        Unload(v);
        _voices.Remove(source);
    }

    private void Unload(Voice v)
    {
        if (!_device) return;
        if (v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            v.HasAlias = false;
        }
        if (v.Stream != null)
        {
            v.Stream.Live = false;
            if (ReferenceEquals(_deviceFed, v.Stream)) _deviceFed = null;
            // Unloading takes raylib's audio lock, so it waits for a callback under way to finish.
            Raylib.UnloadAudioStream(v.Stream.Handle);
            _streams.Remove(v.Stream);
            v.Stream = null;
        }
    }

    /// <summary>Feeds the music streams; called once per frame.</summary>
    public void Update(float unscaledDeltaTime)
    {
        _silent.Update(unscaledDeltaTime);
        if (!_device) return;
        foreach (var st in _streams)
        {
            if (!st.Playing || st.FedByDevice) continue;
            while (Raylib.IsAudioStreamProcessed(st.Handle))
            {
                if (!Fill(st)) break;
            }
        }
    }

    /// <summary>One buffer of the clip from the stream's position, wrapping when it loops; false once it has ended.</summary>
    private bool Fill(Stream st)
    {
        var clip = st.Clip;
        int channels = clip.channels, total = clip.sampleFrames;
        // An empty looping clip would otherwise add zero frames per pass and keep the loop below
        // running forever.
        if (total == 0)
        {
            st.Playing = false;
            return false;
        }
        int written = 0;
        while (written < StreamFrames)
        {
            if (st.Position >= total)
            {
                if (!st.Source.loop) break;
                st.Position = 0;
            }
            // Takes what fits in the buffer or what is left of the clip, whichever is less. With
            // 10000 frames, the third buffer starts at 8192 and takes 1808; a looping source then
            // wraps and takes 2288 from the start.
            int n = Math.Min(StreamFrames - written, total - st.Position);
            int to = written * channels;
            // From memory, or from the clip's reader (the music is read from its file a buffer at a time).
            var part = st.Samples.AsSpan(to, n * channels);
            clip.Read(st.Position, part);
            for (int i = 0; i < part.Length; i++) st.Buffer[to + i] = ToPcm(part[i]);
            written += n;
            st.Position += n;
        }
        // Reached on the call after the last samples were handed over, when a source that does not
        // loop has nothing left.
        if (written == 0)
        {
            st.Playing = false;
            Raylib.StopAudioStream(st.Handle);
            return false;
        }
        // Silences the tail of a last, partly filled buffer, which still holds samples from an
        // earlier refill.
        if (written < StreamFrames) Array.Clear(st.Buffer, written * channels, (StreamFrames - written) * channels);
        fixed (short* p = st.Buffer) Raylib.UpdateAudioStream(st.Handle, p, StreamFrames);
        return true;
    }

    /// <summary>Frames the device's thread reads from the clip at a time.</summary>
    private const int DeviceChunk = 2048;

    /// <summary>
    /// Called by miniaudio's device thread for the next frames of the music stream (16-bit, the stream's channels).
    /// It only reads the clip and converts: no raylib call, no lock of the game's, nothing thrown back to native code.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMusicFrames(void* data, uint frames)
    {
        var st = _deviceFed;
        int channels = st?.Clip.channels ?? 1;
        var output = new Span<short>(data, (int)frames * channels);
        try
        {
            if (st == null || !st.Live)
            {
                output.Clear();
                return;
            }
            if (st.Restart)
            {
                st.Restart = false;
                st.Position = 0;
            }
            int total = st.Clip.sampleFrames;
            int done = 0;
            while (done < (int)frames)
            {
                if (total == 0 || (st.Position >= total && !st.Source.loop))
                {
                    output[(done * channels)..].Clear();
                    return;
                }
                if (st.Position >= total) st.Position = 0;
                int n = Math.Min(Math.Min(DeviceChunk, (int)frames - done), total - st.Position);
                var part = st.Samples.AsSpan(0, n * channels);
                st.Clip.Read(st.Position, part);
                var into = output.Slice(done * channels, n * channels);
                for (int i = 0; i < part.Length; i++) into[i] = ToPcm(part[i]);
                done += n;
                st.Position += n;
            }
        }
        catch (Exception)
        {
            // The music goes quiet for this buffer rather than taking the process down with it.
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (!_device) return;
        // Aliases go before the sounds they share data with.
        foreach (var v in _voices.Values) Unload(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        // Makes a second Dispose do nothing and leaves later calls to the silent backend.
        _device = false;
    }
}
