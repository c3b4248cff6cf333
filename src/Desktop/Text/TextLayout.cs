using System.Globalization;
using System.Text;

namespace Tiltfall.Desktop.Text;

/// <summary>
/// One laid-out line: a range of the text (in UTF-16 units), its width in pixels, whether a hyphen is drawn at its
/// end (a word too long for the whole width was broken there), and whether that break is one the language's
/// hyphenation does not allow (<paramref name="Forced"/>: the word had no allowed place that fits).
/// </summary>
public readonly record struct TextLine(int Start, int Length, float Width, bool Hyphen = false, bool Forced = false);

/// <summary>
/// Breaks text into lines: at every line feed and, when wrapping, at the last place the Unicode line breaking rules
/// allow (ICU's line break iterator, strict for Chinese and Japanese, so that no line starts with "。", "」" or a
/// small kana) before the width is passed. Chinese and Japanese prefer the ends of words as ICU's dictionary finds
/// them, and break inside a word only when it does not fit a line. Korean keeps its words whole and breaks at
/// spaces. No line ends on a hyphen that joins a piece of one or two letters ("s-o", "într-o"). A word wider than the
/// whole width is hyphenated where its language's patterns allow, else (and in languages without patterns) broken
/// between two of its characters, with a hyphen where both are letters. A paragraph's last line never holds one
/// character alone when the line above can give it a piece.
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
        var inside = new List<int>();
        var chars = new List<int>();
        int paraStart = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            BreakParagraph(text, paraStart, paraEnd, prefix, hyphenWidth, maxWidth, wrap, language, breaks, inside, chars, lines);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, float[] prefix, float hyphenWidth, float maxWidth,
        bool wrap, string language, List<int> breaks, List<int> inside, List<int> chars, List<TextLine> lines)
    {
        float W(int a, int b) => prefix[b] - prefix[a];
        int InkEnd(int a, int b)
        {
            while (b > a && IsSpace(text[b - 1])) b--;
            return b;
        }
        void Emit(int a, int b, bool hyphen, bool forced = false)
        {
            int e = InkEnd(a, b);
            lines.Add(new TextLine(a, e - a, W(a, e) + (hyphen ? hyphenWidth : 0), hyphen, forced));
        }

        if (!wrap || end == start)
        {
            Emit(start, end, false);
            return;
        }
        LineBreaks(text.AsSpan(start, end - start), language, breaks, inside);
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
            // A word that fits a line of its own goes to the next line. One that does not (Chinese and Japanese) is
            // broken where the line breaking rules allow inside it, from this line on.
            int cut = candidate;
            if (candidate <= lineStart || W(candidate, InkEnd(candidate, b)) > maxWidth + 0.01f)
                foreach (var ib in inside)
                {
                    int at = start + ib;
                    if (at <= lineStart) continue;
                    if (at >= b || W(lineStart, InkEnd(lineStart, at)) > maxWidth + 0.01f) break;
                    cut = Math.Max(cut, at);
                }
            if (cut > lineStart)
            {
                Emit(lineStart, cut, false);
                lineStart = cut;
                candidate = -1;
                continue; // the same break, measured again from the new line's start
            }
            // One word wider than the whole line: hyphenated where the language allows, else between characters.
            cut = -1;
            bool hyphen = false, forced = false;
            var hyphenator = Hyphenator.For(language);
            if (hyphenator != null)
            {
                cut = HyphenationPoint(text, lineStart, ink, hyphenator, at => W(lineStart, at) + hyphenWidth <= maxWidth + 0.01f, chars);
                hyphen = cut > 0;
            }
            if (cut < 0)
            {
                CharacterBreaks(text.AsSpan(lineStart, ink - lineStart), chars);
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
                forced = hyphen;
            }
            if (cut < 0)
            {
                // A single character wider than the line: it stays whole on a line of its own.
                Emit(lineStart, b, false);
                lineStart = b;
                k++;
                continue;
            }
            Emit(lineStart, cut, hyphen, forced);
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
        // Inside a word only when the line above was broken inside one.
        if (inside.Count > 0 && inside.Contains(last.Start - start))
        {
            breaks.AddRange(inside);
            breaks.Sort();
        }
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

    /// <summary>
    /// The latest place in [<paramref name="from"/>, <paramref name="to"/>) where the hyphenator allows a hyphen and
    /// the piece before it <paramref name="fits"/>; -1 when there is none. Each run of letters is a word of its own.
    /// </summary>
    private static int HyphenationPoint(string text, int from, int to, Hyphenator hyphenator, Func<int, bool> fits, List<int> points)
    {
        int best = -1;
        for (int i = from; i < to;)
        {
            if (!IsWordChar(text[i]) || char.IsDigit(text[i]))
            {
                i++;
                continue;
            }
            int j = i;
            while (j < to && IsWordChar(text[j]) && !char.IsDigit(text[j])) j++;
            hyphenator.Points(text.AsSpan(i, j - i), points);
            foreach (var p in points)
            {
                if (!fits(i + p)) return best;
                best = i + p;
            }
            i = j;
        }
        return best;
    }

    /// <summary>
    /// The offsets after which a line may end (the text's length included), tailored for the language. In Chinese and
    /// Japanese only the ends of words count; the places inside words where the rules allow a break go to
    /// <paramref name="insideWords"/>, for a word that does not fit a line.
    /// </summary>
    public static void LineBreaks(ReadOnlySpan<char> text, string language, List<int> into, List<int>? insideWords = null)
    {
        insideWords?.Clear();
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
        if (lang is "ja" or "zh" && Icu.Available)
        {
            var words = new List<int>();
            Icu.WordBreaks(text, LanguageTable.ForHint(language)?.Bcp47 ?? lang, words);
            var ends = new HashSet<int>(words);
            int kept = 0;
            for (int i = 0; i < into.Count; i++)
            {
                int b = into[i];
                if (!ends.Contains(b))
                {
                    insideWords?.Add(b);
                    continue;
                }
                into[kept++] = b;
            }
            into.RemoveRange(kept, into.Count - kept);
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
        // A hyphen that joins a clitic or a one-letter piece ("s-o", "într-o", "E-Mail") holds its line together.
        {
            int kept = 0;
            for (int i = 0; i < into.Count; i++)
            {
                int b = into[i];
                if (b > 0 && b < text.Length && text[b - 1] is '-' or '\u2010' && (Letters(text, b - 2, -1) < 3 || Letters(text, b, 1) < 3))
                    continue;
                into[kept++] = b;
            }
            into.RemoveRange(kept, into.Count - kept);
        }
    }

    /// <summary>How many letters run from <paramref name="at"/> in the direction <paramref name="step"/>.</summary>
    private static int Letters(ReadOnlySpan<char> text, int at, int step)
    {
        int n = 0;
        for (int i = at; i >= 0 && i < text.Length && IsWordChar(text[i]); i += step) n++;
        return n;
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
