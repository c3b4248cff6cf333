/*
 * Keeps a control's callbacks in a list and calls them in the order they were added, one class for
 * callbacks without an argument and one for callbacks that take a value. Both hand a caught
 * exception to a shared static reporter, which names the method and its owner in the current
 * engine's log.
 */
namespace Tiltfall.Engine;

/// <summary>
/// A list of listeners for a control's notification (click, value change). A listener that throws is logged and
/// the others still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        // Iterating a copy lets a listener add or remove listeners while it runs; such changes
        // count from the next Invoke, so one removed midway still gets this call.
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                UIEventErrors.Report(e, l);
            }
        }
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                UIEventErrors.Report(e, l);
            }
        }
    }
}

internal static class UIEventErrors
{
    public static void Report(Exception e, Delegate listener)
    {
        var owner = listener.Target as Component;
        // Target is null for a static method and may be a closure object for a lambda; both fall
        // back to the name of the declaring type.
        string where = owner != null ? $"{owner.GetType().Name} on '{owner.gameObject?.name}'" : listener.Method.DeclaringType?.Name ?? "?";
        if (Engine.HasCurrent) Engine.Current.Log.Error($"{e.GetType().Name}: {e.Message} (in a listener {listener.Method.Name} of {where})");
    }
}
