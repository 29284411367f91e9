/*
 * Packs samples into a 44-byte header followed by little-endian 16-bit mono data, and returns the
 * bytes as a sound asset whose duration is the sample count divided by the rate.
 */
using System.Buffers.Binary;
using Dicewright.Assets.Generation;

namespace Dicewright.Assets.Audio;

/// <summary>Encodes samples as a mono 16-bit PCM WAV file.</summary>
internal static class WavFile
{
    public const int sampleRate = 44100;
    public const int headerBytes = 44;

    public static RenderedAsset encode(float[] samples)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[headerBytes + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes, so 36 of the 44 header bytes count, plus
        // the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping before the cast stops loud samples from wrapping round: 1.2 scales to about
            // 39320 and is stored as 32767. The limits are symmetric, so -32768 is never written.
            var value = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32767f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerBytes + i * 2)..], value);
        }
        return new RenderedAsset(bytes, AssetKind.Sound, durationSeconds: (double)samples.Length / sampleRate);
    }
}
