namespace Tiltfall.Engine;

public enum PrimitiveType { Sphere, Cube, Cylinder, Quad, Disc, Capsule }

/// <summary>A surface: a colour per named property ("_Color" is the main one), an optional picture, a look.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(Color color) => this.color = color;

    public Material(Material other)
    {
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        mainTexture = other.mainTexture;
        shading = other.shading;
        symbol = other.symbol;
    }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture2D? mainTexture { get; set; }

    public Shading shading { get; set; } = Shading.Lit;

    /// <summary>A symbol drawn on the surface (balls and holes mark their colour with a shape).</summary>
    public SurfaceSymbol symbol { get; set; }

    public void SetColor(string property, Color value) => _colors[property] = value;

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.white;

    public bool HasProperty(string property) => _colors.ContainsKey(property);
}

public enum Shading { Lit, Unlit, Hole, Glossy }

/// <summary>Shape symbols that tell the colours apart without colour vision.</summary>
public enum SurfaceSymbol { None, Circle, Triangle, Square, Star, Diamond, Cross }

/// <summary>The orthographic camera the host draws the world with.</summary>
public sealed class Camera : Behaviour
{
    public bool orthographic = true;

    /// <summary>Half the height of the view, in world units.</summary>
    public float orthographicSize = 5f;

    public Color backgroundColor = Color.FromRgb(0x1B2330);
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 100f;
    public float fieldOfView = 60f;
    public int depth;

    public static Camera? main => Engine.Current.Graphics.MainCamera;

    protected internal override void OnEnable() => gameObject._engine?.Graphics.Add(this);
    protected internal override void OnDisable() => gameObject._engine?.Graphics.Remove(this);
}

/// <summary>Draws one of the basic shapes with a material, at the object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveType mesh = PrimitiveType.Cube;

    /// <summary>This renderer's own material; copies of a template get their own.</summary>
    public Material material = new(Color.white);

    /// <summary>Later orders draw over earlier ones among flat shapes at equal depth.</summary>
    public int sortingOrder;

    public bool castShadows;

    protected internal override void OnEnable() => gameObject._engine?.Graphics.Add(this);
    protected internal override void OnDisable() => gameObject._engine?.Graphics.Remove(this);

    protected internal override void CopyFrom(Component source, ICopyContext context)
    {
        var s = (MeshRenderer)source;
        mesh = s.mesh;
        material = new Material(s.material);
        sortingOrder = s.sortingOrder;
        castShadows = s.castShadows;
        enabledFlag = s.enabledFlag;
    }
}

/// <summary>What the host draws: the enabled cameras and renderers of the running scenes, in order of enabling.</summary>
public sealed class GraphicsRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new(128);

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>The enabled camera with the highest depth (the first of equals).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (best == null || c.depth > best.depth) best = c;
            return best;
        }
    }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
}
