using System.Buffers.Binary;

namespace Dicewright.Engine.Assets;

/// <summary>Reads a PNG's width and height from its header (headless loading needs no pixels).</summary>
public static class PngSize
{
    public static (int width, int height) read(Stream png)
    {
        Span<byte> head = stackalloc byte[24];
        png.ReadExactly(head);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("not a PNG file");
        return (BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4)), BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4)));
    }
}
