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

    /// <summary>Acceleration in units of g. A phone lying flat, screen up, reads (0, 0, −1).</summary>
    public Vector3 acceleration { get; set; } = new(0, 0, -1);

    public int touchCount { get; private set; }

    /// <summary>Pointer position in pixels, origin at the bottom left (the mouse on the desktop).</summary>
    public Vector2 pointerPosition { get; set; }
    public bool pointerHeld { get; set; }
    public bool pointerPressedThisFrame { get; set; }
    public bool pointerReleasedThisFrame { get; set; }
    public bool pointerPresent { get; set; }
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

    /// <summary>A key went down this frame.</summary>
    public void PressKey(string name)
    {
        if (_held.Add(name)) _down.Add(name);
    }

    /// <summary>A key was released this frame.</summary>
    public void ReleaseKey(string name)
    {
        if (_held.Remove(name)) _up.Add(name);
    }

    /// <summary>Takes this frame's release of a key away, once something has acted on it.</summary>
    public void ConsumeKeyUp(string name) => _up.Remove(name);

    /// <summary>Press and release within one frame (a tap of the key).</summary>
    public void TapKey(string name)
    {
        _held.Remove(name);
        _down.Add(name);
        _up.Add(name);
    }

    /// <summary>Forgets the per-frame edges; called by the engine after every frame.</summary>
    internal void EndFrame()
    {
        _down.Clear();
        _up.Clear();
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
