namespace Tiltfall.Desktop.Input;

/// <summary>
/// The desktop stand-in for turning a phone. Held arrow keys or WASD (and the pointer while the right mouse button
/// is held) set a target lean; the lean eases towards it like a hand turning a phone, and back to flat on release.
/// A gamepad's left stick leans directly. The lean becomes the acceleration vector a phone would read, in units of
/// g: flat is (0, 0, −1); leaning right makes x positive, leaning the top edge down makes y positive.
/// </summary>
public sealed class DesktopTilt
{
    /// <summary>The lean a held key eases to ("full tilt"), in degrees.</summary>
    public float MaxDegrees { get; set; } = ControlSettings.DefaultTiltDegrees;

    /// <summary>Time constant of the easing, in seconds: after it, about two thirds of the way are done.</summary>
    public float EaseSeconds { get; set; } = ControlSettings.DefaultEaseSeconds;

    /// <summary>Left and right swapped (keys, stick and pointer alike).</summary>
    public bool InvertX { get; set; }

    /// <summary>Up and down swapped (keys, stick and pointer alike).</summary>
    public bool InvertY { get; set; }

    /// <summary>Takes the player's tilt settings; they count from the next step on.</summary>
    public void Apply(ControlSettings settings)
    {
        MaxDegrees = settings.TiltDegrees;
        EaseSeconds = settings.EaseSeconds;
        InvertX = settings.InvertX;
        InvertY = settings.InvertY;
    }

    /// <summary>Stick travel below which the stick counts as centred.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    /// <summary>The current lean, in degrees: x towards the right edge going down, y towards the top edge going down.</summary>
    public Vector2 LeanDegrees { get; private set; }

    /// <summary>
    /// Advances by one frame. <paramref name="keys"/> holds −1, 0 or 1 per axis (right, up) from the keyboard;
    /// <paramref name="pointer"/> is the pointer's lean (each axis in −1..1, length at most 1) while the right
    /// button is held, else null; <paramref name="stick"/> is the left stick (right and up positive).
    /// </summary>
    public Vector3 Step(float dt, Vector2 keys, Vector2? pointer, Vector2 stick)
    {
        keys = Inverted(keys);
        stick = Inverted(stick);
        if (pointer is { } given) pointer = Inverted(given);
        if (stick.Length() > StickDeadZone)
        {
            // The stick is the player's hand: no easing, the lean follows it at once.
            var s = stick.Length() > 1 ? Vector2.Normalize(stick) : stick;
            float live = (s.Length() - StickDeadZone) / (1 - StickDeadZone);
            LeanDegrees = Vector2.Normalize(s) * live * MaxDegrees;
        }
        else
        {
            var target = TiltEasing.TargetOf(keys, MaxDegrees);
            if (keys == Vector2.Zero && pointer is { } p) target = (p.Length() > 1 ? Vector2.Normalize(p) : p) * MaxDegrees;
            LeanDegrees = TiltEasing.Toward(LeanDegrees, target, dt, EaseSeconds);
        }
        return Acceleration(LeanDegrees);
    }

    /// <summary>
    /// The acceleration a phone reads when leaned by this much (degrees, as a vector: its direction is the way the
    /// phone leans, its length the angle), in units of g.
    /// </summary>
    public static Vector3 Acceleration(Vector2 leanDegrees) => TiltEasing.Acceleration(leanDegrees);

    /// <summary>The pointer's lean: from the centre of the game area towards the pointer, full at the area's edge.</summary>
    public static Vector2 PointerLean(Vector2 pointer, float width, float height)
    {
        if (width <= 0 || height <= 0) return Vector2.Zero;
        var half = new Vector2(width / 2, height / 2);
        // Screen y runs down; the lean's y is towards the top edge.
        var d = new Vector2((pointer.X - half.X) / half.X, (half.Y - pointer.Y) / half.Y);
        return d.Length() > 1 ? Vector2.Normalize(d) : d;
    }

    private Vector2 Inverted(Vector2 v) => new(InvertX ? -v.X : v.X, InvertY ? -v.Y : v.Y);

    public void Reset() => LeanDegrees = Vector2.Zero;
}
