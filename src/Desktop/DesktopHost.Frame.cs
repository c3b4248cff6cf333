using System.Diagnostics;
using Raylib_cs;
using Tiltfall.Desktop.Platform;
using Tiltfall.Desktop.Rendering;

namespace Tiltfall.Desktop;

/// <summary>
/// The frame loop. A frame, on the window's thread unless said otherwise:
/// <list type="number">
/// <item>input: the devices and the window's events read into the engine (<see cref="SampleInput"/>);</item>
/// <item>logic: the engine's frame (scene loads, physics steps, components, routines), here, or on the logic's
/// thread while the frame before was presented (<see cref="LogicAhead"/>);</item>
/// <item>drawing: the world and the UI into the back buffer, then the end-of-frame routines (a screenshot they take
/// is the frame about to be shown) — skipped, with a wait for the next tick, when nothing on screen would change
/// (<see cref="FramePacing"/>);</item>
/// <item>presenting: the swap, while the next frame's logic runs when the frame came late.</item>
/// </list>
/// <para>
/// The threading rule: raylib's window, GL context, input and clipboard belong to the window's thread. Code that the
/// logic reaches (the platform's clipboard and screen capture, the window turning, the language's fonts) calls
/// raylib only through <see cref="LogicAhead.OnWindowThread(Action)"/>, which hands the call over while the logic
/// runs ahead; <see cref="LogicAhead.AssertWindowThread"/> holds the rule in debug builds at raylib's window-side
/// entry points, and the window tests run such builds.
/// </para>
/// </summary>
public sealed partial class DesktopHost
{
    private float _aheadDt;

    private int Loop()
    {
        int? frames = _options.Frames;
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        double ms = 0;
        int frame = 0;
        int exit = 0;
        var pacing = new FramePacing(skipUnchanged: frames == null || _options.Idle, measured: frames != null, _framePeriod);
        // The logic's clock: each frame's logic steps the game by the time since the one before it ran.
        long lastLogic = last;
        using var ahead = new LogicAhead(RunLogicAhead);
        var report = new RunReport(frames, _options.Idle, ahead);
        bool logicDoneAhead = false;
        while (!Raylib.WindowShouldClose() && !_platform.QuitRequested && !_engine.QuitRequested && _signals?.Received == null)
        {
            if (_input.FullscreenToggleRequested) ToggleFullscreen();
            int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
            var area = TakeGameArea(fbW, fbH);

            // The first frame's logic ran while the window opened, for a game area of the size asked for: when the
            // window has that size the frame is only drawn here (its input is none: there was no window to give any).
            // A frame whose logic ran while the one before it was presented is only drawn here as well.
            bool prepared = (frame == 0 && _preparedArea == area) || logicDoneAhead;
            _preparedArea = null;
            logicDoneAhead = false;
            if (!prepared)
            {
                float dt = FramePacing.LogicStep(clock, ref lastLogic);
                SampleInput(area, dt);
                if (frame == 0) Mark("  input");
                _engine.BeginFrame(dt);
            }
            long logicDone = clock.ElapsedTicks;
            if (frame == 0) Mark("frame logic");

            ulong signature = pacing.Signature(_engine, area, fbW, fbH);
            bool lastOfRun = frames is { } n0 && frame + 1 == n0;
            if (pacing.ShouldDraw(signature, lastOfRun, _engine.Routines.WaitingForEndOfFrame || Raylib.IsWindowResized()))
            {
                Raylib.BeginDrawing();
                // The bars beside a letterboxed game area are black; a game area filling the window clears itself.
                if (area.X != 0 || area.Y != 0 || area.Width != fbW || area.Height != fbH) Raylib.ClearBackground(Raylib_cs.Color.Black);
                DrawGameArea(area, fbW, fbH);
                if (frame == 0) Mark("frame drawn");
                _engine.RunGui();
                Rlgl.DrawRenderBatchActive();
                // Routines waiting for the end of the frame run now, while the frame is still in the back buffer,
                // so a screenshot they take is the frame about to be shown.
                _engine.EndFrame();
                frame++;
                if (frames is { } n && frame == n && _options.Screenshot is { } file) exit = report.SaveScreenshot(file, frame, _engine.Log);
                RestoreWindowDrawing(fbW, fbH);
                long drawDone = clock.ElapsedTicks;
                // Not after the first frame: its presenting is the start-up's end, and what follows it comes after.
                bool more = frame > 1 && (frames is not { } limit0 || frame < limit0);
                if (more && pacing.LogicWantedAhead(ms))
                {
                    PresentWhileNextLogicRuns(ahead, clock, ref lastLogic);
                    logicDoneAhead = true;
                    report.Stats.AddSplit(ahead.LastRunTicks, drawDone - logicDone, clock.ElapsedTicks - drawDone);
                }
                else
                {
                    Raylib.EndDrawing();
                    report.Stats.AddSplit(logicDone - last, drawDone - logicDone, clock.ElapsedTicks - drawDone);
                }
                pacing.Shown(signature);
            }
            else
            {
                _engine.RunGui();
                _engine.EndFrame();
                frame++;
                pacing.WaitOutTick(clock, last);
            }

            long now = clock.ElapsedTicks;
            ms = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            if (frame == 1)
            {
                report.Stats.MarkFirstFrame();
                Mark("first frame");
                StartupTrace.Print();
                _world ??= new WorldRenderer();
            }
            report.FrameEnded(frame, ms);
            if (frames is { } limit && frame >= limit) break;
        }
        if (frames != null) report.Print(frame, pacing.Drawn);
        if (_play?.Problem() is { } problem)
        {
            Console.Error.WriteLine("tiltfall --play: " + problem);
            _engine.Log.Error("--play: " + problem);
            if (exit == 0) exit = 3;
        }
        return exit;
    }

    /// <summary>
    /// raylib's EndDrawing in its parts, with the next frame's logic started on the logic's thread between the event
    /// poll and the swap: its input is read before the swap rather than after it. What the logic asks of the window
    /// meanwhile is done here, after the swap (<see cref="LogicAhead.Finish"/>).
    /// </summary>
    private void PresentWhileNextLogicRuns(LogicAhead ahead, Stopwatch clock, ref long lastLogic)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.PollInputEvents();
        var next = TakeGameArea(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _aheadDt = FramePacing.LogicStep(clock, ref lastLogic);
        SampleInput(next, _aheadDt);
        ahead.Begin();
        Raylib.SwapScreenBuffer();
        ahead.Finish();
    }

    /// <summary>The game area in a framebuffer of this size, given to the engine's screen and the screen capture.</summary>
    private PixelRect TakeGameArea(int fbW, int fbH)
    {
        var area = Letterbox.Fit(fbW, fbH, _engine.Screen.IsLandscape);
        ScreenCapture.GameArea = area;
        _engine.Screen.SetSize(area.Width, area.Height);
        _engine.Screen.dpi = 96 * Raylib.GetWindowScaleDPI().X;
        return area;
    }

    /// <summary>The devices read into the engine for a frame of <paramref name="dt"/> seconds (window thread only).</summary>
    private void SampleInput(PixelRect area, float dt)
    {
        _input.Sample(_engine, area, dt);
        _play?.BeforeFrame(_engine);
        _engine.SetFocus(Raylib.IsWindowFocused());
    }

    /// <summary>The next frame's logic, on the logic's thread.</summary>
    private void RunLogicAhead() => _engine.BeginFrame(_aheadDt);

    private void DrawGameArea(PixelRect area, int fbW, int fbH)
    {
        LogicAhead.AssertWindowThread();
        int glY = fbH - area.Y - area.Height;
        Rlgl.Viewport(area.X, glY, area.Width, area.Height);
        var camera = _engine.Graphics.MainCamera;
        var bg = camera != null ? UiRenderer.ToRl(camera.backgroundColor) : new Raylib_cs.Color(27, 35, 48, 255);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(area.X, glY, area.Width, area.Height);
        Raylib.ClearBackground(bg);
        Rlgl.DisableScissorTest();

        // The world's shaders are compiled when there is a world to draw, or else after the first frame (the menu
        // draws none), so that the first frame does not wait for them.
        if (_world == null && _engine.Graphics.Renderers.Count > 0) _world = new WorldRenderer();
        _world?.Draw(_engine, area, fbH);
        if (Time.frameCount == 1) Mark("  world");

        // The UI in game-area pixels, top-left origin.
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, area.Width, area.Height, 0, -1, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        _ui.PrepareText(_engine);
        if (Time.frameCount == 1) Mark("  text prepared");
        _ui.Draw(_engine, area, fbH);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Back to raylib's own whole-window drawing state, which EndDrawing expects.</summary>
    private static void RestoreWindowDrawing(int fbW, int fbH)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, fbW, fbH);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, -1, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }
}
