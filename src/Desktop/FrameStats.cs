using System.Diagnostics;
using System.Globalization;

namespace Tiltfall.Desktop;

/// <summary>
/// Frame times of a <c>--frames N</c> run and the time from process start to the first presented frame, printed in
/// the same form as the bare Raylib-cs loop in bench/, so that the two can be set side by side.
/// </summary>
public sealed class FrameStats(int capacity)
{
    private readonly double[] _ms = new double[Math.Max(1, capacity)];
    private int _count;

    public double FirstFrameSeconds { get; private set; }

    public int Count => _count;

    public void Add(double milliseconds)
    {
        if (_count < _ms.Length) _ms[_count++] = milliseconds;
    }

    /// <summary>Seconds since this process started, read once when the first frame has been presented.</summary>
    public void MarkFirstFrame() => FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    /// <summary>
    /// "what: frames=N median=…ms p99=…ms fps=… first-frame=…s". The first frame (start-up work: shader compiles,
    /// atlas uploads) is left out of the frame times and reported as the time to first frame.
    /// </summary>
    public string Format(string what) => Format(_ms.AsSpan(0, _count), FirstFrameSeconds, what);

    public static string Format(ReadOnlySpan<double> frameMs, double firstFrameSeconds, string what)
    {
        var inv = CultureInfo.InvariantCulture;
        int n = frameMs.Length - 1;
        if (n <= 0) return $"{what}: frames=0 first-frame={firstFrameSeconds.ToString("F3", inv)}s";
        var sorted = frameMs[1..].ToArray();
        Array.Sort(sorted);
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        double p99 = sorted[Math.Min(n - 1, (int)Math.Ceiling(0.99 * n) - 1)];
        return $"{what}: frames={n} median={median.ToString("F3", inv)}ms p99={p99.ToString("F3", inv)}ms " +
               $"fps={(1000 / median).ToString("F1", inv)} first-frame={firstFrameSeconds.ToString("F3", inv)}s";
    }
}
