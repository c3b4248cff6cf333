/*
 * Pins the language file format read by LanguageFile.Read: one key=value per line, '#' comments,
 * and line breaks written as backslash-n in the text. The table covers the accepted forms, and the
 * last test covers the stop at a repeated key.
 */
using Localization;

namespace Tiltfall.Game.Tests.Localisation;

public class LanguageFileTests
{
    /// <summary>
    /// Each row holds a name, the file text and the expected entries flattened as key, text, key,
    /// text. Lines end at LF and lose at most one CR before it, so "a=1\r\r\nb=2" gives "1\r" for
    /// a.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "comment line with =", "#note=ignored\nk=v", ["k", "v"] },
        { "# later in a line is text", "k=#v\nk#=w", ["k", "#v", "k#", "w"] },
        { "line without = is skipped", "Heading\n\nk=v\n", ["k", "v"] },
        { "empty key", "=v", ["", "v"] },
        { "empty text", "k=", ["k", ""] },
        { "spaces kept", " k = v ", [" k ", " v "] },
        { "first = splits", "k=a=b=", ["k", "a=b="] },
        { "LF line ends", "a=1\nb=2\n", ["a", "1", "b", "2"] },
        { "CR LF line ends", "a=1\r\nb=2\r\n", ["a", "1", "b", "2"] },
        { "lone CR stays in the text", "a=1\rb=2\r", ["a", "1\rb=2\r"] },
        { "CR before CR LF stays", "a=1\r\r\nb=2", ["a", "1\r", "b", "2"] },
        { "backslash-n in text is a line break", "k=one\\ntwo\\n", ["k", "one\ntwo\n"] },
        { "backslash-n in key stays", "a\\nb=c", ["a\\nb", "c"] },
        { "other backslashes stay", "k=a\\tb\\\\", ["k", "a\\tb\\\\"] },
        { "keys compared with case", "k=1\nK=2", ["k", "1", "K", "2"] },
        { "no final line end", "k=v", ["k", "v"] },
        { "empty file", "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_entries_in_file_order(string name, string text, string[] expected)
    {
        var fields = new Dictionary<string, string>();
        LanguageFile.Read(text, fields, "test");

        var flat = fields.SelectMany(e => new[] { e.Key, e.Value }).ToArray();
        // Assert.True carries the case name and the entries actually read into the failure
        // message.
        Assert.True(expected.SequenceEqual(flat), $"{name}: got [{string.Join(" | ", flat)}]");
    }

    [Fact]
    public void A_repeated_key_ends_the_load_and_keeps_the_entries_before_it()
    {
        var fields = new Dictionary<string, string>();

        var error = Assert.Throws<DuplicateKeyException>(() => LanguageFile.Read("a=1\nb=2\n# c\na=3\nc=4", fields, "Languages/values_de"));

        Assert.Equal(["a", "b"], fields.Keys);
        Assert.Equal("1", fields["a"]);
        Assert.Equal(4, error.Line);
        Assert.Equal("Duplicate key \"a\" in language file Languages/values_de, line 4", error.Message);
    }
}
