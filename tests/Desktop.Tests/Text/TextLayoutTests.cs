using CsCheck;
using Tiltfall.Desktop.Text;

namespace Tiltfall.Desktop.Tests.Text;

public class TextLayoutTests
{
    /// <summary>Every character is 10 pixels wide, CJK ones 20, so widths are easy to reckon.</summary>
    private static float[] Advances(string text) =>
        text.Select(c => c is '\n' or '\r' ? 0f : c >= 0x2E80 ? 20f : 10f).ToArray();

    private static List<TextLine> Layout(string text, float width, string language = "en", bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, Advances(text), 10, width, wrap, language, lines);
        return lines;
    }

    /// <summary>
    /// The hyphen is a flag on the line, not a character of the text, so it is added here to show
    /// in the expected strings.
    /// </summary>
    private static string[] Lines(string text, float width, string language = "en", bool wrap = true) =>
        Layout(text, width, language, wrap).Select(l => text.Substring(l.Start, l.Length) + (l.Hyphen ? "-" : "")).ToArray();

    /// <summary>
    /// A line may fill the width exactly: "hello world" is 110 wide and fits in 110. An added
    /// hyphen counts too, so at 50 "abcd-" holds four letters, not five. For "one two a" at 70, the
    /// "a" would be left alone, so "two" moves down to it; at 40 "two a" would need 50, so the "a"
    /// stays alone.
    /// </summary>
    [Theory]
    [InlineData("hello world", 1000, "hello world")]
    [InlineData("hello world", 80, "hello|world")]
    [InlineData("hello world", 110, "hello world")]
    [InlineData("one two three", 90, "one two|three")]
    [InlineData("a\nb", 1000, "a|b")]
    [InlineData("a\n\nb", 1000, "a||b")]
    [InlineData("trailing   ", 1000, "trailing")]
    [InlineData("abcdefghij", 50, "abcd-|efgh-|ij")]
    [InlineData("日本語のテキスト", 60, "日本語|のテキ|スト")]
    [InlineData("ボールを穴へ。次のステージ", 80, "ボールを|穴へ。次|のス|テージ")]
    // A last line of one character alone takes a piece of the line above.
    [InlineData("スクショをシェア", 140, "スクショを|シェア")]
    [InlineData("可以随时更改选择。", 160, "可以随时更改|选择。")]
    [InlineData("one two a", 70, "one|two a")]
    [InlineData("one two a", 40, "one|two|a")]
    [InlineData("well-known", 60, "well-|known")]
    [InlineData("", 100, "")]
    [InlineData("Confidențialitatea ta", 120, "Confidenția-|litatea ta")]
    public void BreaksWhereTheUnicodeRulesAllow(string text, float width, string expected) =>
        Assert.Equal(expected, string.Join("|", Lines(text, width, text.Contains('ț') ? "ro" : "en")));

    /// <summary>
    /// The first line is 110 wide against a width of 20, which shows that the width is ignored.
    /// </summary>
    [Fact]
    public void WithoutWrappingOnlyLineFeedsBreak() =>
        Assert.Equal(["a long line", "next"], Lines("a long line\nnext", 20, wrap: false));

    /// <summary>The shipped files' own sentences, at every width from narrow to wide.</summary>
    public static TheoryData<string, string, string> Sentences()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (tag, lang) in new[] { ("_ja", "ja"), ("_kr", "ko"), ("_zh_cn", "zh-CN"), ("_cn_tr", "zh-TW"), ("_ro", "ro"), ("_fr", "fr"),
                     ("_de", "de"), ("_it", "it"), ("_es", "es"), ("_pt", "pt"), ("_nl", "nl"), ("_no", "nb"), ("_tr", "tr"), ("_ru", "ru") })
            foreach (var file in new[] { "Languages/values", "GDPR/values" })
                foreach (var key in new[] { "gdpr.message", "gdpr.note", "gdpr.title", "white_first.hint", "intro.white_first", "levels.hint",
                             "intro.wrong_hole", "calibrate.hint", "intro.no_colour_hole" })
                    if (Content.Text(file + tag, key) is { } text) data.Add(lang, key, text);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sentences))]
    public void ShippedSentencesBreakAsTheirLanguageWrites(string language, string key, string text)
    {
        for (float width = 60; width <= 600; width += 10)
        {
            var lines = Layout(text, width, language);
            string where = $"{language} {key} at {width}";
            for (int i = 0; i < lines.Count; i++)
            {
                var line = text.Substring(lines[i].Start, lines[i].Length);
                Assert.True(lines[i].Width <= width + 0.01f || line.Length <= 1, $"{where}: \"{line}\" is {lines[i].Width} wide");
                if (i == 0 || line.Length == 0) continue;
                // No line starts with closing punctuation, a small kana or the long-vowel mark.
                Assert.False("。、」』）)！？!?:;,.，：；ーぁぃぅぇぉっゃゅょァィゥェォッャュョ»".Contains(line[0]), $"{where}: a line starts \"{line}\"");
                var previous = text.Substring(lines[i - 1].Start, lines[i - 1].Length);
                bool inWord = char.IsLetter(text[lines[i].Start - 1]) && char.IsLetter(line[0]);
                if (language == "ko" && inWord)
                    // Korean breaks between words, and inside one only when the word alone is wider than the line.
                    Assert.True(WordWidth(text, lines[i].Start) > width, $"{where}: \"{previous}\" | \"{line}\" splits a word");
                // Hangul, kana and Han characters take no hyphen where a line splits them.
                if (language is "ko" or "ja" or "zh-CN" && text[lines[i].Start - 1] >= '\u2E80')
                    Assert.False(lines[i - 1].Hyphen, $"{where}: \"{previous}\" | \"{line}\" has a hyphen inside a word");
                if (Hyphenator.For(language) != null && inWord)
                {
                    Assert.True(lines[i - 1].Hyphen, $"{where}: \"{previous}\" | \"{line}\" splits a word without a hyphen");
                    // ... and only where the language's patterns allow one, unless no such place fits the line.
                    Assert.True(!lines[i - 1].Forced || NoPatternPointFits(text, lines[i - 1], width, language),
                        $"{where}: \"{previous}\" | \"{line}\" hyphenates where {language} does not");
                }
                if (language.StartsWith("ja") || language.StartsWith("zh"))
                {
                    // Chinese and Japanese break inside one of ICU's dictionary words (with the punctuation that clings to
                    // it) only when it is wider than the line.
                    var (a, b) = DictionaryWord(text, lines[i].Start, language);
                    if (a < lines[i].Start)
                        Assert.True(Advances(text[a..b]).Sum() > width, $"{where}: \"{previous}\" | \"{line}\" splits the word \"{text[a..b]}\"");
                }
            }
            // Nothing is lost between lines but the spaces where they break.
            var kept = string.Concat(lines.Select(l => text.Substring(l.Start, l.Length))).Replace(" ", "");
            Assert.Equal(text.Replace(" ", ""), kept);
        }
    }

    /// <summary>
    /// The piece between two ends of ICU's dictionary words where a line may break that holds the place
    /// <paramref name="at"/> (or starts there).
    /// </summary>
    private static (int Start, int End) DictionaryWord(string text, int at, string language)
    {
        var ends = new List<int>();
        TextLayout.LineBreaks(text, language, ends);
        int start = 0;
        foreach (var e in ends)
        {
            if (e > at) return (start, e);
            start = e;
        }
        return (at, at);
    }

    /// <summary>Whether none of the hyphenation points of the line's last word would have fitted the line.</summary>
    private static bool NoPatternPointFits(string text, TextLine line, float width, string language)
    {
        int end = line.Start + line.Length, start = end;
        while (start > line.Start && char.IsLetter(text[start - 1])) start--;
        int wordEnd = end;
        while (wordEnd < text.Length && char.IsLetter(text[wordEnd])) wordEnd++;
        var points = new List<int>();
        Hyphenator.For(language)!.Points(text.AsSpan(start, wordEnd - start), points);
        float before = Advances(text[line.Start..start]).Sum();
        return points.All(p => before + 10 * p + 10 > width + 0.01f);
    }

    /// <summary>
    /// Width of the whole word around a position, bounded by spaces or the ends of the text. In "ab
    /// cde" at 4, a goes back to 3 and b on to 6, giving 30.
    /// </summary>
    private static float WordWidth(string text, int at)
    {
        int a = at, b = at;
        while (a > 0 && text[a - 1] != ' ') a--;
        while (b < text.Length && text[b] != ' ') b++;
        return Advances(text[a..b]).Sum();
    }

    [Fact]
    public void NoWrappedLineIsWiderThanTheBoxUnlessItHoldsOneCharacter()
    {
        // The few characters make spaces, line feeds and wide characters meet often. Widths start
        // at 15, below the 20 of a CJK character, so the exception for one character is exercised.
        Gen.Select(Gen.String[Gen.Char["ab 日\n"], 0, 60], Gen.Int[15, 200]).Sample((text, width) =>
        {
            var lines = Layout(text, width);
            foreach (var l in lines)
            {
                // Leading spaces don't count as characters here, so spaces before one wide
                // character are still allowed.
                if (l.Width > width && text.Substring(l.Start, l.Length).TrimStart(' ').Length > 1) return false;
                if (l.Start < 0 || l.Start + l.Length > text.Length) return false;
            }
            // Only spaces and line feeds may vanish between lines.
            var kept = string.Concat(lines.Select(l => text.Substring(l.Start, l.Length))).Replace(" ", "");
            return kept == text.Replace(" ", "").Replace("\n", "");
        });
    }

    [Fact]
    public void SurrogatePairsStayWholeAndLoneSurrogatesReadAsReplacement()
    {
        Assert.Equal(0x1F600, TextLayout.CodePointAt("😀", 0, out int units));
        Assert.Equal(2, units);
        // A high surrogate without its partner takes one unit, so the x after it is still read as
        // its own character.
        Assert.Equal(0xFFFD, TextLayout.CodePointAt("\uD800x", 0, out units));
        Assert.Equal(1, units);
    }

    [Theory]
    // An Arabic line with a Latin name and a number: read right to left, the name and the number keep their own order.
    [InlineData("أنهِ 100 مرحلة في Tiltfall", true, "Tiltfall|في|مرحلة|100|أنهِ")]
    [InlineData("Level 12 من 100", false, "Level|12|100|من")]
    [InlineData("0,12 ث", true, "ث|0,12")]
    [InlineData("30°", true, "30°")]
    public void BidiOrdersAMixedLineForDisplay(string text, bool rightToLeft, string expectedLeftToRight)
    {
        var runs = new List<Icu.VisualRun>();
        var perLine = new List<int>();
        // The whole text is given as one line, so perLine gets a single entry, which must equal
        // the number of runs.
        Icu.VisualRuns(text, rightToLeft, [(0, text.Length)], runs, perLine);
        // Words in the order they appear from left to right; a right-to-left run's words are seen backwards.
        var words = new List<string>();
        // Runs arrive in display order, but each one's text is still in reading order. Reversing
        // the words of right-to-left runs gives what is seen from left to right.
        foreach (var run in runs)
        {
            var parts = text.Substring(run.Start, run.Length).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (run.RightToLeft) Array.Reverse(parts);
            words.AddRange(parts);
        }
        Assert.Equal(expectedLeftToRight, string.Join("|", words));
        Assert.Equal(runs.Count, perLine.Single());
    }
}

/// <summary>The game's shipped language files, read straight from the content folder.</summary>
internal static class Content
{
    /// <summary>
    /// Found once, on first use of the class, and kept for later reads.
    /// </summary>
    public static string Folder { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "resources"))) return Path.Combine(dir.FullName, "content", "resources");
        // Thrown while the class is being initialised, so it reaches the caller wrapped in a
        // TypeInitializationException.
        throw new DirectoryNotFoundException("content/resources not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Gives the first line with that key, or null when the file or key is missing. The "=" is part
    /// of the match, so a key that merely begins with the same letters doesn't count. A written \n
    /// becomes a real line feed.
    /// </summary>
    public static string? Text(string file, string key)
    {
        var path = Path.Combine(Folder, file + ".txt");
        if (!File.Exists(path)) return null;
        foreach (var line in File.ReadLines(path))
            if (line.StartsWith(key + "=", StringComparison.Ordinal)) return line[(key.Length + 1)..].Replace("\\n", "\n");
        return null;
    }
}
