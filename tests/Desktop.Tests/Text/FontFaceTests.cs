/*
 * Checks FontFace against installed fonts and against broken files written to the temp folder. The
 * font paths are fixed, so the tests that read them fail on a machine without those files. Each
 * file a test writes has a unique name, so that runs do not clash, and is deleted in a finally
 * block.
 */
using Tiltfall.Desktop.Text;

namespace Tiltfall.Desktop.Tests.Text;

/// <summary>Reads the fonts the game's machines install (fonts-noto-core, fonts-noto-cjk, fonts-dejavu-core).</summary>
public class FontFaceTests
{
    private const string NotoSans = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// The index picks a face within the file: a plain .ttf is read at 0, while the .ttc collection
    /// holds several faces.
    /// </summary>
    [Theory]
    [InlineData(NotoSans, 0, 'A', true)]
    [InlineData(NotoSans, 0, 'Ж', true)]
    [InlineData(NotoSans, 0, 'ω', true)]
    [InlineData(NotoSans, 0, '日', false)]
    [InlineData(NotoCjk, 0, '日', true)]
    [InlineData(NotoCjk, 1, '한', true)]
    [InlineData(NotoCjk, 2, 'A', true)]
    [InlineData(DejaVu, 0, 'Ω', true)]
    [InlineData(DejaVu, 0, 0xE000, false)]
    public void KnowsWhichGlyphsAFaceHas(string path, int index, int codePoint, bool expected)
    {
        var face = FontFace.Open(path, index);
        Assert.Equal(expected, face.HasGlyph(codePoint));
    }

    [Fact]
    public void AFaceCopiedOutOfACollectionReadsLikeTheOriginal()
    {
        // Table offsets in a collection count from the start of the whole file, so a standalone
        // copy needs new ones. Taking face 1 also exposes a copy that always used the first face.
        var face = FontFace.Open(NotoCjk, 1);
        var copy = Path.Combine(Path.GetTempPath(), $"tiltfall-face-{Guid.NewGuid():N}.otf");
        try
        {
            File.WriteAllBytes(copy, face.ReadStandaloneFile());
            var again = FontFace.Open(copy);
            Assert.Equal((face.Ascent, face.Descent, face.UnitsPerEm), (again.Ascent, again.Descent, again.UnitsPerEm));
            // The last value is the highest code point in Unicode, so the two faces are also
            // compared on a character fonts are not expected to have.
            foreach (int cp in new[] { 'A', '한', '国', 'ä', 0x10FFFF })
                Assert.Equal(face.GlyphIndex(cp), again.GlyphIndex(cp));
        }
        finally
        {
            File.Delete(copy);
        }
    }

    public static TheoryData<byte[]> DamagedFiles => new()
    {
        Array.Empty<byte>(),
        "not a font at all, just some text"u8.ToArray(),
        new byte[] { 0, 1, 0, 0, 0, 200, 0, 0, 0, 0, 0, 0 },               // claims 200 tables, has none
        new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 9 }, // collection without offsets
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsRefusedWithAFontError(byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tiltfall-bad-{Guid.NewGuid():N}.ttf");
        try
        {
            File.WriteAllBytes(path, bytes);
            // Assert.Throws accepts only this exact type, so an index or end-of-file error
            // escaping from the reader would fail the test.
            var e = Assert.Throws<FontFileException>(() => FontFace.Open(path));
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ATruncatedRealFontIsRefused()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tiltfall-cut-{Guid.NewGuid():N}.ttf");
        try
        {
            // The first 4000 bytes keep a genuine header, so the file must be refused for data
            // that runs past its end, not for an unknown signature.
            File.WriteAllBytes(path, File.ReadAllBytes(NotoSans)[..4000]);
            Assert.Throws<FontFileException>(() => FontFace.Open(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
