using System.Runtime.CompilerServices;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Tiltfall.Desktop.Text;

/// <summary>
/// Draws text in the system's fonts. Sizes are em sizes in pixels (as a font size is usually meant). Every code
/// point is drawn by the first face of the family's <see cref="FontSet"/> that has it, from an atlas of that face
/// at the nearest prepared pixel size; atlases are rebuilt when new code points turn up. With no face at all, text
/// is drawn in raylib's built-in font, which says so once in the log.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>Atlas sizes: a glyph is drawn from the smallest atlas at least as large, so it is only ever scaled down.</summary>
    private static readonly int[] Buckets = [16, 24, 32, 48, 64, 96, 128, 192];

    private readonly IFontLocator _locator;
    private readonly string _language;
    private readonly Action<string> _log;
    private readonly Action<string> _info;
    private readonly Dictionary<(string Family, bool Bold), Family> _families = new();
    private readonly Dictionary<LayoutKey, List<TextLine>> _layouts = new(new LayoutKeyComparer());
    private readonly List<GlyphAtlas> _stale = new();
    private Dictionary<int, AtlasGlyph>? _builtIn;
    private bool _builtInSaid;

    public const int MaxCachedLayouts = 2048;

    /// <summary>How many times an atlas was rendered (for the log and for tests of the window).</summary>
    public int AtlasBuilds { get; private set; }

    /// <param name="log">Problems worth a warning (no font at all, a broken font file, a missing glyph).</param>
    /// <param name="info">Plain information: which face each family uses.</param>
    public TextRenderer(IFontLocator locator, string language, Action<string> log, Action<string>? info = null)
    {
        _locator = locator;
        _language = language;
        _log = log;
        _info = info ?? log;
    }

    private sealed class Family(FontSet set)
    {
        public readonly FontSet Set = set;
        public readonly Dictionary<(int Face, int Bucket), GlyphAtlas> Atlases = new();
        public readonly Dictionary<FontFace, byte[]> SmallFiles = new();
    }

    private Family GetFamily(string family, bool bold)
    {
        if (_families.TryGetValue((family, bold), out var f)) return f;
        f = new Family(new FontSet(family, bold, _language, _locator, _log));
        _families[(family, bold)] = f;
        if (f.Set.IsEmpty && !_builtInSaid)
        {
            _builtInSaid = true;
            _log($"No font found through fontconfig for '{family}'; text is drawn in raylib's built-in font (Latin only)");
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
        if (!f.Set.IsEmpty) FileOf(f, f.Set.Faces[0]);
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
        var ff = f.Set.Faces[face];
        int bucket = BucketFor(em * LineBoxPerEm(ff));
        if (f.Atlases.TryGetValue((face, bucket), out var atlas)) return atlas;
        return NewAtlas(f, face, ff, bucket);
    }

    // Apart from Atlas(), whose every call would otherwise allocate the closure over the family.
    private GlyphAtlas NewAtlas(Family f, int face, FontFace ff, int bucket)
    {
        var atlas = new GlyphAtlas(ff, bucket, fontFace => FileOf(f, fontFace));
        if (face == 0)
        {
            // The first face starts with printable ASCII, so most texts need no rebuild at all.
            for (int cp = 0x20; cp < 0x7F; cp++)
                if (TextLayout.IsVisible(cp) && ff.HasGlyph(cp)) atlas.Want(cp);
        }
        f.Atlases[(face, bucket)] = atlas;
        return atlas;
    }

    private static byte[] FileOf(Family f, FontFace face)
    {
        if (f.SmallFiles.TryGetValue(face, out var bytes)) return bytes;
        bytes = face.ReadStandaloneFile();
        // Large faces (CJK collections run to tens of megabytes) are read again for each rebuild rather than kept.
        if (bytes.Length <= 4 << 20) f.SmallFiles[face] = bytes;
        return bytes;
    }

    /// <summary>Asks for every code point of a text at a size; the atlases that must grow are rebuilt by <see cref="RebuildStale"/>.</summary>
    public void Ensure(string text, string family, float em, bool bold = false)
    {
        var f = GetFamily(family, bold);
        if (f.Set.IsEmpty) return;
        for (int i = 0; i < text.Length;)
        {
            int cp = TextLayout.CodePointAt(text, i, out int units);
            i += units;
            if (!TextLayout.IsVisible(cp)) continue;
            int face = f.Set.FaceFor(cp);
            if (face < 0) continue;
            var atlas = Atlas(f, face, em);
            if (!atlas.Want(cp) && !_stale.Contains(atlas)) _stale.Add(atlas);
        }
    }

    /// <summary>Builds every atlas that has new code points; pending draws are flushed first, as they may use the old ones.</summary>
    public void RebuildStale()
    {
        if (_stale.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var atlas in _stale)
        {
            atlas.Rebuild();
            AtlasBuilds++;
        }
        _stale.Clear();
        _layouts.Clear();
    }

    /// <summary>Builds atlases for texts known ahead (a language's strings), so that their first frame needs no rebuild.</summary>
    public void Prepare(IEnumerable<string> texts, string family, float em, bool bold = false)
    {
        foreach (var t in texts) Ensure(t, family, em, bold);
        RebuildStale();
    }

    // ---- layout and drawing --------------------------------------------------------------------------------

    private readonly struct Advances(TextRenderer owner, Family family, float em) : IAdvanceSource
    {
        public float Advance(int codePoint) => owner.AdvanceOf(family, em, codePoint);
    }

    private float AdvanceOf(Family f, float em, int cp)
    {
        if (!TextLayout.IsVisible(cp)) return cp == '\t' ? em * 2 : 0;
        if (!f.Set.IsEmpty)
        {
            int face = f.Set.FaceFor(cp);
            if (face >= 0)
            {
                var ff = f.Set.Faces[face];
                var atlas = Atlas(f, face, em);
                if (atlas.TryGet(cp, out var g) && g.Advance > 0) return g.Advance * em * LineBoxPerEm(ff) / atlas.PixelSize;
            }
        }
        var builtIn = BuiltIn();
        return builtIn.TryGetValue(cp, out var b) ? (b.Advance + 1) * em / 10f : em * 0.5f;
    }

    private Dictionary<int, AtlasGlyph> BuiltIn()
    {
        if (_builtIn != null) return _builtIn;
        _builtIn = new Dictionary<int, AtlasGlyph>();
        var font = Raylib.GetFontDefault();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            _builtIn[g.Value] = new AtlasGlyph(r, g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : r.Width);
        }
        return _builtIn;
    }

    /// <summary>The lines of a text laid out at a size and width (cached until the text, size or width change).</summary>
    public List<TextLine> Layout(string text, string family, float em, float maxWidth, bool wrap, bool bold = false)
    {
        var key = new LayoutKey(text, family, em, wrap ? maxWidth : 0, wrap, bold);
        if (_layouts.TryGetValue(key, out var lines)) return lines;
        Ensure(text, family, em, bold);
        RebuildStale();
        var f = GetFamily(family, bold);
        lines = new List<TextLine>(2);
        TextLayout.Break(text, new Advances(this, f, em), maxWidth, wrap, lines);
        if (_layouts.Count >= MaxCachedLayouts) _layouts.Clear();
        _layouts[key] = lines;
        return lines;
    }

    /// <summary>The width of the widest line of a text.</summary>
    public float MeasureWidth(string text, string family, float em, bool bold = false)
    {
        float w = 0;
        foreach (var line in Layout(text, family, em, 0, false, bold)) w = Math.Max(w, line.Width);
        return w;
    }

    /// <summary>
    /// Draws a text into a box: alignX and alignY are 0 (left/top), 0.5 (centre) or 1 (right/bottom). Lines are
    /// wrapped to the box's width when asked; text that still does not fit is drawn beyond the box rather than lost.
    /// </summary>
    public void Draw(string text, string family, float em, Rectangle box, float alignX, float alignY, bool wrap, Color color,
        bool bold = false, float lineSpacing = 1f)
    {
        if (text.Length == 0 || em <= 0.5f || color.A == 0) return;
        var lines = Layout(text, family, em, box.Width, wrap, bold);
        var f = GetFamily(family, bold);
        float lineHeight = LineHeight(family, em, bold) * Math.Clamp(lineSpacing, 0.5f, 3f);
        float y = box.Y + (box.Height - lineHeight * lines.Count) * alignY;
        float baselineInLine = f.Set.IsEmpty ? em * 0.8f : AscentPx(f.Set.Faces[0], em)
            + (lineHeight - em * LineBoxPerEm(f.Set.Faces[0])) / 2;
        foreach (var line in lines)
        {
            float x = box.X + (box.Width - line.Width) * alignX;
            DrawLine(f, text, line, em, new Vector2(MathF.Round(x), MathF.Round(y + baselineInLine)), color);
            y += lineHeight;
        }
    }

    private void DrawLine(Family f, string text, TextLine line, float em, Vector2 baseline, Color color)
    {
        float pen = baseline.X;
        int end = line.Start + line.Length;
        for (int i = line.Start; i < end;)
        {
            int cp = TextLayout.CodePointAt(text, i, out int units);
            i += units;
            if (!TextLayout.IsVisible(cp))
            {
                pen += AdvanceOf(f, em, cp);
                continue;
            }
            int face = f.Set.IsEmpty ? -1 : f.Set.FaceFor(cp);
            if (face >= 0)
            {
                var ff = f.Set.Faces[face];
                var atlas = Atlas(f, face, em);
                if (atlas.TryGet(cp, out var g) && g.Source.Width > 0)
                {
                    float scale = em * LineBoxPerEm(ff) / atlas.PixelSize;
                    float top = baseline.Y - AscentPx(ff, em);
                    var dst = new Rectangle(pen + g.OffsetX * scale, top + g.OffsetY * scale, g.Source.Width * scale, g.Source.Height * scale);
                    Raylib.DrawTexturePro(atlas.Texture, g.Source, dst, Vector2.Zero, 0, color);
                    pen += g.Advance * scale;
                    continue;
                }
                if (atlas.TryGet(cp, out g))
                {
                    pen += g.Advance * em * LineBoxPerEm(ff) / atlas.PixelSize;
                    continue;
                }
            }
            var builtIn = BuiltIn();
            if (builtIn.TryGetValue(cp, out var b))
            {
                // raylib's own font: 10 pixels high, baseline 8 pixels down, one pixel between glyphs.
                float scale = em / 10f;
                var dst = new Rectangle(pen + b.OffsetX * scale, baseline.Y - 8 * scale + b.OffsetY * scale, b.Source.Width * scale, b.Source.Height * scale);
                Raylib.DrawTexturePro(Raylib.GetFontDefault().Texture, b.Source, dst, Vector2.Zero, 0, color);
                pen += (b.Advance + 1) * scale;
            }
            else
            {
                pen += em * 0.5f;
            }
        }
    }

    public void Dispose()
    {
        foreach (var f in _families.Values)
            foreach (var a in f.Atlases.Values) a.Dispose();
        _families.Clear();
        _layouts.Clear();
    }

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
