namespace Tiltfall.Engine;

/// <summary>
/// Says a failed write once per cause and counts its repeats: the count is said when the cause changes or a write
/// succeeds again, so a full disk gives two lines, not one per save. Thread-safe (a store's writer thread reports here).
/// </summary>
public sealed class WriteFailures(EngineLog log, string title, string thing)
{
    private readonly object _gate = new();
    private string? _cause;
    private int _repeats;

    /// <summary>Writes that failed since the last one said (for tests and the log's count).</summary>
    public int Repeats { get { lock (_gate) return _repeats; } }

    /// <summary>Runs <paramref name="write"/>; true when it did not fail, and the outcome is said as above.</summary>
    public bool Try(string where, Action write)
    {
        try
        {
            write();
            Succeeded(where);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(where, e);
            return false;
        }
    }

    /// <summary>A write to <paramref name="where"/> failed with <paramref name="e"/>.</summary>
    public void Failed(string where, Exception e) => Failed(e.GetType().Name + ":" + e.HResult, where, e.Message);

    public void Failed(string cause, string where, string reason)
    {
        lock (_gate)
        {
            if (cause == _cause)
            {
                _repeats++;
                return;
            }
            SayRepeats(where);
            _cause = cause;
            log.Error($"{title} not saved to {where}: {reason}");
        }
    }

    public void Succeeded(string where)
    {
        lock (_gate)
        {
            if (_cause == null) return;
            SayRepeats(where);
            log.Debug($"{title} saved to {where} again.");
            _cause = null;
        }
    }

    private void SayRepeats(string where)
    {
        if (_repeats > 0)
            log.Warning($"The last failure to save {thing} to {where} happened {_repeats} more time{(_repeats == 1 ? "" : "s")}.");
        _repeats = 0;
    }
}
