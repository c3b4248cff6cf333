using System.Globalization;

/// <summary>
/// The stored form of the tilt calibration (key "AccQuat"): the rotation's Euler angles x, y and z in degrees
/// (a turn about z, then x, then y, about fixed axes), each in [0, 360), each as the plain text of a float in the
/// device's number format, joined by ":" ("0:0:0" is no calibration).
/// </summary>
public static class CalibrationText
{
    public const string Identity = "0:0:0";
    public const char Separator = ':';

    public static string Format(Quaternion rotation, CultureInfo culture)
    {
        var e = MathX.ToEuler(rotation);
        return Angle(e.X, culture) + Separator + Angle(e.Y, culture) + Separator + Angle(e.Z, culture);
    }

    /// <summary>
    /// The rotation of a stored text: it is split at every ":" and the first three pieces are read as numbers in
    /// <paramref name="culture"/>'s format (further pieces are ignored). Returns false, with the reason, when
    /// there are fewer than three pieces or a piece is not a finite number.
    /// </summary>
    public static bool TryParse(string? text, CultureInfo culture, out Quaternion rotation, out string problem)
    {
        rotation = Quaternion.Identity;
        var pieces = (text ?? "").Split(Separator);
        if (pieces.Length < 3)
        {
            problem = $"it has {pieces.Length} of the 3 angles";
            return false;
        }
        Span<float> angles = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            if (!float.TryParse(pieces[i], NumberStyles.Float | NumberStyles.AllowThousands, culture, out angles[i]) || !float.IsFinite(angles[i]))
            {
                problem = $"\"{pieces[i]}\" is not a number";
                return false;
            }
        }
        rotation = MathX.Euler(angles[0], angles[1], angles[2]);
        problem = "";
        return true;
    }

    private static string Angle(float degrees, CultureInfo culture)
    {
        degrees = MathX.Wrap360(degrees);
        // A negative zero would be written "-0".
        if (degrees == 0f) degrees = 0f;
        return degrees.ToString(culture);
    }
}
