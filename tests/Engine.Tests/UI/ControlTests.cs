/*
 * Exercises buttons, toggles, sliders, a scrolled grid, keyboard focus, the back key and pointer
 * enter and leave in an engine without a window. A test makes its own host, builds its objects
 * inside Engine.Build through CanvasObject and Control, then hooks listeners that count or record
 * what happens. Input is set on the host and takes effect on the next Step, so a press and its
 * release are two calls of Pointer, each a frame. Layout positions are in reference units and
 * pointer positions in screen pixels, half as large. No state is shared between tests.
 */
namespace Tiltfall.Engine.Tests.UI;

public class ControlTests
{
    // Portrait reference 1080×1920 on a 540×960 screen: everything is drawn at half size.
    private static HeadlessHost Host() => new(width: 540, height: 960);

    /// <summary>
    /// Makes a bare canvas and returns its object rather than the Canvas, so that callers can
    /// parent controls to its transform or add a ToggleGroup beside it. The tests call it inside
    /// Engine.Build.
    /// </summary>
    private static GameObject CanvasObject()
    {
        var go = new GameObject("canvas");
        go.AddComponent<UIRect>();
        go.AddComponent<Canvas>();
        return go;
    }

    /// <summary>
    /// Makes a control of type T with an image, centred on a point given in reference units from
    /// the canvas's top left, y downwards. A centre of (700, 300) is therefore hit at pixel (350,
    /// 150). The new() constraint lets AddComponent create the T.
    /// </summary>
    private static T Control<T>(Transform parent, string name, Vector2 center, Vector2 size) where T : Selectable, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        go.AddComponent<UIRect>().Place(new Vector2(0, 0), center, size, new Vector2(0.5f, 0.5f));
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    /// <summary>Moves the pointer to a screen point (top-left origin, pixels) and presses or releases.</summary>
    private static void Pointer(HeadlessHost host, Vector2 topLeft, bool? press = null)
    {
        var input = host.Input;
        input.pointerPresent = true;
        // The input counts y from the bottom of the screen, so the y is flipped: 150 from the top
        // of a 960 high screen becomes 810.
        input.pointerPosition = new Vector2(topLeft.X, host.Engine.Screen.height - topLeft.Y);
        // Held stays set until a later call passes false, so a call without press in between is a
        // drag with the button down.
        if (press == true) { input.pointerPressedThisFrame = true; input.pointerHeld = true; }
        if (press == false) { input.pointerReleasedThisFrame = true; input.pointerHeld = false; }
        // One frame runs for each call; the asserts that follow see its result.
        host.Step();
    }

    /// <summary>
    /// A click needs both ends on the button. The three rounds are press and release inside, press
    /// outside and release inside, then press inside and release outside; only the first may raise
    /// the count.
    /// </summary>
    [Fact]
    public void AButtonIsClickedByAPressAndReleaseOverItOnly()
    {
        using var host = Host();
        Button button = null!;
        // Build has run the callback by the time it returns, which is why the button can be used
        // straight after it. At half size it covers x 170 to 370 and y 430 to 530 on screen.
        host.Engine.Build(() => button = Control<Button>(CanvasObject().transform, "ok", new Vector2(540, 960), new Vector2(400, 200)));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();

        var inside = new Vector2(270, 480);   // the button's centre on screen
        var outside = new Vector2(50, 50);
        Pointer(host, inside, press: true);
        Pointer(host, inside, press: false);
        Assert.Equal(1, clicks);

        Pointer(host, outside, press: true);
        // The pointer is moved onto the button while still held, so the release happens over it
        // although the press did not.
        Pointer(host, inside);
        Pointer(host, inside, press: false);
        Assert.Equal(1, clicks);

        Pointer(host, inside, press: true);
        Pointer(host, outside, press: false);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Checks the group twice: by setting isOn from code, where the order of notifications matters,
    /// and then by real clicks on the toggles.
    /// </summary>
    [Fact]
    public void TogglesOfAGroupSwitchEachOtherOffAndNotifyOnlyOnChange()
    {
        using var host = Host();
        Toggle a = null!, b = null!;
        host.Engine.Build(() =>
        {
            var canvas = CanvasObject();
            var group = canvas.AddComponent<ToggleGroup>();
            a = Control<Toggle>(canvas.transform, "portrait", new Vector2(300, 300), new Vector2(200, 200));
            b = Control<Toggle>(canvas.transform, "landscape", new Vector2(700, 300), new Vector2(200, 200));
            a.group = group;
            b.group = group;
        });
        var seen = new List<string>();
        a.onValueChanged.AddListener(on => seen.Add(on ? "a on" : "a off"));
        b.onValueChanged.AddListener(on => seen.Add(on ? "b on" : "b off"));
        a.isOn = true;
        a.isOn = true;   // no change, no notification
        // Turning b on makes the group turn a off first, so "a off" is recorded before "b on". No
        // frame is stepped here: the notifications come from within the setter.
        b.isOn = true;
        Assert.True(seen.SequenceEqual(["a on", "a off", "b on"]), string.Join(",", seen));
        Assert.False(a.isOn);

        host.Step();
        Pointer(host, new Vector2(350, 150), press: true);   // the landscape toggle: a click on the one that is on
        Pointer(host, new Vector2(350, 150), press: false);
        Assert.True(b.isOn);                                   // the group keeps one on
        Pointer(host, new Vector2(150, 150), press: true);
        Pointer(host, new Vector2(150, 150), press: false);
        Assert.True(a.isOn);
        Assert.False(b.isOn);
    }

    /// <summary>
    /// The columns are minimum, maximum, value set, value expected and notifications expected. The
    /// slider starts at 0, so -1 clamps to 0 and changes nothing, while 5 clamps to 2 and notifies
    /// once. NaN must leave the value as it was, silently.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 5f, 2f, 1)]
    [InlineData(0f, 2f, -1f, 0f, 0)]    // clamped to where it already is
    [InlineData(0f, 2f, 1.5f, 1.5f, 1)]
    [InlineData(0f, 2f, 0f, 0f, 0)]     // already there: no notification
    [InlineData(0f, 2f, float.NaN, 0f, 0)]
    public void ASliderClampsAndNotifiesOnce(float min, float max, float set, float expected, int notifications)
    {
        using var host = Host();
        Slider s = null!;
        host.Engine.Build(() => s = Control<Slider>(CanvasObject().transform, "speed", new Vector2(540, 960), new Vector2(800, 80)));
        s.minValue = min;
        s.maxValue = max;
        int n = 0;
        // The listener is added after the range is set, so only the assignment of the value is
        // counted.
        s.onValueChanged.AddListener(_ => n++);
        s.value = set;
        Assert.Equal(expected, s.value);
        Assert.Equal(notifications, n);
    }

    /// <summary>
    /// Hit testing must follow the scroll offset, and must respect the view's clipping, for
    /// controls that a layout has placed.
    /// </summary>
    [Fact]
    public void AGridOfAHundredButtonsInAScrollViewIsHitCorrectlyAfterScrolling()
    {
        using var host = Host();
        var buttons = new List<Button>();
        ScrollView view = null!;
        host.Engine.Build(() =>
        {
            var canvas = CanvasObject();
            var scroll = new GameObject("scroll");
            scroll.transform.SetParent(canvas.transform);
            scroll.AddComponent<UIRect>().Stretch(0, 200, 0, 200);
            view = scroll.AddComponent<ScrollView>();
            var content = new GameObject("content");
            content.transform.SetParent(scroll.transform);
            var contentRect = content.AddComponent<UIRect>();
            content.AddComponent<GridLayout>().columns = 5;
            view.content = contentRect;
            for (int i = 0; i < 100; i++)
            {
                // The centre is left at zero because the grid layout decides where each button
                // goes; only the size matters here.
                var b = Control<Button>(content.transform, "level" + (i + 1), Vector2.Zero, new Vector2(180, 180));
                buttons.Add(b);
            }
        });
        var clicked = new List<int>();
        for (int i = 0; i < buttons.Count; i++)
        {
            // A for loop has one i that all its closures share. Without this copy each listener
            // would read the final value of i instead of its own level number.
            int n = i + 1;
            buttons[i].onClick.AddListener(() => clicked.Add(n));
        }
        host.Step();
        // A hundred buttons in 5 columns make 20 rows, 19 × 204 + 180 = 4056 units high. Even a
        // view of the full 1920 would leave over 1000 to scroll, so the scroll below is not cut
        // short.
        Assert.True(view.maxScrollOffset > 1000);

        view.ScrollBy(5 * 204);   // five rows of 180 + 24 down
        host.Step();
        // The rectangle is read after the step that follows the scroll, so it is the button's
        // place on screen now. Index 27 is 5 × 5 + 2, both counted from zero.
        var target = buttons[27].rect!.screenRect.center;   // level 28: row 5, column 2
        Pointer(host, target, press: true);
        Pointer(host, target, press: false);
        Assert.Equal([28], clicked);

        // A button scrolled out above the viewport is clipped: pressing where it would be hits nothing.
        var hidden = buttons[2].rect!.screenRect.center;
        // Level 3 is in the same column five rows up, 1020 units or 510 pixels above level 28. The
        // press then goes to y 50 in that column, which is on the screen but above the view's top
        // edge at 100.
        Assert.True(hidden.Y < 100);
        Pointer(host, new Vector2(hidden.X, 50), press: true);
        Pointer(host, new Vector2(hidden.X, 50), press: false);
        Assert.Equal([28], clicked);
    }

    /// <summary>
    /// With nothing focused, Tab takes the first control; Down moves to the one below, and Enter
    /// presses whichever has the focus. Only the second button is counted, so the press must have
    /// followed the focus.
    /// </summary>
    [Fact]
    public void TheKeyboardMovesTheFocusAndEnterPresses()
    {
        using var host = Host();
        Button first = null!, second = null!;
        host.Engine.Build(() =>
        {
            var canvas = CanvasObject();
            first = Control<Button>(canvas.transform, "first", new Vector2(540, 600), new Vector2(400, 150));
            second = Control<Button>(canvas.transform, "second", new Vector2(540, 900), new Vector2(400, 150));
        });
        int pressed = 0;
        second.onClick.AddListener(() => pressed++);
        host.Step();
        host.Input.TapKey("tab");
        host.Step();
        Assert.Same(first, host.Engine.UI.Focused);
        host.Input.TapKey("down");
        host.Step();
        Assert.Same(second, host.Engine.UI.Focused);
        host.Input.TapKey("return");
        host.Step();
        Assert.Equal(1, pressed);
    }

    /// <summary>
    /// The arrows go by how far apart the controls' spans lie: from a control as wide as its row, down leads to the
    /// first of the row under it (not the one under its middle), and from there across the row and back up.
    /// </summary>
    [Fact]
    public void TheArrowsFromAWideControlLeadToTheFirstUnderIt()
    {
        using var host = Host();
        Button wide = null!;
        var row = new Button[3];
        host.Engine.Build(() =>
        {
            var canvas = CanvasObject();
            wide = Control<Button>(canvas.transform, "wide", new Vector2(540, 200), new Vector2(1000, 120));
            // The cells span 140 to 340, 440 to 640 and 740 to 940, all within the wide button's
            // 40 to 1040. None is further off sideways than another, so the first one wins.
            for (int i = 0; i < 3; i++)
                row[i] = Control<Button>(canvas.transform, "cell" + i, new Vector2(240 + 300 * i, 500), new Vector2(200, 200));
        });
        host.Step();
        host.Input.TapKey("tab");
        host.Step();
        Assert.Same(wide, host.Engine.UI.Focused);
        // Each step starts from the focus the one before left, so the order matters. The last Down
        // follows an Up from the third cell and still leads to the first: the column left behind
        // is not remembered.
        foreach (var (key, expected) in new[] { ("down", row[0]), ("right", row[1]), ("right", row[2]), ("up", wide), ("down", row[0]) })
        {
            host.Input.TapKey(key);
            host.Step();
            Assert.Same(expected, host.Engine.UI.Focused);
        }
    }

    /// <summary>
    /// Clearing arrowNavigation takes a control out of reach of the arrows only. All four are tried
    /// with nothing focused and must leave it so, before Tab focuses the same control.
    /// </summary>
    [Fact]
    public void TheArrowsLeaveAlonePlayScreenControlsThatTabStillReaches()
    {
        using var host = Host();
        Button pause = null!;
        host.Engine.Build(() =>
        {
            pause = Control<Button>(CanvasObject().transform, "pause", new Vector2(100, 100), new Vector2(130, 130));
            pause.arrowNavigation = false;
        });
        host.Step();
        foreach (var key in new[] { "up", "down", "left", "right" })
        {
            host.Input.TapKey(key);
            host.Step();
        }
        Assert.Null(host.Engine.UI.Focused);
        host.Input.TapKey("tab");
        host.Step();
        Assert.Same(pause, host.Engine.UI.Focused);
    }

    /// <summary>
    /// Escape goes to the overlay's cancelButton while the overlay is up and is hidden from the
    /// game's own scripts for that press. BackReader stands for such a script.
    /// </summary>
    [Fact]
    public void TheBackKeyClosesTheTopmostOverlayAndNothingElseSeesIt()
    {
        using var host = Host();
        Button close = null!;
        BackReader reader = null!;
        host.Engine.Build(() =>
        {
            reader = new GameObject("menu").AddComponent<BackReader>();
            var overlay = CanvasObject();
            overlay.GetComponent<Canvas>()!.sortingOrder = 800;
            close = Control<Button>(overlay.transform, "close", new Vector2(540, 960), new Vector2(300, 120));
            overlay.GetComponent<Canvas>()!.cancelButton = close;
        });
        int closed = 0;
        // The button's parent is the overlay's canvas object, so a click takes down the whole
        // overlay and its cancelButton no longer claims the next Escape.
        close.onClick.AddListener(() => { closed++; close.transform.parent!.gameObject.SetActive(false); });
        host.Step();

        host.Input.TapKey("escape");
        host.Step();
        Assert.Equal(1, closed);
        Assert.Equal(0, reader.backs);

        host.Input.TapKey("escape");   // the overlay is gone: the game's own back handling has the key again
        host.Step();
        Assert.Equal(1, closed);
        Assert.Equal(1, reader.backs);
    }

    private sealed class BackReader : Behaviour
    {
        public int backs;

        protected override void Update()
        {
            // Counts releases of the key, so a tap adds one, and only if the interface has not
            // already taken it.
            if (Input.GetKeyUp("escape")) backs++;
        }
    }

    /// <summary>
    /// The star covers pixels 75 to 125 both ways. The second move stays inside and must not report
    /// another enter; the third leaves it.
    /// </summary>
    [Fact]
    public void PointerEnterAndLeaveReachTheObjectUnderThePointer()
    {
        using var host = Host();
        Star star = null!;
        host.Engine.Build(() =>
        {
            var go = new GameObject("star");
            go.transform.SetParent(CanvasObject().transform);
            go.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100), new Vector2(0.5f, 0.5f));
            go.AddComponent<Image>();
            star = go.AddComponent<Star>();
        });
        host.Step();
        Pointer(host, new Vector2(100, 100));
        Pointer(host, new Vector2(100, 102));
        Pointer(host, new Vector2(400, 400));
        Assert.Equal(["enter", "exit"], star.events);
    }

    /// <summary>
    /// Records the calls in order, so that a repeated or missing one shows up in the comparison.
    /// </summary>
    private sealed class Star : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> events = new();
        public void OnPointerEnter() => events.Add("enter");
        public void OnPointerExit() => events.Add("exit");
    }
}
