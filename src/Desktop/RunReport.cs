using Tiltfall.Desktop.Platform;

namespace Tiltfall.Desktop;

/// <summary>
/// What a measured run (<c>--frames N</c>) reports and leaves: the frame times and their split, the garbage made
/// per frame on the window's and the logic's threads after a warm-up (the game aims at none in steady play), and
/// the screenshot of its last frame (<c>--screenshot FILE</c>).
/// </summary>
internal sealed class RunReport(int? frames, bool idle, LogicAhead ahead)
{
    private const int WarmFrames = 60;

    private long _allocatedAtWarm, _allocatedAtEnd = -1;
    private int _countedFrames;

    public FrameStats Stats { get; } = new(frames ?? 1);

    private long Allocated => GC.GetAllocatedBytesForCurrentThread() + ahead.AllocatedBytes;

    /// <summary>A frame of <paramref name="ms"/> milliseconds ended; <paramref name="frame"/> frames are done.</summary>
    public void FrameEnded(int frame, double ms)
    {
        Stats.Add(ms);
        if (frame == WarmFrames) _allocatedAtWarm = Allocated;
    }

    /// <summary>
    /// Saves the last frame, still in the back buffer, as a PNG; 0, or 1 when it could not be taken or written. The
    /// picture's encoding is not a frame's garbage: the count stops before it.
    /// </summary>
    public int SaveScreenshot(string file, int frame, EngineLog log)
    {
        _allocatedAtEnd = Allocated;
        _countedFrames = frame - 1;
        var picture = ScreenCapture.Capture();
        if (picture == null)
        {
            log.Error("The screen could not be captured");
            return 1;
        }
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, picture.EncodeToPNG());
            log.Debug($"Screenshot saved to {full}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot {file} could not be written: {e.Message}");
            return 1;
        }
    }

    /// <summary>Prints the run's figures on standard output, after <paramref name="frame"/> frames of which <paramref name="drawn"/> were drawn.</summary>
    public void Print(int frame, int drawn)
    {
        // Read before the report is formatted: formatting allocates (its first use on this thread rents buffers).
        if (_allocatedAtEnd < 0)
        {
            _allocatedAtEnd = Allocated;
            _countedFrames = frame;
        }
        long allocated = _allocatedAtEnd - _allocatedAtWarm;
        string garbage = _countedFrames > WarmFrames ? $" alloc={allocated / (_countedFrames - WarmFrames)}B/frame" : "";
        string idleFigure = idle ? $" drawn={drawn}" : "";
        Console.WriteLine(Stats.Format("tiltfall") + garbage + idleFigure);
        Console.WriteLine(Stats.FormatSplit("tiltfall"));
    }
}
