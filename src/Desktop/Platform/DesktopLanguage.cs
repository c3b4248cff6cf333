using System.Globalization;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// The device language on the desktop: <c>--lang</c> when given, else on Windows and macOS the system's language
/// setting, else the first language of the LANGUAGE list that the game ships, else the locale of LC_ALL, LC_MESSAGES
/// or LANG (the first one set, as the C library reads them); the language and casing culture come from the engine's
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
        var row = LanguageTable.Of(language);
        string tag = row?.FontLanguage ?? "en";
        return new DesktopLanguage(tag, language, SystemLanguage.CultureFromLocale(row?.Bcp47 ?? "en"));
    }

    /// <summary>The values <c>--lang</c> knows: the BCP 47 name of each language the picker offers.</summary>
    public static IReadOnlyList<string> KnownTags { get; } =
        LanguageTable.Rows.Where(r => r.OwnName != null).Select(r => r.Bcp47).ToArray();

    /// <summary>Whether a <c>--lang</c> value names a language the game ships (by tag, locale or name).</summary>
    public static bool IsKnown(string value)
    {
        var language = SystemLanguage.FromLocale(value);
        return language != DeviceLanguage.Unknown && LanguageTable.IsShipped(language);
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
