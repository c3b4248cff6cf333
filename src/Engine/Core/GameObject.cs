/*
 * Ties a name, an active flag and a list of components to one transform, whose parent and child
 * links form the object tree. Added components pass through Attach, which links them before the
 * engine hears of them. Lookups scan the component list in order, skip destroyed entries and
 * follow the transform's links to parents or children. Active state is computed from flags up the
 * parent chain when asked for, and SetActive tells the engine when that result changes.
 */
using System.Diagnostics.CodeAnalysis;

namespace Tiltfall.Engine;

/// <summary>
/// A scene object: a name, a transform, an active flag, ordered children and components. Objects made with
/// <c>new GameObject(...)</c> belong to the scene being built or running; templates
/// (<see cref="CreateTemplate"/>) stay out of every scene and only serve as originals for copies.
/// </summary>
public sealed class GameObject : EngineObject
{
    private string _name;
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal bool _survivesSceneLoads;
    internal bool _isTemplate;
    internal bool _registered;
    internal Engine? _engine;

    public GameObject(string name = "GameObject") : this(name, Engine.Current, template: false)
    {
    }

    internal GameObject(string name, Engine? engine, bool template)
    {
        _name = name;
        _isTemplate = template;
        transform = new Transform();
        transform.gameObject = this;
        // Added straight to the list instead of through Attach, so the transform sits at index 0
        // and OnComponentAdded is not called for it.
        _components.Add(transform);
        _engine = engine;
        // Registration comes last so the engine receives an object whose transform and engine link
        // are set; a template keeps the link but is not registered.
        if (!template) engine?.Register(this);
    }

    /// <summary>An object kept out of the scene: never awake, updated, drawn or found; copies of it are live objects.</summary>
    public static GameObject CreateTemplate(string name) => new(name, Engine.Current, template: true);

    public override string name { get => _name; set => _name = value; }

    public Transform transform { get; }

    public GameObject gameObject => this;

    /// <summary>
    /// Asks up the parent chain, so a child placed under a template counts as one even while its
    /// own flag is false.
    /// </summary>
    public bool IsTemplate => _isTemplate || (transform.parent?.gameObject.IsTemplate ?? false);

    public string tag { get; set; } = "Untagged";

    public bool CompareTag(string t) => tag == t;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active and every parent active, and part of a running scene.</summary>
    public bool activeInHierarchy
    {
        get
        {
            // Starts at the object itself; one inactive, destroyed or template object on the way
            // to the root is enough for false.
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.gameObject;
                if (!g._activeSelf || g._destroyed || g._isTemplate) return false;
            }
            return true;
        }
    }

    public Scene scene => _engine?.Scenes.SceneOf(this) ?? default;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Measured before and after the change because a parent can mask the flag: under an
        // inactive parent, going from true to false gives was = false and now = false, so the
        // engine is not called.
        bool was = activeInHierarchy;
        _activeSelf = value;
        bool now = activeInHierarchy;
        if (was != now) _engine?.OnHierarchyActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c, bool runLifecycle = true)
    {
        // Owner and list entry are set before the engine call, so code run from it can already
        // find the component here. With runLifecycle false the component is linked without that
        // call.
        c.gameObject = this;
        _components.Add(c);
        if (runLifecycle) _engine?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>
    /// Appends without clearing, which lets Collect gather a whole subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level of the depth-first search, so an inactive child is skipped
        // with its whole subtree.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result.ToArray();

        static void Collect(GameObject g, List<T> into, bool inactive)
        {
            // Reads the object's own flag, not its parents': an active starting object under an
            // inactive parent still yields its components, where GetComponentInChildren returns
            // null.
            if (!inactive && !g._activeSelf) return;
            g.GetComponents(into);
            foreach (var child in g.transform._children) Collect(child.gameObject, into, inactive);
        }
    }

    /// <summary>
    /// Begins with this object and ignores active flags, so a component on an inactive parent can
    /// be returned.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object of the running scenes with this name, or null.</summary>
    public static GameObject? Find(string name) => Engine.Current.FindByName(name);

    /// <summary>A scene object with a renderer (and a collider) of one of the basic shapes.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshRenderer>().mesh = type;
        // Shapes without a case here get the renderer but no collider.
        switch (type)
        {
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
        }
        return go;
    }
}
