using System.Diagnostics;
using Raylib_cs;
using Tiltfall.Desktop.Platform;
using Tiltfall.Desktop.Rendering;

namespace Tiltfall.Desktop;

/// <summary>
/// The frame loop's pace: which frames are drawn, how a frame that is not drawn waits out its tick, and when the
/// next frame's logic runs while this one is presented (see <see cref="LogicAhead"/>). Window thread only.
/// </summary>
internal sealed class FramePacing(bool skipUnchanged, bool measured, double period)
{
    private ulong _onScreen;
    private bool _anyDrawn;

    /// <summary>The frame period the loop keeps to; idle frames wait out the rest of it.</summary>
    public double Period { get; } = period;

    /// <summary>Frames drawn so far.</summary>
    public int Drawn { get; private set; }

    /// <summary>
    /// What the frame would show (0 when every frame is drawn). A frame that would draw what is already on screen is
    /// not drawn: the loop only waits for the next tick (input, routines, timers and the music go on). Measured runs
    /// (--frames) draw every frame unless --idle.
    /// </summary>
    public ulong Signature(GameEngine engine, PixelRect area, int fbW, int fbH)
        => skipUnchanged ? FrameSignature.Of(engine, area, fbW, fbH) : 0;

    /// <summary>
    /// Whether the frame is drawn: always when unchanged frames are not skipped, for the first and the last frame of a
    /// run, when what it shows changed, when the window was resized, and when an end-of-frame routine waits (it may
    /// capture the screen).
    /// </summary>
    public bool ShouldDraw(ulong signature, bool lastOfRun, bool mustDraw)
        => !skipUnchanged || !_anyDrawn || signature != _onScreen || lastOfRun || mustDraw;

    /// <summary>The frame with this signature is on screen.</summary>
    public void Shown(ulong signature)
    {
        _onScreen = signature;
        _anyDrawn = true;
        Drawn++;
    }

    /// <summary>
    /// A frame that drew nothing: raylib's per-frame input state moves on, then the wait ends at the next tick or at
    /// once on an event (a key, a click, the pointer moving), which the next frame then sees.
    /// </summary>
    public void WaitOutTick(Stopwatch clock, long frameStart)
    {
        Raylib.PollInputEvents();
        EventWait.For(Period - (clock.ElapsedTicks - frameStart) / (double)Stopwatch.Frequency);
    }

    /// <summary>
    /// Whether the next frame's logic runs while this one is presented. It does when the frame rate is not held by
    /// the display (a measured run draws as fast as it can) or the last frame came late for it: then the swap's
    /// wait for the rasteriser is the time the logic needs. A frame that keeps up reads its input after the swap,
    /// as late as it can.
    /// </summary>
    public bool LogicWantedAhead(double lastFrameMs) => measured || lastFrameMs > Period * 1000 * 1.05;

    /// <summary>The time since the last frame's logic ran (at most a quarter second), and the clock moved on.</summary>
    public static float LogicStep(Stopwatch clock, ref long lastLogic)
    {
        long now = clock.ElapsedTicks;
        double seconds = (now - lastLogic) / (double)Stopwatch.Frequency;
        lastLogic = now;
        return (float)Math.Clamp(seconds, 0.0001, 0.25);
    }
}
