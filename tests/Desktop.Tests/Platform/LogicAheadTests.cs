using Tiltfall.Desktop.Platform;

namespace Tiltfall.Desktop.Tests.Platform;

public class LogicAheadTests
{
    [Fact]
    public void WhatTheLogicAsksOfTheWindowRunsOnTheWindowThreadBeforeTheFrameIsTaken()
    {
        int window = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        int logicThread = -1, handedThread = -1;
        using var ahead = new LogicAhead(() =>
        {
            logicThread = Environment.CurrentManagedThreadId;
            seen.Add("logic starts");
            // The clipboard, a screen capture, the window turning: the window's thread does them, and the
            // logic goes on with the answer.
            string answer = LogicAhead.OnWindowThread(() =>
            {
                handedThread = Environment.CurrentManagedThreadId;
                seen.Add("on the window thread");
                return "clipboard";
            });
            seen.Add("logic has " + answer);
        });
        for (int frame = 0; frame < 3; frame++)
        {
            seen.Clear();
            ahead.Begin();
            Thread.Sleep(5); // the swap
            ahead.Finish();
            Assert.Equal(["logic starts", "on the window thread", "logic has clipboard"], seen);
            Assert.NotEqual(window, logicThread);
            Assert.Equal(window, handedThread);
        }
        // Not inside a run, the call is made where it stands.
        Assert.Equal(window, LogicAhead.OnWindowThread(() => Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void ErrorsReachTheThreadThatWaitsForThem()
    {
        bool throwInLogic = true;
        Exception? seenByLogic = null;
        using var ahead = new LogicAhead(() =>
        {
            if (throwInLogic) throw new InvalidDataException("level file damaged");
            try
            {
                LogicAhead.OnWindowThread(() => throw new IOException("clipboard gone"));
            }
            catch (IOException e)
            {
                seenByLogic = e;
            }
        });
        // The logic's own error comes out of Finish, on the window's thread, where the loop's crash path is.
        ahead.Begin();
        var error = Assert.Throws<InvalidDataException>(ahead.Finish);
        Assert.Equal("level file damaged", error.Message);

        // A handed action's error goes back to the logic that asked, and the next frame runs as usual.
        throwInLogic = false;
        ahead.Begin();
        ahead.Finish();
        Assert.Equal("clipboard gone", seenByLogic?.Message);
    }

    /// <summary>Turns a failed debug assertion into an exception that the test can see, instead of ending the process.</summary>
    private sealed class ThrowingListener : System.Diagnostics.TraceListener
    {
        public override void Fail(string? message, string? detailMessage) => throw new InvalidOperationException(message);
        public override void Write(string? message) { }
        public override void WriteLine(string? message) { }
    }

    [Fact]
    public void Raylibs_window_side_refuses_the_logic_thread_in_a_debug_build_and_takes_what_is_handed_over()
    {
        bool? onLogic = null, handedOnLogic = null;
        using var ahead = new LogicAhead(() =>
        {
            onLogic = LogicAhead.OnLogicThread;
            handedOnLogic = LogicAhead.OnWindowThread(() =>
            {
                LogicAhead.AssertWindowThread();
                return LogicAhead.OnLogicThread;
            });
            LogicAhead.AssertWindowThread();
        });
        Assert.False(LogicAhead.OnLogicThread);
        var listeners = System.Diagnostics.Trace.Listeners;
        var before = listeners.Cast<System.Diagnostics.TraceListener>().ToArray();
        listeners.Clear();
        listeners.Add(new ThrowingListener());
        try
        {
            ahead.Begin();
#if DEBUG
            var error = Assert.Throws<InvalidOperationException>(ahead.Finish);
            Assert.Contains("OnWindowThread", error.Message);
#else
            ahead.Finish(); // the check is a debug build's: a release build leaves it out
#endif
        }
        finally
        {
            listeners.Clear();
            listeners.AddRange(before);
        }
        Assert.True(onLogic);
        Assert.False(handedOnLogic);
    }
}
