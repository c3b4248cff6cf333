/*
 * Simulates just enough of Android to build an intent, wrap it in a chooser and start it from the
 * current activity. GetClass returns a StaticClass for static fields and createChooser, NewObject
 * returns an AndroidIntent, and instance calls pass through AndroidObjectBase to the Handle of the
 * concrete object. Each of these steps writes its line to the bridge's log before it checks the
 * request, so refused calls are logged too. Starting an activity leads back to the bridge, which
 * stores the intent and raises ActivityStarted. All simulated objects share the bridge's log and
 * its id counter, both guarded by one lock.
 */
using System.Globalization;
using System.Text;

/// <summary>
/// A bridge to a small simulated Android: it knows the intent class (actions, extras, the chooser) and the player's
/// current activity, records every call in order, and reports each started activity. Anything else it does not
/// know raises <see cref="AndroidBridgeException"/>, as a missing class, field or method would on a phone.
/// </summary>
public sealed class RecordingAndroidBridge : IAndroidBridge
{
    public const string IntentClass = "android.content.Intent";
    public const string ActivityClass = "android.app.Activity";

    /// <summary>
    /// The EXTRA_INTENT and EXTRA_TITLE values are repeated as literals in AndroidIntent.Target and
    /// Title; change them together, or those properties return null for a chooser.
    /// </summary>
    private static readonly Dictionary<string, string> IntentStatics = new(StringComparer.Ordinal)
    {
        ["ACTION_SEND"] = "android.intent.action.SEND",
        ["ACTION_CHOOSER"] = "android.intent.action.CHOOSER",
        ["EXTRA_SUBJECT"] = "android.intent.extra.SUBJECT",
        ["EXTRA_TEXT"] = "android.intent.extra.TEXT",
        ["EXTRA_TITLE"] = "android.intent.extra.TITLE",
        ["EXTRA_INTENT"] = "android.intent.extra.INTENT",
    };

    /// <summary>
    /// Guards _calls and _nextId. StartedActivities is not covered by it.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<string> _calls = new();
    private int _nextId = 1;
    private readonly AndroidActivity _activity;

    public RecordingAndroidBridge()
    {
        // The activity takes id 1, so the first intent is number 2. No lock is needed here,
        // because no other thread can hold the bridge yet.
        _activity = new AndroidActivity(this, _nextId++);
    }

    /// <summary>Raised when an activity is started, with the intent it was started with.</summary>
    public event Action<AndroidIntent>? ActivityStarted;

    /// <summary>Every call made through the bridge, in order, in a readable form.</summary>
    public IReadOnlyList<string> Calls
    {
        // Returns a copy, so a caller can go through it while further calls are being recorded.
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>The intents that activities were started with, in order.</summary>
    public List<AndroidIntent> StartedActivities { get; } = new();

    public void ClearCalls()
    {
        lock (_gate) _calls.Clear();
    }

    internal void Record(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    public IAndroidClass GetClass(string className)
    {
        Record("class " + className);
        // The player class gets no string table, so any GetStaticString on it ends in
        // NoSuchFieldError.
        return className switch
        {
            IntentClass => new StaticClass(this, className, IntentStatics),
            AndroidPlayer.ClassName => new StaticClass(this, className, null),
            _ => throw new AndroidBridgeException("ClassNotFoundException: " + className),
        };
    }

    public IAndroidObject NewObject(string className, params object?[] args)
    {
        Record($"new {className}({FormatArgs(args)})");
        if (className != IntentClass) throw new AndroidBridgeException("ClassNotFoundException: " + className);
        if (args.Length != 0)
            throw new AndroidBridgeException($"NoSuchMethodError: {className}.<init> with {args.Length} arguments");
        // The id is drawn only after both checks, so a refused call uses up no number.
        return new AndroidIntent(this, NextId());
    }

    private int NextId()
    {
        lock (_gate) return _nextId++;
    }

    internal void OnActivityStarted(AndroidIntent intent)
    {
        // Stored before the event is raised, so a handler already finds the intent in the list.
        // Handlers run inside the caller's startActivity call, and an exception from one reaches
        // that caller.
        StartedActivities.Add(intent);
        ActivityStarted?.Invoke(intent);
    }

    internal static string FormatArgs(object?[] args)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            // Strings are quoted so that the text "null" and a null argument look different in the
            // log. Numbers use the invariant culture, so 1.5 reads the same on every machine: the
            // arguments a, 1.5 and null give "a", 1.5, null.
            sb.Append(args[i] switch
            {
                null => "null",
                string s => "\"" + s + "\"",
                IAndroidObject o => o.ToString(),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var other => other.ToString(),
            });
        }
        return sb.ToString();
    }

    private sealed class StaticClass(RecordingAndroidBridge bridge, string className, Dictionary<string, string>? strings) : IAndroidClass
    {
        public string ClassName => className;

        public string GetStaticString(string fieldName)
        {
            bridge.Record($"static {className}.{fieldName}");
            if (strings != null && strings.TryGetValue(fieldName, out var value)) return value;
            throw new AndroidBridgeException($"NoSuchFieldError: {className}.{fieldName}");
        }

        public IAndroidObject GetStaticObject(string fieldName)
        {
            bridge.Record($"static {className}.{fieldName}");
            // Hands out the same activity each time, so its id in the log stays 1.
            if (className == AndroidPlayer.ClassName && fieldName == AndroidPlayer.CurrentActivityField) return bridge._activity;
            throw new AndroidBridgeException($"NoSuchFieldError: {className}.{fieldName}");
        }

        /// <summary>
        /// Runs the same path and drops the result, so an unknown method throws here too.
        /// </summary>
        public void CallStatic(string methodName, params object?[] args) => CallStaticObject(methodName, args);

        public IAndroidObject CallStaticObject(string methodName, params object?[] args)
        {
            bridge.Record($"static-call {className}.{methodName}({FormatArgs(args)})");
            // Needs exactly two arguments, the first an AndroidIntent. A null target does not
            // match the type pattern and falls through to the exception, while a null title is
            // accepted.
            if (className == IntentClass && methodName == "createChooser" && args is [AndroidIntent target, var title])
            {
                // The chooser is a new intent with its own id: with the activity as 1 and the
                // first intent as 2, it becomes 3.
                var chooser = new AndroidIntent(bridge, bridge.NextId()) { Action = IntentStatics["ACTION_CHOOSER"] };
                // Holds the target itself and not a copy, so extras put on it later also show
                // through Target.
                chooser.Extras[IntentStatics["EXTRA_INTENT"]] = target;
                chooser.Extras[IntentStatics["EXTRA_TITLE"]] = title?.ToString();
                return chooser;
            }
            throw new AndroidBridgeException($"NoSuchMethodError: {className}.{methodName}");
        }
    }
}

/// <summary>A call the simulated Android does not know, or one with the wrong arguments.</summary>
public sealed class AndroidBridgeException(string message) : Exception(message);

/// <summary>An object of the simulated Android.</summary>
public abstract class AndroidObjectBase : IAndroidObject
{
    private protected AndroidObjectBase(RecordingAndroidBridge bridge, string className, int id)
    {
        Bridge = bridge;
        ClassName = className;
        Id = id;
    }

    private protected RecordingAndroidBridge Bridge { get; }
    public string ClassName { get; }
    public int Id { get; }

    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    /// <summary>
    /// A method that returns null still takes effect before this throws: CallObject with
    /// startActivity starts the activity and then raises the exception.
    /// </summary>
    public IAndroidObject CallObject(string methodName, params object?[] args)
        => Invoke(methodName, args) ?? throw new AndroidBridgeException($"{ClassName}.{methodName} returned no object");

    private IAndroidObject? Invoke(string methodName, object?[] args)
    {
        Bridge.Record($"call {this}.{methodName}({RecordingAndroidBridge.FormatArgs(args)})");
        return Handle(methodName, args);
    }

    /// <summary>
    /// Carries out one call and returns its object, or null when it has none. Implementations throw
    /// NoSuchMethod for a name or argument list they do not know.
    /// </summary>
    private protected abstract IAndroidObject? Handle(string methodName, object?[] args);

    private protected AndroidBridgeException NoSuchMethod(string methodName, object?[] args)
        => new($"NoSuchMethodError: {ClassName}.{methodName} with {args.Length} arguments");

    /// <summary>
    /// The log identifies objects by this form, for example android.content.Intent#2.
    /// </summary>
    public override string ToString() => $"{ClassName}#{Id}";
}

/// <summary>An intent of the simulated Android: action, type and extras.</summary>
public sealed class AndroidIntent : AndroidObjectBase
{
    internal AndroidIntent(RecordingAndroidBridge bridge, int id) : base(bridge, RecordingAndroidBridge.IntentClass, id) { }

    public string? Action { get; internal set; }
    public string? Type { get; private set; }
    public Dictionary<string, object?> Extras { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Null means either that the extra is missing or that its value is not a string.
    /// </summary>
    public string? StringExtra(string name) => Extras.TryGetValue(name, out var v) ? v as string : null;

    /// <summary>For a chooser: the intent it offers to send.</summary>
    public AndroidIntent? Target => Extras.TryGetValue("android.intent.extra.INTENT", out var v) ? v as AndroidIntent : null;

    /// <summary>For a chooser: its title.</summary>
    public string? Title => StringExtra("android.intent.extra.TITLE");

    private protected override IAndroidObject? Handle(string methodName, object?[] args)
    {
        // Matches on name, argument count and runtime type together. A null action or type is no
        // match for the string pattern and ends in NoSuchMethod.
        switch (methodName, args)
        {
            case ("setAction", [string action]):
                Action = action;
                // Returning the intent itself lets calls be chained through CallObject.
                return this;
            case ("setType", [string type]):
                Type = type;
                return this;
            case ("putExtra", [string name, var value]):
                // Keeps the value as given, null included; a second putExtra under the same name
                // replaces the first.
                Extras[name] = value;
                return this;
            default:
                throw NoSuchMethod(methodName, args);
        }
    }
}

/// <summary>The activity the game runs in.</summary>
public sealed class AndroidActivity : AndroidObjectBase
{
    internal AndroidActivity(RecordingAndroidBridge bridge, int id) : base(bridge, RecordingAndroidBridge.ActivityClass, id) { }

    private protected override IAndroidObject? Handle(string methodName, object?[] args)
    {
        if (methodName == "startActivity" && args is [AndroidIntent intent])
        {
            Bridge.OnActivityStarted(intent);
            return null;
        }
        throw NoSuchMethod(methodName, args);
    }
}
