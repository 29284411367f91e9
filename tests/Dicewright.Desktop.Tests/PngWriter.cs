/*
 * Writes a minimal PNG: the signature, then the IHDR, IDAT and IEND chunks, with the rows
 * compressed by zlib into a single IDAT. chunk frames each part with its length and a checksum
 * from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dicewright.Desktop.Tests;

/// <summary>Writes RGBA pixels as a PNG file (for diff images of failed screenshot comparisons).</summary>
internal static class PngWriter
{
    private static readonly uint[] crcTable = makeTable();

    /// <summary>
    /// The array holds four bytes a pixel, rows from the top down without padding, so it needs at
    /// least width * height * 4 bytes.
    /// </summary>
    public static void write(string path, int width, int height, byte[] rgba)
    {
        using var f = File.Create(path);
        f.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits a channel, and on the next line colour type 6, which is RGBA. The remaining
        // header bytes stay 0: standard compression and filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        chunk(f, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The block ends before raw is read, because closing the zlib stream writes its last data
        // and checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Every row begins with a filter byte; 0 means that the pixels follow unchanged.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        chunk(f, "IDAT", raw.ToArray());
        chunk(f, "IEND", []);
    }

    private static void chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = 0xFFFFFFFFu;
        // The checksum covers the type and the data but not the length.
        foreach (var b in typeBytes.Concat(data))
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFFu);
        s.Write(len);
    }

    private static uint[] makeTable()
    {
        // Holds the CRC-32 remainder of each byte value, worked out bit by bit from the lowest, so
        // chunk can take a whole byte per step.
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
