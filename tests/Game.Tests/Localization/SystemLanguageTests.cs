/*
 * Pins down how the desktop's language settings become a DeviceLanguage and a culture for casing.
 * EffectiveLocale picks one locale string from the command line value and the environment,
 * FromLocale maps that string to a language, and CultureFromLocale maps it to a culture. The
 * environment is passed in as a lookup function, so the tests use a dictionary and never touch the
 * real variables.
 */
namespace Tiltfall.Game.Tests.Localisation;

public class SystemLanguageTests
{
    /// <summary>
    /// For Chinese a script outranks the region: zh_HK is Traditional, yet zh-Hans-HK is
    /// Simplified, and a bare zh stays Chinese. Enum names are accepted in any case, but "7" and
    /// "German, French" must give Unknown, although .NET's own enum parsing would take a number or
    /// a comma list.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", DeviceLanguage.German)]
    [InlineData("de_AT.UTF-8@euro", DeviceLanguage.German)]
    [InlineData("de", DeviceLanguage.German)]
    [InlineData("en_GB.UTF-8", DeviceLanguage.English)]
    [InlineData("zh_CN.UTF-8", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh_SG", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh_HK", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hans-HK", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh", DeviceLanguage.Chinese)]
    [InlineData("nb_NO.UTF-8", DeviceLanguage.Norwegian)]
    [InlineData("nn_NO", DeviceLanguage.Norwegian)]
    [InlineData("no", DeviceLanguage.Norwegian)]
    [InlineData("pt_BR.UTF-8", DeviceLanguage.Portuguese)]
    [InlineData("pt-PT", DeviceLanguage.Portuguese)]
    [InlineData("ko_KR.UTF-8", DeviceLanguage.Korean)]
    [InlineData("ja_JP.eucJP", DeviceLanguage.Japanese)]
    [InlineData("tr_TR.UTF-8", DeviceLanguage.Turkish)]
    [InlineData("sr_RS@latin", DeviceLanguage.SerboCroatian)]
    [InlineData("he_IL", DeviceLanguage.Hebrew)]
    [InlineData("iw_IL", DeviceLanguage.Hebrew)]
    [InlineData("ar_EG.UTF-8", DeviceLanguage.Arabic)]
    [InlineData("DE_de", DeviceLanguage.German)]
    [InlineData("German", DeviceLanguage.German)]
    [InlineData("chinesetraditional", DeviceLanguage.ChineseTraditional)]
    [InlineData("C", DeviceLanguage.Unknown)]
    [InlineData("C.UTF-8", DeviceLanguage.Unknown)]
    [InlineData("POSIX", DeviceLanguage.Unknown)]
    [InlineData("xx_YY", DeviceLanguage.Unknown)]
    [InlineData("gsw_CH", DeviceLanguage.Unknown)]
    [InlineData("", DeviceLanguage.Unknown)]
    [InlineData(null, DeviceLanguage.Unknown)]
    [InlineData("7", DeviceLanguage.Unknown)]
    [InlineData("German, French", DeviceLanguage.Unknown)]
    public void Maps_a_locale_to_the_device_language(string? locale, DeviceLanguage expected)
    {
        Assert.Equal(expected, SystemLanguage.FromLocale(locale));
    }

    /// <summary>
    /// The values are the command line, LC_ALL, LC_MESSAGES, LANG and the result. An empty or blank
    /// value counts as unset, so "" in LC_ALL passes the choice on to LC_MESSAGES; with nothing set
    /// the result is null, not a default locale.
    /// </summary>
    [Theory]
    [InlineData("fr", "de_DE.UTF-8", "en_US.UTF-8", "ru_RU", "fr")]
    [InlineData(null, "de_DE.UTF-8", "en_US.UTF-8", "ru_RU", "de_DE.UTF-8")]
    [InlineData(null, "", "en_US.UTF-8", "ru_RU", "en_US.UTF-8")]
    [InlineData("  ", null, null, "ru_RU", "ru_RU")]
    [InlineData(null, null, null, null, null)]
    public void The_command_line_wins_then_LC_ALL_LC_MESSAGES_LANG(string? arg, string? all, string? messages, string? lang, string? expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };

        Assert.Equal(expected, SystemLanguage.EffectiveLocale(arg, env.GetValueOrDefault));
    }

    /// <summary>GNU desktops' LANGUAGE list: its first entry the game ships wins over the locale, except under "C".</summary>
    [Theory]
    [InlineData("ja", "en_US.UTF-8", DeviceLanguage.Japanese)]
    [InlineData("sr:de", "en_US.UTF-8", DeviceLanguage.German)]
    [InlineData("sr_RS@latin:pt_BR:de", "en_US.UTF-8", DeviceLanguage.Portuguese)]
    [InlineData(" : zh_TW", null, DeviceLanguage.ChineseTraditional)]
    [InlineData("sr:pl", "it_IT.UTF-8", DeviceLanguage.Italian)]
    [InlineData("xx:de", "C.UTF-8", DeviceLanguage.Unknown)]
    [InlineData("de", "POSIX", DeviceLanguage.Unknown)]
    [InlineData("", "ko_KR.UTF-8", DeviceLanguage.Korean)]
    public void The_LANGUAGE_list_comes_before_the_locale(string list, string? lang, DeviceLanguage expected)
    {
        // LC_ALL and LC_MESSAGES are left out, and GetValueOrDefault answers null for them, so
        // only LANG competes with the list.
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = list, ["LANG"] = lang };

        // Entries the game does not ship are passed over: "sr:de" gives German, and "sr:pl" runs
        // out and falls back to LANG, here Italian. The blank entry in " : zh_TW" is skipped and
        // the spaces are trimmed.
        Assert.Equal(expected, SystemLanguage.FromLocale(SystemLanguage.EffectiveLocale(null, env.GetValueOrDefault)));
        // A command line language beats the list in all these cases, even where LANG is "C" or
        // "POSIX".
        Assert.Equal(DeviceLanguage.French, SystemLanguage.FromLocale(SystemLanguage.EffectiveLocale("fr", env.GetValueOrDefault)));
    }

    /// <summary>
    /// The encoding and the @ modifier are dropped and the underscore becomes a hyphen. "C" and
    /// null give the invariant culture, whose name is the empty string.
    /// </summary>
    [Theory]
    [InlineData("tr_TR.UTF-8", "tr-TR")]
    [InlineData("de_DE@euro", "de-DE")]
    [InlineData("zh-Hant-TW", "zh-Hant-TW")]
    [InlineData("pt_BR", "pt-BR")]
    [InlineData("C", "")]
    [InlineData(null, "")]
    public void The_casing_culture_follows_the_locale(string? locale, string expected)
    {
        Assert.Equal(expected, SystemLanguage.CultureFromLocale(locale).Name);
    }
}
