using System.Diagnostics.CodeAnalysis;

namespace Tiltfall.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects and their components). A destroyed object is "no longer
/// live": <c>if (obj)</c> and <see cref="EngineObjectExtensions.IsLive"/> are false for it, as for null.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyed;
    internal bool _destroyQueued;

    public abstract string name { get; set; }

    /// <summary>True once the object has been destroyed (after the frame's end, or at once for the immediate form).</summary>
    public bool IsDestroyed => _destroyed;

    public static implicit operator bool([NotNullWhen(true)] EngineObject? o) => o is not null && !o._destroyed;

    public override string ToString() => name;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Engine.Current.QueueDestroy(obj);

    /// <summary>Destroys the object now, within the current callback.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Engine.Current.DestroyNow(obj);

    /// <summary>Marks a root object (or a component's root object) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        go.transform.root.gameObject._survivesSceneLoads = true;
    }

    public static T Instantiate<T>(T original) where T : EngineObject
        => Engine.Current.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => Engine.Current.Instantiate(original, null, null, parent);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Engine.Current.Instantiate(original, position, rotation, parent);

    /// <summary>Every live component of type T on active objects of the running scenes, in creation order.</summary>
    public static T[] FindObjectsOfType<T>() where T : Component => Engine.Current.FindAll<T>(includeInactive: false);

    public static T[] FindObjectsOfType<T>(bool includeInactive) where T : Component => Engine.Current.FindAll<T>(includeInactive);

    public static T? FindObjectOfType<T>() where T : Component => Engine.Current.FindFirst<T>();
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsLive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj._destroyed;
}
