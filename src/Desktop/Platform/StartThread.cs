namespace Tiltfall.Desktop.Platform;

/// <summary>
/// Work of the start begun on a thread of its own rather than on the thread pool: the first use of the pool starts
/// it (and compiles its code) on the calling thread, about 10 ms that the window's thread would spend before it
/// opens the window. The thread is a background one: the process does not wait for it.
/// </summary>
public static class StartThread
{
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                result.SetResult(work());
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        })
        { IsBackground = true, Name = name }.Start();
        return result.Task;
    }

    /// <summary>Work whose end nobody waits for; what it throws ends the process, as on any thread.</summary>
    public static void Run(string name, Action work) => new Thread(() => work()) { IsBackground = true, Name = name }.Start();
}
