namespace Tiltfall.Engine;

/// <summary>A rectangle in screen pixels, origin at the top left, y downwards.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2, y + height / 2);

    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public readonly Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"({x:0.#}, {y:0.#}, {width:0.#}×{height:0.#})";
}

/// <summary>
/// The place of a UI object inside its parent's rectangle, in reference pixels (the canvas's reference resolution,
/// 1080×1920 in portrait and 1920×1080 in landscape), scaled to the window. Anchors and pivot run from (0, 0) at the
/// parent's top left to (1, 1) at its bottom right; positions grow right and down.
/// </summary>
public sealed class UIRect : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in reference pixels.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Size added to the anchors' span, in reference pixels (the size itself when both anchors coincide).</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Where the object is on screen this frame (pixels, top-left origin); set by the layout pass.</summary>
    public Rect screenRect { get; internal set; }

    /// <summary>Reference pixels to screen pixels for this object's canvas.</summary>
    public float scale { get; internal set; } = 1f;

    /// <summary>The rectangle that clips this object (its scroll views'), or the screen.</summary>
    public Rect clipRect { get; internal set; }

    /// <summary>Stretches over the whole parent, with optional margins (left, top, right, bottom) in reference pixels.</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>A fixed size at an anchor point of the parent (e.g. (0.5, 0) for the top centre).</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    internal Rect Compute(Rect parent, float s)
    {
        float ax0 = parent.x + anchorMin.X * parent.width, ay0 = parent.y + anchorMin.Y * parent.height;
        float ax1 = parent.x + anchorMax.X * parent.width, ay1 = parent.y + anchorMax.Y * parent.height;
        float w = ax1 - ax0 + sizeDelta.X * s;
        float h = ay1 - ay0 + sizeDelta.Y * s;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * s;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * s;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, MathF.Max(0, w), MathF.Max(0, h));
    }

    protected internal override void CopyFrom(Component source, ICopyContext context)
    {
        var s = (UIRect)source;
        anchorMin = s.anchorMin;
        anchorMax = s.anchorMax;
        pivot = s.pivot;
        anchoredPosition = s.anchoredPosition;
        sizeDelta = s.sizeDelta;
        enabledFlag = s.enabledFlag;
    }
}

/// <summary>
/// The root of a UI: it covers the window and scales its children from the reference resolution (fitting the
/// reference rectangle inside the window). Canvases with a higher sorting order draw on top and take input first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 portraitReference = new(1080, 1920);
    public Vector2 landscapeReference = new(1920, 1080);
    public int sortingOrder;

    /// <summary>
    /// The button the back key presses while this canvas is the topmost one showing it (an overlay's close button).
    /// The back key is then used up: nothing else in the game sees it that frame.
    /// </summary>
    public Button? cancelButton;

    protected internal override void OnEnable() => gameObject._engine?.UI.Add(this);
    protected internal override void OnDisable() => gameObject._engine?.UI.Remove(this);
}
