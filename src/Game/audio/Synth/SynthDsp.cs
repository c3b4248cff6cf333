// Small building blocks for the game's synthesised sounds: oscillators, a filter, noise and the clean-up every
// clip gets before it is handed to the audio device. Everything is plain arithmetic on doubles so a clip comes
// out the same on every run.

/// <summary>Pitch and level helpers shared by the clips and the music.</summary>
internal static class SynthMath
{
    public const double TwoPi = 2.0 * Math.PI;

    /// <summary>Frequency in hertz of a MIDI note number (69 = A4 = 440 Hz); fractions detune.</summary>
    public static double MidiToHz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>
    /// Band-limiting correction for a naive saw or pulse edge (polynomial BLEP). <paramref name="t"/> is the
    /// phase in [0, 1), <paramref name="dt"/> the phase step per sample.
    /// </summary>
    public static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    private const int SineTableSize = 4096;
    private static readonly double[] SineTable = BuildSineTable();

    private static double[] BuildSineTable()
    {
        var table = new double[SineTableSize + 1];
        for (int i = 0; i <= SineTableSize; i++) table[i] = Math.Sin(TwoPi * i / SineTableSize);
        return table;
    }

    /// <summary>
    /// Sine of a phase given in cycles (1.0 = one turn), from a table with linear interpolation: within 1e-6 of
    /// <see cref="Math.Sin(double)"/> and several times faster, for voices that run millions of samples.
    /// </summary>
    public static double Sine(double cycles)
    {
        double x = (cycles - Math.Floor(cycles)) * SineTableSize;
        int i = (int)x;
        double f = x - i;
        i &= SineTableSize - 1; // a phase a hair below a whole turn can round up to exactly one turn
        double a = SineTable[i];
        return a + (SineTable[i + 1] - a) * f;
    }

    /// <summary>Per-sample factor of an exponential decay with time constant <paramref name="tau"/> seconds.</summary>
    public static double DecayFactor(double tau, int sampleRate) => Math.Exp(-1.0 / (tau * sampleRate));

    /// <summary>Raised-cosine ramp from 0 at <paramref name="x"/> = 0 to 1 at <paramref name="x"/> = 1.</summary>
    public static double Ramp(double x)
    {
        if (x <= 0.0) return 0.0;
        if (x >= 1.0) return 1.0;
        return 0.5 - 0.5 * Sine(0.5 * x + 0.25);
    }

    /// <summary>Largest absolute value of the samples.</summary>
    public static double Peak(ReadOnlySpan<double> samples)
    {
        double peak = 0.0;
        foreach (double s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>Scales the samples so their peak sits at <paramref name="target"/> and converts them to floats.</summary>
    public static float[] Normalise(ReadOnlySpan<double> samples, double target)
    {
        double peak = Peak(samples);
        double gain = peak > 0.0 ? target / peak : 0.0;
        var result = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++) result[i] = (float)(samples[i] * gain);
        return result;
    }

    /// <summary>Scales the samples in place so their peak sits at <paramref name="target"/>.</summary>
    public static void NormaliseInPlace(Span<float> samples, double target)
    {
        float peak = 0f;
        foreach (float s in samples) peak = Math.Max(peak, Math.Abs(s));
        if (peak <= 0f) return;
        float gain = (float)(target / peak);
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>
    /// Removes the clip's DC offset without moving its silent ends: subtracts a multiple of its amplitude
    /// envelope, chosen so the sum of the samples becomes zero.
    /// </summary>
    public static void RemoveOffset(Span<double> samples, ReadOnlySpan<double> envelope)
    {
        double sum = 0.0, weight = 0.0;
        for (int i = 0; i < samples.Length; i++)
        {
            sum += samples[i];
            weight += envelope[i];
        }
        if (weight <= 0.0) return;
        double c = sum / weight;
        for (int i = 0; i < samples.Length; i++) samples[i] -= c * envelope[i];
    }
}

/// <summary>Deterministic white noise (xorshift32), values in [-1, 1).</summary>
internal struct NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x * (2.0 / 4294967296.0) - 1.0;
    }
}

/// <summary>
/// State-variable filter (trapezoidal form): stable under fast cutoff changes, gives low, band and high pass
/// from one state. Cutoff is clamped below the Nyquist limit.
/// </summary>
internal struct StateVariableFilter
{
    private double _ic1, _ic2, _a1, _a2, _a3, _k;

    public double Low, Band, High;

    public void Set(double cutoffHz, double q, int sampleRate)
    {
        double fc = Math.Clamp(cutoffHz, 10.0, 0.45 * sampleRate);
        double g = Math.Tan(Math.PI * fc / sampleRate);
        _k = 1.0 / q;
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(double input)
    {
        double v3 = input - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2.0 * v1 - _ic1;
        _ic2 = 2.0 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = input - _k * v1 - v2;
    }
}
