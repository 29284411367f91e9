/*
 * Tests the kit's small helpers: plural suffixes, range checks, seat angles, player lists, notch
 * insets and colours, then the seat palette and the sound manager. The helper tests call static
 * methods directly, while the palette and sound tests need a Rig for a world to hold their
 * components. Sound tests load silent clips generated in memory and give the manager its own
 * preference store, so they need no audio files or saved settings.
 */
using Dicewright.Assets;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Tests.Utils;

public sealed class MUtilsTests
{
    /// <summary>
    /// The win count tells apart two entries with the same uuid, which the list tests depend on.
    /// </summary>
    private static PlayerInfo named(string uuid, int wins = 0) => new() { uuid = uuid, wins = wins };

    [Theory]
    [InlineData(0, "s")]
    [InlineData(1, "")]
    [InlineData(2, "s")]
    [InlineData(-1, "s")]
    public void Suffix_is_empty_only_for_one(long quantity, string expected)
    {
        Assert.Equal(expected, MUtils.suffixForQuantity(quantity));
        // The overload with a suffix follows the same rule: only a quantity of exactly 1 drops it,
        // so 0 and -1 keep it.
        Assert.Equal(expected == "" ? "" : "es", MUtils.suffixForQuantity("es", quantity));
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.2499f, false)]
    public void Range_checks_include_the_boundary(float radius, bool inside)
    {
        // The points differ by 0.25 on both x and z, about 0.354 in a straight line, yet a radius
        // of 0.25 must accept them: each axis is compared by itself. These values are exact in
        // binary, so the boundary case is not blurred by rounding.
        Assert.Equal(inside, MUtils.isInRange(new Vector3(1.25f, 0, -0.25f), new Vector3(1, 0, 0), radius));
        Assert.Equal(inside, MUtils.isInRange(new Rgba(0.5f, 0.5f, 0.5f, 0.75f), new Rgba(0.5f, 0.25f, 0.5f, 0.75f), radius));
    }

    /// <summary>
    /// Each seat takes a quarter turn off a full one: 360 - 90 * 3 = 90. Seat 0 gives 360 rather
    /// than 0.
    /// </summary>
    [Theory]
    [InlineData(0, 360f)]
    [InlineData(1, 270f)]
    [InlineData(3, 90f)]
    public void Angle_offset_turns_a_seat_to_the_players_side(int index, float degrees)
        => Assert.Equal(degrees, MUtils.angleOffset(index));

    [Fact]
    public void Removing_a_name_held_twice_removes_only_the_first()
    {
        var list = new List<PlayerInfo> { named("A", 1), named("B"), named("A", 2) };
        Assert.True(MUtils.removeUUIDFromList(list, "A"));
        Assert.Equal(["B", "A"], list.Select(p => p.uuid));
        // The remaining A has 2 wins, which proves that the entry removed was the earlier one.
        Assert.Equal(2, list[1].wins);
        Assert.False(MUtils.removeUUIDFromList(list, "C"));
        Assert.True(MUtils.listContainsUUID(list, "A"));
        Assert.False(MUtils.listContainsUUID(list, "C"));
    }

    [Fact]
    public void Transfer_moves_the_first_match_to_the_end_of_the_other_list()
    {
        var from = new List<PlayerInfo> { named("A", 1), named("B"), named("A", 2) };
        var to = new List<PlayerInfo> { named("Z") };
        Assert.True(MUtils.transferUUIDFromList(from, to, "A"));
        Assert.Equal(["B", "A"], from.Select(p => p.uuid));
        Assert.Equal(["Z", "A"], to.Select(p => p.uuid));
        Assert.Equal(1, to[1].wins);
        Assert.False(MUtils.transferUUIDFromList(from, to, "Q"));
    }

    [Fact]
    public void The_desktop_has_no_notch_insets()
    {
        Assert.False(MUtils.hasNotch());
        Assert.Equal(0, MUtils.notchTopSpace());
        Assert.Equal(0, MUtils.notchBottomSpace());
    }

    [Fact]
    public void Colour_helpers_keep_what_they_should()
    {
        var c = new Rgba(0.2f, 0.4f, 0.6f, 0.8f);
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 0.1f), MUtils.colorWithAlpha(c, 0.1f));
        // The factor scales red, green and blue but leaves alpha at 0.8.
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f, 0.8f), MUtils.multiplied(c, 0.5f));
        Assert.Equal([1, 2, 3], MUtils.merge([1], new[] { 2, 3 }));
    }

    [Fact]
    public void Seat_colours_match_the_board_pictures_yards()
    {
        var rig = new Rig();
        rig.world.createNode("Colors").addComponent<LudoColors>();
        for (var i = 0; i < 4; i++)
        {
            // The palette packs a colour as 0xRRGGBB, so shifts by 16 and 8 and a cast to byte
            // pick out the channels.
            var hex = AssetPalette.team(i);
            var expected = Rgba.fromBytes((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            Assert.Equal(expected, LudoColors.ludoColors[i].mainColor);
            Assert.Equal(expected, LudoColors.ludoColors[i].pawnColor);
            Assert.Equal(i, LudoColors.ludoColors[i].index);
        }
    }

    /// <summary>
    /// Writes a silent mono 16-bit WAV at 8000 samples a second. Each sample takes two bytes, so 5
    /// s makes 40000 samples, 80000 data bytes and a RIFF size of 80036.
    /// </summary>
    private static MemoryStream wav(float seconds)
    {
        const int rate = 8000;
        var samples = (int)(rate * seconds);
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8); w.Write(36 + (samples * 2)); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        }
        // The writer left the stream open with its position at the end; a loader has to start from
        // the header.
        ms.Position = 0;
        return ms;
    }

    [Fact]
    public void With_every_effect_source_busy_a_new_effect_replaces_the_first()
    {
        var rig = new Rig();
        rig.world.audio.load("Long", wav(5));
        rig.world.audio.load("ButtonClick", wav(5));
        var sound = SoundManager.create(rig.canvas, effectSources: 2);
        sound.prefs = new MemoryPrefs();
        sound.playSfx("Long");
        // Two long clips fill both sources, and with no step in between neither can finish before
        // the button click asks for one.
        sound.playSfx("Long");
        Assert.All(sound.sfxSound, s => Assert.True(s.isPlaying));
        sound.playButtonClickSfx();
        Assert.Equal("ButtonClick", sound.sfxSound[0].clip!.name);
        Assert.Equal("Long", sound.sfxSound[1].clip!.name);
    }

    [Fact]
    public void The_switches_in_the_store_silence_music_and_effects()
    {
        var rig = new Rig();
        rig.world.audio.load("GameMusicLoop", wav(1));
        rig.world.audio.load("ButtonClick", wav(1));
        var sound = SoundManager.create(rig.canvas);
        var prefs = new MemoryPrefs();
        // Zero switches a channel off. Both are stored before the manager receives the preferences
        // and is asked to play.
        prefs.set(SoundManager.musicKey, 0);
        prefs.set(SoundManager.sfxKey, 0);
        sound.prefs = prefs;
        sound.MusicTemp(true);
        sound.playButtonClickSfx();
        Assert.False(sound.musicSound!.isPlaying);
        Assert.DoesNotContain(sound.sfxSound, s => s.isPlaying);

        // Changing the same store is enough: the manager must read the switch again at the next
        // request, without being given the preferences anew.
        prefs.set(SoundManager.musicKey, 1);
        sound.MusicTemp(true);
        Assert.True(sound.musicSound.isPlaying);
        sound.MusicTemp(false);
        Assert.False(sound.musicSound.isPlaying);
    }
}
