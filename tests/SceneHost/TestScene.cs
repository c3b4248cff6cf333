/*
 * Registers a demonstration scene and two variants of it, all built by the same Build routine.
 * Build makes the camera, the board with its walls and holes, and the balls through small factory
 * helpers, then BuildUi hangs a control panel under a canvas. Movement comes from private
 * behaviours attached on the way: one refits the camera to the window's shape in LateUpdate, the
 * other rolls a ball from its deltaTime in Update. The variants add one more object whose
 * behaviour waits for frame 3, so the scene has run for a moment before the orientation changes or
 * the program quits.
 */
namespace Tiltfall.Desktop;

using Label = Tiltfall.Engine.Text;

/// <summary>
/// The host's own scene for checking the window: a board with walls and holes, balls of every colour rolling on
/// it, one red ball resting at x = +1, and a panel of controls (label, button, toggle pair, slider, scroll list).
/// <c>tiltfall-scenes --scene test</c>.
/// </summary>
public static class TestScene
{
    /// <summary>
    /// Also the stem of the variants' names, so the three scenes register as "test", "test-rotate"
    /// and "test-quit".
    /// </summary>
    public const string Name = "test";

    public static void Register(GameEngine engine)
    {
        // Build is handed over as a delegate and not called here, so registering creates no game
        // objects.
        engine.Scenes.Register(Name, Build);
        // The same scene, turning to landscape on its third frame (the window changes shape at once).
        engine.Scenes.Register(Name + "-rotate", () =>
        {
            Build();
            new GameObject("rotate").AddComponent<TurnToLandscape>();
        });
        // The same scene, storing a preference and quitting on its third frame (closing saves the store).
        engine.Scenes.Register(Name + "-quit", () =>
        {
            Build();
            new GameObject("quit").AddComponent<StoreAndQuit>();
        });
    }

    private sealed class TurnToLandscape : Behaviour
    {
        protected override void Update()
        {
            // Tested with ==, so the orientation is set on that one frame count and a later change
            // of orientation is left alone.
            if (Time.frameCount == 3) Screen.orientation = ScreenOrientation.LandscapeLeft;
        }
    }

    private sealed class StoreAndQuit : Behaviour
    {
        protected override void Update()
        {
            if (Time.frameCount != 3) return;
            // The value has to be in the store before Quit is called, because it is the closing
            // that saves it.
            PlayerPrefs.SetInt("windowTest", 42);
            Application.Quit();
        }
    }

    private static readonly Color Board = Color.FromRgb(0x2E6B4F);
    private static readonly Color Wall = Color.FromRgb(0x8A6A4A);
    private static readonly Color Panel = Color.FromRgb(0x1C2433, 0.92f);
    /// <summary>
    /// Shared by the button's face, its first tint colour and the toggles' check mark, so a change
    /// here keeps all three in step.
    /// </summary>
    private static readonly Color Accent = Color.FromRgb(0x3D7BE0);

    public static void Build()
    {
        var cam = new GameObject("Main Camera");
        // The camera sits at negative z looking at a board near z = 0, so a smaller z means nearer
        // to the viewer. The depths of walls, holes and balls below follow from that.
        cam.transform.position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        // Half the visible height: the board is 10 tall, so 5.2 leaves 0.2 above and below it.
        // RollWithScreen writes this value again on every LateUpdate, so a new portrait size has
        // to be entered there too.
        camera.orthographicSize = 5.2f;
        // Must go on the camera's own object, since it fetches the Camera with GetComponent and
        // does not check for null.
        cam.AddComponent<RollWithScreen>();

        // Centred at z = 0.05 with a thickness of 0.1, so the face towards the viewer lies exactly
        // at z = 0, the plane everything else rests on.
        Box("board", new Vector3(0, 0, 0.05f), new Vector3(5.6f, 10f, 0.1f), Board);
        // Walls are 0.4 deep and centred at z = -0.2, so they stand on the board from z = 0 to
        // -0.4. This one spans y = 4.8 to 5.0, flush with the board's upper edge.
        Box("wall top", new Vector3(0, 4.9f, -0.2f), new Vector3(5.6f, 0.2f, 0.4f), Wall);
        Box("wall bottom", new Vector3(0, -4.9f, -0.2f), new Vector3(5.6f, 0.2f, 0.4f), Wall);
        Box("wall left", new Vector3(-2.7f, 0, -0.2f), new Vector3(0.2f, 10f, 0.4f), Wall);
        Box("wall right", new Vector3(2.7f, 0, -0.2f), new Vector3(0.2f, 10f, 0.4f), Wall);

        // Holes lie 0.01 in front of the board's face; at exactly z = 0 the disc and the board
        // would share a plane and flicker against each other.
        Hole(new Vector3(-1.5f, -0.6f, -0.01f), Color.white, SurfaceSymbol.None);
        Hole(new Vector3(0f, -0.6f, -0.01f), Color.FromRgb(0x3060E0), SurfaceSymbol.Square);
        Hole(new Vector3(1.5f, -0.6f, -0.01f), Color.FromRgb(0xF0C020), SurfaceSymbol.Triangle);

        // The one red thing on the board: the window test looks for its pixels right of the centre.
        Ball("red ball", new Vector3(1, -1.8f, -0.175f), Color.FromRgb(0xE02828), SurfaceSymbol.Circle, roll: false);
        // A z of -0.175 is one ball radius in front of the board, so the ball touches it. Rolling
        // balls swing 0.5 around the given point: this one reaches x = -2.1, and its edge -2.275,
        // still clear of the left wall's inner face at -2.6.
        Ball("white ball", new Vector3(-1.6f, -2.6f, -0.175f), Color.FromRgb(0xF2F2EC), SurfaceSymbol.None, roll: true);
        Ball("blue ball", new Vector3(-0.6f, -3.4f, -0.175f), Color.FromRgb(0x3060E0), SurfaceSymbol.Square, roll: true);
        Ball("yellow ball", new Vector3(0.6f, -3.0f, -0.175f), Color.FromRgb(0xF0C020), SurfaceSymbol.Triangle, roll: true);

        BuildUi();
    }

    private static void Box(string name, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        // The cube is one unit a side before scaling, so size holds full extents, not half
        // extents.
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveType.Cube;
        r.material = new Material(color);
    }

    private static void Hole(Vector3 position, Color color, SurfaceSymbol symbol)
    {
        var go = new GameObject("hole");
        go.transform.position = position;
        // Only x and y are scaled: the disc is flat and has no thickness to set.
        go.transform.localScale = new Vector3(0.7f, 0.7f, 1);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveType.Disc;
        r.material = new Material(color) { shading = Shading.Hole, symbol = symbol };
    }

    private static void Ball(string name, Vector3 position, Color color, SurfaceSymbol symbol, bool roll)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        // Gives a radius of 0.175, the figure RollInCircle uses for its turning angle and the
        // callers for their z. All three have to change together.
        go.transform.localScale = new Vector3(0.35f, 0.35f, 0.35f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveType.Sphere;
        r.material = new Material(color) { shading = Shading.Glossy, symbol = symbol };
        // Added after the position is set, because the behaviour takes its circle's centre from
        // the position it finds in Start.
        if (roll) go.AddComponent<RollInCircle>();
    }

    /// <summary>
    /// In landscape the camera rolls a quarter turn, so that the board's long side runs across the wide window, and
    /// zooms to fit the board's width into the window's height.
    /// </summary>
    private sealed class RollWithScreen : Behaviour
    {
        protected override void LateUpdate()
        {
            // Decided from the window's size and not from Screen.orientation, so resizing by hand
            // works as well. A square window counts as portrait.
            bool landscape = Screen.width > Screen.height;
            transform.rotation = landscape ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) : Quaternion.Identity;
            // After the quarter turn the board's 5.6 width runs up the window: half of it is 2.8,
            // and 3.0 leaves a margin of 0.2.
            GetComponent<Camera>()!.orthographicSize = landscape ? 3.0f : 5.2f;
        }
    }

    /// <summary>Rolls a ball on a small circle, turning it as a rolling ball turns, so the look can be checked.</summary>
    private sealed class RollInCircle : Behaviour
    {
        private Vector3 _centre;
        private float _phase;

        protected override void Start()
        {
            _centre = transform.position;
            // The start angle in radians is taken from the ball's x, so balls placed at different
            // x are at different points of their circles instead of moving in step.
            _phase = _centre.X;
        }

        protected override void Update()
        {
            float radius = 0.5f, ball = 0.175f;
            var before = transform.position;
            // 1.5 radians a second, so a full circle takes about 4.2 seconds whatever the frame
            // rate.
            _phase += Time.deltaTime * 1.5f;
            var now = _centre + new Vector3(MathF.Cos(_phase) * radius, MathF.Sin(_phase) * radius, 0);
            var step = now - before;
            transform.position = now;
            // With no movement, as when deltaTime is zero, the cross product below has no length
            // and normalizing it would put NaN into the rotation for good.
            if (step.LengthSquared() < 1e-10f) return;
            // Rolling on the board (normal towards the viewer, −z): the axis is the step turned by a right angle.
            var axis = Vector3.Normalize(Vector3.Cross(new Vector3(0, 0, -1), step));
            // Rolling without slipping turns the ball by distance over radius: a step of 0.0125
            // gives about 0.071 radians. The new turn stands on the left so that it is applied
            // after the old rotation, about a world axis; for a step along +x that axis is -y.
            // Normalizing stops rounding errors from building up over many frames.
            transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, step.Length() / ball) * transform.rotation);
        }
    }

    private static void BuildUi()
    {
        var canvasGo = new GameObject("canvas");
        canvasGo.AddComponent<UIRect>();
        canvasGo.AddComponent<Canvas>();

        var panel = Child(canvasGo, "panel");
        // The rows below add up to 720 high; five spacings of 22 and two paddings of 30 bring that
        // to 890, which fits in 980. A new row or a taller one has to fit in the remaining 90.
        panel.AddComponent<UIRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1000, 980));
        panel.AddComponent<Image>().color = Panel;
        panel.GetComponent<Image>()!.cornerRadius = 36;
        var stack = panel.AddComponent<VerticalLayout>();
        stack.spacing = 22;
        stack.paddingTop = stack.paddingBottom = 30;
        stack.paddingLeft = stack.paddingRight = 40;

        // A picture from content/resources (the title logo) with a label under it.
        var logo = Child(panel, "logo");
        logo.AddComponent<UIRect>().sizeDelta = new Vector2(900, 120);
        var li = logo.AddComponent<Image>();
        li.sprite = Resources.LoadPicture("Logos/title");
        // The picture is decoration, so it is kept out of pointer hits.
        li.raycastTarget = false;

        var title = Child(panel, "title");
        title.AddComponent<UIRect>().sizeDelta = new Vector2(900, 90);
        var t = title.AddComponent<Label>();
        // One line in Latin, Cyrillic, Greek, Japanese and Korean, so a gap in the fonts' coverage
        // shows at a glance.
        t.text = "Tiltfall — Привет Ελλάδα 日本語 한국어";
        t.fontSize = 56;
        t.color = Color.white;

        var button = Child(panel, "button");
        button.AddComponent<UIRect>().sizeDelta = new Vector2(900, 130);
        var bi = button.AddComponent<Image>();
        bi.color = Accent;
        bi.cornerRadius = 28;
        button.AddComponent<Button>().targetGraphic = bi;
        // The first colour repeats the image's own, so the two have to be changed together.
        button.AddComponent<ControlTint>().SetColors(Accent, Color.FromRgb(0x5A92EA), Color.FromRgb(0x2F62B8));
        var label = Child(button, "label");
        label.AddComponent<UIRect>().Stretch();
        var lt = label.AddComponent<Label>();
        lt.text = "Play";
        lt.fontSize = 60;
        lt.bold = true;

        var row = Child(panel, "toggles");
        row.AddComponent<UIRect>().sizeDelta = new Vector2(900, 120);
        var group = row.AddComponent<ToggleGroup>();
        // The two toggles hang at opposite ends of the row: twice 440 out of 900 leaves a gap of
        // 20. They share one group, and just one of them starts on.
        Toggle(row, "portrait", "Portrait", new Vector2(0, 0.5f), group, on: true);
        Toggle(row, "landscape", "Landscape", new Vector2(1, 0.5f), group, on: false);

        var slider = Child(panel, "slider");
        slider.AddComponent<UIRect>().sizeDelta = new Vector2(900, 90);
        // A clear image draws nothing, but gives the slider's whole 900 by 90 area a graphic for
        // the pointer to land on, not just the thin track.
        slider.AddComponent<Image>().color = Color.clear;
        var s = slider.AddComponent<Slider>();
        s.minValue = 0;
        s.maxValue = 10;
        // Set after the limits, so that 6 is taken against the range 0 to 10 and the handle stands
        // at six tenths of the track.
        s.value = 6;
        var track = Child(slider, "track");
        // Insets of 33 leave a bar 24 high out of 90, so the corner radius of 12 makes its ends
        // half circles. The handle's 35 on a side of 70 makes it round in the same way.
        track.AddComponent<UIRect>().Stretch(45, 33, 45, 33);
        var ti = track.AddComponent<Image>();
        ti.color = Color.FromRgb(0x3A4257);
        ti.cornerRadius = 12;
        var fill = Child(track, "fill");
        var fillRect = fill.AddComponent<UIRect>();
        var fi = fill.AddComponent<Image>();
        fi.color = Color.FromRgb(0xF0C020);
        fi.cornerRadius = 12;
        var handle = Child(track, "handle");
        var handleRect = handle.AddComponent<UIRect>();
        handleRect.sizeDelta = new Vector2(70, 70);
        var hi = handle.AddComponent<Image>();
        hi.color = Color.FromRgb(0xF4EEE3);
        hi.cornerRadius = 35;
        // Ties the slider to the two rectangles that show its value. The fill is given no size
        // above because its rectangle is handed over here.
        var look = slider.AddComponent<SliderVisual>();
        look.slider = s;
        look.fill = fillRect;
        look.handle = handleRect;

        var list = Child(panel, "list");
        list.AddComponent<UIRect>().sizeDelta = new Vector2(900, 170);
        list.AddComponent<Image>().color = Color.FromRgb(0x101722);
        var view = list.AddComponent<ScrollView>();
        var content = Child(list, "content");
        var contentRect = content.AddComponent<UIRect>();
        var grid = content.AddComponent<GridLayout>();
        // 24 cells in 6 columns make 4 rows: 4 × 120 + 3 × 20 + 20 on top is 580 - 20 = 560 high
        // in a view of 170, so there is plenty to scroll. Across, 6 × 120 + 5 × 20 = 820 fits in
        // 900.
        grid.columns = 6;
        grid.cellSize = new Vector2(120, 120);
        grid.spacing = new Vector2(20, 20);
        grid.paddingTop = 20;
        view.content = contentRect;
        for (int i = 1; i <= 24; i++)
        {
            var cell = Child(content, "level" + i);
            cell.AddComponent<UIRect>().sizeDelta = new Vector2(120, 120);
            var ci = cell.AddComponent<Image>();
            ci.color = Color.FromRgb(0x2A3A55);
            ci.cornerRadius = 20;
            cell.AddComponent<Button>().targetGraphic = ci;
            cell.AddComponent<ControlTint>().SetColors(Color.FromRgb(0x2A3A55), Color.FromRgb(0x37405A), Color.FromRgb(0x222837));
            var n = Child(cell, "n");
            n.AddComponent<UIRect>().Stretch();
            var nt = n.AddComponent<Label>();
            nt.text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            nt.fontSize = 48;
        }
    }

    private static void Toggle(GameObject row, string name, string text, Vector2 anchor, ToggleGroup group, bool on)
    {
        var go = Child(row, name);
        go.AddComponent<UIRect>().Place(anchor, Vector2.Zero, new Vector2(440, 120));
        var img = go.AddComponent<Image>();
        img.color = Color.FromRgb(0x2A3A55);
        img.cornerRadius = 24;
        var toggle = go.AddComponent<Toggle>();
        toggle.targetGraphic = img;
        go.AddComponent<ControlTint>().SetColors(Color.FromRgb(0x2A3A55), Color.FromRgb(0x37405A), Color.FromRgb(0x222837));
        var check = Child(go, "on");
        check.AddComponent<UIRect>().Stretch(8, 8, 8, 8);
        var ci = check.AddComponent<Image>();
        ci.color = Accent;
        ci.cornerRadius = 18;
        // The check mark covers most of the toggle's face, so it has to let pointer hits through
        // to the image that belongs to the toggle.
        ci.raycastTarget = false;
        var label = Child(go, "label");
        label.AddComponent<UIRect>().Stretch();
        var lt = label.AddComponent<Label>();
        lt.text = text;
        lt.fontSize = 46;
        toggle.graphic = check;
        toggle.group = group;
        // Set last, when the check mark and the group are already known to the toggle, so the
        // starting state can take effect on both.
        toggle.isOn = on;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // With false the child keeps its local values relative to the new parent, instead of being
        // adjusted to hold its place in the world.
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
