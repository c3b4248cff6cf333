using Tiltfall.Desktop.Text;

namespace Tiltfall.Desktop.Tests.Text;

/// <summary>Words hyphenated where their language's TeX patterns allow, and lines broken where their readers break them.</summary>
public class HyphenationTests
{
    [Theory]
    [InlineData("it", "Indietro", "In-die-tro")]
    [InlineData("it", "Impostazioni", "Im-po-sta-zio-ni")]
    [InlineData("ro", "Înapoi", "Îna-poi")]
    [InlineData("ro", "Confidențialitatea", "Con-fi-den-ți-a-li-ta-tea")]
    [InlineData("ro", "Confidenţialitatea", "Con-fi-den-ţi-a-li-ta-tea")]   // the cedilla spelling reads as the comma
    [InlineData("de", "Zurück", "Zu-rück")]
    [InlineData("de", "Einstellungen", "Ein-stel-lun-gen")]
    [InlineData("fr", "Paramètres", "Pa-ra-mètres")]
    [InlineData("es", "Configuración", "Con-fi-gu-ra-ción")]
    [InlineData("pt", "Configurações", "Con-fi-gu-ra-ções")]
    [InlineData("nl", "Instellingen", "In-stel-lin-gen")]
    [InlineData("nb", "Innstillinger", "Inn-stil-lin-ger")]
    [InlineData("tr", "Ayarlar", "Ayar-lar")]
    [InlineData("ru", "Настройки", "На-строй-ки")]
    [InlineData("en", "Calibrate", "Cal-i-brate")]
    [InlineData("en", "hardware", "hard-ware")]   // from the exceptions list
    [InlineData("ja", "設定", "設定")]              // no patterns: never hyphenated
    public void WordsTakeHyphensOnlyAtThePatternsPoints(string language, string word, string expected)
    {
        var points = new List<int>();
        Hyphenator.For(language)?.Points(word, points);
        var shown = word;
        for (int i = points.Count - 1; i >= 0; i--) shown = shown.Insert(points[i], "-");
        Assert.Equal(expected, shown);
    }

    /// <summary>Every character is 10 pixels wide, CJK ones 20.</summary>
    private static string Lines(string text, float width, string language)
    {
        var advances = text.Select(c => c >= 0x2E80 ? 20f : 10f).ToArray();
        var lines = new List<TextLine>();
        TextLayout.Break(text, advances, 10, width, true, language, lines);
        return string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length) + (l.Hyphen ? "-" : "")));
    }

    [Theory]
    // A word too long for the line is hyphenated where the patterns allow, not between any two letters.
    [InlineData("it", "Indietro", 40, "In-|die-|tro")]
    [InlineData("it", "Indietro", 60, "Indie-|tro")]
    // A clitic's hyphen holds its line together.
    [InlineData("ro", "și s-o aducă", 50, "și|s-o|aducă")]
    [InlineData("ro", "într-o zi", 60, "într-o|zi")]
    [InlineData("fr", "porte-monnaie", 80, "porte-|monnaie")]
    // Japanese and Chinese break between the words of ICU's dictionary while a word fits a line.
    [InlineData("ja", "答えはいつでも変えられます", 120, "答えはいつ|でも変えられ|ます")]
    [InlineData("ja", "チェックを外す", 100, "チェックを|外す")]
    [InlineData("zh-cn", "我们与合作伙伴", 80, "我们与|合作伙伴")]
    // A word wider than the line still breaks where the rules allow inside it, and leaves no character alone.
    [InlineData("ja", "テキスト", 60, "テキ|スト")]
    [InlineData("ja", "日本語のテキスト", 60, "日本語|のテキ|スト")]
    public void LinesBreakWhereTheirLanguageBreaks(string language, string text, float width, string expected) =>
        Assert.Equal(expected, Lines(text, width, language));
}

/// <summary>Right-to-left labels, as the desktop's own text layout orders them.</summary>
public class RightToLeftLabelTests
{
    [Theory]
    // A value with its unit, a number alone, a Latin name inside Arabic: each reads from the right in Arabic.
    [InlineData("0,12 ث", true, "ث")]
    [InlineData("0\u066B12 ث", true, "ث")]   // the Arabic decimal separator, as the Arabic culture writes the number
    [InlineData("30°", false, "3")]
    [InlineData("Tiltfall 3 ث", true, "ث")]
    public void ArabicLabelsReadFromTheRight(string text, bool rightToLeft, string leftmost)
    {
        using var renderer = new TextRenderer(new CachingFontLocator(new FontconfigLocator()), "ar", _ => { }, measureOnly: true);
        foreach (bool wrap in new[] { false, true })
        {
            var block = renderer.Layout(text, "sans", 40, 300, wrap);
            Assert.Equal(rightToLeft, block.RightToLeft);
            var first = block.Glyphs.MinBy(g => g.X);
            var alone = renderer.Layout(leftmost, "sans", 40, 0, false).Glyphs[0];
            Assert.Equal((alone.Face, alone.Glyph), (first.Face, first.Glyph));
        }
    }
}
