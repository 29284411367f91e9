/*
 * Tests the audio side without a sound device: clips are loaded from WAV files built in memory,
 * and playing time passes only as the harness runs frames. This makes it possible to check which
 * channel an effect takes, when it ends, that music loops, and that broken files are refused.
 */
using Dicewright.Engine.Audio;

namespace Dicewright.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Builds a silent mono 16-bit PCM file, its header fields in the fixed order of the format.
    /// For 0.5 seconds at 8000 samples a second that is 4000 samples, so 8000 data bytes and a RIFF
    /// size of 8036.
    /// </summary>
    internal static byte[] wav(double seconds, int rate = 8000)
    {
        var samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + (samples * 2));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void without_a_device_clips_load_and_effects_take_the_first_free_channel_else_the_first()
    {
        var h = new Harness();
        var audio = h.world.audio;
        audio.load("DiceSound", new MemoryStream(wav(0.5)));
        Assert.Equal(0.5, audio.clip("DiceSound")!.duration.TotalSeconds, 3);
        var used = new List<AudioChannel>();
        for (var i = 0; i < audio.effects.Count; i++)
            used.Add(audio.playEffect("DiceSound")!);
        Assert.Equal(audio.effects, used);
        Assert.All(audio.effects, c => Assert.True(c.isPlaying));
        // With every channel busy, the next effect takes over the first one.
        Assert.Same(audio.effects[0], audio.playEffect("DiceSound"));
        // Four frames of 0.2 seconds make 0.8, longer than the 0.5 second clip, so all channels
        // must have run out.
        h.frames(4, 0.2f);
        Assert.All(audio.effects, c => Assert.False(c.isPlaying));
        Assert.Null(audio.playEffect("NoSuchClip"));
    }

    [Fact]
    public void music_loops_until_stopped()
    {
        var h = new Harness();
        h.world.audio.load("GameMusicLoop", new MemoryStream(wav(0.1)));
        h.world.audio.playMusic("GameMusicLoop");
        // One second is ten times the clip's length, so music that did not loop would have stopped
        // by now.
        h.frames(10, 0.1f);
        Assert.True(h.world.audio.music.isPlaying);
        h.world.audio.stopMusic();
        Assert.False(h.world.audio.music.isPlaying);
    }

    /// <summary>
    /// The second row has a correct RIFF and WAVE start but ends before any format or data chunk,
    /// so checking the first bytes alone would not refuse it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void files_that_are_not_wav_are_refused(byte[] bytes)
        => Assert.Throws<InvalidDataException>(() => WavInfo.duration(bytes));
}
