using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Tiltfall.Desktop.Platform;
using Color = Raylib_cs.Color;

namespace Tiltfall.Desktop.Text;

/// <summary>One glyph of a laid-out text, placed: its face (-1: raylib's built-in font, by code point), and its pen position in pixels from the line's left end at the baseline.</summary>
public readonly record struct PlacedGlyph(int Face, uint Glyph, float X, float Y);

/// <summary>A text laid out once for a size and width: its lines, and each line's glyphs (left to right as drawn).</summary>
public sealed class TextBlock
{
    public readonly List<TextLine> Lines = new(2);
    public readonly List<PlacedGlyph> Glyphs = new();
    /// <summary>Where each line's glyphs start in <see cref="Glyphs"/>; one more entry than lines.</summary>
    public readonly List<int> LineGlyphStart = new(3);
    public int Count => Lines.Count;
    /// <summary>Whether the first paragraph reads right to left.</summary>
    public bool RightToLeft { get; internal set; }
}

/// <summary>
/// Draws text in the game's own fonts (the system's only for a character they lack). Sizes are em sizes in pixels (as a font size is usually meant). Each text is
/// split into runs drawn by one face of the family's <see cref="FontSet"/> (the first face that has the run's
/// characters), shaped by HarfBuzz, broken into lines by the Unicode rules (<see cref="TextLayout"/>) and ordered by
/// the bidirectional algorithm; all this happens once per text, size and width, never per frame. Glyphs are drawn
/// from an atlas of their face at the nearest prepared pixel size, rebuilt when new glyphs turn up. With no face at
/// all, text is drawn in raylib's built-in font, which says so once in the log.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>Atlas sizes: a glyph is drawn from the smallest atlas at least as large, so it is only ever scaled down.</summary>
    private static readonly int[] Buckets = [16, 24, 32, 48, 64, 96, 128, 192];

    private readonly IReadOnlyList<IFontLocator> _sources;
    private string _language;
    private readonly bool _measureOnly;
    private readonly Action<string> _log;
    private readonly Action<string> _info;
    private readonly Dictionary<(string Family, bool Bold), Family> _families = new();
    private readonly Dictionary<FontFace, ShapingFace> _shaping = new();
    private readonly GlyphRasterizer _rasterizer = new();
    private readonly Dictionary<LayoutKey, TextBlock> _layouts = new(new LayoutKeyComparer());
    private readonly List<GlyphAtlas> _stale = new();
    private Dictionary<int, BuiltInGlyph>? _builtIn;
    private bool _builtInSaid;

    public const int MaxCachedLayouts = 2048;

    /// <summary>How many times an atlas was rendered (for the log and for tests of the window).</summary>
    public int AtlasBuilds { get; private set; }

    /// <param name="log">Problems worth a warning (no font at all, a broken font file, a missing glyph).</param>
    /// <param name="info">Plain information: which face each family uses.</param>
    /// <param name="measureOnly">Lays out and measures without a window: no glyph is rendered and no texture made.</param>
    public TextRenderer(IFontLocator locator, string language, Action<string> log, Action<string>? info = null, bool measureOnly = false)
        : this([locator], language, log, info, measureOnly)
    {
    }

    /// <param name="sources">Where faces are found, in order (<see cref="FontSources.ForThisSystem"/>).</param>
    public TextRenderer(IReadOnlyList<IFontLocator> sources, string language, Action<string> log, Action<string>? info = null, bool measureOnly = false)
    {
        _measureOnly = measureOnly;
        _sources = sources;
        _language = language;
        _log = log;
        _info = info ?? log;
    }

    /// <summary>The language the text is in: it picks the faces (Han characters differ between Japanese, Chinese and Korean), the line breaking and the paragraphs' direction.</summary>
    public string Language => _language;

    /// <summary>Whether the language reads right to left (its screens are mirrored).</summary>
    public bool RightToLeft => TextLayout.IsRightToLeft(_language);

    /// <summary>Switches to another language: faces are looked up again and every text is laid out anew.</summary>
    public void SetLanguage(string language)
    {
        LogicAhead.AssertWindowThread();
        if (language == _language) return;
        if (!_measureOnly && !WithoutWindow) Rlgl.DrawRenderBatchActive();
        DisposeFamilies();
        _language = language;
        _builtInSaid = false;
    }

    private sealed class Family(FontSet set)
    {
        public readonly FontSet Set = set;
        public readonly Dictionary<(int Face, int Bucket), GlyphAtlas> Atlases = new();
    }

    private Family GetFamily(string family, bool bold)
    {
        if (_families.TryGetValue((family, bold), out var f)) return f;
        f = new Family(new FontSet(family, bold, _language, _sources, _log));
        _families[(family, bold)] = f;
        if (f.Set.IsEmpty && !_builtInSaid)
        {
            _builtInSaid = true;
            _log($"No font found for '{family}' (neither the game's own in content/fonts nor the system's); text is drawn in raylib's built-in font (Latin only)");
        }
        else if (!f.Set.IsEmpty)
        {
            _info($"Font '{family}'{(bold ? " bold" : "")} for '{_language}': {f.Set.Faces[0]}");
        }
        return f;
    }

    /// <summary>
    /// Finds the family's first face and reads its file ahead of the first frame; touches no raylib, so it may run
    /// on a worker while the window opens (not at the same time as drawing).
    /// </summary>
    public void Preload(string family, bool bold = false)
    {
        var f = GetFamily(family, bold);
        if (!f.Set.IsEmpty) Shaping(f.Set.Faces[0]);
    }

    private ShapingFace Shaping(FontFace face)
    {
        if (!_shaping.TryGetValue(face, out var s))
        {
            s = new ShapingFace(face.Path, face.Index);
            _shaping[face] = s;
        }
        return s;
    }

    // ---- metrics -------------------------------------------------------------------------------------------

    private static float LineBoxPerEm(FontFace face) => face.UnitsPerEm <= 0 ? 1.2f : (float)(face.Ascent - face.Descent) / face.UnitsPerEm;

    /// <summary>The height of one line at an em size, from the family's first face.</summary>
    public float LineHeight(string family, float em, bool bold = false)
    {
        var f = GetFamily(family, bold);
        if (f.Set.IsEmpty) return em * 1.2f;
        var face = f.Set.Faces[0];
        float box = LineBoxPerEm(face) + Math.Max(0, face.LineGap) / (float)Math.Max(1, face.UnitsPerEm);
        return em * Math.Clamp(box, 1.0f, 1.6f);
    }

    private static float AscentPx(FontFace face, float em) => em * face.Ascent / Math.Max(1, face.UnitsPerEm);

    private static int BucketFor(float pixels)
    {
        foreach (var b in Buckets)
            if (b >= pixels - 0.5f) return b;
        return Buckets[^1];
    }

    // ---- atlases -------------------------------------------------------------------------------------------

    private GlyphAtlas Atlas(Family f, int face, float em)
    {
        int bucket = BucketFor(em);
        if (f.Atlases.TryGetValue((face, bucket), out var atlas)) return atlas;
        atlas = new GlyphAtlas(Shaping(f.Set.Faces[face]), bucket, _rasterizer);
        f.Atlases[(face, bucket)] = atlas;
        return atlas;
    }

    /// <summary>Lays out a text at a size (which asks for its glyphs); the atlases that must grow are rebuilt by <see cref="RebuildStale"/>.</summary>
    public void Ensure(string text, string family, float em, bool bold = false) => Layout(text, family, em, 0, false, bold, rebuild: false);

    /// <summary>
    /// Set while the window is not there yet (the first frame is worked out as it opens): texts are laid out and
    /// their glyphs rendered, but atlases wait for the window to be built (see <see cref="RebuildStale"/>), and raylib's
    /// built-in font, which only exists with the window, cannot be used (laying out in it throws).
    /// </summary>
    public bool WithoutWindow { get; set; }

    /// <summary>Builds every atlas that has new glyphs; pending draws are flushed first, as they may use the old ones.</summary>
    public void RebuildStale()
    {
        if (_stale.Count == 0 || _measureOnly || WithoutWindow) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var atlas in _stale)
        {
            atlas.Rebuild();
            AtlasBuilds++;
        }
        _stale.Clear();
    }

    /// <summary>Builds atlases for texts known ahead (a language's strings), so that their first frame needs no rebuild.</summary>
    public void Prepare(IEnumerable<string> texts, string family, float em, bool bold = false)
    {
        foreach (var t in texts) Ensure(t, family, em, bold);
        RebuildStale();
    }

    // ---- layout and drawing --------------------------------------------------------------------------------

    private readonly List<ShapedGlyph> _shaped = new();
    private readonly List<Icu.VisualRun> _runs = new();
    private readonly List<int> _runsPerLine = new();
    private readonly List<(int Start, int Length)> _paraLines = new();
    private float[] _advances = new float[64];
    private int[] _faceAt = new int[64];

    private readonly record struct BuiltInGlyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);

    private Dictionary<int, BuiltInGlyph> BuiltIn()
    {
        if (_builtIn != null) return _builtIn;
        if (WithoutWindow) throw new InvalidOperationException("raylib's built-in font is only there with the window");
        _builtIn = new Dictionary<int, BuiltInGlyph>();
        var font = Raylib.GetFontDefault();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            _builtIn[g.Value] = new BuiltInGlyph(r, g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : r.Width);
        }
        return _builtIn;
    }

    /// <summary>The lines of a text laid out at a size and width (cached until the text, size or width change).</summary>
    public TextBlock Layout(string text, string family, float em, float maxWidth, bool wrap, bool bold = false) =>
        Layout(text, family, em, maxWidth, wrap, bold, rebuild: true);

    private TextBlock Layout(string text, string family, float em, float maxWidth, bool wrap, bool bold, bool rebuild)
    {
        var key = new LayoutKey(text, family, em, wrap ? maxWidth : 0, wrap, bold);
        if (!_layouts.TryGetValue(key, out var block))
        {
            var f = GetFamily(family, bold);
            block = new TextBlock();
            if (f.Set.IsEmpty) BuildBuiltIn(text, em, wrap ? maxWidth : 0, wrap, block);
            else BuildShaped(f, text, em, wrap ? maxWidth : 0, wrap, block);
            if (_layouts.Count >= MaxCachedLayouts) _layouts.Clear();
            _layouts[key] = block;
        }
        if (rebuild) RebuildStale();
        return block;
    }

    /// <summary>The width of the widest line of a text.</summary>
    public float MeasureWidth(string text, string family, float em, bool bold = false)
    {
        float w = 0;
        foreach (var line in Layout(text, family, em, 0, false, bold).Lines) w = Math.Max(w, line.Width);
        return w;
    }

    /// <summary>
    /// Without ICU, one line's runs in display order, left to right, by a plain rule: stretches of right-to-left
    /// letters and stretches of anything else that is strong (other letters, digits) each make a run, the spaces and
    /// punctuation between two of them going with the one that reads the line's way; a right-to-left line shows its
    /// runs from the right.
    /// Arabic then reads as written and its numbers and Latin words keep their order, where a whole line shaped left
    /// to right showed every Arabic word backwards. Mirrored brackets and nested levels need the real algorithm.
    /// Returns how many runs were added.
    /// </summary>
    internal static int FallbackRuns(ReadOnlySpan<char> para, int start, int length, bool baseRtl, List<Icu.VisualRun> into)
    {
        int first = into.Count;
        int runStart = start, strongEnd = start;
        bool? runRtl = null;
        int i = start, end = start + length;
        while (i < end)
        {
            Rune.DecodeFromUtf16(para[i..end], out var rune, out int used);
            int cp = rune.Value;
            bool? strong = IsStrongRtl(cp) ? true : Rune.IsLetterOrDigit(rune) ? false : null;
            if (strong is { } rtl && runRtl is { } current && rtl != current)
            {
                // The spaces between two stretches go with the one that reads the line's way.
                int cut = current == baseRtl ? i : strongEnd;
                into.Add(new Icu.VisualRun(runStart, cut - runStart, current));
                runStart = cut;
            }
            if (strong != null)
            {
                runRtl = strong;
                strongEnd = i + used;
            }
            i += used;
        }
        if (end > runStart || into.Count == first) into.Add(new Icu.VisualRun(runStart, end - runStart, runRtl ?? baseRtl));
        if (baseRtl) into.Reverse(first, into.Count - first);
        return into.Count - first;
    }

    private static bool IsStrongRtl(int cp) => cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    private static bool IsStrongLtr(int cp) => !IsStrongRtl(cp) && Rune.IsValid(cp) && Rune.IsLetter(new Rune(cp));

    /// <summary>Marks, joiners and spaces stay with the face of the character before them when that face has them.</summary>
    private static bool Clings(int cp) => Rune.IsValid(cp) && (Rune.GetUnicodeCategory(new Rune(cp)) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator
        || cp is >= 0xFE00 and <= 0xFE0F);

    private void BuildShaped(Family f, string text, float em, float maxWidth, bool wrap, TextBlock block)
    {
        int n = text.Length;
        if (_advances.Length < n)
        {
            _advances = new float[Math.Max(n, _advances.Length * 2)];
            _faceAt = new int[_advances.Length];
        }
        Array.Clear(_advances, 0, n);
        // Runs of one face and one direction, shaped for their widths.
        int runStart = 0, runFace = -1;
        bool runRtl = false;
        for (int i = 0; i < n;)
        {
            int cp = TextLayout.CodePointAt(text, i, out int units);
            int face;
            if (cp is '\n' or '\r' or '\t') face = -1;
            else if (runFace >= 0 && Clings(cp) && (!TextLayout.IsVisible(cp) || f.Set.Faces[runFace].HasGlyph(cp) || !f.Set.Faces[runFace].HasGlyph(' '))) face = runFace;
            else face = Math.Max(0, f.Set.FaceFor(cp));
            bool rtl = IsStrongRtl(cp) || (!IsStrongLtr(cp) && runRtl);
            if (face != runFace || rtl != runRtl)
            {
                ShapeForWidth(f, text, runStart, i - runStart, runFace, runRtl, em);
                runStart = i;
                runFace = face;
                runRtl = rtl;
            }
            for (int u = 0; u < units; u++) _faceAt[i + u] = face;
            if (cp == '\t') _advances[i] = em * 2;
            i += units;
        }
        ShapeForWidth(f, text, runStart, n - runStart, runFace, runRtl, em);

        float hyphen = HyphenWidth(f, em);
        TextLayout.Break(text, _advances.AsSpan(0, n), hyphen, maxWidth, wrap, _language, block.Lines);

        // Each paragraph's lines in display order, shaped again line by line (so that letters join within the line).
        bool uiRtl = RightToLeft;
        int lineIndex = 0, paraStart = 0;
        while (lineIndex < block.Lines.Count)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? n : nl;
            _paraLines.Clear();
            int firstLine = lineIndex;
            while (lineIndex < block.Lines.Count && block.Lines[lineIndex].Start <= paraEnd)
            {
                var l = block.Lines[lineIndex++];
                _paraLines.Add((l.Start - paraStart, l.Length));
            }
            var para = text.AsSpan(paraStart, paraEnd - paraStart);
            bool baseRtl = BaseRightToLeft(para, uiRtl);
            if (firstLine == 0) block.RightToLeft = baseRtl;
            if (Icu.Available)
            {
                Icu.VisualRuns(para, baseRtl, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_paraLines), _runs, _runsPerLine);
            }
            else
            {
                _runs.Clear();
                _runsPerLine.Clear();
                foreach (var (s0, len) in _paraLines) _runsPerLine.Add(FallbackRuns(para, s0, len, baseRtl, _runs));
            }
            int r = 0;
            for (int li = 0; li < _paraLines.Count; li++)
            {
                int lineNo = firstLine + li;
                var line = block.Lines[lineNo];
                block.LineGlyphStart.Add(block.Glyphs.Count);
                float pen = 0;
                if (line.Hyphen && baseRtl) pen = PlaceHyphen(f, em, pen, block);
                for (int k = 0; k < _runsPerLine[li]; k++, r++)
                {
                    var run = _runs[r];
                    pen = PlaceRun(f, text, line, paraStart + run.Start, run.Length, run.RightToLeft, em, pen, block);
                }
                if (line.Hyphen && !baseRtl) pen = PlaceHyphen(f, em, pen, block);
                block.Lines[lineNo] = line with { Width = pen };
            }
            if (nl < 0) break;
            paraStart = nl + 1;
        }
        block.LineGlyphStart.Add(block.Glyphs.Count);
    }

    private static bool BaseRightToLeft(ReadOnlySpan<char> para, bool uiRtl)
    {
        // In a right-to-left language a paragraph with any Arabic in it reads right to left; otherwise the first
        // strong letter decides.
        bool anyRtl = false;
        foreach (var rune in para.EnumerateRunes())
        {
            if (IsStrongRtl(rune.Value))
            {
                if (!uiRtl) return true;
                anyRtl = true;
                break;
            }
            if (!uiRtl && IsStrongLtr(rune.Value)) return false;
        }
        return uiRtl && anyRtl;
    }

    private void ShapeForWidth(Family f, string text, int start, int length, int face, bool rtl, float em)
    {
        if (length <= 0 || face < 0) return;
        var sf = Shaping(f.Set.Faces[face]);
        _shaped.Clear();
        sf.Shape(text, start, length, rtl, _language, _shaped);
        float k = em / sf.UnitsPerEm;
        foreach (var g in _shaped) _advances[g.Cluster] += g.Advance * k;
    }

    private float HyphenWidth(Family f, float em)
    {
        var sf = Shaping(f.Set.Faces[0]);
        _shaped.Clear();
        sf.Shape("-", 0, 1, false, _language, _shaped);
        return _shaped.Count > 0 ? _shaped[0].Advance * em / sf.UnitsPerEm : em * 0.33f;
    }

    private float PlaceHyphen(Family f, float em, float pen, TextBlock block)
    {
        var sf = Shaping(f.Set.Faces[0]);
        _shaped.Clear();
        sf.Shape("-", 0, 1, false, _language, _shaped);
        return Place(f, 0, sf, em, pen, block);
    }

    /// <summary>Shapes one directional run of a line, face by face, and places its glyphs from the pen on.</summary>
    private float PlaceRun(Family f, string text, TextLine line, int start, int length, bool rtl, float em, float pen, TextBlock block)
    {
        var lineText = text.AsSpan(line.Start, line.Length);
        int end = start + length;
        // Sub-runs of one face, visited in display order: backwards through a right-to-left run.
        int i = rtl ? end : start;
        while (rtl ? i > start : i < end)
        {
            int j = i;
            if (rtl)
            {
                int face = _faceAt[i - 1];
                while (j > start && _faceAt[j - 1] == face) j--;
                if (face >= 0)
                {
                    var sf = Shaping(f.Set.Faces[face]);
                    _shaped.Clear();
                    sf.Shape(lineText, j - line.Start, i - j, true, _language, _shaped);
                    pen = Place(f, face, sf, em, pen, block);
                }
                i = j;
            }
            else
            {
                int face = _faceAt[i];
                while (j < end && _faceAt[j] == face) j++;
                if (face >= 0)
                {
                    var sf = Shaping(f.Set.Faces[face]);
                    _shaped.Clear();
                    sf.Shape(lineText, i - line.Start, j - i, false, _language, _shaped);
                    pen = Place(f, face, sf, em, pen, block);
                }
                else
                {
                    for (int t = i; t < j; t++) pen += _advances[t];
                }
                i = j;
            }
        }
        return pen;
    }

    private float Place(Family f, int face, ShapingFace sf, float em, float pen, TextBlock block)
    {
        float k = em / sf.UnitsPerEm;
        GlyphAtlas? atlas = null;
        foreach (var g in _shaped)
        {
            block.Glyphs.Add(new PlacedGlyph(face, g.Glyph, pen + g.OffsetX * k, -g.OffsetY * k));
            pen += g.Advance * k;
            if (_measureOnly) continue;
            atlas ??= Atlas(f, face, em);
            if (!atlas.Want(g.Glyph) && !_stale.Contains(atlas)) _stale.Add(atlas);
        }
        return pen;
    }

    private void BuildBuiltIn(string text, float em, float maxWidth, bool wrap, TextBlock block)
    {
        var builtIn = BuiltIn();
        if (_advances.Length < text.Length) _advances = new float[text.Length];
        for (int i = 0; i < text.Length; i++)
            _advances[i] = !TextLayout.IsVisible(text[i]) ? 0 : builtIn.TryGetValue(text[i], out var b) ? (b.Advance + 1) * em / 10f : em * 0.5f;
        TextLayout.Break(text, _advances.AsSpan(0, text.Length), em * 0.5f, maxWidth, wrap, _language, block.Lines);
        for (int li = 0; li < block.Lines.Count; li++)
        {
            var line = block.Lines[li];
            block.LineGlyphStart.Add(block.Glyphs.Count);
            float pen = 0;
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                block.Glyphs.Add(new PlacedGlyph(-1, text[i], pen, 0));
                pen += _advances[i];
            }
            if (line.Hyphen) block.Glyphs.Add(new PlacedGlyph(-1, '-', pen, 0));
        }
        block.LineGlyphStart.Add(block.Glyphs.Count);
    }

    /// <summary>
    /// Draws a text into a box: alignX and alignY are 0 (left/top), 0.5 (centre) or 1 (right/bottom). Lines are
    /// wrapped to the box's width when asked; text that still does not fit is drawn beyond the box rather than lost.
    /// </summary>
    public void Draw(string text, string family, float em, Rectangle box, float alignX, float alignY, bool wrap, Color color,
        bool bold = false, float lineSpacing = 1f)
    {
        if (text.Length == 0 || em <= 0.5f || color.A == 0) return;
        var block = Layout(text, family, em, box.Width, wrap, bold);
        var f = GetFamily(family, bold);
        float lineHeight = LineHeight(family, em, bold) * Math.Clamp(lineSpacing, 0.5f, 3f);
        float y = box.Y + (box.Height - lineHeight * block.Lines.Count) * alignY;
        float baselineInLine = f.Set.IsEmpty ? em * 0.8f : AscentPx(f.Set.Faces[0], em)
            + (lineHeight - em * LineBoxPerEm(f.Set.Faces[0])) / 2;
        for (int li = 0; li < block.Lines.Count; li++)
        {
            var line = block.Lines[li];
            float x = MathF.Round(box.X + (box.Width - line.Width) * alignX);
            float baseline = MathF.Round(y + baselineInLine);
            for (int gi = block.LineGlyphStart[li]; gi < block.LineGlyphStart[li + 1]; gi++)
                DrawGlyph(f, block.Glyphs[gi], em, x, baseline, color);
            y += lineHeight;
        }
    }

    private void DrawGlyph(Family f, PlacedGlyph g, float em, float x, float baseline, Color color)
    {
        if (g.Face >= 0)
        {
            var atlas = Atlas(f, g.Face, em);
            if (atlas.TryGet(g.Glyph, out var a))
            {
                float scale = em / atlas.PixelSize;
                var dst = new Rectangle(x + g.X + a.Left * scale, baseline + g.Y - a.Top * scale, a.Source.Width * scale, a.Source.Height * scale);
                Raylib.DrawTexturePro(atlas.Texture, a.Source, dst, Vector2.Zero, 0, color);
            }
            return;
        }
        if (BuiltIn().TryGetValue((int)g.Glyph, out var b))
        {
            // raylib's own font: 10 pixels high, baseline 8 pixels down, one pixel between glyphs.
            float scale = em / 10f;
            var dst = new Rectangle(x + g.X + b.OffsetX * scale, baseline - 8 * scale + b.OffsetY * scale, b.Source.Width * scale, b.Source.Height * scale);
            Raylib.DrawTexturePro(Raylib.GetFontDefault().Texture, b.Source, dst, Vector2.Zero, 0, color);
        }
    }

    private void DisposeFamilies()
    {
        foreach (var f in _families.Values)
            foreach (var a in f.Atlases.Values) a.Dispose();
        _families.Clear();
        _layouts.Clear();
        _stale.Clear();
        foreach (var s in _shaping.Values) s.Dispose();
        _shaping.Clear();
    }

    public void Dispose() => DisposeFamilies();

    private readonly record struct LayoutKey(string Text, string Family, float Em, float Width, bool Wrap, bool Bold);

    // Texts are compared by reference: a label keeps its string, and comparing contents every frame would cost more
    // than laying out again the rare equal string held twice.
    private sealed class LayoutKeyComparer : IEqualityComparer<LayoutKey>
    {
        public bool Equals(LayoutKey a, LayoutKey b) => ReferenceEquals(a.Text, b.Text) && a.Family == b.Family && a.Em == b.Em
                                                        && a.Width == b.Width && a.Wrap == b.Wrap && a.Bold == b.Bold;

        public int GetHashCode(LayoutKey k) => HashCode.Combine(RuntimeHelpers.GetHashCode(k.Text), k.Family, k.Em, k.Width, k.Wrap, k.Bold);
    }
}
