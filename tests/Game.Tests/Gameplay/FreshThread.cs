using System.Runtime.ExceptionServices;

namespace Tiltfall.Game.Tests.Gameplay;

/// <summary>
/// Runs a test's body on a thread of its own. A count of the thread's allocations then sees only the body: a test
/// runner's worker thread carries what earlier tests left on it (the physics library's search lists are one per
/// thread, grown to whatever the last world on the thread needed), so the same body counted there can meet a list
/// growing, or not, by the order the tests happened to run in.
/// </summary>
internal static class FreshThread
{
    public static void Run(Action body)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }, maxStackSize: 16 * 1024 * 1024);
        thread.Start();
        thread.Join();
        failure?.Throw();
    }
}
