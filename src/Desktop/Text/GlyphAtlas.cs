using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace Tiltfall.Desktop.Text;

/// <summary>Where one glyph lies in an atlas and how it is placed, in the atlas's own pixels.</summary>
public readonly record struct AtlasGlyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// A raylib font atlas of one face at one pixel size, holding exactly the code points asked of it. raylib atlases
/// cannot grow, so asking for new code points marks the atlas stale and <see cref="Rebuild"/> renders a new one
/// with the old and the new code points together.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly FontFace _face;
    private readonly Func<FontFace, byte[]> _bytes;
    private readonly List<int> _codePoints = new();
    private readonly HashSet<int> _wanted = new();
    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private Texture2D _texture;
    private bool _loaded;

    public int PixelSize { get; }
    public bool IsStale { get; private set; }
    public Texture2D Texture => _texture;
    public int CodePointCount => _codePoints.Count;

    public GlyphAtlas(FontFace face, int pixelSize, Func<FontFace, byte[]> bytes)
    {
        _face = face;
        PixelSize = pixelSize;
        _bytes = bytes;
    }

    /// <summary>Asks for a code point; true when it is already drawable, false when a rebuild is due for it.</summary>
    public bool Want(int codePoint)
    {
        if (_glyphs.ContainsKey(codePoint)) return true;
        if (_wanted.Add(codePoint))
        {
            _codePoints.Add(codePoint);
            IsStale = true;
        }
        return false;
    }

    public bool TryGet(int codePoint, out AtlasGlyph glyph) => _glyphs.TryGetValue(codePoint, out glyph);

    /// <summary>Renders the atlas again with every code point asked for. The caller flushes pending draws first.</summary>
    public void Rebuild()
    {
        if (!IsStale) return;
        IsStale = false;
        var cps = _codePoints.ToArray();
        var data = _bytes(_face);
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* codes = cps)
            glyphs = Raylib.LoadFontData(file, data.Length, PixelSize, codes, cps.Length, FontType.Default);
        if (glyphs == null)
        {
            // Keep whatever drew before; the code points count as known, so they are not asked again every frame.
            foreach (var cp in cps) _glyphs.TryAdd(cp, default);
            return;
        }
        try
        {
            Pack(glyphs, cps.Length);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
    }

    // raylib's own atlas packer can make an atlas shorter than one glyph when it holds only a few glyphs, and then
    // writes past it; the glyph images are packed here instead, into a grey-and-alpha texture of exactly the
    // size they need.
    private void Pack(GlyphInfo* glyphs, int count)
    {
        const int padding = 2;
        var sizes = new (int Width, int Height)[count];
        for (int i = 0; i < count; i++)
        {
            var im = glyphs[i].Image;
            bool usable = im.Data != null && im.Format == PixelFormat.UncompressedGrayscale && im.Width > 0 && im.Height > 0;
            sizes[i] = usable ? (im.Width, im.Height) : (0, 0);
        }
        var places = new ShelfPacker.Placement[count];
        var (w, h) = ShelfPacker.Pack(sizes, padding, places);
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)(w * h * 2));
        try
        {
            for (int i = 0; i < count; i++)
            {
                var (gw, gh) = sizes[i];
                CoverageToGreyAlpha((byte*)glyphs[i].Image.Data, gw, gh, pixels + (places[i].Y * w + places[i].X) * 2, w * 2);
            }
            var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0)
            {
                foreach (var cp in _codePoints) _glyphs.TryAdd(cp, default);
                return;
            }
            if (_loaded) Raylib.UnloadTexture(_texture);
            _texture = texture;
            _loaded = true;
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        finally
        {
            NativeMemory.Free(pixels);
        }

        _glyphs.Clear();
        for (int i = 0; i < count; i++)
        {
            var g = glyphs[i];
            var (gw, gh) = sizes[i];
            // One pixel of the empty border is taken in on each side, so that the glyph's edge filters softly.
            var src = gw == 0 ? default : new Rectangle(places[i].X - 1, places[i].Y - 1, gw + 2, gh + 2);
            float advance = g.AdvanceX != 0 ? g.AdvanceX : gw;
            _glyphs[g.Value] = new AtlasGlyph(src, g.OffsetX - 1, g.OffsetY - 1, advance);
        }
        foreach (var cp in _codePoints) _glyphs.TryAdd(cp, default);
    }

    // A method of its own, compiled optimised at once: inside Pack, the copy of the first atlas ran unoptimised
    // long enough for the runtime to recompile all of Pack in the middle of its loop, which cost the first frame
    // about 15 ms.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CoverageToGreyAlpha(byte* coverage, int width, int height, byte* greyAlpha, int stride)
    {
        for (int y = 0; y < height; y++)
        {
            byte* from = coverage + y * width, to = greyAlpha + y * stride;
            for (int x = 0; x < width; x++)
            {
                to[2 * x] = 255;
                to[2 * x + 1] = from[x];
            }
        }
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadTexture(_texture);
        _loaded = false;
    }
}
