using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace Tiltfall.Desktop.Text;

/// <summary>Where one glyph lies in an atlas and how it is placed: Left/Top in the atlas's pixels from the pen at the baseline.</summary>
public readonly record struct AtlasGlyph(Rectangle Source, float Left, float Top);

/// <summary>
/// A texture of the glyphs (by glyph id) of one face at one pixel size, holding exactly the glyphs asked of it.
/// Glyphs are rendered on the CPU when first asked (<see cref="GlyphRasterizer"/>); textures cannot grow, so a new
/// glyph marks the atlas stale and <see cref="Rebuild"/> packs the old and the new glyphs into a new texture.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly ShapingFace _face;
    private readonly GlyphRasterizer _rasterizer;
    private readonly Dictionary<uint, GlyphBitmap?> _bitmaps = new();
    private readonly Dictionary<uint, AtlasGlyph> _glyphs = new();
    private Texture2D _texture;
    private bool _loaded;

    public int PixelSize { get; }
    public bool IsStale { get; private set; }
    public Texture2D Texture => _texture;
    public int GlyphCount => _bitmaps.Count;

    public GlyphAtlas(ShapingFace face, int pixelSize, GlyphRasterizer rasterizer)
    {
        _face = face;
        PixelSize = pixelSize;
        _rasterizer = rasterizer;
    }

    /// <summary>Asks for a glyph; true when it is already drawable (or empty), false when a rebuild is due for it.</summary>
    public bool Want(uint glyph)
    {
        if (_glyphs.ContainsKey(glyph)) return true;
        if (_bitmaps.TryGetValue(glyph, out var known)) return known == null;
        var bitmap = _rasterizer.Render(_face.Font, glyph, PixelSize / (float)_face.UnitsPerEm);
        _bitmaps[glyph] = bitmap;
        if (bitmap == null) return true;
        IsStale = true;
        return false;
    }

    public bool TryGet(uint glyph, out AtlasGlyph g) => _glyphs.TryGetValue(glyph, out g);

    /// <summary>Packs every glyph asked for into a new texture. The caller flushes pending draws first.</summary>
    public void Rebuild()
    {
        if (!IsStale) return;
        IsStale = false;
        var ids = new List<uint>(_bitmaps.Count);
        foreach (var (id, b) in _bitmaps)
            if (b != null) ids.Add(id);
        const int padding = 2;
        var sizes = new (int Width, int Height)[ids.Count];
        for (int i = 0; i < ids.Count; i++) sizes[i] = (_bitmaps[ids[i]]!.Width, _bitmaps[ids[i]]!.Height);
        var places = new ShelfPacker.Placement[ids.Count];
        var (w, h) = ShelfPacker.Pack(sizes, padding, places);
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)(w * h * 2));
        try
        {
            for (int i = 0; i < ids.Count; i++)
            {
                var b = _bitmaps[ids[i]]!;
                fixed (byte* cov = b.Coverage)
                    CoverageToGreyAlpha(cov, b.Width, b.Height, pixels + (places[i].Y * w + places[i].X) * 2, w * 2);
            }
            var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0) return;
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
        for (int i = 0; i < ids.Count; i++)
        {
            var b = _bitmaps[ids[i]]!;
            // One pixel of the empty border is taken in on each side, so that the glyph's edge filters softly.
            var src = new Rectangle(places[i].X - 1, places[i].Y - 1, b.Width + 2, b.Height + 2);
            _glyphs[ids[i]] = new AtlasGlyph(src, b.Left - 1, b.Top + 1);
        }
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
