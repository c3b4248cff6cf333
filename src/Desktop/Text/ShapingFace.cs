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
public sealed class ShapingFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly HbBuffer _buffer = new();

    public HarfBuzzSharp.Font Font { get; }
    public int UnitsPerEm { get; }

    public ShapingFace(string path, int index)
    {
        _blob = Blob.FromFile(path);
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
    }
}
