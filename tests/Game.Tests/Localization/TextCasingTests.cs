/*
 * Fixes the exact output of the four recasing functions for given cultures, with Turkish dotted
 * and dotless i as the main trap. Each theory passes its culture explicitly, so the machine's
 * current culture plays no part. Expected strings hold the precise rules on apostrophes, digits
 * and capitals, which shipped texts would show if they changed.
 */
using System.Globalization;
using Localization;

namespace Tiltfall.Game.Tests.Localisation;

public class TextCasingTests
{
    private static CultureInfo C(string name) => name == "" ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);

    [Theory]
    [InlineData("tr-TR", "istanbul ılık", "İSTANBUL ILIK")]
    [InlineData("en-US", "istanbul ılık", "ISTANBUL ILIK")]
    [InlineData("de-DE", "straße", "STRASSE")]
    public void Upper_case_follows_the_culture(string culture, string text, string expected)
    {
        // The invariant and most cultures keep ß as is; ICU-backed de-DE may too, so accept either spelling.
        var result = TextCasing.Upper(text, C(culture));
        // For de-DE the row's expected value is not compared; the result only has to be one of the
        // three spellings.
        if (culture == "de-DE") Assert.Contains(result, new[] { "STRASSE", "STRAßE", "STRAẞE" });
        else Assert.Equal(expected, result);
    }

    [Theory]
    [InlineData("tr-TR", "ISPARTA İZMİR", "ısparta izmir")]
    [InlineData("en-US", "ISPARTA", "isparta")]
    public void Lower_case_follows_the_culture(string culture, string text, string expected)
    {
        Assert.Equal(expected, TextCasing.Lower(text, C(culture)));
    }

    [Theory]
    [InlineData("", "hello world", "Hello World")]
    [InlineData("", "hELLO wORLD", "Hello World")]
    [InlineData("", "NASA and the ESA", "NASA And The ESA")]
    [InlineData("", "don't stop", "Don't Stop")]
    [InlineData("", "DON'T STOP", "DON't STOP")]
    [InlineData("", "o'NEIL", "O'neil")]
    [InlineData("", "ROCK'n'ROLL", "Rock'n'roll")]
    [InlineData("", "ABC'd", "Abc'd")]
    [InlineData("", "WE'LL GO", "WE'll GO")]
    [InlineData("", "rock\u2019n\u2019roll", "Rock\u2019N\u2019Roll")]
    [InlineData("", "level 2b is x2Y", "Level 2B Is X2y")]
    [InlineData("", "hello_dbg", "Hello_Dbg")]
    [InlineData("", "  two\nlines-here  ", "  Two\nLines-Here  ")]
    [InlineData("", "e\u0301cole élan", "E\u0301cole Élan")]
    [InlineData("", "\u01C6emal", "\u01C5emal")]
    [InlineData("", "", "")]
    [InlineData("tr-TR", "iyi oyunlar", "İyi Oyunlar")]
    [InlineData("tr-TR", "IŞIK", "IŞIK")]
    [InlineData("tr-TR", "Işık IRMAK ile", "Işık IRMAK İle")]
    [InlineData("en-US", "iyi Işık", "Iyi Işık")]
    public void Title_case_capitalises_each_word(string culture, string text, string expected)
    {
        Assert.Equal(expected, TextCasing.Title(text, C(culture)));
    }

    /// <summary>
    /// Only the very first character is considered: a leading space is not skipped, and the rest is
    /// never lowered, so "ALREADY" stays. The last row is a surrogate pair, which must come through
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("", "hello World", "Hello World")]
    [InlineData("", "a", "A")]
    [InlineData("", "ALREADY", "ALREADY")]
    [InlineData("", " space first", " space first")]
    [InlineData("tr-TR", "iyi", "İyi")]
    [InlineData("", "\U0001D4EA", "\U0001D4EA")]
    public void Sentence_case_raises_only_the_first_character(string culture, string text, string expected)
    {
        Assert.Equal(expected, TextCasing.Sentence(text, C(culture)));
    }

    [Fact]
    public void Sentence_case_of_an_empty_text_gives_nothing_to_write()
    {
        // Null here means "write nothing", unlike Title, which returns an empty text. A label with
        // SentenceCase therefore keeps its authored text when the translation is empty.
        Assert.Null(TextCasing.Sentence("", CultureInfo.InvariantCulture));
    }
}
