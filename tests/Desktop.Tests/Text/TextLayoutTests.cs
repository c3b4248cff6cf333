using CsCheck;
using Tiltfall.Desktop.Text;

namespace Tiltfall.Desktop.Tests.Text;

public class TextLayoutTests
{
    /// <summary>Every code point is 10 pixels wide, CJK ones 20, so widths are easy to reckon.</summary>
    private readonly struct Fixed : IAdvanceSource
    {
        public float Advance(int cp) => cp >= 0x2E80 ? 20 : 10;
    }

    private static string[] Lines(string text, float width, bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, new Fixed(), width, wrap, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    [Theory]
    [InlineData("hello world", 1000, "hello world")]
    [InlineData("hello world", 80, "hello|world")]
    [InlineData("hello world", 110, "hello world")]
    [InlineData("one two three", 90, "one two|three")]
    [InlineData("a\nb", 1000, "a|b")]
    [InlineData("a\n\nb", 1000, "a||b")]
    [InlineData("trailing   ", 1000, "trailing")]
    [InlineData("abcdefghij", 40, "abcd|efgh|ij")]
    [InlineData("日本語のテキスト", 60, "日本語|のテキ|スト")]
    [InlineData("well-known", 60, "well-|known")]
    [InlineData("", 100, "")]
    public void BreaksAtSpacesLineFeedsAndBetweenIdeographs(string text, float width, string expected) =>
        Assert.Equal(expected, string.Join("|", Lines(text, width)));

    [Fact]
    public void WithoutWrappingOnlyLineFeedsBreak() =>
        Assert.Equal(["a long line", "next"], Lines("a long line\nnext", 20, wrap: false));

    [Fact]
    public void SurrogatePairsStayWholeAndLoneSurrogatesReadAsReplacement()
    {
        Assert.Equal(0x1F600, TextLayout.CodePointAt("😀", 0, out int units));
        Assert.Equal(2, units);
        Assert.Equal(0xFFFD, TextLayout.CodePointAt("\uD800x", 0, out units));
        Assert.Equal(1, units);
    }

    [Fact]
    public void NoWrappedLineIsWiderThanTheBoxUnlessItHoldsOneCharacter()
    {
        Gen.Select(Gen.String[Gen.Char["ab 日\n"], 0, 60], Gen.Int[15, 200]).Sample((text, width) =>
        {
            var lines = new List<TextLine>();
            TextLayout.Break(text, new Fixed(), width, true, lines);
            foreach (var l in lines)
            {
                // Only a single character (after any indenting spaces) may stick out: it cannot be broken.
                if (l.Width > width && text.Substring(l.Start, l.Length).TrimStart(' ').Length > 1) return false;
                if (l.Start < 0 || l.Start + l.Length > text.Length) return false;
            }
            // Nothing but spaces and line feeds is lost between lines.
            var kept = string.Concat(lines.Select(l => text.Substring(l.Start, l.Length))).Replace(" ", "");
            return kept == text.Replace(" ", "").Replace("\n", "");
        });
    }
}
