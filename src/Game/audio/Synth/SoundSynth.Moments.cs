// The sounds of the game's moments: the win fanfare, the refusal buzz of a wrong hole, the arrival of the penalty
// balls and the tick of a star filling on the win panel. Like the others: mono, the same on every run, starting and
// ending in silence.

public static partial class SoundSynth
{
    public const double WinSeconds = 1.1;
    public const double RefusalSeconds = 0.28;
    public const double PenaltySeconds = 0.35;
    public const double StarTickSeconds = 0.12;

    /// <summary>
    /// The win: a quick rising arpeggio of bell tones (C, E, G, C) landing on a held major chord that rings out,
    /// about a second in all.
    /// </summary>
    public static float[] Win(int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        int n = (int)Math.Round(WinSeconds * sampleRate);
        var signal = new double[n];
        var envelope = new double[n];
        // Start (s), MIDI note, level, decay (s): the run up, then the chord.
        ReadOnlySpan<(double Start, int Note, double Level, double Tau)> notes =
        [
            (0.000, 72, 0.55, 0.12), (0.070, 76, 0.55, 0.12), (0.140, 79, 0.60, 0.14), (0.210, 84, 0.75, 0.45),
            (0.210, 76, 0.35, 0.40), (0.210, 79, 0.35, 0.40), (0.210, 88, 0.25, 0.30),
        ];
        const double fadeOut = 0.08;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sampleRate;
            double s = 0.0;
            foreach (var note in notes)
            {
                double tt = t - note.Start;
                if (tt < 0) continue;
                double hz = SynthMath.MidiToHz(note.Note);
                double level = note.Level * SynthMath.Ramp(tt / 0.002) * Math.Exp(-tt / note.Tau);
                // A bell: the fundamental, a soft octave and an inharmonic shimmer that fades first.
                s += level * (Math.Sin(SynthMath.TwoPi * hz * tt) + 0.3 * Math.Sin(SynthMath.TwoPi * 2 * hz * tt)
                    + 0.15 * Math.Exp(-tt / 0.05) * Math.Sin(SynthMath.TwoPi * 2.76 * hz * tt));
            }
            double shape = SynthMath.Ramp(t / 0.001) * SynthMath.Ramp((WinSeconds - t) / fadeOut);
            signal[i] = s * shape;
            envelope[i] = shape * Math.Exp(-Math.Max(0, t - 0.21) / 0.4);
        }
        SynthMath.RemoveOffset(signal, envelope);
        return SynthMath.Normalise(signal, PeakLevel);
    }

    /// <summary>A wrong hole: a short, low, buzzing "nope" of two falling square-ish tones, over within 0.3 s.</summary>
    public static float[] Refusal(int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        int n = (int)Math.Round(RefusalSeconds * sampleRate);
        var signal = new double[n];
        var envelope = new double[n];
        var filter = new StateVariableFilter();
        filter.Set(900.0, 0.8, sampleRate);
        double phase = 0.0, dt = 1.0 / sampleRate;
        for (int i = 0; i < n; i++)
        {
            double t = i * dt;
            // Two notes, 110 Hz then 92 Hz, with a slight downward bend.
            double hz = (t < 0.12 ? 110.0 : 92.0) * (1.0 - 0.04 * t);
            phase += hz * dt;
            double ph = phase - Math.Floor(phase);
            double square = ph < 0.5 ? 1.0 : -1.0;
            filter.Process(square);
            double gap = t is > 0.115 and < 0.135 ? 0.25 : 1.0;
            double shape = SynthMath.Ramp(t / 0.004) * SynthMath.Ramp((RefusalSeconds - t) / 0.04) * gap;
            signal[i] = filter.Low * shape;
            envelope[i] = shape;
        }
        SynthMath.RemoveOffset(signal, envelope);
        return SynthMath.Normalise(signal, PeakLevel * 0.8);
    }

    /// <summary>
    /// The penalty balls arriving: a soft rising "pop-pop-pop" of three glassy blips over a breath of noise, played
    /// once for the whole group.
    /// </summary>
    public static float[] PenaltyArrival(int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        int n = (int)Math.Round(PenaltySeconds * sampleRate);
        var signal = new double[n];
        var envelope = new double[n];
        var noise = new NoiseSource(0x5EED03u);
        var air = new StateVariableFilter();
        air.Set(2500.0, 0.5, sampleRate);
        ReadOnlySpan<(double Start, double Hz)> blips = [(0.0, 520.0), (0.07, 660.0), (0.14, 820.0)];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sampleRate;
            double s = 0.0;
            foreach (var b in blips)
            {
                double tt = t - b.Start;
                if (tt < 0) continue;
                double hz = b.Hz * (1.0 + 0.5 * Math.Exp(-tt / 0.01));
                s += 0.5 * SynthMath.Ramp(tt / 0.001) * Math.Exp(-tt / 0.04) * Math.Sin(SynthMath.TwoPi * hz * tt);
            }
            air.Process(noise.Next());
            s += 0.12 * Math.Sin(Math.PI * Math.Min(1, t / PenaltySeconds)) * air.Band;
            double shape = SynthMath.Ramp(t / 0.001) * SynthMath.Ramp((PenaltySeconds - t) / 0.05);
            signal[i] = s * shape;
            envelope[i] = shape;
        }
        SynthMath.RemoveOffset(signal, envelope);
        return SynthMath.Normalise(signal, PeakLevel * 0.8);
    }

    /// <summary>A star filling: a bright, short two-note "ting".</summary>
    public static float[] StarTick(int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        int n = (int)Math.Round(StarTickSeconds * sampleRate);
        var signal = new double[n];
        var envelope = new double[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sampleRate;
            double s = Math.Exp(-t / 0.03) * Math.Sin(SynthMath.TwoPi * 1760.0 * t)
                + 0.5 * Math.Exp(-t / 0.02) * Math.Sin(SynthMath.TwoPi * 2640.0 * t);
            double shape = SynthMath.Ramp(t / 0.0005) * SynthMath.Ramp((StarTickSeconds - t) / 0.02);
            signal[i] = s * shape;
            envelope[i] = shape * Math.Exp(-t / 0.03);
        }
        SynthMath.RemoveOffset(signal, envelope);
        return SynthMath.Normalise(signal, PeakLevel * 0.7);
    }
}
