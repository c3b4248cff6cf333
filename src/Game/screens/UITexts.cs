using Localization;

/// <summary>Puts the catalog text of a key on a label (the one place screens turn keys into texts).</summary>
public static class UITexts
{
    /// <summary>Adds a translated-text widget for <paramref name="key"/> to the label's object.</summary>
    public static TranslatedText Translate(Text label, string key, TextFormatting format = TextFormatting.Unchanged)
    {
        var widget = label.gameObject.AddComponent<TranslatedText>();
        widget.key = key;
        widget.format = format;
        return widget;
    }

    /// <summary>As <see cref="Translate"/>, for a text of the consent pop-up's catalog.</summary>
    public static GDPR.Localization.GDPRTranslatedText TranslateConsent(Text label, string key)
    {
        var widget = label.gameObject.AddComponent<GDPR.Localization.GDPRTranslatedText>();
        widget.key = key;
        return widget;
    }
}
