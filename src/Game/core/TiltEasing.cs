/// <summary>
/// How a held tilt key turns the board on the desktop: the lean eases towards the held direction like a hand
/// turning a phone, and the lean becomes the acceleration a phone would read. The desktop's input and the par
/// player (which must reach its times through the same keys a person holds) both step it.
/// </summary>
public static class TiltEasing
{
    /// <summary>
    /// The lean one step of <paramref name="dt"/> seconds later, easing from <paramref name="lean"/> towards
    /// <paramref name="target"/> (both in degrees) with the time constant <paramref name="easeSeconds"/> (0: at once).
    /// </summary>
    public static Vector2 Toward(Vector2 lean, Vector2 target, float dt, float easeSeconds)
    {
        float k = easeSeconds <= 0 ? 1 : 1 - MathF.Exp(-Math.Max(0, dt) / easeSeconds);
        var next = lean + (target - lean) * k;
        return (next - target).Length() < 0.01f ? target : next;
    }

    /// <summary>The lean held keys (−1, 0 or 1 per axis: right, up) ease towards, in degrees.</summary>
    public static Vector2 TargetOf(Vector2 keys, float maxDegrees) =>
        keys == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(keys) * maxDegrees;

    /// <summary>
    /// The acceleration a phone reads when leaned by this much (degrees, as a vector: its direction is the way the
    /// phone leans, its length the angle), in units of g: flat is (0, 0, −1).
    /// </summary>
    public static Vector3 Acceleration(Vector2 leanDegrees)
    {
        float angle = leanDegrees.Length() * MathF.PI / 180f;
        if (angle < 1e-6f) return new Vector3(0, 0, -1);
        var dir = leanDegrees / leanDegrees.Length();
        float s = MathF.Sin(angle);
        return new Vector3(dir.X * s, dir.Y * s, -MathF.Cos(angle));
    }
}
