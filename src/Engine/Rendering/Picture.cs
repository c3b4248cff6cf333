/*
 * Keeps RGBA pixels in memory and turns them into the bytes of a PNG file. Encode writes the
 * signature and then three chunks in the order IHDR, IDAT, IEND, each framed by WriteChunk with a
 * length and a checksum. The checksum comes from a table built once when the class is initialised.
 * ReadSize goes the other way, but only as far as the width and height in the header.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tiltfall.Engine;

/// <summary>
/// A picture in memory: RGBA pixels, rows from the top. Screenshots arrive as pictures and are encoded as PNG
/// by the game's own encoder.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size");
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    public Picture(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size", nameof(pixels));
        this.width = width;
        this.height = height;
        // The array is kept, not copied, so later writes by the caller show up in the picture.
        this.pixels = pixels;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Row-major pixels, first row at the top.</summary>
    public Color32[] pixels { get; }

    public Color32 GetPixel(int x, int y) => pixels[y * width + x];

    public void SetPixel(int x, int y, Color32 c) => pixels[y * width + x] = c;

    public byte[] EncodeToPNG() => Png.Encode(this);
}

/// <summary>A small PNG encoder (8-bit RGBA, no filtering, zlib-deflated).</summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(Picture picture)
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.width);
        // PNG integers are big-endian: width fills bytes 0 to 3, height bytes 4 to 7.
        BinaryPrimitives.WriteInt32BigEndian(header[4..], picture.height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // The inner block disposes the compressor before raw is read, because disposal writes the
        // last compressed data and the zlib trailer. Reading raw earlier would give a truncated
        // IDAT.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One buffer serves all rows: a filter byte plus four bytes per pixel, so a width of 2
            // needs 9 bytes.
            var row = new byte[1 + picture.width * 4];
            for (int y = 0; y < picture.height; y++)
            {
                // Filter type 0 tells the reader that the row's bytes are stored unchanged.
                row[0] = 0;
                for (int x = 0; x < picture.width; x++)
                {
                    var c = picture.pixels[y * picture.width + x];
                    int o = 1 + x * 4;
                    row[o] = c.r;
                    row[o + 1] = c.g;
                    row[o + 2] = c.b;
                    row[o + 3] = c.a;
                }
                z.Write(row);
            }
        }
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>Width and height from a PNG file's header, or null when the bytes are no PNG.</summary>
    public static (int width, int height)? ReadSize(ReadOnlySpan<byte> file)
    {
        // 24 bytes reach just past the height: signature 8, chunk length 4, chunk type 4, width 4,
        // height 4.
        if (file.Length < 24 || !file[..8].SequenceEqual(Signature)) return null;
        if (!file.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        int w = BinaryPrimitives.ReadInt32BigEndian(file[16..]);
        int h = BinaryPrimitives.ReadInt32BigEndian(file[20..]);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        Span<byte> typeBytes = stackalloc byte[4];
        // Takes exactly four characters, which must be ASCII to survive the cast to a byte.
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. The first call's running value
        // feeds the second, and the inversion comes only at the end.
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works through the index bit by bit with the reflected CRC-32 polynomial. Index 128
            // shifts down to 1 in seven steps, and the eighth yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Returns the running value without the final inversion, so data can be fed in pieces; empty
    /// data leaves it unchanged, as for IEND.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
