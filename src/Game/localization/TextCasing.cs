using System.Globalization;
using System.Text;

namespace Localization;

/// <summary>
/// The re-casing rules of the translated text widgets, in the casing of a given culture (so Turkish "i" upper-cases
/// to "İ" and "I" lower-cases to "ı" under tr-TR). Shared by the game's and the consent pop-up's widgets.
/// </summary>
internal static class TextCasing
{
    public static string Upper(string text, CultureInfo culture) => culture.TextInfo.ToUpper(text);

    /// <summary>
    /// Writes a catalog text into a translated label, re-cased by <paramref name="format"/> (the game's and the
    /// consent pop-up's widgets share this); sentence case leaves an empty text's label as it was.
    /// </summary>
    public static void Show(Text label, string value, TextFormatting format, CultureInfo culture)
    {
        switch (format)
        {
            case TextFormatting.UpperCase: label.text = Upper(value, culture); break;
            case TextFormatting.LowerCase: label.text = Lower(value, culture); break;
            case TextFormatting.TitleCase: label.text = Title(value, culture); break;
            case TextFormatting.SentenceCase:
                if (Sentence(value, culture) is { } sentence) label.text = sentence;
                break;
            default: label.text = value; break;
        }
    }

    public static string Lower(string text, CultureInfo culture) => culture.TextInfo.ToLower(text);

    /// <summary>
    /// The first character upper-cased and the rest unchanged; null for an empty text, whose label keeps what it
    /// showed before.
    /// </summary>
    public static string? Sentence(string text, CultureInfo culture)
    {
        if (text.Length == 0) return null;
        int firstLength = char.IsHighSurrogate(text[0]) && text.Length > 1 && char.IsLowSurrogate(text[1]) ? 2 : 1;
        return culture.TextInfo.ToUpper(text[..firstLength]) + text[firstLength..];
    }

    /// <summary>
    /// Each word with its first letter in title form. A word starts at a letter and runs over letters, combining
    /// marks, digits and the apostrophe U+0027; anything else ends it. The rest of a word is lower-cased when the
    /// word holds a lower-case letter and left as written otherwise (so "NASA" stays); after an apostrophe the rest
    /// of the word is lower-cased in any case.
    /// </summary>
    public static string Title(string text, CultureInfo culture)
    {
        var result = new StringBuilder(text.Length);
        var textInfo = culture.TextInfo;
        int i = 0;
        while (i < text.Length)
        {
            var category = Category(text, i, out int length);
            if (!IsLetter(category))
            {
                result.Append(text, i, length);
                i += length;
                continue;
            }

            AppendTitleLetter(result, text.Substring(i, length), textInfo);
            int wordStart = i;
            i += length;
            int wordEnd = WordEnd(text, i);
            // Whether the rest is lower-cased is decided by the whole word, the letters after an apostrophe included.
            bool hasLowerCase = false;
            for (int j = wordStart; j < wordEnd;)
            {
                if (Category(text, j, out int l) == UnicodeCategory.LowercaseLetter) hasLowerCase = true;
                j += l;
            }
            int apostrophe = text.IndexOf('\'', i, wordEnd - i);
            int upTo = apostrophe < 0 ? wordEnd : apostrophe + 1;
            AppendRest(result, text, i, upTo, hasLowerCase, textInfo);
            AppendRest(result, text, upTo, wordEnd, true, textInfo);
            i = wordEnd;
        }
        return result.ToString();
    }

    /// <summary>Where a word that goes on at <paramref name="i"/> ends: after its letters, marks, digits and apostrophes.</summary>
    private static int WordEnd(string text, int i)
    {
        while (i < text.Length)
        {
            var category = Category(text, i, out int length);
            if (text[i] != '\'' && !IsLetter(category) && !IsMark(category) && !IsDigit(category)) break;
            i += length;
        }
        return i;
    }

    private static void AppendRest(StringBuilder result, string text, int start, int end, bool lower, TextInfo textInfo)
    {
        if (end <= start) return;
        var piece = text.Substring(start, end - start);
        result.Append(lower ? textInfo.ToLower(piece) : piece);
    }

    // Letters with a distinct title form (the Latin digraphs), which upper-casing would get wrong.
    private static void AppendTitleLetter(StringBuilder result, string letter, TextInfo textInfo)
    {
        var title = letter switch
        {
            "\u01C4" or "\u01C5" or "\u01C6" => "\u01C5",
            "\u01C7" or "\u01C8" or "\u01C9" => "\u01C8",
            "\u01CA" or "\u01CB" or "\u01CC" => "\u01CB",
            "\u01F1" or "\u01F2" or "\u01F3" => "\u01F2",
            _ => textInfo.ToUpper(letter),
        };
        result.Append(title);
    }

    private static UnicodeCategory Category(string text, int index, out int length)
    {
        if (char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            length = 2;
            return CharUnicodeInfo.GetUnicodeCategory(char.ConvertToUtf32(text[index], text[index + 1]));
        }
        length = 1;
        return CharUnicodeInfo.GetUnicodeCategory(text[index]);
    }

    private static bool IsLetter(UnicodeCategory c) => c is UnicodeCategory.UppercaseLetter
        or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter
        or UnicodeCategory.OtherLetter;

    private static bool IsMark(UnicodeCategory c) => c is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static bool IsDigit(UnicodeCategory c) => c is UnicodeCategory.DecimalDigitNumber
        or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber;
}
