using System.Globalization;
using Tiltfall.Desktop.Text;

namespace Tiltfall.Desktop.Tests.Text;

/// <summary>
/// The fonts the game carries draw every text it ships: each entry of every language file (and the language names,
/// which every language's screen lists, the code's own texts and each culture's numbers) laid out in its language
/// with the shipped fonts alone gives no empty box. A language file or code literal that gains a character the
/// subsets lack fails here until tools/fonts/subset.sh is run.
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
        {
            foreach (var (_, name) in LanguageSetting.Choices)
                yield return (language, "language name", name);
            // The code's own texts (the star target, the arrow keycaps, the degree sign, "2×") show in every language.
            foreach (var (where, text) in CodeTexts())
                yield return (language, where, text);
            // Numbers and times as the language's culture writes them: its digits, signs and separators.
            var culture = new CultureInfo(language);
            yield return (language, "number formats", string.Join(" ", BestTimes.Format(-1234.56f, culture),
                (-7.5f).ToString("0.0", culture), 1234567.ToString(culture), 0.25.ToString("P0", culture)));
        }
    }

    /// <summary>
    /// Every string and character literal of the game's code (src/Game, src/Engine; comments left out) that holds a
    /// character beyond ASCII, escapes read, with what is never drawn (controls, marks of direction) taken out. Read
    /// from the sources, so a symbol added to the code is checked without being named here. tools/fonts/subset.py
    /// keeps the characters of the same literals.
    /// </summary>
    private static IEnumerable<(string Where, string Text)> CodeTexts()
    {
        var dir = new DirectoryInfo(Content.Folder);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Game"))) dir = dir.Parent;
        string root = dir?.FullName ?? throw new DirectoryNotFoundException("src/Game not found above " + Content.Folder);
        int found = 0;
        foreach (var folder in (string[])["Game", "Engine"])
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", folder), "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                foreach (var (line, literal) in SourceLiterals(File.ReadAllText(file)))
                {
                    var shown = new string(literal.Where(c => char.GetUnicodeCategory(c) is not (UnicodeCategory.Control
                        or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse)
                        || char.IsSurrogate(c)).ToArray());
                    if (!shown.Any(c => c > '\u007F')) continue;
                    found++;
                    yield return (Path.GetRelativePath(root, file) + ":" + line, shown);
                }
        Assert.True(found > 10, $"only {found} literals beyond ASCII were read from {root}/src");
    }

    /// <summary>The string and character literals of a C# source and the lines they start on, escapes decoded.</summary>
    private static IEnumerable<(int Line, string Text)> SourceLiterals(string source)
    {
        int line = 1;
        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            if (c == '\n') line++;
            else if (c == '/' && i + 1 < source.Length && source[i + 1] == '/')
                while (i + 1 < source.Length && source[i + 1] != '\n') i++;
            else if (c == '/' && i + 1 < source.Length && source[i + 1] == '*')
            {
                int end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? source.Length : end + 1;
                line += source.AsSpan(i, end - i).Count('\n');
                i = end;
            }
            else if (c is '"' or '\'')
            {
                bool verbatim = c == '"' && i > 0 && (source[i - 1] == '@' || (i > 1 && source[i - 2] == '@'));
                bool raw = c == '"' && source.AsSpan(i).StartsWith("\"\"\"");
                int start = line;
                var text = new System.Text.StringBuilder();
                if (raw)
                {
                    int end = source.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal);
                    end = end < 0 ? source.Length : end;
                    text.Append(source, i + 3, end - i - 3);
                    line += source.AsSpan(i, end - i).Count('\n');
                    i = Math.Min(end + 2, source.Length);
                }
                else
                    for (i++; i < source.Length && source[i] != c; i++)
                    {
                        if (source[i] == '\n') line++;
                        if (verbatim || source[i] != '\\' || i + 1 >= source.Length)
                        {
                            if (verbatim && source[i] == '"' && i + 1 < source.Length && source[i + 1] == '"') i++;
                            text.Append(source[i]);
                            continue;
                        }
                        char e = source[++i];
                        int digits = e switch { 'u' => 4, 'U' => 8, 'x' => 1, _ => 0 };
                        if (digits == 0) { text.Append(e switch { 'n' => '\n', 't' => '\t', '0' => '\0', _ => e }); continue; }
                        int n = 0, value = 0;
                        for (; n < (e == 'x' ? 4 : digits) && i + 1 < source.Length && Uri.IsHexDigit(source[i + 1]); n++)
                            value = value * 16 + Convert.ToInt32(source[++i].ToString(), 16);
                        text.Append(char.ConvertFromUtf32(value));
                    }
                yield return (start, text.ToString());
            }
        }
    }

    [Fact]
    public void Every_shipped_text_is_drawn_by_the_shipped_fonts_alone()
    {
        var renderers = new Dictionary<(string, bool), TextRenderer>();
        var lacking = new List<(string Where, string Text, string Language)>();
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
                    lacking.Add((where, text, language + (bold ? " bold" : "")));
            }
        }
        foreach (var r in renderers.Values) r.Dispose();
        Assert.True(texts > 1000, $"only {texts} texts were read from {Content.Folder}");
        // One line for each text, with the languages it lacks a glyph in: a code text lacks one in all of them.
        var lines = lacking.GroupBy(l => (l.Where, l.Text))
            .Select(g => $"{g.Key.Where}: {g.Key.Text} [{string.Join(", ", g.Select(l => l.Language).Distinct().Take(6))}{(g.Count() > 6 ? ", …" : "")}]");
        Assert.True(lacking.Count == 0, "no shipped glyph (run tools/fonts/subset.sh):\n" + string.Join("\n", lines.Take(30)));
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
