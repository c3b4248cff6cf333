/*
 * Tests the widgets that put catalog content on screen: TranslatedText fills a label's text and
 * font, TranslatedImage sets an image's picture. Both ask the LanguageManager in the host, so a
 * test adds the catalog first, then the widget, and calls host.Step to let the widget start. Until
 * then a widget shows what was authored, which is how the tests tell a failed lookup from a filled
 * one. The content folder is built per test and removed by Dispose.
 */
using System.Globalization;
using Localization;

namespace Tiltfall.Game.Tests.Localisation;

public class TranslatedWidgetTests : IDisposable
{
    private const string Base = "Languages/values";
    /// <summary>
    /// The two logos differ in width, 2 for the base and 3 for French, so the width alone tells
    /// which was loaded. The "italic" text has both a small i and a capital I, the letters on which
    /// Turkish and English casing disagree.
    /// </summary>
    private readonly ContentFolder _content = new ContentFolder()
        .Write(Base + ".txt", "title=Hello world\nempty=\nitalic=istanbul IRMAK\n")
        .Write(Base + "_fr.txt", "title=Bonjour\nempty=\nitalic=istanbul IRMAK\n")
        .WriteBytes("Logos/title.png", Png(2, 1))
        .WriteBytes("Logos/title_fr.png", Png(3, 1));

    public void Dispose() => _content.Dispose();

    private static byte[] Png(int w, int h) => new Picture(w, h).EncodeToPNG();

    /// <summary>
    /// Sets up a host with an English device and a catalog that also supports French, so a test can
    /// switch language later. The culture is the platform's and affects only recasing, not which
    /// file is read.
    /// </summary>
    private CatalogHost Host(CultureInfo? culture = null)
    {
        var host = new CatalogHost(_content.Root, DeviceLanguage.English, culture);
        host.Add<LanguageManager>("Catalogs", m =>
        {
            m.supportedLanguages = [DeviceLanguage.English, DeviceLanguage.French];
            m.defaultFont = new Font("catalog font");
        });
        return host;
    }

    [Fact]
    public void The_label_is_filled_on_its_first_frame_with_one_question_to_the_catalog()
    {
        using var host = Host();
        var (label, _) = host.Label<TranslatedText>("Title", w => w.key = "title");

        // Checked before the step: creating the widget alone must not change the label.
        Assert.Equal("authored", label.text);
        host.Step();

        Assert.Equal("Hello world", label.text);
        Assert.Equal("catalog font", label.font!.name);
        // One lookup in total; a widget that asked both on being enabled and on starting would
        // count two.
        Assert.Equal(1, LanguageManager.Instance!.lookups);
    }

    [Fact]
    public void Shown_again_after_SetLanguage_the_label_takes_the_new_text_but_the_image_keeps_its_picture()
    {
        using var host = Host();
        var (label, widget) = host.Label<TranslatedText>("Title", w => w.key = "title");
        // Assigned inside the Build callback, which has run by the time the step needs it; null!
        // only quiets the compiler.
        Image image = null!;
        host.Engine.Build(() =>
        {
            var go = new GameObject("Logo");
            image = go.AddComponent<Image>();
            go.AddComponent<TranslatedImage>().file = "Logos/title";
        });
        host.Step();
        Assert.Equal(2, image.sprite!.width);

        LanguageManager.Instance!.SetLanguage(DeviceLanguage.French);
        // SetLanguage comes first, then both objects are hidden and shown. Showing the label again
        // reads the new text, while the image is not loaded again.
        widget.gameObject.SetActive(false);
        widget.gameObject.SetActive(true);
        image.gameObject.SetActive(false);
        image.gameObject.SetActive(true);
        host.Step();

        Assert.Equal("Bonjour", label.text);
        // Still the base logo's width; the French picture would give 3.
        Assert.Equal(2, image.sprite!.width);
    }

    [Fact]
    public void The_image_shows_the_picture_of_the_loaded_language_or_none()
    {
        using var host = new CatalogHost(_content.Root, DeviceLanguage.French);
        // Does not use Host(), because the language must already be French when the image starts:
        // an image does not follow a later switch.
        host.Add<LanguageManager>("Catalogs", m => { m.useDeviceLanguage = true; m.supportedLanguages = [DeviceLanguage.French]; });
        Image found = null!, missing = null!;
        host.Engine.Build(() =>
        {
            found = new GameObject("Logo").AddComponent<Image>();
            found.gameObject.AddComponent<TranslatedImage>().file = "Logos/title";
            missing = new GameObject("Badge").AddComponent<Image>();
            // Given a picture beforehand, so that null afterwards proves the widget cleared it
            // when no file was found for "Logos/badge".
            missing.sprite = new Texture2D(new Picture(1, 1), "authored");
            missing.gameObject.AddComponent<TranslatedImage>().file = "Logos/badge";
        });
        host.Step();

        Assert.Equal("Logos/title_fr", found.sprite!.path);
        Assert.Null(missing.sprite);
    }

    [Fact]
    public void With_useTextFont_the_label_keeps_its_own_font()
    {
        using var host = Host();
        var own = new Font("own font");
        // The catalog does have a default font, so only useTextFont keeps it off this label; the
        // text is still translated.
        var (label, _) = host.Label<TranslatedText>("Title", w => { w.key = "title"; w.useTextFont = true; }, authoredFont: own);
        host.Step();

        Assert.Same(own, label.font);
        Assert.Equal("Hello world", label.text);
    }

    [Theory]
    [InlineData(TextFormatting.Unchanged, "italic", "", "istanbul IRMAK")]
    [InlineData(TextFormatting.UpperCase, "italic", "tr-TR", "İSTANBUL IRMAK")]
    [InlineData(TextFormatting.LowerCase, "italic", "tr-TR", "istanbul ırmak")]
    [InlineData(TextFormatting.TitleCase, "italic", "tr-TR", "İstanbul IRMAK")]
    [InlineData(TextFormatting.SentenceCase, "italic", "tr-TR", "İstanbul IRMAK")]
    [InlineData(TextFormatting.UpperCase, "italic", "en-US", "ISTANBUL IRMAK")]
    [InlineData(TextFormatting.SentenceCase, "empty", "", "authored")]
    [InlineData(TextFormatting.Unchanged, "empty", "", "")]
    [InlineData(TextFormatting.TitleCase, "empty", "", "")]
    public void The_format_recases_in_the_platform_culture(TextFormatting format, string key, string culture, string expected)
    {
        // Attributes can hold only constants, so the culture arrives by name and is looked up
        // here.
        using var host = Host(culture == "" ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture));
        var (label, _) = host.Label<TranslatedText>("Title", w => { w.key = key; w.format = format; });
        host.Step();

        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void A_catalog_error_in_the_first_frame_is_logged_and_the_other_components_still_run()
    {
        using var host = Host();
        var (label, _) = host.Label<TranslatedText>("Title", w => w.key = "no.such.key", authoredFont: new Font("own font"));
        // Both probes are added after the label, and their started flags show that the exception
        // in its Start did not end the frame for other components.
        var before = host.Add<StartProbe>("Before");
        var after = host.Add<StartProbe>("After");

        host.Step();

        Assert.Contains("error: NoKeyFound: Missing key: no.such.key (in TranslatedText.Start on 'Title')", host.Log);
        Assert.True(before.started);
        Assert.True(after.started);
        Assert.Equal("authored", label.text);
        // The font is set before the text is looked up, so a missing key still leaves the
        // catalog's font on the label.
        Assert.Equal("catalog font", label.font!.name);
        Assert.False(host.Platform().QuitRequested);
    }

    [Fact]
    public void Without_a_catalog_the_widgets_fail_alone_and_keep_what_was_authored()
    {
        // No LanguageManager is added, so both widgets throw NoInstance in their own Start and are
        // logged separately.
        using var host = new CatalogHost(_content.Root);
        var (label, _) = host.Label<TranslatedText>("Title", w => w.key = "title");
        var authored = new Texture2D(new Picture(1, 1), "authored");
        Image image = null!;
        host.Engine.Build(() =>
        {
            image = new GameObject("Logo").AddComponent<Image>();
            image.sprite = authored;
            image.gameObject.AddComponent<TranslatedImage>().file = "Logos/title";
        });
        host.Step();

        Assert.Contains("error: NoInstance: Exception of type 'Localization.Exceptions.NoInstance' was thrown. (in TranslatedText.Start on 'Title')", host.Log);
        Assert.Contains(host.Log, l => l.StartsWith("error: NoInstance") && l.EndsWith("(in TranslatedImage.Start on 'Logo')"));
        Assert.Equal("authored", label.text);
        // Without a catalog the image keeps its picture; it is cleared only when a catalog exists
        // but has no picture for the file.
        Assert.Same(authored, image.sprite);
    }
}

internal static class HostExtensions
{
    /// <summary>
    /// Shortens the way to the headless platform, which a CatalogHost reaches through the host it
    /// wraps.
    /// </summary>
    public static HeadlessPlatform Platform(this CatalogHost host) => host.Host.Platform;
}
