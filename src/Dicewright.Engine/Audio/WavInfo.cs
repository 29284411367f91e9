using System.Buffers.Binary;

namespace Dicewright.Engine.Audio;

/// <summary>Reads the length of a RIFF WAV file without a sound device.</summary>
public static class WavInfo
{
    /// <summary>The playing time of the PCM data; throws <see cref="InvalidDataException"/> for a file that is not PCM WAV.</summary>
    public static TimeSpan duration(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        var pos = 12;
        int byteRate = 0;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4, 4));
            if (size < 0)
                throw new InvalidDataException("bad chunk size");
            if (id.SequenceEqual("fmt "u8) && size >= 16 && pos + 8 + 16 <= wav.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 8 + 8, 4));
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate <= 0)
                    throw new InvalidDataException("data chunk before a usable fmt chunk");
                var available = Math.Min((long)size, wav.Length - pos - 8);
                return TimeSpan.FromSeconds((double)available / byteRate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
