/*
 * Checks the generated sound clips by reading their WAV files back into samples. Wav.read asserts
 * the header layout field by field, so a malformed file fails there, before a test looks at its
 * sound. The tests then compare the names, format and length with what the catalogue and the game
 * expect, and measure loudness and the values at both ends. The music loop has its own seam test,
 * because its end is followed by its start.
 */
using System.Buffers.Binary;
using System.Text;

namespace Dicewright.Assets.Tests;

public sealed class SoundAssetTests(GeneratedAssets assets) : IClassFixture<GeneratedAssets>
{
    private readonly AssetCatalog catalog = assets.catalog;

    public static TheoryData<string> soundNames => [.. AssetNames.sounds];

    [Fact]
    public void The_thirteen_clips_the_game_plays_are_all_there_by_their_exact_names()
    {
        string[] played =
        [
            "GameMusicLoop", "ButtonClick", "CoinSound", "DiceSound", "GameplayStart", "KillSound", "LevelUp",
            "LooseGames", "Message", "PawnMovment", "PawnReachHome", "SafeSpot", "WinningGames",
        ];
        Assert.Equal(played.Order(StringComparer.Ordinal), catalog.ofKind(AssetKind.Sound).Select(e => e.name).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(soundNames))]
    public void Each_clip_is_mono_16_bit_pcm_of_its_catalogued_length_and_audible_without_clipping(string name)
    {
        var entry = catalog.entry(name);
        var wav = Wav.read(File.ReadAllBytes(entry.path));

        Assert.Equal((1, 1, 44100, 16), (wav.format, wav.channels, wav.rate, wav.bits));
        // With one channel, the sample count divided by the rate is the length in seconds: 22050
        // samples last 0.5. The comparison rounds to three decimals.
        Assert.Equal(entry.durationSeconds, (double)wav.samples.Length / wav.rate, 3);
        Assert.InRange(entry.durationSeconds, 0.05, 30);
        // The cast to int comes first because Math.Abs on a short throws for -32768, which has no
        // positive counterpart.
        var peak = wav.samples.Max(s => Math.Abs((int)s));
        var rms = Math.Sqrt(wav.samples.Average(s => (double)s * s));
        // The lower bound rejects clips that are too quiet, and the upper one keeps the peak below
        // the 16-bit limit of 32767.
        Assert.InRange(peak, 8000, 32000);
        Assert.True(rms > 300, $"{name} is nearly silent (rms {rms:F0})");
        if (name != AssetNames.musicLoop)
        {
            // A clip that starts or stops away from zero clicks every time it plays.
            Assert.True(Math.Abs((int)wav.samples[0]) < 200 && Math.Abs((int)wav.samples[^1]) < 200,
                $"{name} starts at {wav.samples[0]} and ends at {wav.samples[^1]}");
        }
    }

    [Fact]
    public void The_music_loop_joins_its_end_to_its_start_without_a_click()
    {
        var samples = Wav.read(File.ReadAllBytes(catalog.path(AssetNames.musicLoop))).samples;
        var n = samples.Length;
        // Continuing the last two samples in a straight line must land near the first one; a
        // tail cut off at the end or a note starting at full level shows as a jump.
        var predicted = 2.0 * samples[n - 1] - samples[n - 2];
        // A clip ending in 100, 110 predicts 120, so a first sample of 125 is a jump of 5.
        var jump = Math.Abs(samples[0] - predicted);
        // Sorts the steps between neighbouring samples and takes the one 99 percent of the way up,
        // so a few sharp note attacks do not loosen the limit. The index is valid only with more
        // than 100 samples.
        var typicalStep = Enumerable.Range(1, n - 1).Select(i => Math.Abs(samples[i] - samples[i - 1])).Order().ElementAt((int)(n * 0.99));
        Assert.True(jump <= typicalStep, $"seam jump {jump:F0}, 99th percentile step {typicalStep}");
        Assert.InRange((double)n / 44100, 4, 30);
    }

    /// <summary>A strict reader for the one WAV layout we write: RIFF, fmt, data.</summary>
    private sealed record Wav(int format, int channels, int rate, int bits, short[] samples)
    {
        public static Wav read(byte[] bytes)
        {
            var span = bytes.AsSpan();
            Assert.Equal("RIFF", Encoding.ASCII.GetString(span[..4]));
            // The RIFF size leaves out the 8 bytes of its own tag and size field.
            Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
            Assert.Equal("WAVE", Encoding.ASCII.GetString(span[8..12]));
            Assert.Equal("fmt ", Encoding.ASCII.GetString(span[12..16]));
            // A fmt body of 16 bytes starts at 20 and ends at 36, which is why the data tag can be
            // read at a fixed place and the samples start at 44.
            Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(span[16..]));
            int format = BinaryPrimitives.ReadInt16LittleEndian(span[20..]);
            int channels = BinaryPrimitives.ReadInt16LittleEndian(span[22..]);
            var rate = BinaryPrimitives.ReadInt32LittleEndian(span[24..]);
            var byteRate = BinaryPrimitives.ReadInt32LittleEndian(span[28..]);
            int align = BinaryPrimitives.ReadInt16LittleEndian(span[32..]);
            int bits = BinaryPrimitives.ReadInt16LittleEndian(span[34..]);
            // For 44100 Hz, mono and 16 bits this gives 88200 bytes a second, and the alignment
            // below gives 2.
            Assert.Equal(rate * channels * bits / 8, byteRate);
            Assert.Equal(channels * bits / 8, align);
            Assert.Equal("data", Encoding.ASCII.GetString(span[36..40]));
            var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(span[40..]);
            // The data must fill the rest of the file, so an extra chunk after it is refused.
            Assert.Equal(bytes.Length - 44, dataBytes);
            // Takes two bytes per sample whatever the header says, so callers must check that bits
            // is 16 and channels is 1 before they treat the array as one mono track.
            var samples = new short[dataBytes / 2];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span[(44 + i * 2)..]);
            }
            return new Wav(format, channels, rate, bits, samples);
        }
    }
}
