using System.Text;

namespace Tiltfall.Engine;

/// <summary>
/// Values from outside (a stored setting, a content file's field) quoted in a log line: cut to a sane length and
/// with control characters escaped, so one hostile value can neither flood the log nor break it into lines.
/// </summary>
public static class LogText
{
    public const int MaxQuoted = 80;

    /// <summary>The value in double quotes, at most <paramref name="max"/> characters of it, its length said when cut.</summary>
    public static string Quote(string? value, int max = MaxQuoted)
    {
        if (value == null) return "null";
        int shown = Math.Min(value.Length, max);
        // Never cut a surrogate pair in half.
        if (shown < value.Length && shown > 0 && char.IsHighSurrogate(value[shown - 1])) shown--;
        var sb = new StringBuilder(shown + 24);
        sb.Append('"');
        for (int i = 0; i < shown; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
        if (shown < value.Length)
            sb.Append("… (").Append(value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }
}
