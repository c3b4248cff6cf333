/// <summary>Where a UI rectangle sits in one orientation: anchors, pivot, position and size in reference pixels.</summary>
public struct Placement
{
    public Vector2 anchorMin, anchorMax, pivot, position, size;

    /// <summary>A fixed size at one anchor point of the parent.</summary>
    public static Placement At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        => new() { anchorMin = anchor, anchorMax = anchor, pivot = pivot ?? anchor, position = position, size = size };

    /// <summary>Between two anchor points of the parent, widened or narrowed by <paramref name="size"/>.</summary>
    public static Placement Between(Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2? position = null)
        => new() { anchorMin = anchorMin, anchorMax = anchorMax, pivot = new Vector2(0.5f, 0.5f), position = position ?? Vector2.Zero, size = size };

    public readonly void ApplyTo(UIRect rect)
    {
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }
}

/// <summary>
/// Lays a part of a screen out one way in portrait and another in landscape (a column beside another instead of
/// under it, two columns of buttons instead of one), and follows the window when its shape turns.
/// </summary>
public sealed class OrientationLayout : Behaviour
{
    public Placement portrait;
    public Placement landscape;

    /// <summary>False for objects whose rectangle something else sets (a scroll view's content).</summary>
    public bool placeRect = true;

    /// <summary>A grid of this object whose columns and cells change with the orientation, if any.</summary>
    public GridLayout? grid;
    public int portraitColumns = 1;
    public int landscapeColumns = 1;
    public Vector2 portraitCell;
    public Vector2 landscapeCell;

    private int _applied = -1;

    protected override void OnEnable()
    {
        _applied = -1;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var screen = Engine.Current.Screen;
        int landscapeNow = screen.width > screen.height ? 1 : 0;
        if (landscapeNow == _applied) return;
        _applied = landscapeNow;
        var rect = GetComponent<UIRect>();
        if (rect != null && placeRect) (landscapeNow == 1 ? landscape : portrait).ApplyTo(rect);
        if (grid != null)
        {
            grid.columns = landscapeNow == 1 ? landscapeColumns : portraitColumns;
            grid.cellSize = landscapeNow == 1 ? landscapeCell : portraitCell;
        }
    }
}
