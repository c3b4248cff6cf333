namespace Tiltfall.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Position in pixels, origin at the bottom left of the screen.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 deltaPosition;
    /// <summary>Seconds since the touch last changed.</summary>
    public float deltaTime;
    public TouchPhase phase;
}

public enum InputEventKind { KeyDown, KeyUp, PointerDown, PointerUp }

/// <summary>One press or release, in the order the player made them between two frames.</summary>
public readonly struct InputEvent
{
    public InputEvent(InputEventKind kind, string? key, Vector2 position)
    {
        this.kind = kind;
        this.key = key;
        this.position = position;
    }

    public readonly InputEventKind kind;
    /// <summary>The key's name, for key events.</summary>
    public readonly string? key;
    /// <summary>Where the pointer was, for pointer events (pixels, origin at the bottom left).</summary>
    public readonly Vector2 position;

    public bool isPointer => kind is InputEventKind.PointerDown or InputEventKind.PointerUp;
}

/// <summary>
/// What the player does this frame, filled by the host before the frame runs: the device's acceleration vector
/// (units of g, device axes), touches, keys by name (down, held, released this frame) and named axes.
/// </summary>
public sealed class InputState
{
    private readonly Touch[] _touches = new Touch[10];
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _down = new(StringComparer.Ordinal);
    private readonly HashSet<string> _up = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _stale = new(StringComparer.Ordinal);
    private readonly List<InputEvent> _events = new(32);
    private int _eventsFrom;

    /// <summary>Acceleration in units of g. A phone lying flat, screen up, reads (0, 0, −1).</summary>
    public Vector3 acceleration { get; set; } = new(0, 0, -1);

    public int touchCount { get; private set; }

    /// <summary>Pointer position in pixels, origin at the bottom left (the mouse on the desktop).</summary>
    public Vector2 pointerPosition { get; set; }
    public bool pointerHeld { get; set; }
    public bool pointerPressedThisFrame { get; set; }
    public bool pointerReleasedThisFrame { get; set; }
    public bool pointerPresent { get; set; }

    /// <summary>Whether the pointer's current press began before the screen last changed (it acts on nothing).</summary>
    public bool pointerStale { get; private set; }

    /// <summary>
    /// Every press and release since the previous frame, in order, that still belongs to the screen showing: a
    /// change of screen during the frame (<see cref="NewScreen"/>) drops the rest, since the player made them
    /// while looking at the old one.
    /// </summary>
    public int eventCount => _events.Count - _eventsFrom;

    public InputEvent GetEvent(int index)
    {
        if ((uint)index >= (uint)eventCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _events[_eventsFrom + index];
    }

    /// <summary>Bumped each time the screen changes under the player (a scene load, a control acting).</summary>
    public int screenGeneration { get; private set; }
    public float scrollDelta { get; set; }

    /// <summary>Text typed this frame (for text fields).</summary>
    public string typedText { get; set; } = "";

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        int n = Math.Min(touches.Length, _touches.Length);
        touches[..n].CopyTo(_touches);
        touchCount = n;
    }

    public void ClearTouches() => touchCount = 0;

    public bool GetKey(string name) => _held.Contains(name);
    public bool GetKeyDown(string name) => _down.Contains(name);
    public bool GetKeyUp(string name) => _up.Contains(name);

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);

    /// <summary>A key went down this frame (a repeat of a held key is no new press).</summary>
    public void PressKey(string name)
    {
        if (!_held.Add(name)) return;
        _stale.Remove(name);
        _down.Add(name);
        _events.Add(new InputEvent(InputEventKind.KeyDown, name, pointerPosition));
    }

    /// <summary>A key was released this frame. The release of a key pressed on an earlier screen is no release.</summary>
    public void ReleaseKey(string name)
    {
        if (!_held.Remove(name)) return;
        if (_stale.Remove(name)) return;
        _up.Add(name);
        _events.Add(new InputEvent(InputEventKind.KeyUp, name, pointerPosition));
    }

    /// <summary>The pointer's button went down at <paramref name="position"/> (pixels, origin at the bottom left).</summary>
    public void PointerDown(Vector2 position)
    {
        pointerPosition = position;
        pointerPresent = true;
        pointerHeld = true;
        pointerStale = false;
        pointerPressedThisFrame = true;
        _events.Add(new InputEvent(InputEventKind.PointerDown, null, position));
    }

    /// <summary>The pointer's button came up at <paramref name="position"/>.</summary>
    public void PointerUp(Vector2 position)
    {
        pointerPosition = position;
        pointerHeld = false;
        if (pointerStale) { pointerStale = false; return; }
        pointerReleasedThisFrame = true;
        _events.Add(new InputEvent(InputEventKind.PointerUp, null, position));
    }

    /// <summary>
    /// The screen changed under the player (a scene loaded, a control opened another panel): what is still held
    /// and what is still queued for this frame belongs to the old screen and acts on nothing here. The keys stay
    /// held (a held arrow still tilts), but their release is no release and this frame's edges are gone.
    /// </summary>
    public void NewScreen()
    {
        screenGeneration++;
        _stale.UnionWith(_held);
        _down.Clear();
        _up.Clear();
        _eventsFrom = _events.Count;
        if (pointerHeld) pointerStale = true;
        pointerPressedThisFrame = false;
        pointerReleasedThisFrame = false;
    }

    /// <summary>Takes this frame's release of a key away, once something has acted on it.</summary>
    public void ConsumeKeyUp(string name) => _up.Remove(name);

    /// <summary>Press and release within one frame (a tap of the key).</summary>
    public void TapKey(string name)
    {
        _held.Remove(name);
        _stale.Remove(name);
        PressKey(name);
        ReleaseKey(name);
    }

    /// <summary>Forgets the per-frame edges; called by the engine after every frame.</summary>
    internal void EndFrame()
    {
        _down.Clear();
        _up.Clear();
        _events.Clear();
        _eventsFrom = 0;
        pointerPressedThisFrame = false;
        pointerReleasedThisFrame = false;
        scrollDelta = 0;
        typedText = "";
    }
}

/// <summary>The current engine's input (facade).</summary>
public static class Input
{
    public static Vector3 acceleration => Engine.Current.Input.acceleration;
    public static int touchCount => Engine.Current.Input.touchCount;
    public static Touch GetTouch(int index) => Engine.Current.Input.GetTouch(index);
    public static bool GetKey(string name) => Engine.Current.Input.GetKey(name);
    public static bool GetKeyDown(string name) => Engine.Current.Input.GetKeyDown(name);
    public static bool GetKeyUp(string name) => Engine.Current.Input.GetKeyUp(name);
    public static float GetAxis(string name) => Engine.Current.Input.GetAxis(name);
}
