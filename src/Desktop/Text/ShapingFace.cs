using System.IO.MemoryMappedFiles;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Tiltfall.Desktop.Text;

/// <summary>One shaped glyph: its id in its face, and its advance and offset in font units.</summary>
public readonly record struct ShapedGlyph(uint Glyph, int Cluster, int Advance, int OffsetX, int OffsetY);

/// <summary>
/// A face opened in HarfBuzz (the file is mapped, a face of a collection opened in place): it shapes runs of text
/// into glyphs (kerning, ligatures, marks, Arabic joining forms) and hands glyph outlines to the rasterizer.
/// Positions are in font units.
/// </summary>
/// <remarks>
/// The file is mapped into memory rather than read: only the parts HarfBuzz touches (the tables it shapes with, the
/// outlines of the glyphs drawn) come into memory. HarfBuzz's own file opening reads the whole file, which for the
/// CJK faces (a 20 MB collection each, regular and bold) kept 40 MB resident in a Japanese game.
/// </remarks>
public sealed unsafe class ShapingFace : IDisposable
{
    private readonly MemoryMappedFile? _file;
    private readonly MemoryMappedViewAccessor? _view;
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly HbBuffer _buffer = new();

    public HarfBuzzSharp.Font Font { get; }
    public int UnitsPerEm { get; }

    public ShapingFace(string path, int index)
    {
        _blob = Map(path, out _file, out _view) ?? Blob.FromFile(path);
        _face = new Face(_blob, index);
        UnitsPerEm = Math.Max(16, _face.UnitsPerEm);
        Font = new HarfBuzzSharp.Font(_face);
        Font.SetScale(UnitsPerEm, UnitsPerEm);
        Font.SetFunctionsOpenType();
    }

    /// <summary>
    /// Shapes <paramref name="length"/> units of <paramref name="text"/> from <paramref name="start"/> (the rest of
    /// the text is context, so that joining across a run's edge is right), appending the glyphs in the order they are
    /// drawn left to right. Clusters are offsets into <paramref name="text"/>.
    /// </summary>
    public void Shape(ReadOnlySpan<char> text, int start, int length, bool rightToLeft, string language, List<ShapedGlyph> into)
    {
        if (length <= 0) return;
        _buffer.ClearContents();
        _buffer.AddUtf16(text, start, length);
        _buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        if (language.Length > 0) _buffer.Language = new Language(language);
        _buffer.GuessSegmentProperties();
        Font.Shape(_buffer);
        var infos = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        for (int i = 0; i < infos.Length; i++)
            into.Add(new ShapedGlyph(infos[i].Codepoint, (int)infos[i].Cluster, positions[i].XAdvance, positions[i].XOffset, positions[i].YOffset));
    }

    public void Dispose()
    {
        _buffer.Dispose();
        Font.Dispose();
        _face.Dispose();
        _blob.Dispose();
        _view?.SafeMemoryMappedViewHandle.ReleasePointer();
        _view?.Dispose();
        _file?.Dispose();
    }

    /// <summary>A blob over the file mapped read-only; null when it cannot be mapped (HarfBuzz then reads it).</summary>
    private static Blob? Map(string path, out MemoryMappedFile? file, out MemoryMappedViewAccessor? view)
    {
        file = null;
        view = null;
        try
        {
            long length = new FileInfo(path).Length;
            if (length is <= 0 or > int.MaxValue) return null;
            file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            return new Blob((nint)(start + view.PointerOffset), (int)length, MemoryMode.ReadOnly, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            view?.Dispose();
            file?.Dispose();
            (file, view) = (null, null);
            return null;
        }
    }
}
