using System.Globalization;

/// <summary>
/// The stored form of the tilt calibration (key "AccQuat"): the rotation's Euler angles x, y and z in degrees
/// (a turn about z, then x, then y, about fixed axes), each in [0, 360), joined by ":" ("0:0:0" is no calibration).
/// </summary>
/// <remarks>
/// The angles are written with "." as the decimal mark whatever the device's language, so a calibration stored
/// under one language reads the same under every other. Earlier builds wrote them in the device's number format
/// ("0:30,000002:0" under German) and read them back allowing thousands separators, so a German calibration read
/// under English became 30000002°; reading takes "." or "," as the decimal mark and never a thousands separator,
/// so every text those builds stored still reads as the angles they meant (an angle below 360 has no thousands).
/// </remarks>
public static class CalibrationText
{
    public const string Identity = "0:0:0";
    public const char Separator = ':';

    public static string Format(Quaternion rotation)
    {
        var e = MathX.ToEuler(rotation);
        return Angle(e.X) + Separator + Angle(e.Y) + Separator + Angle(e.Z);
    }

    /// <summary>
    /// The rotation of a stored text: it is split at every ":" and the first three pieces are read as decimal numbers
    /// with "." or "," as the decimal mark (further pieces are ignored). Returns false, with the reason, when there
    /// are fewer than three pieces or a piece is not a finite number.
    /// </summary>
    public static bool TryParse(string? text, out Quaternion rotation, out string problem)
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
            if (!TryReadAngle(pieces[i], out angles[i]))
            {
                problem = $"{LogText.Quote(pieces[i], 24)} is not a number";
                return false;
            }
        }
        rotation = MathX.Euler(angles[0], angles[1], angles[2]);
        problem = "";
        return true;
    }

    /// <summary>One decimal number: an optional sign, digits with at most one "." or "," among them, an optional exponent.</summary>
    private static bool TryReadAngle(string piece, out float value)
    {
        value = 0;
        var text = piece.Trim();
        if (text.Length == 0 || text.Length > 64) return false;
        // The minus sign some languages write (U+2212) is a minus.
        text = text.Replace('\u2212', '-');
        int marks = 0;
        foreach (char c in text)
        {
            if (c is '.' or ',') marks++;
            else if (!(char.IsAsciiDigit(c) || c is '-' or '+' or 'e' or 'E')) return false;
        }
        if (marks > 1) return false;
        return float.TryParse(text.Replace(',', '.'), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                   CultureInfo.InvariantCulture, out value)
               && float.IsFinite(value);
    }

    private static string Angle(float degrees)
    {
        degrees = MathX.Wrap360(degrees);
        // A negative zero would be written "-0".
        if (degrees == 0f) degrees = 0f;
        return degrees.ToString(CultureInfo.InvariantCulture);
    }
}
