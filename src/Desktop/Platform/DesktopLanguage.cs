using System.Globalization;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// The device language on the desktop: <c>--lang</c> when given, else on Windows and macOS the system's language
/// setting, else the locale of LC_ALL, LC_MESSAGES or LANG (the first one set, as the C library reads them); the language and casing culture come from the engine's
/// locale rules. The tag ("de-DE") hints the font lookup, English when no locale is set.
/// </summary>
public sealed record DesktopLanguage(string Tag, DeviceLanguage Language, CultureInfo Culture)
{
    /// <param name="osLanguage">The system's own language setting, where it has one apart from the locale variables
    /// (<see cref="OsLanguage.Read"/> on Windows and macOS); it comes before them, as a player there expects.</param>
    public static DesktopLanguage Resolve(string? commandLine, Func<string, string?> environment, Func<string?>? osLanguage = null)
    {
        string? fromOs = string.IsNullOrWhiteSpace(commandLine) ? osLanguage?.Invoke() : null;
        var locale = string.IsNullOrWhiteSpace(fromOs) ? SystemLanguage.EffectiveLocale(commandLine, environment) : fromOs.Trim();
        string tag = ToTag(locale ?? "");
        if (tag.Length == 0) tag = "en";
        return new DesktopLanguage(tag, SystemLanguage.FromLocale(locale), SystemLanguage.CultureFromLocale(locale));
    }

    /// <summary>A shipped language as the platform reports it when the player picked it.</summary>
    public static DesktopLanguage Of(DeviceLanguage language)
    {
        string tag = Localization.CatalogSetup.FontLanguage(language);
        return new DesktopLanguage(tag, language, SystemLanguage.CultureFromLocale(tag.Replace('-', '_')));
    }

    /// <summary>The values <c>--lang</c> knows: a tag for each shipped language.</summary>
    public static IReadOnlyList<string> KnownTags { get; } =
    [
        "en", "ro", "de", "fr", "es", "pt", "tr", "ru", "zh-TW", "zh-CN", "ja", "ko", "it", "nl", "nb", "ar",
    ];

    /// <summary>Whether a <c>--lang</c> value names a language the game ships (by tag, locale or name).</summary>
    public static bool IsKnown(string value)
    {
        var language = SystemLanguage.FromLocale(value);
        return language != DeviceLanguage.Unknown && Array.IndexOf(Localization.CatalogSetup.ShippedLanguages, language) >= 0;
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
}
