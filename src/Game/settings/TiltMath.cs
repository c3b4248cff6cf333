/// <summary>The rotations and angle differences of the tilt calibration and its spirit level.</summary>
public static class TiltMath
{
    /// <summary>A device lying flat, screen up, reads this (units of g).</summary>
    public static readonly Vector3 Flat = new(0, 0, -1);

    /// <summary>
    /// The shortest-arc rotation that turns the direction of <paramref name="from"/> into the direction of
    /// <paramref name="to"/>. A zero vector has no direction: the result is then the identity. Opposite directions
    /// turn half a circle about an axis at right angles to them.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (!(lf > 1e-12f) || !(lt > 1e-12f) || !float.IsFinite(lf) || !float.IsFinite(lt)) return Quaternion.Identity;
        var a = from / lf;
        var b = to / lt;
        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>
    /// The shortest signed step from angle <paramref name="a"/> to angle <paramref name="b"/> in degrees, in
    /// (−180, 180].
    /// </summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f) d -= 360f;
        if (d > 180f) d -= 360f;
        return d;
    }
}
