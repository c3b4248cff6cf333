using Tiltfall.Desktop.Text;

namespace Tiltfall.Desktop.Tests.Text;

public class FontLookupTests
{
    [Theory]
    [InlineData("ja", "ja")]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("pt-BR", "pt")]
    [InlineData("zh-Hant-TW", "zh-tw")]
    [InlineData("zh_TW", "zh-tw")]
    [InlineData("zh-HK", "zh-hk")]
    [InlineData("zh-Hans", "zh-cn")]
    [InlineData("zh", "zh-cn")]
    [InlineData("sr@latin", "sr")]
    [InlineData("C", "")]
    [InlineData("POSIX", "")]
    [InlineData("", "")]
    [InlineData("en;rm -rf", "")]
    public void LanguageTagsBecomeFontconfigLanguages(string tag, string expected) =>
        Assert.Equal(expected, FontLanguage.ToFontconfig(tag));

    [Theory]
    [InlineData("en", "en,ru,el,ar,ja,zh-cn,zh-tw,ko")]
    [InlineData("ar", "ar,en,ru,el,ja,zh-cn,zh-tw,ko")]
    [InlineData("ko_KR", "ko,en,ru,el,ar,ja,zh-cn,zh-tw")]
    [InlineData("zh-TW", "zh-tw,en,ru,el,ar,zh-cn,ja,ko")]
    public void FallbackPutsTheOwnLanguageAndItsHanFormsFirst(string tag, string expected) =>
        Assert.Equal(expected, string.Join(",", FontLanguage.FallbackOrder(tag)));

    [Theory]
    [InlineData("sans", "ja", false, "sans:lang=ja")]
    [InlineData("Noto Sans", "", true, "Noto Sans:weight=bold")]
    [InlineData("evil:file=/etc/passwd", "en", false, @"evil\:file\=/etc/passwd:lang=en")]
    [InlineData("", "de", false, "sans:lang=de")]
    public void PatternsKeepTheFamilyAName(string family, string lang, bool bold, string expected) =>
        Assert.Equal(expected, FontconfigLocator.Pattern(family, lang, bold));

    [Fact]
    public void ParsesFcMatchAnswersAndRefusesEmptyOnes()
    {
        Assert.Equal(new FontFileRef("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
            FontconfigLocator.Parse("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc\n2\n"));
        Assert.Null(FontconfigLocator.Parse(""));
        Assert.Null(FontconfigLocator.Parse("relative/font.ttf\n0\n"));
        Assert.Null(FontconfigLocator.Parse("/no/such/font.ttf\n0\n"));
    }

    [Fact]
    public void FcMatchFindsCjkFacesByLanguage()
    {
        var locator = new FontconfigLocator();
        var ja = locator.Find("sans", "ja", false);
        var ko = locator.Find("sans", "ko", false);
        Assert.NotNull(ja);
        Assert.NotNull(ko);
        Assert.True(FontFace.Open(ja.Value.Path, ja.Value.Index).HasGlyph('日'));
        Assert.True(FontFace.Open(ko.Value.Path, ko.Value.Index).HasGlyph('한'));
    }

    /// <summary>Answers from a table and counts the questions, so tests see which lookups are made and when.</summary>
    private sealed class TableLocator(Dictionary<string, string> byLanguage) : IFontLocator
    {
        public readonly List<string> Asked = new();

        public FontFileRef? Find(string family, string language, bool bold)
        {
            Asked.Add(language);
            return byLanguage.TryGetValue(language, out var path) ? new FontFileRef(path, 0) : null;
        }
    }

    [Fact]
    public void FallbackFacesAreLookedUpOnlyWhenAGlyphIsMissing()
    {
        var log = new List<string>();
        var locator = new TableLocator(new()
        {
            ["en"] = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            ["ru"] = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            ["ja"] = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        });
        var set = new FontSet("sans", false, "en", locator, log.Add);
        Assert.Equal(["en"], locator.Asked);

        Assert.Equal(0, set.FaceFor('Ж'));
        Assert.Equal(["en"], locator.Asked);

        Assert.Equal(1, set.FaceFor('日'));
        Assert.Equal(2, set.Faces.Count); // DejaVu once, then the CJK face
        Assert.Equal(0, set.FaceFor('A'));

        Assert.Equal(-1, set.FaceFor(0xE000)); // private use: nobody has it, and the log says so once
        Assert.Equal(-1, set.FaceFor(0xE000));
        Assert.Single(log, l => l.Contains("U+E000"));
    }

    [Fact]
    public void NoFontsAtAllLeavesAnEmptySet()
    {
        var set = new FontSet("sans", false, "de", new TableLocator(new()), _ => { });
        Assert.True(set.IsEmpty);
        Assert.Equal(-1, set.FaceFor('a'));
    }

    [Fact]
    public void AnUnreadableFontIsLoggedAndSkipped()
    {
        var bad = Path.Combine(Path.GetTempPath(), $"tiltfall-bad-{Guid.NewGuid():N}.ttf");
        File.WriteAllText(bad, "junk");
        try
        {
            var log = new List<string>();
            var set = new FontSet("sans", false, "en", new TableLocator(new()
            {
                ["en"] = bad,
                ["ru"] = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            }), log.Add);
            Assert.Equal(0, set.FaceFor('A'));
            Assert.Contains(log, l => l.Contains(bad));
        }
        finally
        {
            File.Delete(bad);
        }
    }
}

public class CachingFontLocatorTests
{
    private sealed class Counting : IFontLocator
    {
        public int Calls;

        public FontFileRef? Find(string family, string language, bool bold)
        {
            Interlocked.Increment(ref Calls);
            return null;
        }
    }

    [Fact]
    public void APrefetchedAnswerIsTheOneTheFontSetAsksFor()
    {
        var inner = new Counting();
        var cache = new CachingFontLocator(inner);
        cache.Prefetch("sans", "de_DE.UTF-8");
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref inner.Calls) == 1, 5000));
        // The font set's first question: the family in the game's own language, as fontconfig spells it.
        cache.Find("sans", FontLanguage.FallbackOrder("de_DE.UTF-8")[0], false);
        Assert.Equal(1, inner.Calls);
    }
}
