using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tiltfall.Engine;

/// <summary>
/// Something attached to a scene object. Every component type keeps its constructor, fields and methods in a trimmed
/// or natively compiled program (the annotation applies to every derived type): the engine makes copies by type,
/// copies fields and calls delayed methods by name (see <see cref="ComponentMembers"/>).
/// </summary>
[DynamicallyAccessedMembers(ComponentMembers.Kept)]
public abstract class Component : EngineObject
{
    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public override string name { get => gameObject.name; set => gameObject.name = value; }

    public string tag => gameObject.tag;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>
    /// Copies this component's authored state from <paramref name="source"/> when a template is copied.
    /// The default copies public fields and fields marked <see cref="SerializeFieldAttribute"/>, remapping
    /// references into the copied subtree.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, ICopyContext context) => FieldCopier.Copy(source, this, context);
}

/// <summary>What a trimmed or natively compiled program keeps of every component type.</summary>
internal static class ComponentMembers
{
    /// <summary>
    /// All of a type's members, not only its constructor, fields and methods: the field copier and the delayed calls
    /// walk up to base classes for their private members, and the trimming analysis carries an annotation from a
    /// type to its BaseType only when it is All (checked against the analysis: with PublicParameterlessConstructor,
    /// the fields and the methods alone, the walk in FieldCopier.FieldsOf and DelayedCalls.Find raises IL2075 on
    /// Type.BaseType; with All it raises nothing).
    /// </summary>
    public const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.All;
}

/// <summary>Marks a non-public field as authored state, copied with its object.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Marks a public field as run-time state that copies of a template do not take over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedStateAttribute : Attribute;

/// <summary>Maps references inside a copied subtree to their copies.</summary>
public interface ICopyContext
{
    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied subtree, else the original.</summary>
    T Remap<T>(T original) where T : class;
}

/// <summary>Lifecycle state of a scripted component (awake, enabled, started, destroyed).</summary>
[Flags]
internal enum LifecycleState : byte
{
    None = 0,
    Awoken = 1,
    Enabled = 2,
    Started = 4,
    StartQueued = 8,
    Destroyed = 16,
}

/// <summary>
/// A component with the engine's lifecycle callbacks: Awake (once, at creation) → OnEnable → Start (once, before the
/// first Update) → Update / LateUpdate every frame → OnDisable → OnDestroy. Override only what you need.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal LifecycleState _state;
    internal readonly BehaviourCallbacks _callbacks;
    internal List<Routine>? _routines;
    internal readonly int[] _slots = [-1, -1, -1];

    protected Behaviour()
    {
        _callbacks = BehaviourCallbacks.For(GetType());
    }

    /// <summary>Whether the component takes part in the frame (while its object is active).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject?._engine?.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && (_state & LifecycleState.Enabled) != 0;

    internal bool enabledFlag { get => _enabled; set => _enabled = value; }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>This object's collider began touching another solid collider (once per contact, after the step).</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>The immediate-mode GUI callback, run while the host draws the frame.</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>
    /// Starts a timed routine. It runs at once up to its first yield; it may yield null (one frame), a
    /// <see cref="WaitForSeconds"/> (game time), <see cref="WaitForEndOfFrame"/>, <see cref="WaitForSecondsRealtime"/>
    /// or another <see cref="Routine"/>. It stops when its object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Current.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        for (int i = _routines.Count - 1; i >= 0; i--) _routines[i].Stop();
    }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Current.DelayedCalls.Schedule(this, methodName, delay);

    public void CancelInvoke() => Engine.Current.DelayedCalls.Cancel(this, null);

    public void CancelInvoke(string methodName) => Engine.Current.DelayedCalls.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Engine.Current.DelayedCalls.IsPending(this, methodName);
}

/// <summary>Which lifecycle methods a behaviour type overrides, so the frame calls only those.</summary>
internal sealed class BehaviourCallbacks
{
    private static readonly Dictionary<Type, BehaviourCallbacks> Cache = new();
    private static readonly object Gate = new();

    public bool Update, LateUpdate, OnGUI, OnTriggerEnter, OnCollisionEnter;

    public static BehaviourCallbacks For([DynamicallyAccessedMembers(ComponentMembers.Kept)] Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var found)) return found;
            var c = new BehaviourCallbacks
            {
                Update = Overrides(type, nameof(Behaviour.Update)),
                LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
                OnGUI = Overrides(type, nameof(Behaviour.OnGUI)),
                OnTriggerEnter = Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Collider)),
                OnCollisionEnter = Overrides(type, nameof(Behaviour.OnCollisionEnter), typeof(Collision)),
            };
            Cache[type] = c;
            return c;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(ComponentMembers.Kept)] Type type, string method, params Type[] parameters)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        var m = type.GetMethod(method, flags, parameters);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
