/*
 * Checks LanguageFile.Read with random input. Arbitrary text must either parse or stop with
 * DuplicateKeyException, and entries written as key=value must come back unchanged and in order.
 * The second test's generators leave out what the format itself would alter.
 */
using CsCheck;
using Localization;

namespace Tiltfall.Game.Tests.Localisation;

public class LanguageFileFuzzTests
{
    /// <summary>
    /// OneOf picks among its branches, so '=', line ends, '#' and backslash turn up far more often
    /// than in plain random text. The last range yields unpaired surrogates.
    /// </summary>
    private static readonly Gen<char> AnyChar = Gen.OneOf(Gen.Char['\0', '\u00FF'], Gen.Const('='), Gen.Const('\n'), Gen.Const('\r'),
        Gen.Const('#'), Gen.Const('\\'), Gen.Const('n'), Gen.Char['\u4E00', '\u4E20'], Gen.Char['\uD800', '\uDFFF']);

    [Fact]
    public void Any_text_reads_or_stops_at_a_repeated_key()
    {
        Gen.String[AnyChar, 0, 200].Sample(text =>
        {
            var fields = new Dictionary<string, string>();
            try
            {
                LanguageFile.Read(text, fields, "fuzz");
            }
            catch (DuplicateKeyException e)
            {
                // Any other exception escapes and fails the sample.
                Assert.True(fields.ContainsKey(e.Key));
            }
            Assert.All(fields.Keys, k => Assert.DoesNotContain('\n', k));
        }, iter: 20_000);
    }

    /// <summary>
    /// An '=' would split the key early and a leading '#' would make the line a comment. The empty
    /// key is allowed.
    /// </summary>
    private static readonly Gen<string> Key = Gen.String[Gen.Char['\u0020', '\u007E'].Where(c => c != '='), 0, 12]
        .Where(k => !k.StartsWith('#'));
    /// <summary>
    /// A backslash followed by n would read back as a line break.
    /// </summary>
    private static readonly Gen<string> Value = Gen.String[Gen.OneOf(Gen.Char['\u0020', '\u007E'], Gen.Char['\u0400', '\u04FF'], Gen.Const('\r'))
        .Where(c => c != '\\'), 0, 20];

    [Fact]
    public void Written_entries_read_back_exactly_with_either_line_end()
    {
        Gen.Select(Gen.Dictionary(Key, Value)[0, 20], Gen.Bool).Sample((entries, crlf) =>
        {
            // A value ending in CR would merge into the CR LF of its line; the format cannot hold that.
            var kept = entries.Where(e => !e.Value.EndsWith('\r')).ToList();
            var text = string.Join(crlf ? "\r\n" : "\n", kept.Select(e => e.Key + "=" + e.Value));
            var fields = new Dictionary<string, string>();

            LanguageFile.Read(text, fields, "round trip");

            Assert.Equal(kept.Select(e => e.Key), fields.Keys);
            Assert.Equal(kept.Select(e => e.Value), fields.Values);
        }, iter: 5_000);
    }
}
