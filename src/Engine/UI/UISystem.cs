namespace Tiltfall.Engine;

/// <summary>One thing the host draws for the UI this frame, in drawing order.</summary>
public struct UIDrawItem
{
    public Graphic graphic;
    /// <summary>
    /// The first active control on the graphic's own object, or null; a control further up the tree
    /// is not recorded here.
    /// </summary>
    public Selectable? control;
    public Rect rect;
    public Rect clip;
    public float scale;
}

/// <summary>
/// Lays out the canvases, routes the pointer (hover, press, click, drag, wheel) and the keyboard (Tab and arrows
/// move the focus, Enter or Space presses) to the controls, once per frame before Update. The draw list it leaves
/// behind is what the host draws.
/// </summary>
public sealed class UISystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIDrawItem> _draw = new(256);
    private readonly List<Selectable> _selectables = new(128);
    private readonly List<(Selectable control, Rect rect, Rect clip)> _hitControls = new(128);
    private readonly List<(UIRect rect, Rect clip)> _hitRects = new(256);
    private readonly List<(ScrollView view, Rect shown, int above)> _scrollRects = new(4);
    private Selectable? _pressed;
    private ScrollView? _dragScroll;
    private Vector2 _pressAt;
    private Vector2 _lastPointer;
    private bool _dragging;
    private GameObject? _hoverObject;
    private int _topCanvasOrder;

    internal UISystem(Engine engine) => _engine = engine;

    /// <summary>Pixels a press must travel before it becomes a drag of the scroll view under it.</summary>
    public float DragThreshold { get; set; } = 12;

    public IReadOnlyList<UIDrawItem> DrawList => _draw;

    public Selectable? Focused { get; private set; }

    /// <summary>Whether the focus was moved by the keyboard (the host shows a focus ring then).</summary>
    public bool KeyboardFocusVisible { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Add(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    internal void Forget(Selectable s)
    {
        if (Focused == s) Focused = null;
        if (_pressed == s) _pressed = null;
    }

    /// <summary>
    /// Takes the control as given, without scrolling it into view or testing whether it can be
    /// used; KeyDown makes that test before it acts on the next key.
    /// </summary>
    public void Focus(Selectable? s)
    {
        Focused = s;
        KeyboardFocusVisible = s != null;
    }

    /// <summary>
    /// Whether the screens are laid out and take input at every frame (the default). A play that nobody watches, such
    /// as the autoplayer proving a level, turns it off: the layout places only what is drawn and clicked, and it was
    /// a thirteenth of such a play's time. The game's rules never read it; the proofs' plays and pars came out alike to
    /// the bit with and without it.
    /// </summary>
    public bool Active { get; set; } = true;

    /// <summary>Lays out and handles input; the engine calls it before Update.</summary>
    internal void Process()
    {
        if (!Active) return;
        Layout();
        if (_canvases.Count == 0) return;
        HandleInput();
    }

    // ------------------------------------------------------------------ layout

    /// <summary>
    /// Lays every screen out mirrored, for right-to-left languages: each rectangle takes the place of its mirror
    /// image within its parent (a row of buttons reverses, the back button moves to the right, an icon goes to the
    /// other side of its label). Pictures and text are not flipped; sliders run from right to left.
    /// </summary>
    public bool rightToLeft;

    /// <summary>
    /// Swaps the left and right gaps. In a parent from x 100 to 500, a rectangle at 120 with width
    /// 80 ends at 200 and moves to 100 + 500 - 200 = 400, leaving the same gap of 20 on the right.
    /// </summary>
    private static Rect Mirror(Rect rect, Rect parent) => new(parent.x + parent.xMax - rect.xMax, rect.y, rect.width, rect.height);

    /// <summary>Computes every active UI object's screen rectangle and the draw list.</summary>
    public void Layout()
    {
        _draw.Clear();
        _selectables.Clear();
        _hitControls.Clear();
        _hitRects.Clear();
        _scrollRects.Clear();
        _topCanvasOrder = int.MinValue;
        if (_canvases.Count == 0) return;
        if (_canvases.Count > 1) _canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        var screen = _engine.Screen;
        var full = new Rect(0, 0, screen.width, screen.height);
        foreach (var canvas in _canvases)
        {
            if (!canvas.isActiveAndEnabled) continue;
            var reference = screen.width > screen.height ? canvas.landscapeReference : canvas.portraitReference;
            float s = MathF.Min(screen.width / reference.X, screen.height / reference.Y);
            var rootRect = canvas.GetComponent<UIRect>();
            if (rootRect != null) { rootRect.screenRect = full; rootRect.scale = s; rootRect.clipRect = full; }
            int before = _selectables.Count;
            LayChildren(canvas.transform, full, s, full);
            if (_selectables.Count > before) _topCanvasOrder = canvas.sortingOrder;
        }
    }

    /// <summary>
    /// Places the children of one object and recurses depth first. A VerticalLayout wins over a
    /// GridLayout on the same object, and without either each child is placed by its own anchors.
    /// parentRect and clip are in screen pixels, while sizes read from components are in reference
    /// pixels and get multiplied by s.
    /// </summary>
    private void LayChildren(Transform parent, Rect parentRect, float s, Rect clip)
    {
        var children = parent._children;
        var vertical = parent.gameObject.GetComponent<VerticalLayout>();
        var grid = vertical == null ? parent.gameObject.GetComponent<GridLayout>() : null;
        float cursor = 0, total = 0;
        if (vertical != null)
        {
            // Measure the stack first so it can be centred.
            int n = 0;
            foreach (var c in children)
            {
                if (!c.gameObject._activeSelf) continue;
                var r = c.gameObject.GetComponent<UIRect>();
                if (r == null) continue;
                total += r.sizeDelta.Y * s;
                n++;
            }
            total += MathF.Max(0, n - 1) * vertical.spacing * s;
            float free = parentRect.height - (vertical.paddingTop + vertical.paddingBottom) * s - total;
            // Half the free height goes above the stack. Three children of 100 with spacing 10 at
            // scale 0.5 total 160 pixels; in an unpadded parent 400 high, 240 are free and the
            // stack starts 120 down. A stack too tall for its parent starts at the top padding
            // instead of above it.
            cursor = parentRect.y + vertical.paddingTop * s + (vertical.centerVertically ? MathF.Max(0, free / 2) : 0);
        }
        int index = 0;
        foreach (var child in children)
        {
            var go = child.gameObject;
            if (!go._activeSelf) continue;
            var ui = go.GetComponent<UIRect>();
            Rect rect;
            if (ui == null)
            {
                // An object without a UIRect acts as a plain group: its children are laid out as
                // if they sat directly in the parent's rectangle.
                rect = parentRect;
            }
            else if (vertical != null)
            {
                // Inside a stack only sizeDelta counts; the child's anchors, pivot and
                // anchoredPosition are not read.
                float h = ui.sizeDelta.Y * s;
                float x0 = parentRect.x + vertical.paddingLeft * s;
                float w = vertical.stretchWidth ? parentRect.width - (vertical.paddingLeft + vertical.paddingRight) * s : ui.sizeDelta.X * s;
                if (!vertical.stretchWidth) x0 = parentRect.x + (parentRect.width - w) / 2;
                rect = new Rect(x0, cursor, w, h);
                cursor += h + vertical.spacing * s;
            }
            else if (grid != null)
            {
                int cols = Math.Max(1, grid.columns);
                float cw = grid.cellSize.X * s, ch = grid.cellSize.Y * s;
                float sx = grid.spacing.X * s, sy = grid.spacing.Y * s;
                float rowWidth = cols * cw + (cols - 1) * sx;
                float x0 = parentRect.x + (grid.centerHorizontally ? (parentRect.width - rowWidth) / 2 : grid.paddingLeft * s);
                // Cells fill row by row: with 3 columns, index 4 lands in column 1 of row 1,
                // counted from zero.
                int col = index % cols, row = index / cols;
                rect = new Rect(x0 + col * (cw + sx), parentRect.y + grid.paddingTop * s + row * (ch + sy), cw, ch);
            }
            else
            {
                rect = ui.Compute(parentRect, s);
            }
            // Mirroring comes after placement, so the layouts above can work from left to right
            // throughout. Groups without a UIRect keep the parent's rectangle, since their
            // children are mirrored within it.
            if (rightToLeft && ui != null) rect = Mirror(rect, parentRect);
            index++;
            if (ui != null)
            {
                ui.screenRect = rect;
                ui.scale = s;
                ui.clipRect = clip;
            }
            if (!go.activeInHierarchy) continue;

            var scroll = go.GetComponent<ScrollView>();
            // Added before the children are visited, so an object draws beneath its children and
            // they catch the pointer first.
            AddVisuals(go, rect, clip, s);
            if (scroll != null)
            {
                // The narrowed clip applies to what is inside the scroll view; its own graphics
                // were added with the outer clip. Nested scroll views intersect, so an inner one
                // cannot show outside an outer one.
                var inner = clip.Intersect(rect);
                LayScroll(go, scroll, rect, s, inner);
            }
            else
            {
                LayChildren(child, rect, s, clip);
            }
        }
    }

    private void LayScroll(GameObject go, ScrollView scroll, Rect viewport, float s, Rect clip)
    {
        var content = scroll.content;
        if (content == null || !content.gameObject.activeInHierarchy || content.transform.parent != go.transform)
        {
            LayChildren(go.transform, viewport, s, clip);
            return;
        }
        // A list lies above every rectangle laid out before it.
        if (scroll.isActiveAndEnabled) _scrollRects.Add((scroll, clip, _hitRects.Count));
        // The content hangs from the viewport's top, full width, as tall as it says; the offset moves it up.
        FitGridHeight(content);
        float contentHeight = content.sizeDelta.Y * s;
        scroll.maxOffset = MathF.Max(0, (contentHeight - viewport.height) / s);
        scroll.scrollOffset = Math.Clamp(scroll.scrollOffset, 0, scroll.maxOffset);
        var rect = new Rect(viewport.x, viewport.y - scroll.scrollOffset * s, viewport.width, contentHeight);
        content.screenRect = rect;
        content.scale = s;
        content.clipRect = clip;
        AddVisuals(content.gameObject, rect, clip, s);
        LayChildren(content.transform, rect, s, clip);
        foreach (var child in go.transform._children)
        {
            if (child == content.transform || !child.gameObject.activeInHierarchy) continue;
            var ui = child.gameObject.GetComponent<UIRect>();
            var r = ui?.Compute(viewport, s) ?? viewport;
            if (rightToLeft && ui != null) r = Mirror(r, viewport);
            if (ui != null) { ui.screenRect = r; ui.scale = s; ui.clipRect = clip; }
            AddVisuals(child.gameObject, r, clip, s);
            LayChildren(child, r, s, clip);
        }
    }

    /// <summary>A grid that fits its height grows to hold all its rows of active children.</summary>
    private static void FitGridHeight(UIRect ui)
    {
        var grid = ui.gameObject.GetComponent<GridLayout>();
        if (grid == null || !grid.fitHeight) return;
        int count = 0;
        foreach (var c in ui.transform._children)
            if (c.gameObject._activeSelf && c.gameObject.GetComponent<UIRect>() != null) count++;
        int cols = Math.Max(1, grid.columns);
        // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
        int rows = (count + cols - 1) / cols;
        // The top padding is counted twice, to leave the same space below. Three rows of 100 with
        // spacing 10 and padding 20 give 40 + 300 + 20 = 360.
        float h = grid.paddingTop * 2 + rows * grid.cellSize.Y + Math.Max(0, rows - 1) * grid.spacing.Y;
        // Overwrites the height on each layout, so a height set elsewhere on a fitting grid does
        // not last.
        ui.sizeDelta = new Vector2(ui.sizeDelta.X, h);
    }

    private void AddVisuals(GameObject go, Rect rect, Rect clip, float s)
    {
        // Found in a loop of its own, because graphics that come before the control in the
        // component list must carry it too.
        Selectable? control = null;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable sel && sel.isActiveAndEnabled) { control = sel; break; }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.isActiveAndEnabled)
                _draw.Add(new UIDrawItem { graphic = g, control = control, rect = rect, clip = clip, scale = s });
        }
        var ui = go.GetComponent<UIRect>();
        // Objects that catch nothing are listed as well; HitObject does the filtering. An object
        // without a UIRect can draw but cannot be hit.
        if (ui != null) _hitRects.Add((ui, clip));
        if (control != null)
        {
            _selectables.Add(control);
            _hitControls.Add((control, rect, clip));
        }
    }

    // ------------------------------------------------------------------ pointer

    private GameObject? HitObject(Vector2 p)
    {
        int i = HitIndex(p);
        return i < 0 ? null : _hitRects[i].rect.gameObject;
    }

    /// <summary>The index in the hit rectangles of the topmost one under the pointer that catches it, or -1.</summary>
    private int HitIndex(Vector2 p)
    {
        // The last laid-out rectangle under the pointer that catches it is the topmost.
        for (int i = _hitRects.Count - 1; i >= 0; i--)
        {
            var (ui, clip) = _hitRects[i];
            if (!ui.screenRect.Contains(p) || !clip.Contains(p)) continue;
            foreach (var c in ui.gameObject._components)
            {
                if (c is Selectable s && s.isActiveAndEnabled) return i;
                if (c is Graphic g && g.raycastTarget && g.isActiveAndEnabled) return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Climbs from the hit object to the nearest active control, so a press on a label inside a
    /// button counts for the button. A null object gives null.
    /// </summary>
    private static Selectable? ControlOf(GameObject? go)
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject._components)
                if (c is Selectable s && s.isActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>The innermost list whose shown part holds the point and that lies above the hit rectangle <paramref name="hit"/>.</summary>
    private ScrollView? ScrollUnder(Vector2 p, int hit)
    {
        for (int i = _scrollRects.Count - 1; i >= 0; i--)
            if (_scrollRects[i].above > hit && _scrollRects[i].shown.Contains(p)) return _scrollRects[i].view;
        return null;
    }

    private static ScrollView? ScrollOf(GameObject? go)
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var sv = t.gameObject.GetComponent<ScrollView>();
            if (sv != null && sv.isActiveAndEnabled) return sv;
        }
        return null;
    }

    /// <summary>Seconds within which a second press near the last click belongs to that click (a double click).</summary>
    public float DoubleClickTime { get; set; } = 0.5f;

    private Selectable? _lastAction;
    private Vector2 _lastActionAt;
    /// <summary>
    /// Negative infinity makes the time since the last action infinite, so the first press cannot
    /// be taken for the second half of a double click.
    /// </summary>
    private double _lastActionTime = double.NegativeInfinity;
    private bool _actionTaken;

    /// <summary>Whether a control acted during this frame's input (the screen may have changed under the pointer).</summary>
    private void ActionTaken(Selectable control, Vector2 at)
    {
        _lastAction = control;
        _lastActionAt = at;
        _lastActionTime = _engine.Time.unscaledTimeAsDouble;
        _actionTaken = true;
    }

    /// <summary>
    /// Routes this frame's presses and releases, in the order they came, against what is on screen. Once a control
    /// acts, the screen may have changed under the player: the rest of the frame's input was aimed at the old one
    /// and is dropped, and whatever is still held stays with the old screen.
    /// </summary>
    private void HandleInput()
    {
        var input = _engine.Input;
        var screen = _engine.Screen;
        var p = ToScreen(input.pointerPosition);
        var hitObject = input.pointerPresent ? HitObject(p) : null;
        UpdateHover(hitObject);
        var hitControl = ControlOf(hitObject);
        foreach (var (control, _, _) in _hitControls) control.hovered = control == hitControl && !_dragging;

        if (input.scrollDelta != 0)
        {
            // Over a gap between rows only what lies under the list catches the pointer, yet the wheel is over the
            // list all the same.
            var sv = ScrollOf(hitObject) ?? (input.pointerPresent ? ScrollUnder(p, HitIndex(p)) : null) ?? ScrollOf(Focused?.gameObject);
            sv?.ScrollBy(-input.scrollDelta * sv.wheelStep);
        }

        _actionTaken = false;
        bool pointerEvents = false;
        for (int i = 0; i < input.eventCount; i++)
        {
            var e = input.GetEvent(i);
            switch (e.kind)
            {
                case InputEventKind.PointerDown: pointerEvents = true; PressAt(ToScreen(e.position)); break;
                case InputEventKind.PointerUp: pointerEvents = true; ReleaseAt(ToScreen(e.position)); break;
                case InputEventKind.KeyDown: KeyDown(e.key!); break;
                case InputEventKind.KeyUp: KeyUp(e.key!); break;
            }
            if (_actionTaken) break;
        }
        // A host (or a test) that only says "pressed / released this frame" presses and releases where the pointer is.
        if (!pointerEvents && !_actionTaken)
        {
            if (input.pointerPressedThisFrame) PressAt(p);
            if (input.pointerReleasedThisFrame && !_actionTaken) ReleaseAt(p);
        }
        if (_actionTaken)
        {
            input.NewScreen();
            if (_pressed != null) { _pressed.pressed = false; _pressed = null; }
            _dragScroll = null;
            _dragging = false;
            return;
        }

        if (input.pointerHeld && !input.pointerStale)
        {
            if (_pressed is Slider sl)
            {
                DragSlider(sl, p);
            }
            else if (_dragScroll != null)
            {
                if (!_dragging && Vector2.Distance(p, _pressAt) > DragThreshold)
                {
                    _dragging = true;
                    if (_pressed != null) { _pressed.pressed = false; _pressed = null; }
                }
                if (_dragging)
                {
                    float s = _dragScroll.content?.scale ?? 1;
                    _dragScroll.ScrollBy((_lastPointer.Y - p.Y) / MathF.Max(s, 1e-3f));
                }
            }
            _lastPointer = p;
        }
    }

    /// <summary>
    /// Input positions count y from the bottom and the layout from the top: in a window 1920 high,
    /// y 100 becomes 1820.
    /// </summary>
    private Vector2 ToScreen(Vector2 bottomLeft) => new(bottomLeft.X, _engine.Screen.height - bottomLeft.Y);

    private void PressAt(Vector2 p)
    {
        var hitControl = ControlOf(HitObject(p));
        if (_pressed != null) _pressed.pressed = false;
        _pressAt = p;
        _lastPointer = p;
        _dragging = false;
        _pressed = hitControl != null && hitControl.IsInteractable() ? hitControl : null;
        // A press on a usable slider starts no scroll drag, so moving its handle does not move the
        // list around it.
        _dragScroll = _pressed is Slider ? null : ScrollOf(HitObject(p));
        // The second press of a double click lands on whatever the first click opened: it is not meant for it.
        double since = _engine.Time.unscaledTimeAsDouble - _lastActionTime;
        // At 1080×1920 the tolerance is 0.03 × 1080 = 32.4 pixels; in small windows DragThreshold
        // is the larger value and applies.
        float slop = MathF.Max(DragThreshold, 0.03f * MathF.Min(_engine.Screen.width, _engine.Screen.height));
        // Quick repeated presses on the same control pass, since they hit the control that acted
        // last.
        if (since < DoubleClickTime && Vector2.Distance(p, _lastActionAt) <= slop && hitControl != _lastAction)
        {
            _pressed = null;
            _dragScroll = null;
            return;
        }
        if (_pressed != null) _pressed.pressed = true;
        // Pressing elsewhere hides the focus ring but keeps the focus, so the keyboard can go on
        // from there.
        if (Focused != null && Focused != _pressed) KeyboardFocusVisible = false;
        if (_pressed is Slider sl) DragSlider(sl, p);
    }

    private void ReleaseAt(Vector2 p)
    {
        var pressed = _pressed;
        _pressed = null;
        _dragScroll = null;
        bool dragged = _dragging;
        _dragging = false;
        if (pressed == null) return;
        pressed.pressed = false;
        // A click needs the release over the same control, no scroll drag in between and a control
        // that is still usable. Sliding off a button before letting go cancels it.
        if (pressed != ControlOf(HitObject(p)) || dragged || !pressed.IsInteractable()) return;
        switch (pressed)
        {
            case Button b: b.Press(); ActionTaken(b, p); break;
            case Toggle t: t.ClickByPlayer(); ActionTaken(t, p); break;
        }
    }

    private void DragSlider(Slider sl, Vector2 p)
    {
        var r = sl.rect?.screenRect ?? default;
        if (r.width <= 0) return;
        float t = Math.Clamp((p.X - r.x) / r.width, 0, 1);
        // For a slider from x 100 to 300, a pointer at 150 gives 0.25, or 0.75 when running right
        // to left. Positions beyond the ends clamp to 0 or 1.
        sl.normalizedValue = rightToLeft ? 1 - t : t;
    }

    private void UpdateHover(GameObject? now)
    {
        if (now == _hoverObject) return;
        var old = _hoverObject;
        _hoverObject = now;
        // Exit handlers run before enter handlers. The component list is copied because a handler
        // may add or remove components while it is being walked.
        if (old != null && !old._destroyed)
            foreach (var c in old._components.ToArray())
                if (c is IPointerExitHandler h && c is Behaviour b && b.isActiveAndEnabled) Safe(() => h.OnPointerExit(), b);
        if (now != null)
            foreach (var c in now._components.ToArray())
                if (c is IPointerEnterHandler h && c is Behaviour b && b.isActiveAndEnabled) Safe(() => h.OnPointerEnter(), b);
    }

    private void Safe(Action a, Component owner)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            _engine.ReportCallbackError(e, owner, "pointer event");
        }
    }

    // ------------------------------------------------------------------ keyboard

    private void KeyUp(string key)
    {
        var input = _engine.Input;
        // The back key acts on its release. When no canvas offers a usable cancel button, the key
        // is left unconsumed.
        if (key == "escape" && TopCancelButton() is { } cancel)
        {
            input.ConsumeKeyUp("escape");
            cancel.Press();
            // A key press has no place on screen. Any distance to NaN is NaN and fails the
            // comparison in PressAt, so a click soon after a key is not dropped as a double click.
            ActionTaken(cancel, new Vector2(float.NaN, float.NaN));
        }
    }

    private void KeyDown(string key)
    {
        var input = _engine.Input;
        // The focus may be stale by now: disabled, destroyed, not laid out, or covered by a higher
        // canvas with controls. Dropping it here also means MoveFocus finds a remaining focus in
        // its candidate list.
        if (Focused != null && (!Focused.IsInteractable() || Focused._destroyed || !InTopCanvas(Focused))) Focused = null;
        switch (key)
        {
            case "tab": MoveFocus(input.GetKey("left shift") || input.GetKey("right shift") ? -1 : 1); break;
            case "down": MoveSpatial(new Vector2(0, 1)); break;
            case "up": MoveSpatial(new Vector2(0, -1)); break;
            // The focused control gets the key first, and the focus moves only if Adjust returns
            // false or nothing is focused. The step changes sign from right to left, where values
            // grow towards the left.
            case "right": if (!(Focused?.Adjust(rightToLeft ? -1 : 1) ?? false)) MoveSpatial(new Vector2(1, 0)); break;
            case "left": if (!(Focused?.Adjust(rightToLeft ? 1 : -1) ?? false)) MoveSpatial(new Vector2(-1, 0)); break;
            case "return" or "enter" or "space":
                if (Focused != null && Focused.IsInteractable())
                {
                    // Held in a local because Submit can run code that changes Focused.
                    var f = Focused;
                    f.Submit();
                    ActionTaken(f, new Vector2(float.NaN, float.NaN));
                }
                break;
            case "page down": (ScrollOf(Focused?.gameObject) ?? FirstScroll())?.ScrollBy(800); break;
            case "page up": (ScrollOf(Focused?.gameObject) ?? FirstScroll())?.ScrollBy(-800); break;
        }
    }

    /// <summary>The cancel button of the topmost canvas that has one showing.</summary>
    private Button? TopCancelButton()
    {
        // Layout has sorted the list in ascending order, so walking backwards starts at the
        // topmost canvas.
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (c.isActiveAndEnabled && c.cancelButton is { } b && b.IsLive() && b.IsInteractable()) return b;
        }
        return null;
    }

    private ScrollView? FirstScroll()
    {
        foreach (var (ui, _) in _hitRects)
        {
            var sv = ui.gameObject.GetComponent<ScrollView>();
            if (sv != null && sv.isActiveAndEnabled) return sv;
        }
        return null;
    }

    private bool InTopCanvas(Selectable s)
    {
        var canvas = s.GetComponentInParent<Canvas>();
        return canvas != null && canvas.sortingOrder == _topCanvasOrder && _selectables.Contains(s);
    }

    private void Candidates(List<Selectable> into)
    {
        // Layout order is kept, and it becomes the Tab order.
        foreach (var s in _selectables)
        {
            if (!s.IsInteractable()) continue;
            var canvas = s.GetComponentInParent<Canvas>();
            if (canvas != null && canvas.sortingOrder == _topCanvasOrder) into.Add(s);
        }
    }

    private readonly List<Selectable> _candidates = new(128);

    private void MoveFocus(int step)
    {
        _candidates.Clear();
        Candidates(_candidates);
        if (_candidates.Count == 0) return;
        // With no focus, Tab starts at -1 and steps to the first control, while Shift+Tab starts
        // at 0 and wraps to the last.
        int i = Focused == null ? (step > 0 ? -1 : 0) : _candidates.IndexOf(Focused);
        // The remainder of a negative number is negative in C#, hence the second step: with 5
        // candidates, -1 becomes (-1 + 5) % 5 = 4.
        i = ((i + step) % _candidates.Count + _candidates.Count) % _candidates.Count;
        SetKeyboardFocus(_candidates[i]);
    }

    private void MoveSpatial(Vector2 dir)
    {
        _candidates.Clear();
        Candidates(_candidates);
        _candidates.RemoveAll(static c => !c.arrowNavigation);
        if (_candidates.Count == 0) return;
        if (Focused == null) { SetKeyboardFocus(_candidates[0]); return; }
        var fromRect = Focused.rect?.screenRect ?? default;
        var from = fromRect.center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == Focused) continue;
            var r = c.rect?.screenRect ?? default;
            var d = r.center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            // Across the way of the move, what counts is how far apart the two controls' spans lie (nothing when they
            // overlap), so a wide control (the back button over its row) leads to the first of the controls under
            // it, in their order, rather than to the one under its middle.
            float across = dir.X != 0
                ? MathF.Max(0, MathF.Max(r.y - fromRect.yMax, fromRect.y - r.yMax))
                : MathF.Max(0, MathF.Max(r.x - fromRect.xMax, fromRect.x - r.xMax));
            float score = along + across * 2.5f;
            if (score < bestScore - 0.01f) { bestScore = score; best = c; }
        }
        if (best != null) SetKeyboardFocus(best);
    }

    private void SetKeyboardFocus(Selectable s)
    {
        Focused = s;
        KeyboardFocusVisible = true;
        // Keep the focused control in view inside its scroll view.
        var sv = ScrollOf(s.gameObject);
        var r = s.rect?.screenRect;
        var view = sv?.GetComponent<UIRect>()?.screenRect;
        if (sv != null && r is { } rr && view is { } vv)
        {
            float scale = sv.content?.scale ?? 1;
            // The part out of view is turned into reference pixels and widened by a margin of 24.
            // A control 50 pixels above the view at scale 0.5 scrolls by -100 - 24 = -124. When
            // both edges stick out, the top one wins.
            if (rr.y < vv.y) sv.ScrollBy((rr.y - vv.y) / scale - 24);
            else if (rr.yMax > vv.yMax) sv.ScrollBy((rr.yMax - vv.yMax) / scale + 24);
        }
    }
}
