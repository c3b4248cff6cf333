using System.Buffers.Binary;

namespace Tiltfall.Desktop.Text;

/// <summary>A font file could not be read as a TrueType/OpenType face.</summary>
public sealed class FontFileException(string message) : Exception(message);

/// <summary>
/// One face of a TrueType or OpenType file (a plain .ttf/.otf, or one face of a .ttc collection): which code points
/// it has glyphs for, its vertical metrics, and the bytes of a standalone file that raylib can load. Only the
/// character map and the metrics are read when the face is opened; the glyph data is read when an atlas is built.
/// </summary>
public sealed class FontFace
{
    private const uint TagTtc = 0x74746366; // "ttcf"
    private const uint TagCmap = 0x636D6170;
    private const uint TagHhea = 0x68686561;
    private const uint TagHead = 0x68656164;

    private readonly byte[] _cmap;
    private readonly int _subtable;
    private readonly ushort _format;
    private readonly TableRecord[] _tables;

    public string Path { get; }
    public int Index { get; }

    /// <summary>Units per em and the hhea ascent, descent (negative) and line gap, in font units.</summary>
    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>Where the baseline lies below the top of a line, as a fraction of the pixel size raylib renders at.</summary>
    public float BaselineFraction => Ascent - Descent == 0 ? 0.8f : (float)Ascent / (Ascent - Descent);

    private readonly record struct TableRecord(uint Tag, uint Checksum, uint Offset, uint Length);

    private FontFace(string path, int index, TableRecord[] tables, byte[] cmap, int subtable, ushort format,
        int unitsPerEm, int ascent, int descent, int lineGap)
    {
        Path = path;
        Index = index;
        _tables = tables;
        _cmap = cmap;
        _subtable = subtable;
        _format = format;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    public override string ToString() => Index == 0 ? Path : $"{Path}#{Index}";

    /// <summary>Opens face <paramref name="index"/> of a font file; throws <see cref="FontFileException"/> or an I/O error.</summary>
    public static FontFace Open(string path, int index = 0)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        var head = ReadAt(file, 0, 12, path);
        uint faceOffset = 0;
        if (BinaryPrimitives.ReadUInt32BigEndian(head) == TagTtc)
        {
            uint count = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8));
            if (index < 0 || index >= count || count > 10_000)
                throw new FontFileException($"{path}: the collection has {count} faces, face {index} asked for");
            faceOffset = BinaryPrimitives.ReadUInt32BigEndian(ReadAt(file, 12 + 4L * index, 4, path));
            head = ReadAt(file, faceOffset, 12, path);
        }
        else if (index != 0)
        {
            throw new FontFileException($"{path}: not a font collection, face {index} asked for");
        }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(head);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) // 1.0, "OTTO", "true"
            throw new FontFileException($"{path}: not a TrueType or OpenType font");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(4));
        var dir = ReadAt(file, faceOffset + 12, 16 * numTables, path);
        var tables = new TableRecord[numTables];
        for (int i = 0; i < numTables; i++)
        {
            var r = dir.AsSpan(16 * i);
            tables[i] = new TableRecord(BinaryPrimitives.ReadUInt32BigEndian(r), BinaryPrimitives.ReadUInt32BigEndian(r[4..]),
                BinaryPrimitives.ReadUInt32BigEndian(r[8..]), BinaryPrimitives.ReadUInt32BigEndian(r[12..]));
            if ((long)tables[i].Offset + tables[i].Length > file.Length)
                throw new FontFileException($"{path}: a table runs past the end of the file");
        }

        var cmap = ReadTable(file, tables, TagCmap, path) ?? throw new FontFileException($"{path}: no character map");
        var (subtable, format) = PickSubtable(cmap, path);
        var hhea = ReadTable(file, tables, TagHhea, path);
        var headTable = ReadTable(file, tables, TagHead, path);
        int unitsPerEm = headTable is { Length: >= 20 } ? BinaryPrimitives.ReadUInt16BigEndian(headTable.AsSpan(18)) : 1000;
        int ascent = 800, descent = -200, lineGap = 0;
        if (hhea is { Length: >= 10 })
        {
            ascent = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4));
            descent = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6));
            lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(8));
        }
        return new FontFace(path, index, tables, cmap, subtable, format, unitsPerEm, ascent, descent, lineGap);
    }

    private static byte[] ReadAt(FileStream file, long offset, int count, string path)
    {
        if (offset < 0 || offset + count > file.Length) throw new FontFileException($"{path}: truncated font file");
        var buffer = new byte[count];
        file.Position = offset;
        file.ReadExactly(buffer);
        return buffer;
    }

    private static byte[]? ReadTable(FileStream file, TableRecord[] tables, uint tag, string path)
    {
        foreach (var t in tables)
            if (t.Tag == tag) return ReadAt(file, t.Offset, checked((int)t.Length), path);
        return null;
    }

    // The same choice as stb_truetype (which raylib renders with): the last Unicode subtable of the Microsoft
    // platform (BMP or full repertoire) or of the Unicode platform, so that "has a glyph" here means one is drawn.
    private static (int Offset, ushort Format) PickSubtable(byte[] cmap, string path)
    {
        if (cmap.Length < 4) throw new FontFileException($"{path}: damaged character map");
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap.AsSpan(2));
        int chosen = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = 4 + 8 * i;
            if (rec + 8 > cmap.Length) throw new FontFileException($"{path}: damaged character map");
            int platform = BinaryPrimitives.ReadUInt16BigEndian(cmap.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap.AsSpan(rec + 2));
            if ((platform == 3 && encoding is 1 or 10) || platform == 0)
                chosen = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap.AsSpan(rec + 4));
        }
        if (chosen < 0 || chosen + 2 > cmap.Length) throw new FontFileException($"{path}: no Unicode character map");
        ushort format = BinaryPrimitives.ReadUInt16BigEndian(cmap.AsSpan(chosen));
        if (format is not (4 or 12)) throw new FontFileException($"{path}: character map format {format} is not supported");
        return (chosen, format);
    }

    /// <summary>True when the face maps the code point to a real glyph (not the "missing glyph" box).</summary>
    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) > 0;

    public int GlyphIndex(int codePoint)
    {
        var t = _cmap.AsSpan(_subtable);
        try
        {
            return _format == 4 ? Format4(t, codePoint) : Format12(t, codePoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A subtable that lies about its own length: treat the code point as missing rather than fail a frame.
            return 0;
        }
    }

    private static int Format4(ReadOnlySpan<byte> t, int c)
    {
        if (c > 0xFFFF) return 0;
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(t[6..]);
        int ends = 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + 2 * mid)..]);
            if (end < c) { lo = mid + 1; continue; }
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + 2 * mid)..]);
            if (start > c)
            {
                hi = mid - 1;
                continue;
            }
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + 2 * mid)..]);
            int rangeAt = ranges + 2 * mid;
            int range = BinaryPrimitives.ReadUInt16BigEndian(t[rangeAt..]);
            if (range == 0) return (c + delta) & 0xFFFF;
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(t[(rangeAt + range + 2 * (c - start))..]);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private static int Format12(ReadOnlySpan<byte> t, int c)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        int lo = 0, hi = (int)Math.Min(groups, int.MaxValue / 12) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var g = t[(16 + 12 * mid)..];
            uint start = BinaryPrimitives.ReadUInt32BigEndian(g), end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            if ((uint)c < start) hi = mid - 1;
            else if ((uint)c > end) lo = mid + 1;
            else return (int)(BinaryPrimitives.ReadUInt32BigEndian(g[8..]) + ((uint)c - start));
        }
        return 0;
    }

    /// <summary>
    /// The bytes of a standalone font file holding just this face. raylib opens only the first face of a file, so a
    /// face of a collection is copied out into a file of its own; a plain file is returned as it is.
    /// </summary>
    public byte[] ReadStandaloneFile()
    {
        using var file = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var head = new byte[4];
        file.ReadExactly(head);
        if (BinaryPrimitives.ReadUInt32BigEndian(head) != TagTtc)
        {
            var whole = new byte[file.Length];
            file.Position = 0;
            file.ReadExactly(whole);
            return whole;
        }

        int n = _tables.Length;
        long size = 12 + 16L * n;
        foreach (var t in _tables) size += (t.Length + 3) & ~3u;
        if (size > int.MaxValue) throw new FontFileException($"{this}: face too large");
        var result = new byte[size];
        var span = result.AsSpan();
        // sfnt header: the version of the face, the table count and the binary-search fields derived from it.
        BinaryPrimitives.WriteUInt32BigEndian(span, IsCff() ? 0x4F54544Fu : 0x00010000u);
        int pow = 1, log = 0;
        while (pow * 2 <= n) { pow *= 2; log++; }
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)n);
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)(pow * 16));
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)(n * 16 - pow * 16));
        long at = 12 + 16L * n;
        for (int i = 0; i < n; i++)
        {
            var t = _tables[i];
            var rec = span[(12 + 16 * i)..];
            BinaryPrimitives.WriteUInt32BigEndian(rec, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], t.Length);
            file.Position = t.Offset;
            file.ReadExactly(result, (int)at, (int)t.Length);
            at += (t.Length + 3) & ~3u;
        }
        return result;
    }

    private bool IsCff()
    {
        foreach (var t in _tables)
            if (t.Tag == 0x43464620) return true; // "CFF "
        return false;
    }
}
