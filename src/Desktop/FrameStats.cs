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
    private readonly long[] _logic = new long[Math.Max(1, capacity)], _draw = new long[Math.Max(1, capacity)], _present = new long[Math.Max(1, capacity)];
    private int _splits;

    public double FirstFrameSeconds { get; private set; }

    public int Count => _count;

    public void Add(double milliseconds)
    {
        if (_count < _ms.Length) _ms[_count++] = milliseconds;
    }

    /// <summary>
    /// Where a drawn frame's time went, in stopwatch ticks: the engine's logic (input, physics, components,
    /// routines), the drawing calls (renderers building and flushing raylib's batches), and presenting (the swap,
    /// which waits for the driver's rasteriser, and the event poll).
    /// </summary>
    public void AddSplit(long logic, long draw, long present)
    {
        if (_splits >= _logic.Length) return;
        _logic[_splits] = logic;
        _draw[_splits] = draw;
        _present[_splits] = present;
        _splits++;
    }

    /// <summary>"what split: logic=…ms draw-calls=…ms present=…ms" (medians of the drawn frames after the first).</summary>
    public string FormatSplit(string what)
    {
        var inv = CultureInfo.InvariantCulture;
        string Median(long[] ticks)
        {
            if (_splits <= 1) return "0";
            var sorted = ticks[1.._splits];
            Array.Sort(sorted);
            return (sorted[sorted.Length / 2] * 1000.0 / Stopwatch.Frequency).ToString("F3", inv);
        }
        return $"{what} split: logic={Median(_logic)}ms draw-calls={Median(_draw)}ms present={Median(_present)}ms";
    }

    /// <summary>Seconds since this process started, read once when the first frame has been presented.</summary>
    public void MarkFirstFrame() => FirstFrameSeconds = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds;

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
