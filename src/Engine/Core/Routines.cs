using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tiltfall.Engine;

/// <summary>Wait a number of seconds of game time (scaled; it stalls while the time scale is 0). Reusable.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds;
}

/// <summary>Wait a number of seconds of unscaled time. Reusable.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;

    public float seconds;
}

/// <summary>Wait until the current frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>One shared instance: the wait holds no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal IEnumerator? _iterator;
    internal double _resumeAt;
    internal bool _realtime;
    internal Routine? _waitingFor;
    internal bool _atEndOfFrame;
    internal int _yieldFrame;

    internal Routine(Behaviour owner, IEnumerator iterator)
    {
        Owner = owner;
        _iterator = iterator;
    }

    public Behaviour Owner { get; }

    public bool IsRunning => _iterator != null;

    public void Stop()
    {
        if (_iterator == null) return;
        _iterator = null;
        Owner._routines?.Remove(this);
    }
}

/// <summary>
/// Runs the timed routines of the frame: those waiting a frame or game seconds after Update, those waiting for the
/// end of the frame after drawing. It reads the engine's own clock, never the wall clock.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private List<Routine> _frame = new(64);
    private List<Routine> _frameNext = new(64);
    private List<Routine> _endOfFrame = new(16);
    private List<Routine> _endOfFrameNext = new(16);

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _frame.Count + _endOfFrame.Count;

    /// <summary>Whether a routine waits for the end of this frame (it may read the drawn frame, e.g. a screenshot).</summary>
    public bool WaitingForEndOfFrame => _endOfFrame.Count > 0;

    internal Routine Start(Behaviour owner, IEnumerator iterator)
    {
        ArgumentNullException.ThrowIfNull(iterator);
        var routine = new Routine(owner, iterator);
        if (!owner.gameObject.activeInHierarchy || owner._destroyed)
        {
            _engine.Log.Warning($"Routine not started: {owner.GetType().Name} on {owner.gameObject.name} is inactive");
            routine._iterator = null;
            return routine;
        }
        (owner._routines ??= new List<Routine>(2)).Add(routine);
        Advance(routine, _frame);
        return routine;
    }

    /// <summary>Resumes the routines waiting one frame or game seconds.</summary>
    internal void RunFrameRoutines()
    {
        (_frame, _frameNext) = (_frameNext, _frame);
        _frame.Clear();
        // _frameNext now holds this frame's work; new waits go to _frame (the next frame's list).
        var list = _frameNext;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r._iterator == null) continue;
            if (!IsDue(r)) { _frame.Add(r); continue; }
            Advance(r, _frame);
        }
        list.Clear();
    }

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrameRoutines()
    {
        (_endOfFrame, _endOfFrameNext) = (_endOfFrameNext, _endOfFrame);
        _endOfFrame.Clear();
        var list = _endOfFrameNext;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r._iterator == null) continue;
            r._atEndOfFrame = false;
            Advance(r, _frame);
        }
        list.Clear();
    }

    private bool IsDue(Routine r)
    {
        if (r._waitingFor != null) return !r._waitingFor.IsRunning;
        var time = _engine.Time;
        // A routine that yielded a frame resumes in a later frame than the one it yielded in.
        if (r._yieldFrame >= time.frameCount) return false;
        return (r._realtime ? time.unscaledTimeAsDouble : time.timeAsDouble) >= r._resumeAt;
    }

    /// <summary>Runs the routine to its next yield and files it under the wait it asks for.</summary>
    private void Advance(Routine r, List<Routine> frameList)
    {
        var it = r._iterator!;
        bool more;
        try
        {
            more = it.MoveNext();
        }
        catch (Exception e)
        {
            _engine.ReportCallbackError(e, r.Owner, "routine");
            more = false;
        }
        if (r._iterator == null) return; // stopped from inside
        if (!more)
        {
            r.Stop();
            return;
        }
        r._waitingFor = null;
        r._realtime = false;
        var time = _engine.Time;
        r._yieldFrame = time.frameCount;
        switch (it.Current)
        {
            case null:
                r._resumeAt = 0;
                frameList.Add(r);
                break;
            case WaitForSeconds w:
                r._resumeAt = time.timeAsDouble + w.seconds;
                r._yieldFrame = int.MinValue;
                frameList.Add(r);
                break;
            case WaitForSecondsRealtime w:
                r._realtime = true;
                r._resumeAt = time.unscaledTimeAsDouble + w.seconds;
                r._yieldFrame = int.MinValue;
                frameList.Add(r);
                break;
            case WaitForEndOfFrame:
                r._atEndOfFrame = true;
                _endOfFrame.Add(r);
                break;
            case Routine other:
                r._waitingFor = other;
                frameList.Add(r);
                break;
            case IEnumerator nested:
                r._waitingFor = Start(r.Owner, nested);
                frameList.Add(r);
                break;
            default:
                r._resumeAt = 0;
                frameList.Add(r);
                break;
        }
    }
}

/// <summary>Named delayed calls ("Invoke"), counted in game time.</summary>
public sealed class DelayedCalls
{
    private readonly Engine _engine;
    private readonly List<Call> _calls = new(16);
    private static readonly Dictionary<(Type, string), System.Reflection.MethodInfo?> Methods = new();

    private struct Call
    {
        public Behaviour Target;
        public string Name;
        public double At;
        public System.Reflection.MethodInfo Method;
    }

    internal DelayedCalls(Engine engine) => _engine = engine;

    internal void Schedule(Behaviour target, string methodName, float delay)
    {
        var method = Find(target.GetType(), methodName);
        if (method == null)
        {
            _engine.Log.Warning($"Invoke: {target.GetType().Name} has no parameterless method {methodName}");
            return;
        }
        _calls.Add(new Call { Target = target, Name = methodName, At = _engine.Time.timeAsDouble + Math.Max(0f, delay), Method = method });
    }

    private static System.Reflection.MethodInfo? Find([DynamicallyAccessedMembers(ComponentMembers.Kept)] Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var m)) return m;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, flags | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Methods[(type, name)] = m;
            return m;
        }
    }

    internal void Cancel(Behaviour target, string? methodName)
    {
        for (int i = _calls.Count - 1; i >= 0; i--)
            if (_calls[i].Target == target && (methodName == null || _calls[i].Name == methodName))
                _calls.RemoveAt(i);
    }

    internal bool IsPending(Behaviour target, string methodName)
    {
        foreach (var c in _calls)
            if (c.Target == target && c.Name == methodName) return true;
        return false;
    }

    internal void Run()
    {
        if (_calls.Count == 0) return;
        double now = _engine.Time.timeAsDouble;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.At > now) continue;
            _calls.RemoveAt(i--);
            if (c.Target._destroyed) continue;
            try
            {
                c.Method.Invoke(c.Target, null);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                _engine.ReportCallbackError(e.InnerException ?? e, c.Target, "delayed call " + c.Name);
            }
        }
    }
}
