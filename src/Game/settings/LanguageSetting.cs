using GDPR.Localization;
using BrellixSocial;
using Localization;

/// <summary>Implemented by a platform that lets the player pick the app's language (the desktop, which has no per-app language screen of its own).</summary>
public interface ILanguageChooser
{
    /// <summary>Reports <paramref name="language"/> as the device language from now on; null goes back to the system's own.</summary>
    void ChooseLanguage(DeviceLanguage? language);
}

/// <summary>
/// The language picked on the Language screen. It is a platform setting, kept in the desktop settings beside the
/// preferences (as a phone keeps an app's language in the system's settings, not in the app's data): the platform
/// reports it as the device language, and the three catalogs load it at once, so labels show it from their next
/// refresh on.
/// </summary>
public static class LanguageSetting
{
    /// <summary>The key in <see cref="Tiltfall.Engine.Engine.DesktopSettings"/>: a language's name, or empty for the device's.</summary>
    public const string Key = "language";

    /// <summary>Every shipped language, named in its own language and script.</summary>
    public static readonly (DeviceLanguage Language, string Name)[] Choices =
        LanguageTable.Rows.Where(r => r.OwnName != null).Select(r => (r.Language, r.OwnName!)).ToArray();

    /// <summary>The saved choice, or null for the device language (also for an empty, unknown or unshipped value).</summary>
    public static DeviceLanguage? Saved(PreferencesStore settings)
    {
        var name = settings.GetString(Key, "");
        foreach (var (language, _) in Choices)
            if (language.ToString() == name) return language;
        return null;
    }

    /// <summary>Keeps the choice, tells the platform, and reloads every catalog in the language now in force.</summary>
    public static void Choose(DeviceLanguage? language)
    {
        var engine = Engine.Current;
        engine.DesktopSettings.SetString(Key, language?.ToString() ?? "");
        engine.DesktopSettings.Save();
        if (engine.Platform is ILanguageChooser chooser) chooser.ChooseLanguage(language);
        else if (engine.Platform is HeadlessPlatform headless && language is { } chosen) headless.DeviceLanguage = chosen;
        var now = Application.systemLanguage;
        bool shipped = Array.IndexOf(CatalogSetup.ShippedLanguages, now) >= 0;
        var catalogLanguage = shipped ? now : DeviceLanguage.English;
        LanguageManager.Instance?.SetLanguage(catalogLanguage);
        GDPRLocalization.Instance?.SetLanguage(catalogLanguage);
        var social = LanguageManagerSocial.instance;
        social?.SetLanguage(social.languageTags.ContainsKey(now.ToString()) ? now.ToString() : "English");
        RefreshShown();
    }

    /// <summary>
    /// The labels on screen (the Language screen itself among them) and every title picture take the new language at
    /// once, instead of at their next showing; hidden labels fill themselves when shown.
    /// </summary>
    private static void RefreshShown()
    {
        foreach (var label in EngineObject.FindObjectsOfType<TranslatedText>())
            if (label.Started) Refresh(label.UpdateText, label.name);
        foreach (var label in EngineObject.FindObjectsOfType<GDPRTranslatedText>())
            if (label.Started) Refresh(label.UpdateText, label.name);
        foreach (var label in EngineObject.FindObjectsOfType<TranslatedTextSocial>())
            if (label.Started) Refresh(label.UpdateText, label.name);
        foreach (var picture in EngineObject.FindObjectsOfType<TranslatedImage>(includeInactive: true))
            if (picture.Started) Refresh(picture.Load, picture.name);
        foreach (var title in EngineObject.FindObjectsOfType<TitleLogo>(includeInactive: true)) title.Decide();
    }

    private static void Refresh(Action update, string name)
    {
        try
        {
            update();
        }
        catch (Exception e) when (e is KeyNotFoundException or Localization.Exceptions.NoKeyFound or GDPR.Localization.Exceptions.NoKeyFound)
        {
            // The label keeps the text it had, as at any refresh that finds no text.
            Debug.LogWarning($"{name}: {e.Message}");
        }
    }
}

/// <summary>The Language screen: "Device language" and every shipped language, one round choice each.</summary>
public sealed class LanguageUI : Behaviour
{
    public Toggle? device;
    public List<(Toggle Toggle, DeviceLanguage Language)> languages = new();
    public GameObject? backGO;
    private bool showing;

    protected override void OnEnable()
    {
        var saved = LanguageSetting.Saved(Engine.Current.DesktopSettings);
        showing = true;
        if (device != null) device.isOn = saved == null;
        foreach (var (toggle, language) in languages) toggle.isOn = saved == language;
        showing = false;
    }

    /// <summary>Bound to each toggle's change: the one switched on is the choice.</summary>
    public void Toggled(DeviceLanguage? language, bool isOn)
    {
        if (showing || !isOn || LanguageSetting.Saved(Engine.Current.DesktopSettings) == language) return;
        LanguageSetting.Choose(language);
    }

    public void Back() => ScreenSwitch.Show(backGO, gameObject);
}
