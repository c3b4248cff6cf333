using System.Text;

namespace Tiltfall.Desktop.Text;

/// <summary>One laid-out line: a range of the text (in UTF-16 units) and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>How wide each code point is drawn, in pixels at the size being laid out.</summary>
public interface IAdvanceSource
{
    float Advance(int codePoint);
}

/// <summary>
/// Breaks text into lines: at every line feed, and (when wrapping) before a word that would pass the width. Words
/// are split at spaces, and CJK text, which has no spaces, may break between any two of its characters. A word
/// longer than the whole width is broken between characters rather than left sticking out.
/// </summary>
public static class TextLayout
{
    public static void Break<TAdvance>(string text, TAdvance advances, float maxWidth, bool wrap, List<TextLine> lines)
        where TAdvance : IAdvanceSource
    {
        lines.Clear();
        if (maxWidth <= 0) wrap = false;
        int lineStart = 0;
        // Width so far (with spaces), and the end and width of the line's last visible character.
        float width = 0, inkWidth = 0;
        int inkEnd = 0;
        // The last place the line may end: where its text ends, its width, and where the next line resumes.
        int breakEnd = -1, resumeAt = 0;
        float breakWidth = 0;
        int i = 0;
        while (i < text.Length)
        {
            int cp = CodePointAt(text, i, out int units);
            if (cp == '\n')
            {
                lines.Add(new TextLine(lineStart, Math.Max(0, inkEnd - lineStart), inkWidth));
                i += units;
                lineStart = inkEnd = i;
                width = inkWidth = 0;
                breakEnd = -1;
                continue;
            }
            if (cp == '\r')
            {
                i += units;
                continue;
            }
            float adv = advances.Advance(cp);
            if (cp is ' ' or '\t' or 0x3000)
            {
                if (inkEnd > lineStart)
                {
                    breakEnd = inkEnd;
                    breakWidth = inkWidth;
                    resumeAt = i + units;
                }
                width += adv;
                i += units;
                continue;
            }
            if (wrap && width + adv > maxWidth && inkEnd > lineStart)
            {
                if (breakEnd > lineStart)
                {
                    lines.Add(new TextLine(lineStart, breakEnd - lineStart, breakWidth));
                    i = resumeAt;
                    while (i < text.Length && text[i] is ' ' or '\t' or '\u3000') i++;
                }
                else
                {
                    // No place to break on this line: break the word here.
                    lines.Add(new TextLine(lineStart, inkEnd - lineStart, inkWidth));
                    i = inkEnd;
                }
                lineStart = inkEnd = i;
                width = inkWidth = 0;
                breakEnd = -1;
                continue;
            }
            width += adv;
            inkWidth = width;
            i += units;
            inkEnd = i;
            if (IsBreakableAfter(cp))
            {
                breakEnd = inkEnd;
                breakWidth = inkWidth;
                resumeAt = inkEnd;
            }
        }
        lines.Add(new TextLine(lineStart, Math.Max(0, inkEnd - lineStart), inkWidth));
    }

    public static float Measure<TAdvance>(string text, int start, int length, TAdvance advances) where TAdvance : IAdvanceSource
    {
        float w = 0;
        int end = start + length;
        for (int i = start; i < end;)
        {
            int cp = CodePointAt(text, i, out int units);
            w += advances.Advance(cp);
            i += units;
        }
        return w;
    }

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

    /// <summary>Ideographs, kana and Hangul may end a line after any character.</summary>
    public static bool IsBreakableAfter(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF     // CJK radicals, kana, CJK symbols, ideographs
            or >= 0xAC00 and <= 0xD7AF    // Hangul syllables
            or >= 0xF900 and <= 0xFAFF    // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF    // full-width forms
            or >= 0x20000 and <= 0x3FFFF  // ideograph extensions
            or '-' or 0x2013 or 0x2014 or '/';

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
