// The background music: calm, bright loops in 4/4 built from the same few voices (a plucked bass, a soft saw pad, a
// bell-like arpeggio, a flute-like lead and light drums, with an echo and a small room on top). The menus have one
// loop and each pack one of its own, each with its own tempo, key and arrangement of eight-bar sections: A, a calm
// B and a varied A. Every note and effect tail that runs past the end is folded back onto the start, so no loop has a
// seam.

/// <summary>Which loop plays: the menus' or one pack's.</summary>
public enum MusicTrack
{
    Menu = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
}

public static partial class SoundSynth
{
    public const double MusicTempo = 100.0;
    public const int MusicBars = 24;
    public const int MusicBeatsPerBar = 4;

    private const int StepsPerBar = 16;

    /// <summary>Length of one pass of the menus' loop in seconds.</summary>
    public static double MusicLoopSeconds => MusicBars * MusicBeatsPerBar * 60.0 / MusicTempo;

    /// <summary>Length of one pass of the menus' loop in samples, known before it is made.</summary>
    public static int MusicLoopFrames(int sampleRate = DefaultSampleRate) => MusicLoopFrames(MusicTrack.Menu, sampleRate);

    /// <summary>Length of one pass of a loop in samples, known before it is made.</summary>
    public static int MusicLoopFrames(MusicTrack track, int sampleRate = DefaultSampleRate)
    {
        var style = StyleOf(track);
        return LoopMix.LengthOf(style.Sections.Length * 8 * StepsPerBar, StepSeconds(style.Tempo), sampleRate);
    }

    /// <summary>Length of one pass of a loop in seconds.</summary>
    public static double MusicLoopSecondsOf(MusicTrack track)
    {
        var style = StyleOf(track);
        return style.Sections.Length * 8 * MusicBeatsPerBar * 60.0 / style.Tempo;
    }

    private static double StepSeconds(double tempo) => 60.0 / tempo / 4.0;

    private enum Section { A, B, A2 }

    /// <summary>One eight-bar section as played in a loop: calm (long bass, sixteenth arpeggio) and syncopated kick.</summary>
    private readonly record struct Part(Section Section, bool Calm, bool Syncopated);

    private sealed record Style(double Tempo, int Transpose, Part[] Sections);

    private static Style StyleOf(MusicTrack track) => track switch
    {
        // The first pack: slow and open, in F.
        MusicTrack.Easy => new Style(88, 5, [new(Section.B, true, false), new(Section.A, true, false)]),
        // The second: a little quicker, in D, with the kick off the beat.
        MusicTrack.Medium => new Style(108, 2, [new(Section.A, false, true), new(Section.B, true, false), new(Section.A2, false, true)]),
        // The third: driving, in A, four sections.
        MusicTrack.Hard => new Style(124, -3, [new(Section.A2, false, true), new(Section.A, false, false), new(Section.B, true, true), new(Section.A2, false, true)]),
        _ => new Style(MusicTempo, 0, [new(Section.A, false, false), new(Section.B, true, false), new(Section.A2, false, true)]),
    };

    private readonly record struct Chord(int Bass, int[] Pad);

    private static readonly Chord CMaj7 = new(36, [60, 64, 67, 71]);
    private static readonly Chord AMin7 = new(45, [57, 60, 64, 67]);
    private static readonly Chord FMaj7 = new(41, [53, 57, 60, 64]);
    private static readonly Chord GMaj = new(43, [55, 59, 62, 67]);
    private static readonly Chord DMin7 = new(38, [57, 60, 62, 65]);
    private static readonly Chord EMin7 = new(40, [55, 59, 62, 64]);
    private static readonly Chord GDom7 = new(43, [53, 59, 62, 67]);

    private static readonly Chord[] SectionAChords = [CMaj7, AMin7, FMaj7, GMaj, CMaj7, AMin7, DMin7, GDom7];
    private static readonly Chord[] SectionBChords = [FMaj7, GMaj, EMin7, AMin7, FMaj7, GMaj, CMaj7, GDom7];

    // Lead lines, one bar between bars; each token is a note (or R for a rest) and its length in sixteenths.
    private const string MelodyA =
        "E5:4 G5:2 C6:2 B5:4 G5:4 | A5:6 G5:2 E5:8 | F5:4 A5:2 C6:2 A5:4 G5:4 | G5:6 F5:2 D5:8 | " +
        "E5:4 G5:2 C6:2 D6:4 E6:4 | C6:6 B5:2 A5:8 | F5:4 A5:2 D6:2 C6:4 A5:4 | B5:4 A5:2 F5:2 D5:8";

    private const string MelodyB =
        "A5:8 C6:4 A5:4 | B5:8 D6:4 B5:4 | G5:6 B5:2 E6:8 | C6:6 B5:2 A5:8 | " +
        "A5:4 C6:4 F6:4 E6:4 | D6:6 C6:2 B5:4 G5:4 | E6:6 D6:2 C6:8 | B5:4 G5:4 F5:4 D5:4";

    private const string MelodyA2 =
        "E5:4 G5:2 C6:2 B5:4 G5:4 | A5:6 G5:2 E5:8 | F5:4 A5:2 C6:2 A5:4 G5:4 | G5:6 F5:2 D5:8 | " +
        "E6:4 D6:2 C6:2 G5:8 | A5:4 C6:2 E6:2 D6:4 C6:4 | D6:6 C6:2 A5:4 F5:4 | B5:4 A5:2 F5:2 D5:8";

    // Bass figures: (sixteenth within the bar, semitones above the chord's root, length in sixteenths).
    private static readonly (int Step, int Interval, int Length)[] BassBusy =
        [(0, 0, 3), (4, 0, 2), (6, 7, 2), (8, 0, 3), (11, 0, 1), (12, 12, 2), (14, 7, 2)];

    private static readonly (int Step, int Interval, int Length)[] BassCalm =
        [(0, 0, 6), (6, 0, 2), (8, 7, 6), (14, 0, 2)];

    // Arpeggio: indices into the chord's pad notes plus its root an octave up.
    private static readonly int[] ArpUpDown = [0, 1, 2, 3, 4, 3, 2, 1];

    /// <summary>
    /// The menus' music, one seamless pass of <see cref="MusicLoopSeconds"/>: played on repeat, its last sample runs
    /// straight into its first.
    /// </summary>
    public static float[] MusicLoop(int sampleRate = DefaultSampleRate) => MusicLoop(MusicTrack.Menu, sampleRate);

    /// <summary>One seamless pass of a loop.</summary>
    public static float[] MusicLoop(MusicTrack track, int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        var style = StyleOf(track);
        int bars = style.Sections.Length * 8;
        var mix = new LoopMix(sampleRate, bars * StepsPerBar, StepSeconds(style.Tempo));
        int key = style.Transpose;

        int bar = 0;
        foreach (var part in style.Sections)
        {
            var (chords, melody) = part.Section switch
            {
                Section.B => (SectionBChords, MelodyB),
                Section.A2 => (SectionAChords, MelodyA2),
                _ => (SectionAChords, MelodyA),
            };
            int firstBar = bar;
            foreach (Chord chord in chords)
            {
                int barStep = bar * StepsPerBar;
                bool lastBar = bar == bars - 1;
                PlayPad(mix, chord, barStep, key);
                PlayBass(mix, chord, barStep, part.Calm ? BassCalm : BassBusy, key);
                PlayArpeggio(mix, chord, barStep, sixteenths: part.Calm, key);
                PlayDrums(mix, barStep, part.Calm, fill: lastBar, part.Syncopated);
                bar++;
            }
            PlayMelody(mix, melody, firstBar * StepsPerBar, key);
        }

        return mix.Mixdown();
    }

    private static void PlayPad(LoopMix mix, Chord chord, int barStep, int key)
    {
        for (int v = 0; v < chord.Pad.Length; v++)
        {
            Pad(mix, chord.Pad[v] + key, barStep, StepsPerBar, 0.55, seed: (uint)(barStep * 7 + v + 1));
        }
    }

    private static void PlayBass(LoopMix mix, Chord chord, int barStep, (int Step, int Interval, int Length)[] figure, int key)
    {
        foreach (var (step, interval, length) in figure)
        {
            double velocity = step % 8 == 0 ? 1.0 : 0.8;
            Bass(mix, chord.Bass + key + interval, barStep + step, length, velocity);
        }
    }

    private static void PlayArpeggio(LoopMix mix, Chord chord, int barStep, bool sixteenths, int key)
    {
        Span<int> tones = [chord.Pad[0], chord.Pad[1], chord.Pad[2], chord.Pad[3], chord.Pad[0] + 12];
        int stride = sixteenths ? 1 : 2;
        for (int step = 0, k = 0; step < StepsPerBar; step += stride, k++)
        {
            double velocity = (step % 4 == 0 ? 1.0 : 0.72) * (sixteenths ? 0.8 : 1.0);
            Pluck(mix, tones[ArpUpDown[k % ArpUpDown.Length]] + key, barStep + step, velocity);
        }
    }

    private static void PlayDrums(LoopMix mix, int barStep, bool calm, bool fill, bool syncopated)
    {
        Kick(mix, barStep, 1.0);
        Kick(mix, barStep + 8, 0.9);
        if (syncopated) Kick(mix, barStep + 10, 0.6);

        Clap(mix, barStep + 4, 0.8);
        Clap(mix, barStep + 12, 0.85);
        if (fill)
        {
            Clap(mix, barStep + 13, 0.4);
            Clap(mix, barStep + 14, 0.55);
            Clap(mix, barStep + 15, 0.7);
        }

        for (int step = 0; step < StepsPerBar; step++)
        {
            bool offbeat = step % 4 == 2;
            if (step % 2 == 0) Hat(mix, barStep + step, offbeat ? 1.0 : 0.55, (uint)(barStep + step));
            else if (calm) Hat(mix, barStep + step, 0.3, (uint)(barStep + step));
        }
    }

    private static void PlayMelody(LoopMix mix, string melody, int startStep, int key)
    {
        int step = startStep;
        foreach (string barText in melody.Split('|'))
        {
            int barLength = 0;
            foreach (string token in barText.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int colon = token.IndexOf(':');
                int length = int.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
                string name = token[..colon];
                if (name != "R") Lead(mix, NoteNumber(name) + key, step, length);
                step += length;
                barLength += length;
            }
            if (barLength != StepsPerBar)
                throw new InvalidOperationException($"A melody bar lasts {barLength} sixteenths: \"{barText.Trim()}\".");
        }
    }

    /// <summary>MIDI note number of a name such as "C6", "F#5" or "Bb4".</summary>
    private static int NoteNumber(string name)
    {
        int semitone = name[0] switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"Not a note name: \"{name}\"."),
        };
        int i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        int octave = name[i] - '0';
        return 12 * (octave + 1) + semitone;
    }

    // ---- Voices. Each renders one note into the scratch buffer and hands it to the mix. ----

    private static void Pad(LoopMix mix, int note, int step, int lengthSteps, double velocity, uint seed)
    {
        const double attack = 0.35, release = 0.8;
        int rate = mix.Rate;
        double gate = lengthSteps * mix.StepSeconds;
        int n = (int)((gate + release) * rate);
        Span<double> buf = mix.Scratch(n);

        // Two saws a few cents apart, softened by a low pass: a slow-breathing chord bed.
        double hz = SynthMath.MidiToHz(note);
        double dtA = SynthMath.MidiToHz(note + 0.07) / rate, dtB = SynthMath.MidiToHz(note - 0.07) / rate;
        var noise = new NoiseSource(seed * 2654435761u);
        double phA = 0.5 * (noise.Next() + 1.0), phB = 0.5 * (noise.Next() + 1.0);
        var filter = new StateVariableFilter();
        filter.Set(Math.Min(1400.0, hz * 4.0), 0.6, rate);

        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double env = SynthMath.Ramp(t / attack) * (t < gate ? 1.0 : 1.0 - SynthMath.Ramp((t - gate) / release));
            double saw = (2.0 * phA - 1.0 - SynthMath.PolyBlep(phA, dtA)) + (2.0 * phB - 1.0 - SynthMath.PolyBlep(phB, dtB));
            phA += dtA; if (phA >= 1.0) phA -= 1.0;
            phB += dtB; if (phB >= 1.0) phB -= 1.0;
            filter.Process(saw);
            buf[i] = filter.Low * env;
        }
        mix.Add(step, buf, dry: 0.05 * velocity, echo: 0.0, reverb: 0.03 * velocity);
    }

    private static void Bass(LoopMix mix, int note, int step, int lengthSteps, double velocity)
    {
        const double release = 0.06;
        int rate = mix.Rate;
        double gate = lengthSteps * mix.StepSeconds - 0.02;
        int n = (int)((gate + release) * rate);
        Span<double> buf = mix.Scratch(n);

        // A saw and a sine through a low pass that closes quickly: a round, plucked bass.
        double dt = SynthMath.MidiToHz(note) / rate;
        double phase = 0.0;
        var filter = new StateVariableFilter();
        double sweep = 1.0, sweepDecay = SynthMath.DecayFactor(0.07, rate);
        double body = 1.0, bodyDecay = SynthMath.DecayFactor(0.15, rate);

        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            if ((i & 15) == 0) filter.Set(160.0 + 1300.0 * sweep, 0.9, rate);
            double env = SynthMath.Ramp(t / 0.003) * (0.6 + 0.4 * body)
                         * (t < gate ? 1.0 : 1.0 - SynthMath.Ramp((t - gate) / release));
            sweep *= sweepDecay;
            body *= bodyDecay;
            double saw = 2.0 * phase - 1.0 - SynthMath.PolyBlep(phase, dt);
            double sine = SynthMath.Sine(phase);
            phase += dt; if (phase >= 1.0) phase -= 1.0;
            filter.Process(0.7 * saw + 0.8 * sine);
            buf[i] = filter.Low * env;
        }
        mix.Add(step, buf, dry: 0.34 * velocity, echo: 0.0, reverb: 0.0);
    }

    private static void Pluck(LoopMix mix, int note, int step, double velocity)
    {
        const double length = 0.7, fadeOut = 0.05;
        int rate = mix.Rate;
        int n = (int)(length * rate);
        Span<double> buf = mix.Scratch(n);

        // Two-operator FM at a 3:1 ratio: bright and glassy at the strike, mellowing as the index falls.
        double cyclesPerSample = SynthMath.MidiToHz(note) / rate;
        double index = 1.3 / SynthMath.TwoPi, indexDecay = SynthMath.DecayFactor(0.06, rate);
        double level = 1.0, levelDecay = SynthMath.DecayFactor(0.2, rate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double cycles = cyclesPerSample * i;
            double modulator = SynthMath.Sine(3.0 * cycles);
            double env = level * SynthMath.Ramp(t / 0.0015) * SynthMath.Ramp((length - t) / fadeOut);
            buf[i] = env * SynthMath.Sine(cycles + (index + 0.12 / SynthMath.TwoPi) * modulator);
            index *= indexDecay;
            level *= levelDecay;
        }
        mix.Add(step, buf, dry: 0.15 * velocity, echo: 0.06 * velocity, reverb: 0.05 * velocity);
    }

    private static void Lead(LoopMix mix, int note, int step, int lengthSteps)
    {
        const double attack = 0.012, release = 0.12;
        int rate = mix.Rate;
        double gate = lengthSteps * mix.StepSeconds - 0.03;
        int n = (int)((gate + release) * rate);
        Span<double> buf = mix.Scratch(n);

        // A soft, flute-like tone (fundamental with a little second and third harmonic) and a late vibrato.
        double cyclesPerSample = SynthMath.MidiToHz(note) / rate;
        double phase = 0.0;
        double bloom = 0.25, bloomDecay = SynthMath.DecayFactor(0.2, rate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double vibrato = 0.004 * SynthMath.Ramp((t - 0.15) / 0.3) * SynthMath.Sine(5.2 * t);
            phase += cyclesPerSample * (1.0 + vibrato);
            if (phase >= 1.0) phase -= 1.0;
            double env = SynthMath.Ramp(t / attack) * (0.75 + bloom)
                         * (t < gate ? 1.0 : 1.0 - SynthMath.Ramp((t - gate) / release));
            bloom *= bloomDecay;
            buf[i] = env * (SynthMath.Sine(phase) + 0.22 * SynthMath.Sine(2.0 * phase) + 0.08 * SynthMath.Sine(3.0 * phase));
        }
        mix.Add(step, buf, dry: 0.16, echo: 0.05, reverb: 0.05);
    }

    private static void Kick(LoopMix mix, int step, double velocity)
    {
        const double length = 0.35;
        int rate = mix.Rate;
        int n = (int)(length * rate);
        Span<double> buf = mix.Scratch(n);
        // A sine dropping from about 160 Hz to 48 Hz: a soft, round thump.
        double phase = 0.0;
        double drop = 1.0, dropDecay = SynthMath.DecayFactor(0.03, rate);
        double level = 1.0, levelDecay = SynthMath.DecayFactor(0.14, rate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            phase += (48.0 + 110.0 * drop) / rate;
            double env = SynthMath.Ramp(t / 0.001) * level * SynthMath.Ramp((length - t) / 0.05);
            buf[i] = env * SynthMath.Sine(phase);
            drop *= dropDecay;
            level *= levelDecay;
        }
        mix.Add(step, buf, dry: 0.25 * velocity, echo: 0.0, reverb: 0.0);
    }

    private static void Clap(LoopMix mix, int step, double velocity)
    {
        const double length = 0.25;
        int rate = mix.Rate;
        int n = (int)(length * rate);
        Span<double> buf = mix.Scratch(n);
        var noise = new NoiseSource(0xC1A9u + (uint)step);
        var filter = new StateVariableFilter();
        filter.Set(1800.0, 0.8, rate);
        // Band-passed noise with a short low tone under it: a light clap rather than a hard snare.
        double noiseLevel = 1.0, noiseDecay = SynthMath.DecayFactor(0.06, rate);
        double toneLevel = 0.35, toneDecay = SynthMath.DecayFactor(0.04, rate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            filter.Process(noise.Next());
            double shape = SynthMath.Ramp(t / 0.001) * SynthMath.Ramp((length - t) / 0.04);
            double tone = toneLevel * SynthMath.Sine(190.0 * t);
            buf[i] = shape * (noiseLevel * filter.Band + tone);
            noiseLevel *= noiseDecay;
            toneLevel *= toneDecay;
        }
        mix.Add(step, buf, dry: 0.16 * velocity, echo: 0.0, reverb: 0.06 * velocity);
    }

    private static void Hat(LoopMix mix, int step, double velocity, uint seed)
    {
        const double length = 0.09;
        int rate = mix.Rate;
        int n = (int)(length * rate);
        Span<double> buf = mix.Scratch(n);
        var noise = new NoiseSource(0x4A7u + seed * 40503u);
        var filter = new StateVariableFilter();
        filter.Set(7500.0, 0.7, rate);
        double level = 1.0, levelDecay = SynthMath.DecayFactor(0.022, rate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            filter.Process(noise.Next());
            double env = SynthMath.Ramp(t / 0.0008) * level * SynthMath.Ramp((length - t) / 0.02);
            buf[i] = env * filter.High;
            level *= levelDecay;
        }
        mix.Add(step, buf, dry: 0.05 * velocity, echo: 0.0, reverb: 0.0);
    }

    /// <summary>
    /// The loop's mixing desk: a dry bus plus echo and reverb sends, all circular, so anything written past the
    /// end lands at the start.
    /// </summary>
    private sealed class LoopMix
    {
        // Buses hold floats: plenty for a mix and half the memory of a minute of doubles.
        private readonly float[] _dry, _echo, _reverb;
        private double[] _scratch = new double[1024];

        public LoopMix(int rate, int steps, double stepSeconds)
        {
            Rate = rate;
            StepSeconds = stepSeconds;
            Length = LengthOf(steps, stepSeconds, rate);
            _dry = new float[Length];
            _echo = new float[Length];
            _reverb = new float[Length];
        }

        public static int LengthOf(int steps, double stepSeconds, int rate) => (int)Math.Round(steps * stepSeconds * rate);

        public int Rate { get; }
        public double StepSeconds { get; }
        public int Length { get; }

        public Span<double> Scratch(int count)
        {
            if (_scratch.Length < count) _scratch = new double[count];
            return _scratch.AsSpan(0, count);
        }

        /// <summary>Adds a rendered note starting at the given sixteenth, wrapping past the end.</summary>
        public void Add(int step, ReadOnlySpan<double> note, double dry, double echo, double reverb)
        {
            int at = (int)(Math.Round(step * StepSeconds * Rate) % Length);
            AddTo(_dry, at, note, dry);
            if (echo != 0.0) AddTo(_echo, at, note, echo);
            if (reverb != 0.0) AddTo(_reverb, at, note, reverb);
        }

        private static void AddTo(float[] bus, int at, ReadOnlySpan<double> note, double gain)
        {
            while (note.Length > 0)
            {
                int count = Math.Min(note.Length, bus.Length - at);
                Span<float> target = bus.AsSpan(at, count);
                for (int i = 0; i < count; i++) target[i] += (float)(gain * note[i]);
                note = note[count..];
                at = 0;
            }
        }

        /// <summary>Runs the effects and sums everything into the finished loop (uses up the buses).</summary>
        public float[] Mixdown()
        {
            // Dotted-eighth echo (three sixteenths), fed back a few times and sent on into the room.
            int delay = (int)Math.Round(3 * StepSeconds * Rate);
            float[] echoes = CircularEcho(_echo, delay, feedback: 0.38);

            float[] roomIn = _reverb;
            for (int i = 0; i < Length; i++) roomIn[i] += 0.3f * echoes[i];
            float[] room = CircularRoom(roomIn, Rate);

            float[] master = _dry;
            double sum = 0.0;
            for (int i = 0; i < Length; i++)
            {
                master[i] += echoes[i] + room[i];
                sum += master[i];
            }
            float mean = (float)(sum / Length);
            for (int i = 0; i < Length; i++) master[i] -= mean;
            SynthMath.NormaliseInPlace(master, PeakLevel);
            return master;
        }

        /// <summary>
        /// Feedback delay run round the loop once after a run-in over its last seconds, so the echoes of the last
        /// bars fall into the first ones. The run-in is long enough for what it leaves out to die away (below
        /// 1e-9 at the echo's feedback).
        /// </summary>
        private static float[] CircularEcho(float[] input, int delay, double feedback)
        {
            int n = input.Length;
            var output = new float[n];
            int runIn = Math.Min(n, 25 * delay);
            for (int k = n - runIn, i = k; k < 2 * n; k++, i++)
            {
                if (i == n) i = 0;
                int j = i - delay;
                if (j < 0) j += n;
                output[i] = (float)(input[j] + feedback * output[j]);
            }
            return output;
        }

        /// <summary>
        /// A small room (four damped combs into two all-passes), also given a run-in over the loop's last seconds
        /// so its tail is already ringing at the start.
        /// </summary>
        private static float[] CircularRoom(float[] input, int rate)
        {
            double scale = rate / 44100.0;
            int[] combLengths = [(int)(1116 * scale), (int)(1188 * scale), (int)(1277 * scale), (int)(1356 * scale)];
            int[] allPassLengths = [(int)(556 * scale), (int)(441 * scale)];
            const double feedback = 0.8, damp = 0.3, allPassGain = 0.5;

            var combs = new double[combLengths.Length][];
            var combPos = new int[combLengths.Length];
            var combStore = new double[combLengths.Length];
            for (int c = 0; c < combs.Length; c++) combs[c] = new double[Math.Max(1, combLengths[c])];
            var allPasses = new double[allPassLengths.Length][];
            var allPassPos = new int[allPassLengths.Length];
            for (int a = 0; a < allPasses.Length; a++) allPasses[a] = new double[Math.Max(1, allPassLengths[a])];

            int n = input.Length;
            var output = new float[n];
            int runIn = Math.Min(n, 3 * rate); // the combs fall below 1e-9 within three seconds
            for (int k = n - runIn, i = k; k < 2 * n; k++, i++)
            {
                if (i == n) i = 0;
                double x = input[i];
                double sum = 0.0;
                for (int c = 0; c < combs.Length; c++)
                {
                    double[] line = combs[c];
                    double y = line[combPos[c]];
                    combStore[c] = y * (1.0 - damp) + combStore[c] * damp;
                    line[combPos[c]] = x + combStore[c] * feedback;
                    if (++combPos[c] == line.Length) combPos[c] = 0;
                    sum += y;
                }
                double s = 0.25 * sum;
                for (int a = 0; a < allPasses.Length; a++)
                {
                    double[] line = allPasses[a];
                    double buffered = line[allPassPos[a]];
                    double y = buffered - s;
                    line[allPassPos[a]] = s + buffered * allPassGain;
                    if (++allPassPos[a] == line.Length) allPassPos[a] = 0;
                    s = y;
                }
                output[i] = (float)s;
            }
            return output;
        }
    }
}
