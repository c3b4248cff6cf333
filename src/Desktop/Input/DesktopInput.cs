using Raylib_cs;
using Tiltfall.Desktop.Platform;

namespace Tiltfall.Desktop.Input;

/// <summary>
/// Hands the engine every key and mouse button press and release since the last frame, in order (from the window
/// library's callbacks, <see cref="GlfwEvents"/>), reads the gamepad once a frame, and writes the rest as a phone
/// would report it: keys by name, the tilt as the acceleration vector, a left-button drag as a touch,
/// the pointer for the UI, and the axes "Horizontal" and "Vertical". Keys go by their physical names through the
/// engine's key map, which adds what they are bound to (by default Escape and Backspace go back, arrows and WASD
/// tilt, P and Pause pause); the mouse's back button and the gamepad's B and Back always go back.
/// </summary>
public sealed class DesktopInput
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    private static readonly Dictionary<int, string> NameByKey = Keys.ToDictionary(k => (int)k.Key, k => k.Name);

    // Sources: a keyboard key (its code), a mouse button (MouseBase + button), a gamepad button (PadBase + button),
    // a direction of the left stick (StickBase + 0..3). A name is held while any source of it is held.
    private const int MouseBase = 10_000, PadBase = 20_000, StickBase = 30_000;
    private readonly HashSet<int> _sources = new();
    private KeyMapper? _keyMap;
    private readonly List<RawInputEvent> _raw = new(64);
    private readonly List<int> _scratch = new(16);
    private readonly PointerTouch _touch = new();
    private readonly Touch[] _touchBuffer = new Touch[1];
    private bool _leftOurs;
    private bool _leftPressedThisFrame;

    public DesktopTilt Tilt { get; } = new();

    /// <summary>Set by F11 (the host toggles full screen).</summary>
    public bool FullscreenToggleRequested { get; private set; }

    // Every keyboard key by its physical name; the engine's key map turns them into what the game reads.
    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Escape, "esc"), (KeyboardKey.Backspace, "backspace"), (KeyboardKey.Enter, "return"),
            (KeyboardKey.KpEnter, "keypad enter"), (KeyboardKey.Space, "space"), (KeyboardKey.Tab, "tab"),
            (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"), (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"),
            (KeyboardKey.PageUp, "page up"), (KeyboardKey.PageDown, "page down"), (KeyboardKey.Home, "home"),
            (KeyboardKey.End, "end"), (KeyboardKey.Delete, "delete"), (KeyboardKey.Insert, "insert"),
            (KeyboardKey.LeftShift, "left shift"), (KeyboardKey.RightShift, "right shift"),
            (KeyboardKey.LeftControl, "left ctrl"), (KeyboardKey.RightControl, "right ctrl"),
            (KeyboardKey.LeftAlt, "left alt"), (KeyboardKey.RightAlt, "right alt"), (KeyboardKey.Pause, "pause key"),
            (KeyboardKey.Apostrophe, "'"), (KeyboardKey.Comma, ","), (KeyboardKey.Minus, "-"), (KeyboardKey.Period, "."),
            (KeyboardKey.Slash, "/"), (KeyboardKey.Semicolon, ";"), (KeyboardKey.Equal, "="),
            (KeyboardKey.LeftBracket, "["), (KeyboardKey.Backslash, "\\"), (KeyboardKey.RightBracket, "]"),
            (KeyboardKey.Grave, "`"), (KeyboardKey.KpDecimal, "keypad ."), (KeyboardKey.KpDivide, "keypad /"),
            (KeyboardKey.KpMultiply, "keypad *"), (KeyboardKey.KpSubtract, "keypad -"), (KeyboardKey.KpAdd, "keypad +"),
        };
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) list.Add((k, ((char)('a' + (k - KeyboardKey.A))).ToString()));
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) list.Add((k, ((char)('0' + (k - KeyboardKey.Zero))).ToString()));
        for (var k = KeyboardKey.Kp0; k <= KeyboardKey.Kp9; k++) list.Add((k, "keypad " + (char)('0' + (k - KeyboardKey.Kp0))));
        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++) list.Add((k, "f" + (1 + (k - KeyboardKey.F1))));
        return list.ToArray();
    }

    /// <summary>The physical name of a source (null for a keyboard key the game does not know).</summary>
    private static string? PhysicalName(int source) => source switch
    {
        < MouseBase => NameByKey.TryGetValue(source, out var n) ? n : null,
        < PadBase => PhysicalKeys.MouseBack, // the mouse's back and side buttons
        < StickBase => (GamepadButton)(source - PadBase) switch
        {
            GamepadButton.RightFaceRight => PhysicalKeys.PadB,
            GamepadButton.MiddleLeft => PhysicalKeys.PadBack, // Back / Select
            GamepadButton.MiddleRight => PhysicalKeys.PadStart,
            GamepadButton.RightFaceDown => PhysicalKeys.PadA,
            GamepadButton.LeftFaceUp => PhysicalKeys.PadUp,
            GamepadButton.LeftFaceDown => PhysicalKeys.PadDown,
            GamepadButton.LeftFaceLeft => PhysicalKeys.PadLeft,
            GamepadButton.LeftFaceRight => PhysicalKeys.PadRight,
            _ => null,
        },
        _ => (source - StickBase) switch { 0 => PhysicalKeys.StickUp, 1 => PhysicalKeys.StickDown, 2 => PhysicalKeys.StickLeft, _ => PhysicalKeys.StickRight },
    };

    private static readonly GamepadButton[] PadButtons =
    [
        GamepadButton.RightFaceRight, GamepadButton.MiddleLeft, GamepadButton.MiddleRight, GamepadButton.RightFaceDown,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    ];

    private void SourceDown(InputState input, int source)
    {
        if (!_sources.Add(source)) return;
        if (PhysicalName(source) is { } name) _keyMap?.Press(name);
    }

    private void SourceUp(InputState input, int source)
    {
        if (!_sources.Remove(source)) return;
        if (PhysicalName(source) is { } name) _keyMap?.Release(name);
    }

    /// <summary>Reads this frame's devices into the engine. <paramref name="area"/> is the game area in framebuffer pixels.</summary>
    public void Sample(GameEngine engine, PixelRect area, float dt)
    {
        var input = engine.Input;
        FullscreenToggleRequested = false;
        _leftPressedThisFrame = false;

        // ---- every press and release since the last frame, in order, by physical name through the key map
        _keyMap = engine.KeyMap;
        if (GlfwEvents.Active)
        {
            _raw.Clear();
            GlfwEvents.Drain(_raw);
            foreach (var e in _raw)
            {
                if (e.IsMouse) Mouse(input, area, e.Code, e.Down, ToFramebuffer(e.Position));
                else if (e.Code == (int)KeyboardKey.F11) FullscreenToggleRequested |= e.Down;
                else if (e.Down) SourceDown(input, e.Code);
                else SourceUp(input, e.Code);
            }
        }
        else
        {
            PollKeysAndMouse(input, area);
        }

        // ---- the gamepad, read once a frame (the window library has no events for it)
        int pad = FirstGamepad();
        var stick = Vector2.Zero;
        if (pad >= 0)
        {
            foreach (var b in PadButtons)
            {
                int source = PadBase + (int)b;
                if (Raylib.IsGamepadButtonDown(pad, b)) SourceDown(input, source);
                else if (Raylib.IsGamepadButtonPressed(pad, b)) { SourceDown(input, source); SourceUp(input, source); }
                else SourceUp(input, source);
            }
            stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        }
        else
        {
            foreach (var b in PadButtons) SourceUp(input, PadBase + (int)b);
        }
        // The stick pushed well over moves the focus in menus, once per push.
        StickDirection(input, 0, stick.Y > 0.6f, stick.Y > 0.35f);
        StickDirection(input, 1, stick.Y < -0.6f, stick.Y < -0.35f);
        StickDirection(input, 2, stick.X < -0.6f, stick.X < -0.35f);
        StickDirection(input, 3, stick.X > 0.6f, stick.X > 0.35f);

        // ---- pointer, in game-area pixels with the origin at the bottom left
        var mouse = MouseInFramebuffer();
        var local = new Vector2(mouse.X - area.X, mouse.Y - area.Y);
        bool inArea = Raylib.IsCursorOnScreen() && area.Contains(mouse.X, mouse.Y);
        var bottomLeft = new Vector2(local.X, area.Height - local.Y);
        input.pointerPresent = inArea;
        input.pointerPosition = bottomLeft;
        bool leftDown = _leftOurs;
        input.pointerHeld = leftDown;
        float wheel = Raylib.GetMouseWheelMove();
        if (inArea && wheel != 0) input.scrollDelta += wheel;

        // ---- touch: the left-button drag (GLFW has no desktop multitouch; touch screens arrive as the mouse)
        var touch = _touch.Step(_leftPressedThisFrame, leftDown || _leftPressedThisFrame, bottomLeft, dt);
        if (touch is { } t)
        {
            _touchBuffer[0] = t;
            input.SetTouches(_touchBuffer);
        }
        else
        {
            input.ClearTouches();
        }

        // ---- tilt
        var keys = TiltKeys(input);
        Tilt.Apply(engine.Controls);
        Vector2? pointerLean = Raylib.IsMouseButtonDown(MouseButton.Right) && inArea
            ? DesktopTilt.PointerLean(local, area.Width, area.Height)
            : null;
        input.acceleration = Tilt.Step(dt, keys, pointerLean, stick);
        input.SetAxis("Horizontal", Math.Clamp(keys.X + (MathF.Abs(stick.X) > Tilt.StickDeadZone ? stick.X : 0), -1, 1));
        input.SetAxis("Vertical", Math.Clamp(keys.Y + (MathF.Abs(stick.Y) > Tilt.StickDeadZone ? stick.Y : 0), -1, 1));

        // ---- typed text
        int ch = Raylib.GetCharPressed();
        if (ch != 0)
        {
            var sb = new System.Text.StringBuilder();
            for (; ch != 0; ch = Raylib.GetCharPressed())
                if (System.Text.Rune.IsValid(ch)) sb.Append(char.ConvertFromUtf32(ch));
            input.typedText = sb.ToString();
        }
    }

    /// <summary>The held tilt actions as −1, 0 or 1 per axis (right, up).</summary>
    public static Vector2 TiltKeys(InputState input) => new(
        (input.GetKey(KeyBindings.EngineName(BoundAction.TiltRight)) ? 1 : 0) - (input.GetKey(KeyBindings.EngineName(BoundAction.TiltLeft)) ? 1 : 0),
        (input.GetKey(KeyBindings.EngineName(BoundAction.TiltUp)) ? 1 : 0) - (input.GetKey(KeyBindings.EngineName(BoundAction.TiltDown)) ? 1 : 0));

    /// <summary>A stick direction presses past the outer mark and lets go inside the inner one (no flicker at the edge).</summary>
    private void StickDirection(InputState input, int direction, bool pushed, bool stillPushed)
    {
        int source = StickBase + direction;
        if (pushed) SourceDown(input, source);
        else if (!stillPushed) SourceUp(input, source);
    }

    private void Mouse(InputState input, PixelRect area, int button, bool down, Vector2 at)
    {
        if (button == (int)MouseButton.Left)
        {
            var bottomLeft = new Vector2(at.X - area.X, area.Height - (at.Y - area.Y));
            if (down)
            {
                // A press that starts outside the game area (on the letterbox bars) is not the game's.
                if (_leftOurs || !area.Contains(at.X, at.Y)) return;
                _leftOurs = true;
                _leftPressedThisFrame = true;
                input.PointerDown(bottomLeft);
            }
            else if (_leftOurs)
            {
                _leftOurs = false;
                input.PointerUp(bottomLeft);
            }
        }
        else if (button is (int)MouseButton.Back or (int)MouseButton.Side)
        {
            if (down) SourceDown(input, MouseBase + button);
            else SourceUp(input, MouseBase + button);
        }
    }

    /// <summary>
    /// Without the window library's callbacks: the state raylib keeps per frame, and its queue of pressed keys for
    /// a key pressed and released again between two frames. (A mouse click that short is lost this way.)
    /// </summary>
    private void PollKeysAndMouse(InputState input, PixelRect area)
    {
        FullscreenToggleRequested = Raylib.IsKeyPressed(KeyboardKey.F11);
        _scratch.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _scratch.Add(k);
        foreach (int k in _scratch)
            if (NameByKey.ContainsKey(k)) SourceDown(input, k);
        foreach (int k in NameByKey.Keys)
        {
            if (Raylib.IsKeyDown((KeyboardKey)k)) SourceDown(input, k);
            else SourceUp(input, k);
        }
        var at = MouseInFramebuffer();
        foreach (var b in (ReadOnlySpan<MouseButton>)[MouseButton.Left, MouseButton.Back, MouseButton.Side])
        {
            if (Raylib.IsMouseButtonPressed(b)) Mouse(input, area, (int)b, true, at);
            if (!Raylib.IsMouseButtonDown(b)) Mouse(input, area, (int)b, false, at);
        }
    }

    /// <summary>A position in window coordinates, in framebuffer pixels (on a HiDPI screen they differ).</summary>
    private static Vector2 ToFramebuffer(Vector2 m)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        if (sw > 0 && sh > 0 && (rw != sw || rh != sh)) m = new Vector2(m.X * rw / sw, m.Y * rh / sh);
        return m;
    }

    private static int FirstGamepad()
    {
        for (int i = 0; i < 4; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    /// <summary>The mouse in framebuffer pixels (on a HiDPI screen the window's coordinates are scaled).</summary>
    public static Vector2 MouseInFramebuffer() => ToFramebuffer(Raylib.GetMousePosition());
}

/// <summary>
/// Turns a pointer button into one touch: Began on the press, Moved while it travels (movement since the previous
/// frame in pixels), Stationary while it rests, Ended on the release; the touch's time counts since its last change.
/// </summary>
public sealed class PointerTouch
{
    private Vector2 _last;
    private float _sinceChange;
    private bool _ended;
    private int _fingerId;

    public bool Active { get; private set; }

    public Touch? Step(bool pressed, bool held, Vector2 position, float dt)
    {
        if (_ended)
        {
            _ended = false;
            Active = false;
        }
        if (!Active)
        {
            if (!pressed) return null;
            Active = true;
            _last = position;
            _sinceChange = 0;
            _fingerId++;
            return new Touch { fingerId = _fingerId, position = position, deltaPosition = Vector2.Zero, deltaTime = 0, phase = TouchPhase.Began };
        }
        _sinceChange += dt;
        var delta = position - _last;
        _last = position;
        var phase = !held ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        var touch = new Touch { fingerId = _fingerId, position = position, deltaPosition = delta, deltaTime = _sinceChange, phase = phase };
        if (phase != TouchPhase.Stationary) _sinceChange = 0;
        if (phase == TouchPhase.Ended) _ended = true;
        return touch;
    }
}
