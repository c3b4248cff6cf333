// What the game needs of the engine's bridge to Android classes: enough to build and start a send intent.

/// <summary>The bridge to Android classes.</summary>
public interface IAndroidBridge
{
    /// <summary>An Android class by its full name, for static fields and class methods.</summary>
    IAndroidClass GetClass(string className);

    /// <summary>A new object of the class, made with the constructor that takes these arguments.</summary>
    IAndroidObject NewObject(string className, params object?[] args);
}

/// <summary>An Android class.</summary>
public interface IAndroidClass
{
    string ClassName { get; }

    string GetStaticString(string fieldName);

    IAndroidObject GetStaticObject(string fieldName);

    void CallStatic(string methodName, params object?[] args);

    IAndroidObject CallStaticObject(string methodName, params object?[] args);
}

/// <summary>An Android object. Arguments are texts, numbers, booleans or other Android objects.</summary>
public interface IAndroidObject
{
    string ClassName { get; }

    void Call(string methodName, params object?[] args);

    IAndroidObject CallObject(string methodName, params object?[] args);
}

/// <summary>The engine's Android player class, whose static field holds the activity the game runs in.</summary>
public static class AndroidPlayer
{
    public const string ClassName = "org.tiltfall.engine.GamePlayer";
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The player's current activity.</summary>
    public static IAndroidObject CurrentActivity(IAndroidBridge bridge) => bridge.GetClass(ClassName).GetStaticObject(CurrentActivityField);
}
