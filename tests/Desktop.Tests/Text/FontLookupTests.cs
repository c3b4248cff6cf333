/*
 * Covers the way from a language tag to a font face: a tag becomes a fontconfig language, the
 * language sets a fallback order, a locator answers each question with a file and face index, and
 * FontSet opens faces from those answers. Small fake locators record or count the questions, so
 * the tests can check when a lookup is made as well as what it returns. The caching tests share
 * one locator between two calls, while the remembering tests build a new locator on the same
 * folder for each start. Several tests open DejaVu and Noto CJK files by path, so those fonts must
 * be installed.
 */
using Tiltfall.Desktop.Text;

namespace Tiltfall.Desktop.Tests.Text;

public class FontLookupTests
{
    /// <summary>
    /// Encoding, modifier and region are dropped, except for Chinese, where script or region picks
    /// the form: zh-Hant-TW gives zh-tw, and a bare zh gives zh-cn. C, POSIX and malformed tags
    /// give the empty string, meaning no language.
    /// </summary>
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

    /// <summary>
    /// The remaining languages keep one fixed order behind the own language. Chinese also pulls its
    /// other form ahead of Japanese: for zh-TW, zh-cn comes before ja, though ja comes first in the
    /// order for en.
    /// </summary>
    [Theory]
    [InlineData("en", "en,ru,el,ar,ja,zh-cn,zh-tw,ko")]
    [InlineData("ar", "ar,en,ru,el,ja,zh-cn,zh-tw,ko")]
    [InlineData("ko_KR", "ko,en,ru,el,ar,ja,zh-cn,zh-tw")]
    [InlineData("zh-TW", "zh-tw,en,ru,el,ar,zh-cn,ja,ko")]
    public void FallbackPutsTheOwnLanguageAndItsHanFormsFirst(string tag, string expected) =>
        Assert.Equal(expected, string.Join(",", FontLanguage.FallbackOrder(tag)));

    /// <summary>
    /// Colon and equals separate properties in a fontconfig pattern, so they are escaped inside the
    /// family. An empty family becomes sans, and an empty language leaves out the lang property.
    /// </summary>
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
        // The first line is the path and the second the face index, here 2 within a .ttc
        // collection.
        Assert.Equal(new FontFileRef("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
            FontconfigLocator.Parse("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc\n2\n"));
        Assert.Null(FontconfigLocator.Parse(""));
        // A path must be absolute to be accepted.
        Assert.Null(FontconfigLocator.Parse("relative/font.ttf\n0\n"));
        // This one is well formed, so it is refused because no such file exists.
        Assert.Null(FontconfigLocator.Parse("/no/such/font.ttf\n0\n"));
    }

    /// <summary>
    /// Both questions name the same generic family, so only the language can steer the answer. One
    /// glyph typical of each script shows that the face found can really draw it.
    /// </summary>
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
        /// <summary>
        /// Languages in the order asked, including those answered with null.
        /// </summary>
        public readonly List<string> Asked = new();

        public FontFileRef? Find(string family, string language, bool bold)
        {
            Asked.Add(language);
            // A language outside the table gets null, as if no font were installed for it. Family
            // and weight play no part.
            return byLanguage.TryGetValue(language, out var path) ? new FontFileRef(path, 0) : null;
        }
    }

    [Fact]
    public void FallbackFacesAreLookedUpOnlyWhenAGlyphIsMissing()
    {
        var log = new List<string>();
        // English and Russian share one file, so the set must notice the repeat and not add the
        // same face twice.
        var locator = new TableLocator(new()
        {
            ["en"] = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            ["ru"] = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            ["ja"] = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        });
        // Building the set asks for the first language only; the rest of the fallback order waits
        // for a missing glyph.
        var set = new FontSet("sans", false, "en", locator, log.Add);
        Assert.Equal(["en"], locator.Asked);

        // DejaVu has Cyrillic, so face 0 answers and no further question is asked.
        Assert.Equal(0, set.FaceFor('Ж'));
        Assert.Equal(["en"], locator.Asked);

        // DejaVu lacks this glyph, so the search goes on through ru, which repeats the known file,
        // to ja. The CJK face therefore gets index 1, not 2.
        Assert.Equal(1, set.FaceFor('日'));
        Assert.Equal(2, set.Faces.Count); // DejaVu once, then the CJK face
        // Loading more faces must not change earlier answers: Latin text stays with face 0.
        Assert.Equal(0, set.FaceFor('A'));

        Assert.Equal(-1, set.FaceFor(0xE000)); // private use: nobody has it, and the log says so once
        Assert.Equal(-1, set.FaceFor(0xE000));
        Assert.Single(log, l => l.Contains("U+E000"));
    }

    [Fact]
    public void NoFontsAtAllLeavesAnEmptySet()
    {
        // Each lookup returns null, and the set must report a missing glyph as -1 rather than
        // throw.
        var set = new FontSet("sans", false, "de", new TableLocator(new()), _ => { });
        Assert.True(set.IsEmpty);
        Assert.Equal(-1, set.FaceFor('a'));
    }

    [Fact]
    public void AnUnreadableFontIsLoggedAndSkipped()
    {
        var bad = Path.Combine(Path.GetTempPath(), $"tiltfall-bad-{Guid.NewGuid():N}.ttf");
        // The file exists, so the locator's answer looks good and only opening it as a font fails.
        File.WriteAllText(bad, "junk");
        try
        {
            var log = new List<string>();
            var set = new FontSet("sans", false, "en", new TableLocator(new()
            {
                ["en"] = bad,
                ["ru"] = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            }), log.Add);
            // The bad file takes no index: DejaVu, found second, is face 0.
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
        /// <summary>
        /// A field rather than a property, because Interlocked and Volatile need a reference to it:
        /// the prefetch may call Find on another thread.
        /// </summary>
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
        // The prefetch gets the raw tag, while the later Find passes "de". Both must lead to the
        // same cache key, or the inner locator would be asked twice.
        cache.Prefetch("sans", "de_DE.UTF-8");
        // Wait up to five seconds for the prefetch to reach the inner locator, so that the count
        // below compares against a question already made.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref inner.Calls) == 1, 5000));
        // The font set's first question: the family in the game's own language, as fontconfig spells it.
        cache.Find("sans", FontLanguage.FallbackOrder("de_DE.UTF-8")[0], false);
        // The inner answer was null, so this also shows that "no font" is cached like any other
        // answer.
        Assert.Equal(1, inner.Calls);
    }
}

/// <summary>fontconfig's answers are kept from one start to the next, and asked again when they may have changed.</summary>
public class RememberedFontLocatorTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so each gets its own folder for the cache
    /// file and the font.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tiltfall-fonts-" + Guid.NewGuid().ToString("N"));
    private readonly string _font;

    public RememberedFontLocatorTests()
    {
        Directory.CreateDirectory(_folder);
        _font = Path.Combine(_folder, "Face.ttf");
        // A remembered path is used only while its file exists, so the file must be real. Its
        // content doesn't matter, as nothing here opens it as a font.
        File.WriteAllBytes(_font, [0]);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed class Fontconfig(string? answer) : IFontLocator
    {
        public int Calls;

        public FontFileRef? Find(string family, string language, bool bold)
        {
            Calls++;
            // Bold changes the face index, so a cache that lost the weight or the index would give
            // a visibly different answer.
            return answer == null ? null : new FontFileRef(answer, bold ? 1 : 0);
        }
    }

    /// <summary>The answer a second start gets, and how often that start asked fontconfig.</summary>
    private (FontFileRef? Answer, int Asked) SecondStart(string stampThen, string stampNow, Action? between = null)
    {
        var first = new Fontconfig(_font);
        Assert.Equal(new FontFileRef(_font, 1), new RememberedFontLocator(first, _folder, stampThen).Find("sans", "de", bold: true));
        // Runs after the first start has written the cache and before the second reads it.
        between?.Invoke();
        var second = new Fontconfig(_font);
        var answer = new RememberedFontLocator(second, _folder, stampNow).Find("sans", "de", bold: true);
        return (answer, second.Calls);
    }

    [Fact]
    public void AUsualStartAsksFontconfigNothing()
    {
        var (answer, asked) = SecondStart("1", "1");
        Assert.Equal(new FontFileRef(_font, 1), answer);
        Assert.Equal(0, asked);
    }

    public static TheoryData<string, string> Changes => new()
    {
        { "fonts installed or the configuration changed", "stamp" },
        { "the remembered file has gone", "gone" },
        { "the cache file is damaged", "damaged" },
        { "the cache file is not text", "binary" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnAnswerThatMayHaveChangedIsAskedAgain(string why, string change)
    {
        string file = Path.Combine(_folder, RememberedFontLocator.FileName);
        // For "stamp" nothing happens between the starts; only the stamp differs. "gone" renames
        // the font instead of deleting it, so that it can be put back below.
        var (answer, asked) = SecondStart("1", change == "stamp" ? "2" : "1", change switch
        {
            "gone" => () => File.Move(_font, _font + ".old"),
            "damaged" => () => File.AppendAllText(file, "half a line\n"),
            "binary" => () => File.WriteAllBytes(file, [0xff, 0xfe, 0, 1, 2]),
            _ => null,
        });
        Assert.True(asked == 1, why);
        // Asked again, the answer is fontconfig's (here the same file name, whether or not it is there now).
        Assert.Equal(new FontFileRef(_font, 1), answer);
        // And it is kept for the start after.
        var third = new Fontconfig(null);
        // Without the font back in place, the third start would ask again for the same reason as
        // the second.
        if (change == "gone") File.Move(_font + ".old", _font);
        // Uses the second start's stamp. The third fontconfig would answer null, so a font here
        // can only come from the cache.
        Assert.Equal(new FontFileRef(_font, 1), new RememberedFontLocator(third, _folder, change == "stamp" ? "2" : "1").Find("sans", "de", true));
        Assert.Equal(0, third.Calls);
    }

    [Fact]
    public void NoAnswerIsNotKeptAndAnUnwritableFolderKeepsNothing()
    {
        var none = new Fontconfig(null);
        Assert.Null(new RememberedFontLocator(none, _folder, "1").Find("sans", "ja", false));
        // Null leaves no cache file behind, so a font installed later can still be found.
        Assert.False(File.Exists(Path.Combine(_folder, RememberedFontLocator.FileName)));

        var blocked = Path.Combine(_folder, "blocked");
        // A plain file in the parent's place makes creating the cache folder fail.
        File.WriteAllText(blocked, "a file where the folder should be");
        var logged = new List<string>();
        var inner = new Fontconfig(_font);
        // Failing to save must not cost the caller the answer; it is only logged, once.
        Assert.Equal(new FontFileRef(_font, 0), new RememberedFontLocator(inner, Path.Combine(blocked, "cache"), "1", logged.Add).Find("sans", "ja", false));
        Assert.Single(logged);
    }
}
