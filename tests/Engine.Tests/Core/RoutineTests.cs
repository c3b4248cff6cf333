/*
 * Checks how routines and delayed calls follow frames, game time and the life of their object.
 * OneProbe supplies a component that has already started; the tests then start its routines or
 * invoke a method by name, change Time.timeScale, and count log lines after a set number of steps.
 */
namespace Tiltfall.Engine.Tests.Core;

public class RoutineTests
{
    private static (HeadlessHost, Probe) OneProbe()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        host.Engine.Build(() => p = new GameObject("p").AddComponent<Probe>());
        host.Step();
        return (host, p);
    }

    [Fact]
    public void AWaitOfGameSecondsStallsAtTimeScaleZeroButAnEndOfFrameWaitDoesNot()
    {
        var (host, p) = OneProbe();
        using var _ = host;
        var log = new List<string>();
        // The routine runs to its first yield inside this call, so "begin" is logged before time
        // is stopped.
        p.StartRoutine(p.WaitSeconds(1f, log));
        Time.timeScale = 0;
        host.Step(600);
        Assert.Equal(["begin"], log);

        p.StartRoutine(p.WaitEndOfFrame(log));
        host.Step();
        Assert.Equal("end of frame " + Time.frameCount, log[^1]);

        Time.timeScale = 1;
        // At 1/60 second a frame, 59 frames make about 0.983 seconds and fall short of the
        // one-second wait; two more pass it. The frames at time scale zero added nothing.
        host.Step(59);
        Assert.DoesNotContain("after seconds", log);
        host.Step(2);
        Assert.Contains("after seconds", log);
    }

    [Fact]
    public void AnEndOfFrameWaitEndsWithTheFrameItWasStartedIn()
    {
        var (host, p) = OneProbe();
        using var _ = host;
        var log = new List<string>();
        var engine = host.Engine;
        engine.BeginFrame(1f / 60);
        // Read after BeginFrame, so that it names the frame now open.
        int frame = Time.frameCount;
        p.StartRoutine(p.WaitEndOfFrame(log));
        engine.RunGui();
        Assert.Empty(log);
        engine.EndFrame();
        Assert.Equal(["end of frame " + frame], log);
    }

    [Fact]
    public void AFrameWaitResumesOncePerFrameAndStopsWhenTheObjectIsDeactivatedOrDestroyed()
    {
        var (host, p) = OneProbe();
        using var _ = host;
        var log = new List<string>();
        var routine = p.StartRoutine(p.Forever(log));
        Assert.Single(log); // runs at once up to its first yield
        host.Step(3);
        Assert.Equal(4, log.Count);

        p.gameObject.SetActive(false);
        // Deactivation ends the routine for good: switching the object on again does not resume
        // it, and the count stays at 4.
        Assert.False(routine.IsRunning);
        p.gameObject.SetActive(true);
        host.Step(3);
        Assert.Equal(4, log.Count);

        p.StartRoutine(p.Forever(log));
        EngineObject.Destroy(p.gameObject);
        host.Step(3);
        Assert.Equal(6, log.Count); // the start, then one tick in the frame of the destruction
    }

    [Fact]
    public void DelayedCallsCountGameTimeAndCanBeCancelled()
    {
        using var host = new HeadlessHost();
        Switch s = null!;
        host.Engine.Build(() => s = new GameObject("handler").AddComponent<Switch>());
        host.Step();
        s.Invoke(nameof(Switch.SetEnabled), 0.4f);
        Time.timeScale = 0;
        // The call stays pending while time stands still. It is due after 0.4 seconds, or 24
        // frames: 23 steps are too few and 25 are enough.
        host.Step(100);
        Assert.False(s.on);
        Assert.True(s.IsInvoking(nameof(Switch.SetEnabled)));
        Time.timeScale = 1;
        host.Step(23);
        Assert.False(s.on);
        host.Step(2);
        Assert.True(s.on);

        s.on = false;
        s.Invoke(nameof(Switch.SetEnabled), 0.1f);
        s.CancelInvoke(nameof(Switch.SetEnabled));
        // Twenty frames are well past the 0.1 seconds (6 frames) asked for, so a call that
        // survived the cancelling would have set the flag.
        host.Step(20);
        Assert.False(s.on);
    }

    public sealed class Switch : Behaviour
    {
        public bool on;

        public void SetEnabled() => on = true;
    }
}
