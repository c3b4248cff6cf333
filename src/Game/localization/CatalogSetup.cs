using BrellixSocial;
using GDPR.Localization;

namespace Localization;

/// <summary>
/// The menu scene's three catalogs with their authored values: the device language is used, every shipped language
/// is supported (others fall back to English), and the labels draw with the system's sans family, whose fallback
/// across scripts covers every shipped language.
/// </summary>
public static class CatalogSetup
{
    /// <summary>The languages with a file in the game's and the consent catalogs (Unknown reads the English base file).</summary>
    public static readonly DeviceLanguage[] ShippedLanguages = LanguageTable.Rows.Select(r => r.Language).ToArray();

    /// <summary>Where the consent pop-up's language files live.</summary>
    public const string ConsentFileLocation = "GDPR/values";

    /// <summary>
    /// Adds the game's, the consent pop-up's and the rate prompt's catalogs, each on an object of its own. Call while
    /// the menu scene is being built, so the values are in place before the catalogs start.
    /// </summary>
    public static void AddCatalogs()
    {
        var font = DefaultFont(Application.systemLanguage);

        var game = new GameObject("Language catalog").AddComponent<LanguageManager>();
        game.useDeviceLanguage = true;
        game.defaultLanguage = DeviceLanguage.English;
        game.supportedLanguages = (DeviceLanguage[])ShippedLanguages.Clone();
        game.defaultFont = font;

        var consent = new GameObject("Consent catalog").AddComponent<GDPRLocalization>();
        consent.useDeviceLanguage = true;
        consent.defaultLanguage = DeviceLanguage.English;
        consent.supportedLanguages = (DeviceLanguage[])ShippedLanguages.Clone();
        consent.fileLocation = ConsentFileLocation;
        consent.defaultFont = font;

        var social = new GameObject("Rate prompt catalog").AddComponent<LanguageManagerSocial>();
        social.useDeviceLanguage = true;
        social.language = "English";
        social.defaultFont = font;
    }

    /// <summary>
    /// The sans family, hinted with the language whose texts it will show, so that Han characters take the shapes of
    /// that language (a Japanese face for Japanese, a traditional Chinese one for traditional Chinese).
    /// </summary>
    public static Font DefaultFont(DeviceLanguage device)
    {
        var shown = Array.IndexOf(ShippedLanguages, device) >= 0 ? device : DeviceLanguage.English;
        return new Font("sans", FontLanguage(shown));
    }

    /// <summary>The language hint of a font for the texts of one language.</summary>
    public static string FontLanguage(DeviceLanguage language) => LanguageTable.Of(language)?.FontLanguage ?? "en";
}
