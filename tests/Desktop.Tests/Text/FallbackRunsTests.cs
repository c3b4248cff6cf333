using Tiltfall.Desktop.Text;

namespace Tiltfall.Desktop.Tests.Text;

/// <summary>
/// Where no ICU library is there (Windows before 10, Wine), a line is still shown in reading order: its right-to-left
/// and left-to-right stretches become runs, placed from the right in a right-to-left line.
/// </summary>
public class FallbackRunsTests
{
    [Theory]
    // Text, whether the line reads right to left, then the runs left to right on screen as "text>" (shaped left to
    // right) or "text<" (shaped right to left).
    [InlineData("Play now", false, "Play now>")]
    [InlineData("سهل", true, "سهل<")]
    [InlineData("سهل جدا", true, "سهل جدا<")]
    [InlineData("المستوى 12", true, "12>|المستوى <")]
    [InlineData("لعبة Tiltfall مجانية", true, " مجانية<|Tiltfall>|لعبة <")]
    [InlineData("ادخل Tiltfall الآن", true, " الآن<|Tiltfall>|ادخل <")]
    [InlineData("Level سهل 3", false, "Level >|سهل<| 3>")]
    [InlineData("… سهل", true, "… سهل<")]
    [InlineData("", true, "<")]
    public void ALineWithoutIcuShowsEachStretchInItsOwnDirection(string text, bool rightToLeft, string expected)
    {
        var runs = new List<Icu.VisualRun>();
        int added = TextRenderer.FallbackRuns(text, 0, text.Length, rightToLeft, runs);
        Assert.Equal(runs.Count, added);
        var shown = string.Join("|", runs.Select(r => text.Substring(r.Start, r.Length) + (r.RightToLeft ? "<" : ">")));
        Assert.Equal(expected, shown);
    }
}
