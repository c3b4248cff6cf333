using Tiltfall.Desktop.Text;

namespace Tiltfall.Desktop.Rendering;

/// <summary>
/// How a label is drawn so that it stays inside its box: at its size when it fits (wrapped between words where it may
/// wrap); else on one line while a little
/// shrinking does; else wrapped, at the largest size down to its smallest (<c>minFontSize</c>) and on to the
/// readable minimum (17 pixels in the 540-wide window) at which no word has to be broken; else at the largest size
/// at which it fits with a word hyphenated where its language allows; else with a word broken elsewhere
/// (<see cref="Forced"/>). A one-line label wraps once it is at its smallest size. <see cref="Fits"/> is false when
/// nothing works; the label is then drawn at the smallest size tried.
/// </summary>
public readonly record struct TextFit(float Em, bool Wrap, bool Fits, float InkWidth, float InkHeight, bool Forced = false)
{
    public static string Family(Tiltfall.Engine.Text t) => t.font?.family ?? "sans";

    public static bool Bold(Tiltfall.Engine.Text t) => t.bold || (t.font?.bold ?? false);

    /// <summary>The line spacing the renderer draws for the label's authored spacing.</summary>
    public static float Spacing(Tiltfall.Engine.Text t) => t.lineSpacing / 1.15f;

    /// <summary>The smallest size any label is shrunk to, in canvas units (the canvas is 1080 units wide in portrait).</summary>
    public const float ReadableMinimum = 34;

    public static TextFit Choose(TextRenderer renderer, Tiltfall.Engine.Text t, Rect rect, float scale)
    {
        string family = Family(t);
        bool bold = Bold(t);
        float em = t.fontSize * scale;
        float min = MathF.Min(em, t.minFontSize * scale);
        // At its own size when it fits, wrapped between words if it may wrap.
        var own = Try(renderer, t.text, family, bold, em, t.wrap, Spacing(t), rect, out bool ownBroken);
        if (own.Fits && !ownBroken) return own;
        // A short label keeps to one line while a little shrinking does (a button reads better unbroken).
        if (t.wrap && t.text.IndexOf('\n') < 0)
        {
            float oneLineMin = MathF.Max(min, em * 0.85f);
            for (float size = em; size >= oneLineMin - 0.01f; size *= 0.95f)
            {
                var single = Try(renderer, t.text, family, bold, size, false, Spacing(t), rect);
                if (single.Fits) return single with { Wrap = true };
            }
        }
        // Then wrapped, from the label's size down: first without breaking inside a word to the authored smallest
        // size and on to the readable minimum, and only then with a hyphenated word.
        float floor = MathF.Min(min, ReadableMinimum * scale);
        TextFit? hyphenated = null, forced = null;
        TextFit last = default;
        for (int step = 0; step < 48; step++)
        {
            bool wrap = t.wrap || em <= min + 0.01f;
            last = Try(renderer, t.text, family, bold, em, wrap, Spacing(t), rect, out bool broken);
            if (last.Fits && !broken) return last;
            if (last.Fits && !last.Forced && hyphenated == null) hyphenated = last;
            if (last.Fits && last.Forced && forced == null) forced = last;
            if (em <= floor + 0.01f) break;
            em = MathF.Max(floor, em * 0.95f);
        }
        return hyphenated ?? forced ?? last;
    }

    /// <summary>How the label reads at <paramref name="em"/> pixels in <paramref name="rect"/>, wrapped as the label allows;
    /// <paramref name="brokenWord"/> tells whether a word had to be broken.</summary>
    public static TextFit At(TextRenderer renderer, Tiltfall.Engine.Text t, Rect rect, float em, out bool brokenWord) =>
        Try(renderer, t.text, Family(t), Bold(t), em, t.wrap, Spacing(t), rect, out brokenWord);

    private static TextFit Try(TextRenderer renderer, string text, string family, bool bold, float em, bool wrap, float spacing, Rect rect) =>
        Try(renderer, text, family, bold, em, wrap, spacing, rect, out _);

    private static TextFit Try(TextRenderer renderer, string text, string family, bool bold, float em, bool wrap, float spacing, Rect rect,
        out bool brokenWord)
    {
        var lines = renderer.Layout(text, family, em, rect.width, wrap, bold).Lines;
        float width = 0;
        brokenWord = false;
        bool forced = false;
        foreach (var l in lines)
        {
            width = MathF.Max(width, l.Width);
            brokenWord |= l.Hyphen;
            forced |= l.Forced;
        }
        float height = lines.Count * renderer.LineHeight(family, em, bold) * Math.Clamp(spacing, 0.5f, 3f);
        return new TextFit(em, wrap, width <= rect.width + 0.5f && height <= rect.height + 0.5f, width, height, forced);
    }
}
