using System.Globalization;
using Tiltfall.Desktop.Text;

namespace Tiltfall.Desktop.Tests.Text;

/// <summary>
/// The fonts the game carries draw every text it ships: each entry of every language file (and the language names,
/// which every language's screen lists) laid out in its language with the shipped fonts alone gives no empty box.
/// A language file that gains a character the subsets lack fails here until tools/fonts/subset.sh is run.
/// </summary>
public class ShippedFontTests
{
    private static readonly string FontFolder = Path.Combine(Path.GetDirectoryName(Content.Folder)!, "fonts");

    /// <summary>A language file's tag and the language its texts are drawn in.</summary>
    private static readonly Dictionary<string, string> Tags = new()
    {
        [""] = "en", ["_ro"] = "ro", ["_de"] = "de", ["_fr"] = "fr", ["_es"] = "es", ["_pt"] = "pt", ["_tr"] = "tr",
        ["_ru"] = "ru", ["_cn_tr"] = "zh-TW", ["_zh_cn"] = "zh-CN", ["_ja"] = "ja", ["_kr"] = "ko", ["_it"] = "it",
        ["_nl"] = "nl", ["_no"] = "nb", ["_ar"] = "ar",
    };

    /// <summary>Every text of every shipped language file, with its language, and the language names in each language.</summary>
    private static IEnumerable<(string Language, string Where, string Text)> ShippedTexts()
    {
        foreach (var file in Directory.EnumerateFiles(Content.Folder, "values*.txt", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string tag = Path.GetFileNameWithoutExtension(file)["values".Length..];
            Assert.True(Tags.TryGetValue(tag, out var language), $"{file}: a language file whose tag names no language");
            foreach (var line in File.ReadLines(file))
            {
                int eq = line.IndexOf('=');
                if (line.StartsWith('#') || eq < 0) continue;
                string text = line[(eq + 1)..].Replace("\\n", "\n");
                string where = Path.GetRelativePath(Content.Folder, file) + ": " + line[..eq];
                yield return (language, where, text);
                // Labels may be shown in capitals, in the language's own casing rules.
                yield return (language, where + " (capitals)", new CultureInfo(language).TextInfo.ToUpper(text));
            }
        }
        foreach (var language in Tags.Values)
            foreach (var (_, name) in LanguageSetting.Choices)
                yield return (language, "language name", name);
    }

    [Fact]
    public void Every_shipped_text_is_drawn_by_the_shipped_fonts_alone()
    {
        var renderers = new Dictionary<(string, bool), TextRenderer>();
        var lacking = new List<string>();
        int texts = 0;
        foreach (var (language, where, text) in ShippedTexts())
        {
            texts++;
            foreach (bool bold in (ReadOnlySpan<bool>)[false, true])
            {
                if (!renderers.TryGetValue((language, bold), out var renderer))
                    renderers[(language, bold)] = renderer = new TextRenderer(new ShippedFontLocator(FontFolder), language, _ => { }, measureOnly: true);
                var block = renderer.Layout(text, "sans", 32, 0, wrap: false, bold);
                // Face -1 is raylib's built-in font (no shipped face has the character); glyph 0 is a face's empty box.
                if (block.Glyphs.Any(g => g.Face < 0 || g.Glyph == 0))
                    lacking.Add($"{where} [{language}{(bold ? ", bold" : "")}]: {text}");
            }
        }
        foreach (var r in renderers.Values) r.Dispose();
        Assert.True(texts > 1000, $"only {texts} texts were read from {Content.Folder}");
        Assert.True(lacking.Count == 0, "no shipped glyph (run tools/fonts/subset.sh):\n" + string.Join("\n", lacking.Take(20)));
    }

    [Theory]
    [InlineData("ja", "遊", "NotoSansCJKJP")]
    [InlineData("zh-CN", "游", "NotoSansCJKSC")]
    [InlineData("zh-TW", "遊", "NotoSansCJKTC")]
    [InlineData("ko", "한", "NotoSansCJKKR")]
    [InlineData("ar", "ع", "NotoSansArabic")]
    [InlineData("de", "ä", "NotoSans-")]
    [InlineData("ru", "Ж", "NotoSans-")]
    public void A_language_draws_its_own_script_with_its_own_face(string language, string sample, string face)
    {
        // Han characters shared by Japanese and Chinese take each language's shapes: the face comes from the
        // language, not from whichever CJK face happens to have the character.
        var set = new FontSet("sans", false, language, new ShippedFontLocator(FontFolder), _ => { });
        int index = set.FaceFor(char.ConvertToUtf32(sample, 0));
        Assert.True(index >= 0, $"no shipped face has '{sample}'");
        Assert.StartsWith(face, Path.GetFileName(set.Faces[index].Path));
    }

    [Fact]
    public void The_licence_ships_beside_the_fonts_and_the_subsets_stay_small()
    {
        var fonts = Directory.GetFiles(FontFolder).Where(f => f.EndsWith(".ttf") || f.EndsWith(".otf")).ToList();
        Assert.NotEmpty(fonts);
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", File.ReadAllText(Path.Combine(FontFolder, "OFL.txt")));
        // A whole Noto Sans CJK face is 16 MB: a subset that grows near that was not cut to the game's texts.
        foreach (var f in fonts) Assert.True(new FileInfo(f).Length < 1_000_000, $"{f} is {new FileInfo(f).Length} bytes");
    }

    [Fact]
    public void WithNoFontAnywhereTextFallsBackToTheBuiltInFontAndSaysSoOnce()
    {
        // The shipped folder gone and no system source: the game still starts and draws Latin in raylib's font.
        var empty = Directory.CreateTempSubdirectory("tiltfall-nofonts-").FullName;
        try
        {
            var logged = new List<string>();
            using var renderer = new TextRenderer(new ShippedFontLocator(empty), "en", logged.Add, measureOnly: true);
            var block = renderer.Layout("Play", "sans", 32, 0, wrap: false);
            Assert.NotEmpty(block.Glyphs);
            Assert.All(block.Glyphs, g => Assert.Equal(-1, g.Face));
            renderer.Layout("Quit", "sans", 32, 0, wrap: false);
            Assert.Single(logged, l => l.Contains("built-in font"));
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }
}
