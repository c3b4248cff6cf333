using System.Globalization;

namespace Tiltfall.Engine;

/// <summary>
/// The languages a device can report. A member's name, spelled as here, is its text form: the game writes it in
/// log lines and error messages, and the rate prompt's catalog looks languages up by it.
/// </summary>
public enum DeviceLanguage
{
    Afrikaans,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    Chinese,
    Czech,
    Danish,
    Dutch,
    English,
    Estonian,
    Faroese,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Latvian,
    Lithuanian,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    SerboCroatian,
    Slovak,
    Slovenian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
    ChineseSimplified,
    ChineseTraditional,
    Unknown,
}

/// <summary>
/// Derives the device language and the casing culture from a locale the way a desktop reports it: a POSIX locale
/// ("de_DE.UTF-8", "sr_RS@latin", "C"), a BCP 47 tag ("zh-Hant-TW") or a bare language code ("de"). Pure functions;
/// the desktop host feeds them <c>--lang</c> or the locale variables.
/// </summary>
public static class SystemLanguage
{
    /// <summary>The locale variables in the order POSIX gives them precedence.</summary>
    public static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>The GNU list of display languages in order of preference ("sr:de"), read before the locale.</summary>
    public const string LanguageList = "LANGUAGE";

    /// <summary>
    /// The locale in force for the game's texts: <paramref name="commandLine"/> when given; else the first entry of
    /// LANGUAGE that names a language the game ships (as gettext reads that list, and never while the locale is "C"
    /// or "POSIX", which turn translations off); else the first non-empty of LC_ALL, LC_MESSAGES and LANG as read by
    /// <paramref name="environment"/>; null when none is set.
    /// </summary>
    public static string? EffectiveLocale(string? commandLine, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return commandLine.Trim();
        string? locale = null;
        foreach (var name in LocaleVariables)
        {
            var value = environment(name);
            if (!string.IsNullOrWhiteSpace(value))
            {
                locale = value.Trim();
                break;
            }
        }
        if (locale is null || Split(locale) is not null)
        {
            foreach (var entry in (environment(LanguageList) ?? "").Split(':', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                if (FromLocale(entry) is var language && language != DeviceLanguage.Unknown && LanguageTable.IsShipped(language)) return entry;
        }
        return locale;
    }

    /// <summary>The device language of a locale; Unknown for anything unrecognised (including "C" and "POSIX").</summary>
    public static DeviceLanguage FromLocale(string? locale)
    {
        var parts = Split(locale);
        if (parts is null)
        {
            // "--lang German" or "--lang ChineseTraditional" name a language directly.
            var trimmed = locale?.Trim();
            foreach (var member in Enum.GetValues<DeviceLanguage>())
                if (string.Equals(member.ToString(), trimmed, StringComparison.OrdinalIgnoreCase)) return member;
            return DeviceLanguage.Unknown;
        }
        var (language, script, region) = parts.Value;
        if (language == "zh") return Chinese(script, region);
        foreach (var row in LanguageTable.Rows)
            if (Array.IndexOf(row.Codes, language) >= 0) return row.Language;
        // The languages the game does not ship.
        return language switch
        {
            "af" => DeviceLanguage.Afrikaans,
            "eu" => DeviceLanguage.Basque,
            "be" => DeviceLanguage.Belarusian,
            "bg" => DeviceLanguage.Bulgarian,
            "ca" => DeviceLanguage.Catalan,
            "cs" => DeviceLanguage.Czech,
            "da" => DeviceLanguage.Danish,
            "et" => DeviceLanguage.Estonian,
            "fo" => DeviceLanguage.Faroese,
            "fi" => DeviceLanguage.Finnish,
            "el" => DeviceLanguage.Greek,
            "he" or "iw" => DeviceLanguage.Hebrew,
            "hu" => DeviceLanguage.Hungarian,
            "is" => DeviceLanguage.Icelandic,
            "id" or "in" => DeviceLanguage.Indonesian,
            "lv" => DeviceLanguage.Latvian,
            "lt" => DeviceLanguage.Lithuanian,
            "pl" => DeviceLanguage.Polish,
            "sh" or "sr" or "hr" or "bs" => DeviceLanguage.SerboCroatian,
            "sk" => DeviceLanguage.Slovak,
            "sl" => DeviceLanguage.Slovenian,
            "sv" => DeviceLanguage.Swedish,
            "th" => DeviceLanguage.Thai,
            "uk" => DeviceLanguage.Ukrainian,
            "vi" => DeviceLanguage.Vietnamese,
            _ => DeviceLanguage.Unknown,
        };
    }

    /// <summary>
    /// The culture whose casing and number rules go with a locale ("tr_TR.UTF-8" gives tr-TR); the invariant culture
    /// for "C", "POSIX", an empty locale or one the runtime does not know.
    /// </summary>
    public static CultureInfo CultureFromLocale(string? locale)
    {
        var parts = Split(locale);
        if (parts is null) return CultureInfo.InvariantCulture;
        var (language, script, region) = parts.Value;
        var name = language;
        if (script is not null) name += "-" + char.ToUpperInvariant(script[0]) + script[1..];
        if (region is not null) name += "-" + region.ToUpperInvariant();
        try
        {
            return CultureInfo.GetCultureInfo(name);
        }
        catch (CultureNotFoundException)
        {
            // A region the runtime does not know: fall back to the language alone, then to the invariant rules.
            try { return CultureInfo.GetCultureInfo(language); }
            catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
        }
    }

    private static DeviceLanguage Chinese(string? script, string? region)
    {
        if (script == "hant") return DeviceLanguage.ChineseTraditional;
        if (script == "hans") return DeviceLanguage.ChineseSimplified;
        return region switch
        {
            "tw" or "hk" or "mo" => DeviceLanguage.ChineseTraditional,
            "cn" or "sg" => DeviceLanguage.ChineseSimplified,
            _ => DeviceLanguage.Chinese,
        };
    }

    /// <summary>
    /// Language, script and region of a locale, lower-cased; null when it names no language. The codeset
    /// (".UTF-8") and modifier ("@euro") of a POSIX locale are dropped.
    /// </summary>
    private static (string Language, string? Script, string? Region)? Split(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var text = locale.Trim();
        int cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0) text = text[..cut];
        var pieces = text.Split('_', '-');
        var language = pieces[0].ToLowerInvariant();
        if (language.Length is < 2 or > 3 || !IsAsciiLetters(language)) return null;
        if (language is "c" or "posix") return null;
        string? script = null, region = null;
        foreach (var piece in pieces.AsSpan(1))
        {
            var p = piece.ToLowerInvariant();
            if (p.Length == 4 && IsAsciiLetters(p) && script is null && region is null) script = p;
            else if ((p.Length == 2 && IsAsciiLetters(p)) || (p.Length == 3 && p.All(char.IsAsciiDigit)))
            {
                region ??= p;
            }
        }
        return (language, script, region);
    }

    private static bool IsAsciiLetters(string s) => s.All(char.IsAsciiLetter);
}
