using System.Globalization;
using System.Text;

namespace Tiltfall.Desktop.Text;

/// <summary>
/// One laid-out line: a range of the text (in UTF-16 units), its width in pixels, and whether a hyphen is drawn at
/// its end (a word too long for the whole width was broken there).
/// </summary>
public readonly record struct TextLine(int Start, int Length, float Width, bool Hyphen = false);

/// <summary>
/// Breaks text into lines: at every line feed and, when wrapping, at the last place the Unicode line breaking rules
/// allow (ICU's line break iterator, strict for Chinese and Japanese, so that no line starts with "。", "」" or a
/// small kana) before the width is passed. Korean keeps its words whole and breaks at spaces. A word wider than the
/// whole width is broken between two of its characters, with a hyphen where both are letters. A paragraph's last
/// line never holds one character alone when the line above can give it a piece.
/// </summary>
public static class TextLayout
{
    /// <param name="advances">The width of each UTF-16 unit of <paramref name="text"/> (a cluster's width on its first unit).</param>
    public static void Break(string text, ReadOnlySpan<float> advances, float hyphenWidth, float maxWidth, bool wrap,
        string language, List<TextLine> lines)
    {
        lines.Clear();
        if (maxWidth <= 0) wrap = false;
        var prefix = new float[text.Length + 1];
        for (int i = 0; i < text.Length; i++) prefix[i + 1] = prefix[i] + (i < advances.Length ? advances[i] : 0);
        var breaks = new List<int>();
        var chars = new List<int>();
        int paraStart = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            BreakParagraph(text, paraStart, paraEnd, prefix, hyphenWidth, maxWidth, wrap, language, breaks, chars, lines);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, float[] prefix, float hyphenWidth, float maxWidth,
        bool wrap, string language, List<int> breaks, List<int> chars, List<TextLine> lines)
    {
        float W(int a, int b) => prefix[b] - prefix[a];
        int InkEnd(int a, int b)
        {
            while (b > a && IsSpace(text[b - 1])) b--;
            return b;
        }
        void Emit(int a, int b, bool hyphen)
        {
            int e = InkEnd(a, b);
            lines.Add(new TextLine(a, e - a, W(a, e) + (hyphen ? hyphenWidth : 0), hyphen));
        }

        if (!wrap || end == start)
        {
            Emit(start, end, false);
            return;
        }
        LineBreaks(text.AsSpan(start, end - start), language, breaks);
        int firstLine = lines.Count;
        int lineStart = start, candidate = -1;
        for (int k = 0; k < breaks.Count;)
        {
            int b = start + breaks[k];
            int ink = InkEnd(lineStart, b);
            if (W(lineStart, ink) <= maxWidth + 0.01f)
            {
                candidate = b;
                k++;
                continue;
            }
            if (candidate > lineStart)
            {
                Emit(lineStart, candidate, false);
                lineStart = candidate;
                candidate = -1;
                continue; // the same break, measured again from the new line's start
            }
            // One word wider than the whole line: break it between characters.
            CharacterBreaks(text.AsSpan(lineStart, ink - lineStart), chars);
            int cut = -1;
            bool hyphen = false;
            foreach (var c in chars)
            {
                int at = lineStart + c;
                if (at >= ink) break;
                // Never before punctuation or a space, nor after a space: the next line starts with a letter.
                if (!char.IsLetterOrDigit(text, at) || IsSpace(text[at - 1])) continue;
                bool h = char.IsLetter(text[at - 1]) && char.IsLetter(text[at]) && !IsCjk(text[at - 1]);
                bool fits = W(lineStart, at) + (h ? hyphenWidth : 0) <= maxWidth + 0.01f;
                if (fits || cut < 0)
                {
                    cut = at;
                    hyphen = h;
                }
                if (!fits) break;
            }
            if (cut < 0)
            {
                // A single character wider than the line: it stays whole on a line of its own.
                Emit(lineStart, b, false);
                lineStart = b;
                k++;
                continue;
            }
            Emit(lineStart, cut, hyphen);
            lineStart = cut;
            candidate = -1;
        }
        if (lineStart < end || lines.Count == firstLine) Emit(lineStart, end, false);

        // A last line of one character alone, its punctuation aside (a kana left over from a word, "择。", a
        // one-letter word), takes the end of the line above with it: the latest break on that line the rules
        // allow, where the two still fit.
        if (lines.Count - firstLine < 2) return;
        TextLine last = lines[^1], above = lines[^2];
        if (above.Hyphen || last.Length == 0) return;
        CharacterBreaks(text.AsSpan(last.Start, last.Length), chars);
        int letters = 0, from = last.Start;
        foreach (var c in chars)
        {
            if (!char.IsPunctuation(text[from])) letters++;
            from = last.Start + c;
        }
        if (letters != 1) return;
        for (int k = breaks.Count - 1; k >= 0; k--)
        {
            int b = start + breaks[k];
            if (b >= last.Start) continue;
            // An earlier break only makes the last line wider.
            if (b <= above.Start || W(b, InkEnd(b, end)) > maxWidth + 0.01f) return;
            lines.RemoveRange(lines.Count - 2, 2);
            Emit(above.Start, b, false);
            Emit(b, end, false);
            return;
        }
    }

    /// <summary>The offsets after which a line may end (the text's length included), tailored for the language.</summary>
    public static void LineBreaks(ReadOnlySpan<char> text, string language, List<int> into)
    {
        string lang = Primary(language);
        if (Icu.Available)
        {
            Icu.LineBreaks(text, LanguageTable.ForHint(language)?.LineBreakLocale ?? lang, into);
        }
        else
        {
            // Without ICU: after spaces only.
            into.Clear();
            for (int i = 0; i < text.Length; i++)
                if (IsSpace(text[i]) && (i + 1 == text.Length || !IsSpace(text[i + 1]))) into.Add(i + 1);
            if (into.Count == 0 || into[^1] != text.Length) into.Add(text.Length);
        }
        if (lang == "ko")
        {
            // Korean breaks between words, never between the syllables of one.
            int kept = 0;
            for (int i = 0; i < into.Count; i++)
            {
                int b = into[i];
                if (b > 0 && b < text.Length && IsWordChar(text[b - 1]) && IsWordChar(text[b])) continue;
                into[kept++] = b;
            }
            into.RemoveRange(kept, into.Count - kept);
        }
    }

    private static void CharacterBreaks(ReadOnlySpan<char> text, List<int> into)
    {
        if (Icu.Available)
        {
            Icu.CharacterBreaks(text, into);
            return;
        }
        into.Clear();
        var e = StringInfo.GetTextElementEnumerator(text.ToString());
        int at = 0;
        while (e.MoveNext())
        {
            at += ((string)e.Current).Length;
            into.Add(at);
        }
    }

    private static string Primary(string language)
    {
        var tag = language.Replace('_', '-');
        int cut = tag.IndexOfAny(['-', '.', '@']);
        return (cut >= 0 ? tag[..cut] : tag).ToLowerInvariant();
    }

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000' or '\r';

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark;

    private static bool IsCjk(char c) => c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF';

    /// <summary>Whether the base direction of a language's paragraphs is right to left.</summary>
    public static bool IsRightToLeft(string language) => LanguageTable.ForHint(language)?.RightToLeft ?? false;

    /// <summary>The code point at a position, and how many UTF-16 units it takes; a lone surrogate reads as U+FFFD.</summary>
    public static int CodePointAt(string text, int i, out int units)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, text[i + 1]);
        }
        units = 1;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    /// <summary>Every distinct code point of the texts, for building an atlas before they are first drawn.</summary>
    public static void CollectCodePoints(IEnumerable<string> texts, HashSet<int> into)
    {
        foreach (var t in texts)
            foreach (var rune in t.EnumerateRunes())
                into.Add(rune.Value);
    }

    /// <summary>Whether a code point is drawn at all (controls and line breaks are not).</summary>
    public static bool IsVisible(int cp) => cp >= 0x20 && !(cp is >= 0x7F and < 0xA0) && cp != 0xFEFF && Rune.IsValid(cp);
}
