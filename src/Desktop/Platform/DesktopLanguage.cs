using System.Globalization;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// The device language on the desktop: <c>--lang</c> when given, else the locale of LC_ALL, LC_MESSAGES or LANG
/// (the first one set, as the C library reads them), else English.
/// </summary>
public sealed record DesktopLanguage(string Tag, DeviceLanguage Language, CultureInfo Culture)
{
    public static DesktopLanguage Resolve(string? commandLine, Func<string, string?> environment)
    {
        string? raw = commandLine;
        if (string.IsNullOrWhiteSpace(raw))
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var v = environment(name);
                if (!string.IsNullOrWhiteSpace(v))
                {
                    raw = v;
                    break;
                }
            }
        }
        string tag = ToTag(raw ?? "");
        if (tag.Length == 0) tag = "en";
        return new DesktopLanguage(tag, ToDeviceLanguage(tag), CultureFor(tag));
    }

    /// <summary>"de_DE.UTF-8" → "de-DE", "sr_RS@latin" → "sr-RS", "C" and "POSIX" → "" (no language).</summary>
    public static string ToTag(string locale)
    {
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@', ':']);
        if (cut >= 0) s = s[..cut];
        s = s.Replace('_', '-');
        if (s is "C" or "POSIX" || s.Length == 0 || s.Length > 35) return "";
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return "";
        return s;
    }

    private static CultureInfo CultureFor(string tag)
    {
        try
        {
            return CultureInfo.GetCultureInfo(tag);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    public static DeviceLanguage ToDeviceLanguage(string tag)
    {
        var parts = tag.ToLowerInvariant().Split('-');
        string lang = parts[0];
        if (lang == "zh")
        {
            bool traditional = Array.IndexOf(parts, "hant") >= 0 || Array.IndexOf(parts, "tw") >= 0
                               || Array.IndexOf(parts, "hk") >= 0 || Array.IndexOf(parts, "mo") >= 0;
            return traditional ? DeviceLanguage.ChineseTraditional : DeviceLanguage.ChineseSimplified;
        }
        return lang switch
        {
            "af" => DeviceLanguage.Afrikaans,
            "ar" => DeviceLanguage.Arabic,
            "eu" => DeviceLanguage.Basque,
            "be" => DeviceLanguage.Belarusian,
            "bg" => DeviceLanguage.Bulgarian,
            "ca" => DeviceLanguage.Catalan,
            "cs" => DeviceLanguage.Czech,
            "da" => DeviceLanguage.Danish,
            "nl" => DeviceLanguage.Dutch,
            "en" => DeviceLanguage.English,
            "et" => DeviceLanguage.Estonian,
            "fo" => DeviceLanguage.Faroese,
            "fi" => DeviceLanguage.Finnish,
            "fr" => DeviceLanguage.French,
            "de" => DeviceLanguage.German,
            "el" => DeviceLanguage.Greek,
            "he" or "iw" => DeviceLanguage.Hebrew,
            "hu" => DeviceLanguage.Hungarian,
            "is" => DeviceLanguage.Icelandic,
            "id" or "in" => DeviceLanguage.Indonesian,
            "it" => DeviceLanguage.Italian,
            "ja" => DeviceLanguage.Japanese,
            "ko" => DeviceLanguage.Korean,
            "lv" => DeviceLanguage.Latvian,
            "lt" => DeviceLanguage.Lithuanian,
            "nb" or "nn" or "no" => DeviceLanguage.Norwegian,
            "pl" => DeviceLanguage.Polish,
            "pt" => DeviceLanguage.Portuguese,
            "ro" => DeviceLanguage.Romanian,
            "ru" => DeviceLanguage.Russian,
            "sh" or "hr" or "sr" or "bs" => DeviceLanguage.SerboCroatian,
            "sk" => DeviceLanguage.Slovak,
            "sl" => DeviceLanguage.Slovenian,
            "es" => DeviceLanguage.Spanish,
            "sv" => DeviceLanguage.Swedish,
            "th" => DeviceLanguage.Thai,
            "tr" => DeviceLanguage.Turkish,
            "uk" => DeviceLanguage.Ukrainian,
            "vi" => DeviceLanguage.Vietnamese,
            _ => DeviceLanguage.Unknown,
        };
    }
}
