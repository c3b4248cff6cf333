/// <summary>
/// The game's sounds, made by its own code: the ball-hit tick, the ball-in-hole drop and the looping music.
/// Every clip is mono float PCM in [-1, 1] at the sample rate asked for, starts and ends in silence (the music
/// instead wraps round on itself), and is the same on every run. Pure arithmetic, no engine or device needed;
/// the audio layer turns the samples into playable sounds once at start.
/// </summary>
public static partial class SoundSynth
{
    public const int DefaultSampleRate = 44100;
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;

    /// <summary>Peak level every clip is scaled to, leaving headroom for sounds that overlap.</summary>
    public const double PeakLevel = 0.89;

    public const double BallHitSeconds = 0.045;
    public const double BallInHoleSeconds = 0.5;

    /// <summary>
    /// A glass-marble tick: a few bright, inharmonic partials and a tiny noise click, fully up within half a
    /// millisecond and gone after 45 ms.
    /// </summary>
    public static float[] BallHit(int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        int n = (int)Math.Round(BallHitSeconds * sampleRate);
        var signal = new double[n];
        var envelope = new double[n];

        // Partials of a small glass sphere struck hard: frequency (Hz), level, decay time (s).
        ReadOnlySpan<(double Hz, double Level, double Tau)> partials =
        [
            (1850.0, 0.30, 0.014),
            (3150.0, 1.00, 0.009),
            (5350.0, 0.55, 0.006),
            (8150.0, 0.28, 0.004),
            (11200.0, 0.12, 0.0025),
        ];

        const double attack = 0.0004, fadeOut = 0.006;
        var noise = new NoiseSource(0x5EED01u);
        var click = new StateVariableFilter();
        click.Set(4000.0, 0.7, sampleRate);

        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sampleRate;
            double shape = SynthMath.Ramp(t / attack) * SynthMath.Ramp((BallHitSeconds - t) / fadeOut);
            double s = 0.0;
            foreach (var p in partials)
            {
                if (p.Hz >= 0.45 * sampleRate) continue;
                s += p.Level * Math.Exp(-t / p.Tau) * Math.Sin(SynthMath.TwoPi * p.Hz * t);
            }
            click.Process(noise.Next());
            s += 0.35 * Math.Exp(-t / 0.0012) * click.High;

            signal[i] = s * shape;
            envelope[i] = shape * Math.Exp(-t / 0.009);
        }

        SynthMath.RemoveOffset(signal, envelope);
        return SynthMath.Normalise(signal, PeakLevel);
    }

    /// <summary>
    /// A ball dropping into a cup: a soft knock, a "plop" whose pitch falls as the ball rolls down, and a few
    /// settling taps that come closer together, all fading out within half a second.
    /// </summary>
    public static float[] BallInHole(int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        int n = (int)Math.Round(BallInHoleSeconds * sampleRate);
        var signal = new double[n];
        var envelope = new double[n];
        double dt = 1.0 / sampleRate;

        // Settling taps of the ball in the cup: start time (s) and level; the gaps shrink like a dying bounce.
        ReadOnlySpan<(double Start, double Level)> taps =
        [
            (0.150, 0.30), (0.245, 0.22), (0.315, 0.16), (0.365, 0.11), (0.400, 0.08), (0.425, 0.05),
        ];

        var noise = new NoiseSource(0x5EED02u);
        var thump = new StateVariableFilter();
        thump.Set(900.0, 0.7, sampleRate);

        double knockPhase = 0.0, bodyPhase = 0.0, rollPhase = 0.0;
        const double bodyStart = 0.010, fadeOut = 0.04;

        for (int i = 0; i < n; i++)
        {
            double t = i * dt;
            double s = 0.0;

            // Knock of the ball on the rim: a low tone sliding down, with a short dull thump of noise.
            double knockHz = 120.0 + 90.0 * Math.Exp(-t / 0.02);
            knockPhase += knockHz * dt;
            s += 0.55 * Math.Exp(-t / 0.035) * Math.Sin(SynthMath.TwoPi * knockPhase);
            thump.Process(noise.Next());
            s += 0.9 * Math.Exp(-t / 0.006) * thump.Low;

            // The plop: a round tone falling from about 760 Hz to 210 Hz, fluttering as the ball circles down.
            if (t >= bodyStart)
            {
                double tb = t - bodyStart;
                double bodyHz = 210.0 + 550.0 * Math.Exp(-tb / 0.07);
                bodyPhase += bodyHz * dt;
                double rollHz = 9.0 + 14.0 * Math.Exp(-tb / 0.12);
                rollPhase += rollHz * dt;
                double flutter = 1.0 - 0.3 * (0.5 - 0.5 * Math.Cos(SynthMath.TwoPi * rollPhase));
                double level = SynthMath.Ramp(tb / 0.003) * Math.Exp(-tb / 0.11) * flutter;
                double ph = SynthMath.TwoPi * bodyPhase;
                s += 0.6 * level * (Math.Sin(ph) + 0.18 * Math.Sin(2.0 * ph));
            }

            foreach (var tap in taps)
            {
                double tt = t - tap.Start;
                if (tt < 0.0 || tt > 0.06) continue;
                double level = tap.Level * SynthMath.Ramp(tt / 0.001) * Math.Exp(-tt / 0.010);
                s += level * (Math.Sin(SynthMath.TwoPi * 380.0 * tt) + 0.4 * Math.Sin(SynthMath.TwoPi * 1150.0 * tt));
            }

            double shape = SynthMath.Ramp(t / 0.001) * SynthMath.Ramp((BallInHoleSeconds - t) / fadeOut);
            signal[i] = s * shape;
            envelope[i] = shape * Math.Exp(-t / 0.15);
        }

        SynthMath.RemoveOffset(signal, envelope);
        return SynthMath.Normalise(signal, PeakLevel);
    }

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate,
                $"The sample rate must be between {MinSampleRate} and {MaxSampleRate} Hz.");
        }
    }
}
