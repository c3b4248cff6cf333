/*
 * Checks that LogText.Quote escapes a value onto one line and cuts a long one.
 */
namespace Tiltfall.Engine.Tests.Core;

public class LogTextTests
{
    [Theory]
    [InlineData("RedOn", "\"RedOn\"")]
    [InlineData("two\nlines\t\"quoted\"", "\"two\\nlines\\t\\\"quoted\\\"\"")]
    [InlineData("bell\u0007", "\"bell\\u0007\"")]
    public void AValueIsQuotedOnOneLine(string value, string quoted) => Assert.Equal(quoted, LogText.Quote(value));

    [Fact]
    public void AHugeValueIsCutAndItsLengthSaid()
    {
        string quoted = LogText.Quote(new string('9', 3_000_000));
        Assert.Equal("\"" + new string('9', LogText.MaxQuoted) + "\"… (3000000 characters)", quoted);
        // A cut never splits a surrogate pair.
        string dice = LogText.Quote(new string('a', LogText.MaxQuoted - 1) + "🎲🎲", LogText.MaxQuoted);
        // The limit falls between the two UTF-16 halves of the first die. With whole dice removed,
        // a leftover D83C would show that the pair was split.
        Assert.DoesNotContain('\uD83C', dice.Replace("🎲", "", StringComparison.Ordinal));
    }
}
