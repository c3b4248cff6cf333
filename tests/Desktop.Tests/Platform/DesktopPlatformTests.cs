/*
 * Checks the desktop platform's address opening, language choice and behaviour without a window.
 * The launcher, the log, the environment lookup and the system's language setting are handed in,
 * so the cases can set them without touching the machine. DesktopLanguage.Resolve gives the
 * starting language, which DesktopPlatform then reports until another one is picked. The test of
 * OsLanguage.Read is different: it asks the real system, so what it expects depends on where it
 * runs.
 */
using Tiltfall.Desktop.Platform;

namespace Tiltfall.Desktop.Tests.Platform;

public class DesktopPlatformTests
{
    /// <summary>
    /// Stands in for the system's opener. It starts nothing and reports success, so a false from
    /// OpenUrl in these tests comes from the platform's own check of the address.
    /// </summary>
    private sealed class RecordingLauncher : IUrlLauncher
    {
        public readonly List<(string Program, string Argument)> Calls = new();

        public bool Launch(string program, string argument)
        {
            Calls.Add((program, argument));
            return true;
        }
    }

    /// <summary>
    /// Accepted addresses start with https, http or mailto. Other schemes, an option such as
    /// --help, a bare host name and the empty text are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/tiltfall?ref=menu", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("mailto:feedback@example.com?subject=Tiltfall", true)]
    [InlineData("https://example.com/'; rm -rf ~; echo '", true)]   // one argument, never a shell: harmless
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void OnlyWebAndMailAddressesReachTheOpenerAsOneArgument(string url, bool opened)
    {
        var launcher = new RecordingLauncher();
        var log = new List<string>();
        var platform = new DesktopPlatform(DesktopLanguage.Resolve("en", _ => null), launcher, log.Add);
        Assert.Equal(opened, platform.OpenUrl(url));
        // The whole address must arrive unchanged as the single argument of a single launch.
        if (opened) Assert.Equal([(DesktopPlatform.Opener, url)], launcher.Calls);
        else
        {
            // A refusal launches nothing and leaves exactly one log line.
            Assert.Empty(launcher.Calls);
            Assert.Single(log);
        }
    }

    /// <summary>
    /// The columns run in order of precedence: argument, LC_ALL, LC_MESSAGES, LANG. Empty values
    /// count as unset, so in the Portuguese row the search passes two of them, reaches pt_BR.UTF-8,
    /// drops the encoding and gives pt-BR. A C value is not skipped: it ends the search with en,
    /// although LANG says ru_RU. An unknown code such as xx keeps its tag but maps to Unknown.
    /// </summary>
    [Theory]
    [InlineData("ja", null, null, null, "ja", DeviceLanguage.Japanese)]
    [InlineData(null, "de_DE.UTF-8", "fr_FR.UTF-8", "it_IT", "de-DE", DeviceLanguage.German)]
    [InlineData(null, null, "fr_FR.UTF-8", "it_IT", "fr-FR", DeviceLanguage.French)]
    [InlineData(null, "", "", "pt_BR.UTF-8", "pt-BR", DeviceLanguage.Portuguese)]
    [InlineData(null, "C", null, "ru_RU", "en", DeviceLanguage.Unknown)]   // the C locale names no language: the base texts
    [InlineData(null, null, null, null, "en", DeviceLanguage.Unknown)]
    [InlineData("zh", null, null, null, "zh", DeviceLanguage.Chinese)]
    [InlineData("zh-TW", null, null, null, "zh-TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh_CN", null, null, null, "zh-CN", DeviceLanguage.ChineseSimplified)]
    [InlineData("xx", null, null, null, "xx", DeviceLanguage.Unknown)]
    public void TheLanguageComesFromTheCommandLineThenTheLocale(string? arg, string? lcAll, string? lcMessages, string? lang,
        string tag, DeviceLanguage expected)
    {
        // Holds the three variables of the row; any other name the resolver asks for reads as
        // null.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        var l = DesktopLanguage.Resolve(arg, name => env.GetValueOrDefault(name));
        Assert.Equal((tag, expected), (l.Tag, l.Language));
    }

    /// <summary>
    /// The system's setting ranks between the argument and the locale. Null and empty both fall
    /// through, so de_DE.UTF-8 then gives de-DE. A tag with a script part keeps its full spelling,
    /// and Hans or Hant decides between the two Chinese languages.
    /// </summary>
    [Theory]
    [InlineData(null, "ja-JP", "de_DE.UTF-8", "ja-JP", DeviceLanguage.Japanese)]          // the system's setting before the locale
    [InlineData(null, "zh-Hans-CN", null, "zh-Hans-CN", DeviceLanguage.ChineseSimplified)]  // macOS spells the script
    [InlineData(null, "zh-Hant-TW", null, "zh-Hant-TW", DeviceLanguage.ChineseTraditional)]
    [InlineData(null, "", "de_DE.UTF-8", "de-DE", DeviceLanguage.German)]                  // nothing said: the locale
    [InlineData(null, null, "de_DE.UTF-8", "de-DE", DeviceLanguage.German)]
    [InlineData("ar", "ja-JP", null, "ar", DeviceLanguage.Arabic)]                          // --lang still wins
    public void OnWindowsAndMacTheSystemsLanguageSettingComesBeforeTheLocale(string? arg, string? os, string? lang,
        string tag, DeviceLanguage expected)
    {
        // Only LANG is answered here, so LC_ALL and LC_MESSAGES read as unset.
        var l = DesktopLanguage.Resolve(arg, name => name == "LANG" ? lang : null, () => os);
        Assert.Equal((tag, expected), (l.Tag, l.Language));
    }

    [Fact]
    public void OnThisSystemTheLanguageSettingIsReadWithoutFailing()
    {
        // Linux keeps its language in the locale variables alone; Windows and macOS answer with a tag.
        var read = OsLanguage.Read();
        // Off Linux the tag must also map to a language the engine knows, so this fails on a
        // machine set to one it does not.
        if (OperatingSystem.IsLinux()) Assert.Null(read);
        else Assert.NotEqual(DeviceLanguage.Unknown, Tiltfall.Engine.SystemLanguage.FromLocale(read));
    }

    [Fact]
    public void WithoutAWindowTheClipboardKeepsItsTextAndThereIsNoScreen()
    {
        // No window is created in this test, so the text has to come back from the platform
        // itself, and a capture has to answer null instead of failing.
        var platform = new DesktopPlatform(DesktopLanguage.Resolve("en", _ => null), new RecordingLauncher(), _ => { });
        platform.ClipboardText = "Tiltfall";
        Assert.Equal("Tiltfall", platform.ClipboardText);
        Assert.Null(platform.CaptureScreen());
    }

    /// <summary>
    /// Codes, full locale names and English language names are all accepted.
    /// </summary>
    [Theory]
    [InlineData("ar", true)]
    [InlineData("ja_JP.UTF-8", true)]
    [InlineData("zh-TW", true)]
    [InlineData("German", true)]
    [InlineData("pl", false)]        // a language the game does not ship
    [InlineData("xx", false)]
    [InlineData("", false)]
    public void LangValuesAreKnownOnlyForShippedLanguages(string value, bool known) =>
        Assert.Equal(known, DesktopLanguage.IsKnown(value));

    /// <summary>
    /// Follows the reported language, the culture and the change event through two picks and the
    /// return to the device's language.
    /// </summary>
    [Fact]
    public void APickedLanguageIsReportedUntilTheDeviceLanguageIsPickedAgain()
    {
        var system = DesktopLanguage.Resolve(null, name => name == "LANG" ? "tr_TR.UTF-8" : null);
        // SystemLanguage is what a null pick goes back to, so it is set to the same resolved
        // Turkish value the platform starts with.
        var platform = new DesktopPlatform(system, new RecordingLauncher(), _ => { }) { SystemLanguage = system };
        var seen = new List<string>();
        platform.LanguageChanged += l => seen.Add(l.Tag);
        platform.ChooseLanguage(DeviceLanguage.Arabic);
        Assert.Equal(DeviceLanguage.Arabic, platform.DeviceLanguage);
        Assert.Equal("ar", platform.Language.Tag);
        platform.ChooseLanguage(DeviceLanguage.Japanese);
        Assert.Equal("ja", platform.Culture.TwoLetterISOLanguageName);
        // Null means the device's own language, not no language.
        platform.ChooseLanguage(null);
        Assert.Equal(DeviceLanguage.Turkish, platform.DeviceLanguage);
        Assert.Equal("tr", platform.Culture.TwoLetterISOLanguageName);   // Turkish casing again
        // Each pick raised the event once, in order. Picked languages carry a bare tag, while the
        // return brings back the full tr-TR resolved from LANG.
        Assert.Equal(["ar", "ja", "tr-TR"], seen);
    }
}
