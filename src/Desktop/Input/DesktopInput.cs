using Raylib_cs;
using Tiltfall.Desktop.Platform;

namespace Tiltfall.Desktop.Input;

/// <summary>
/// Reads the keyboard, mouse and gamepad through raylib once per frame and writes them into the engine's input state
/// as a phone would report them: keys by name, the tilt as the acceleration vector, a left-button drag as a touch,
/// the pointer for the UI, and the axes "Horizontal" and "Vertical". Keys go by their physical names through the
/// engine's key map, which adds what they are bound to (by default Escape and Backspace go back, arrows and WASD
/// tilt, P and Pause pause); the mouse's back button and the gamepad's B and Back always go back.
/// </summary>
public sealed class DesktopInput
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    private readonly HashSet<string> _heldNow = new(StringComparer.Ordinal);
    private readonly HashSet<string> _heldBefore = new(StringComparer.Ordinal);
    private readonly HashSet<string> _tappedNow = new(StringComparer.Ordinal);
    private readonly List<string> _scratch = new(16);
    private readonly PointerTouch _touch = new();
    private readonly Touch[] _touchBuffer = new Touch[1];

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

    /// <summary>Reads this frame's devices into the engine. <paramref name="area"/> is the game area in framebuffer pixels.</summary>
    public void Sample(GameEngine engine, PixelRect area, float dt)
    {
        var input = engine.Input;
        FullscreenToggleRequested = Raylib.IsKeyPressed(KeyboardKey.F11);

        // ---- keys and buttons by their physical names, through the engine's key map
        var keyMap = engine.KeyMap;
        _heldNow.Clear();
        _tappedNow.Clear();
        foreach (var (key, name) in Keys)
        {
            if (Raylib.IsKeyDown(key)) _heldNow.Add(name);
            else if (Raylib.IsKeyPressed(key)) _tappedNow.Add(name); // pressed and released between two frames
        }
        if (Raylib.IsMouseButtonDown(MouseButton.Back) || Raylib.IsMouseButtonDown(MouseButton.Side)) _heldNow.Add(PhysicalKeys.MouseBack);
        else if (Raylib.IsMouseButtonPressed(MouseButton.Back) || Raylib.IsMouseButtonPressed(MouseButton.Side)) _tappedNow.Add(PhysicalKeys.MouseBack);
        int pad = FirstGamepad();
        var stick = Vector2.Zero;
        if (pad >= 0)
        {
            Pad(pad, GamepadButton.RightFaceRight, PhysicalKeys.PadB);
            Pad(pad, GamepadButton.MiddleLeft, PhysicalKeys.PadBack);   // Back / Select
            Pad(pad, GamepadButton.MiddleRight, PhysicalKeys.PadStart);
            Pad(pad, GamepadButton.RightFaceDown, PhysicalKeys.PadA);
            Pad(pad, GamepadButton.LeftFaceUp, PhysicalKeys.PadUp);
            Pad(pad, GamepadButton.LeftFaceDown, PhysicalKeys.PadDown);
            Pad(pad, GamepadButton.LeftFaceLeft, PhysicalKeys.PadLeft);
            Pad(pad, GamepadButton.LeftFaceRight, PhysicalKeys.PadRight);
            stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        }
        _scratch.Clear();
        foreach (var name in _heldBefore)
            if (!_heldNow.Contains(name)) _scratch.Add(name);
        foreach (var name in _scratch) keyMap.Release(name);
        foreach (var name in _heldNow)
            if (!_heldBefore.Contains(name)) keyMap.Press(name);
        foreach (var name in _tappedNow)
            if (!_heldNow.Contains(name) && !_heldBefore.Contains(name)) keyMap.Tap(name);
        _heldBefore.Clear();
        foreach (var name in _heldNow) _heldBefore.Add(name);

        // ---- pointer, in game-area pixels with the origin at the bottom left
        var mouse = MouseInFramebuffer();
        var local = new Vector2(mouse.X - area.X, mouse.Y - area.Y);
        bool inArea = Raylib.IsCursorOnScreen() && area.Contains(mouse.X, mouse.Y);
        var bottomLeft = new Vector2(local.X, area.Height - local.Y);
        input.pointerPresent = inArea;
        input.pointerPosition = bottomLeft;
        bool leftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool leftReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool leftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A press that starts outside the game area (on the letterbox bars) is not the game's.
        if (leftPressed && !inArea) leftPressed = false;
        input.pointerPressedThisFrame = leftPressed || input.pointerPressedThisFrame;
        input.pointerReleasedThisFrame = (leftReleased && _touch.Active) || input.pointerReleasedThisFrame;
        input.pointerHeld = leftDown && (_touch.Active || leftPressed);
        float wheel = Raylib.GetMouseWheelMove();
        if (inArea && wheel != 0) input.scrollDelta += wheel;

        // ---- touch: the left-button drag (GLFW has no desktop multitouch; touch screens arrive as the mouse)
        var touch = _touch.Step(leftPressed, leftDown || leftPressed, bottomLeft, dt);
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

    private void Pad(int pad, GamepadButton button, string name)
    {
        if (Raylib.IsGamepadButtonDown(pad, button)) _heldNow.Add(name);
        else if (Raylib.IsGamepadButtonPressed(pad, button)) _tappedNow.Add(name);
    }

    private static int FirstGamepad()
    {
        for (int i = 0; i < 4; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    /// <summary>The mouse in framebuffer pixels (on a HiDPI screen the window's coordinates are scaled).</summary>
    public static Vector2 MouseInFramebuffer()
    {
        var m = Raylib.GetMousePosition();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        if (sw > 0 && sh > 0 && (rw != sw || rh != sh)) m = new Vector2(m.X * rw / sw, m.Y * rh / sh);
        return m;
    }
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
