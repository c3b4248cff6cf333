/*
 * Encode checks the buffer's size, then appends the signature, IHDR, IDAT and IEND to one memory
 * stream, in the order PNG requires. WriteChunk frames each chunk with its length and a checksum
 * from a table built once, which is the only state calls share.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// Writes 8-bit RGBA pixels (rows top to bottom) as a PNG file: one IDAT chunk, each row filtered with "Up"
/// (screenshots are mostly flat colour, which that filter turns into long runs of zeros).
/// </summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs at least one pixel.");
        long stride = 4L * width;
        // The product is taken in 64 bits (2 by 3 pixels need 8 * 3 = 24 bytes); once it equals
        // the span's length, the int casts below cannot overflow.
        if (rgba.Length != stride * height) throw new ArgumentException($"Expected {stride * height} bytes of RGBA, got {rgba.Length}.", nameof(rgba));

        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, ihdr);

        using var compressed = new MemoryStream();
        // Disposing the stream writes the last compressed data and zlib's checksum, so this block
        // must end before the result is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var cur = rgba.Slice((int)(y * stride), (int)stride);
                if (y == 0)
                {
                    // No row lies above the first, so it goes out unfiltered (type 0).
                    row[0] = 0;
                    cur.CopyTo(row.AsSpan(1));
                }
                else
                {
                    row[0] = 2; // Up
                    var prev = rgba.Slice((int)((y - 1) * stride), (int)stride);
                    // Differences wrap modulo 256: 10 under 250 is stored as 16, and a decoder
                    // gets 250 + 16 = 266, that is 10.
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(cur[i] - prev[i]);
                }
                z.Write(row);
            }
        }
        // GetBuffer may return spare capacity, hence the cut to Length.
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data, not the length.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>
    /// Leaves the starting value and final inversion to the caller, so calls can be chained.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
