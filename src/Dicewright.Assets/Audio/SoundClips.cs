using static Dicewright.Assets.Audio.Synth;

namespace Dicewright.Assets.Audio;

/// <summary>The game's sound effects, each a short synthesised clip named as the sound player asks for it.</summary>
internal static class SoundClips
{
    /// <summary>Clip name, length in seconds and how to make it.</summary>
    public static readonly (string name, double seconds, Action<Synth> make)[] all =
    [
        (AssetNames.soundDice, 0.8, dice),
        (AssetNames.soundPawnMove, 0.2, pawnMove),
        (AssetNames.soundKill, 0.7, kill),
        (AssetNames.soundPawnHome, 1.1, pawnHome),
        (AssetNames.soundSafeSpot, 0.6, safeSpot),
        (AssetNames.soundButtonClick, 0.08, buttonClick),
        (AssetNames.soundCoin, 0.6, coin),
        (AssetNames.soundGameplayStart, 1.3, gameplayStart),
        (AssetNames.soundLevelUp, 1.5, levelUp),
        (AssetNames.soundLose, 1.9, lose),
        (AssetNames.soundMessage, 0.25, message),
        (AssetNames.soundWin, 2.6, win),
    ];

    /// <summary>Wooden clicks slowing down as the die settles, the last ones heavier.</summary>
    private static void dice(Synth s)
    {
        double[] hits = [0.0, 0.07, 0.13, 0.2, 0.26, 0.34, 0.41, 0.5, 0.6, 0.68];
        for (var i = 0; i < hits.Length; i++)
        {
            var t = hits[i];
            var weight = 0.55 + 0.45 * Math.Sin(i * 2.3) * Math.Sin(i * 2.3);
            s.noise(t, 0.03, 0.9 * weight, 5200, 1400, decay: 0.008);
            s.tone(t, 0.06, 210 + 40 * (i % 3), 0.5 * weight, Wave.Sine, attack: 0.001, decay: 0.015, freqEnd: 150);
        }
        s.tone(0.68, 0.11, 140, 0.6, Wave.Sine, attack: 0.001, decay: 0.03, freqEnd: 95);
    }

    /// <summary>A light upward hop.</summary>
    private static void pawnMove(Synth s)
    {
        s.tone(0, 0.16, 430, 0.8, Wave.Triangle, attack: 0.004, decay: 0.05, freqEnd: 820);
        s.noise(0, 0.02, 0.25, 6000, 2000, decay: 0.005);
    }

    /// <summary>A cartoon bonk falling away with a whoosh.</summary>
    private static void kill(Synth s)
    {
        s.tone(0, 0.12, 170, 0.9, Wave.Sine, attack: 0.001, decay: 0.05, freqEnd: 70);
        s.tone(0.01, 0.55, 880, 0.45, Wave.Square, attack: 0.005, decay: 0.22, freqEnd: 160);
        s.noise(0.02, 0.6, 0.35, 2500, 300, attack: 0.05, decay: 0.2);
    }

    /// <summary>A bright rising arpeggio with a ringing top note.</summary>
    private static void pawnHome(Synth s)
    {
        double[] notes = [72, 76, 79, 84, 88];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            s.tone(i * 0.09, last ? 0.75 : 0.35, midi(notes[i]), 0.45, Wave.Triangle, decay: last ? 0.3 : 0.12, harmonics: 0.2);
            s.tone(i * 0.09, last ? 0.75 : 0.3, midi(notes[i] + 12), 0.12, Wave.Sine, decay: 0.15);
        }
    }

    /// <summary>A soft bell: a reassuring ding on a safe square.</summary>
    private static void safeSpot(Synth s)
    {
        s.tone(0, 0.6, midi(88), 0.5, Wave.Sine, attack: 0.002, decay: 0.22);
        s.tone(0, 0.5, midi(88) * 2.76, 0.12, Wave.Sine, attack: 0.002, decay: 0.08);
        s.tone(0, 0.6, midi(76), 0.25, Wave.Sine, attack: 0.002, decay: 0.25);
    }

    /// <summary>A short, dry pop.</summary>
    private static void buttonClick(Synth s)
    {
        s.tone(0, 0.06, 1100, 0.8, Wave.Sine, attack: 0.001, decay: 0.015, freqEnd: 620);
        s.noise(0, 0.012, 0.3, 7000, 2500, decay: 0.003);
    }

    /// <summary>Two quick notes, the second ringing, with a metallic shimmer.</summary>
    private static void coin(Synth s)
    {
        s.tone(0, 0.09, midi(83), 0.5, Wave.Square, attack: 0.002, decay: 0.06);
        s.tone(0.08, 0.5, midi(88), 0.55, Wave.Square, attack: 0.002, decay: 0.16);
        s.tone(0.08, 0.45, midi(88) * 2.01, 0.12, Wave.Sine, decay: 0.1);
    }

    /// <summary>A perky three-note call into a chord: the match begins.</summary>
    private static void gameplayStart(Synth s)
    {
        double[] notes = [67, 72, 76];
        for (var i = 0; i < notes.Length; i++)
        {
            s.tone(i * 0.13, 0.14, midi(notes[i]), 0.4, Wave.Square, decay: 0.08);
        }
        foreach (var n in new double[] { 72, 76, 79, 84 })
        {
            s.tone(0.42, 0.85, midi(n), 0.22, Wave.Triangle, attack: 0.01, decay: 0.35, harmonics: 0.15);
        }
        s.tone(0.42, 0.2, 90, 0.5, Wave.Sine, decay: 0.06, freqEnd: 50);
        s.noise(0.42, 0.25, 0.2, 8000, 3000, decay: 0.06);
    }

    /// <summary>A fast scale climbing to a sparkling chord.</summary>
    private static void levelUp(Synth s)
    {
        double[] run = [72, 74, 76, 77, 79, 81, 83, 84];
        for (var i = 0; i < run.Length; i++)
        {
            s.tone(i * 0.06, 0.12, midi(run[i]), 0.35, Wave.Triangle, decay: 0.07, harmonics: 0.2);
        }
        foreach (var n in new double[] { 84, 88, 91, 96 })
        {
            s.tone(0.5, 0.95, midi(n), 0.2, Wave.Triangle, attack: 0.01, decay: 0.4, vibrato: 0.004, harmonics: 0.1);
        }
        for (var i = 0; i < 6; i++)
        {
            s.tone(0.55 + i * 0.08, 0.15, midi(96 + (i % 3) * 4), 0.1, Wave.Sine, decay: 0.05);
        }
    }

    /// <summary>A drooping trombone-like "wah wah wah wahhh".</summary>
    private static void lose(Synth s)
    {
        double[] notes = [67, 66, 65];
        for (var i = 0; i < notes.Length; i++)
        {
            s.tone(i * 0.38, 0.34, midi(notes[i]), 0.45, Wave.Saw, attack: 0.03, decay: 0.25, release: 0.06);
        }
        s.tone(1.14, 0.76, midi(64), 0.45, Wave.Saw, attack: 0.03, decay: 0.6, vibrato: 0.012, freqEnd: midi(63.4), release: 0.2);
        s.tone(1.14, 0.76, midi(52), 0.25, Wave.Sine, attack: 0.03, decay: 0.5, release: 0.2);
    }

    /// <summary>A bubbly pop for a chat message.</summary>
    private static void message(Synth s)
    {
        s.tone(0, 0.1, 380, 0.7, Wave.Sine, attack: 0.002, decay: 0.05, freqEnd: 1250);
        s.tone(0.09, 0.14, 900, 0.45, Wave.Sine, attack: 0.002, decay: 0.05, freqEnd: 1500);
    }

    /// <summary>A triumphant fanfare with a drum roll and a held chord.</summary>
    private static void win(Synth s)
    {
        double[] notes = [72, 72, 72, 76, 79];
        double[] times = [0, 0.12, 0.24, 0.4, 0.6];
        for (var i = 0; i < notes.Length; i++)
        {
            s.tone(times[i], i < 3 ? 0.1 : 0.18, midi(notes[i]), 0.4, Wave.Square, decay: 0.1);
        }
        foreach (var n in new double[] { 72, 76, 79, 84, 88 })
        {
            s.tone(0.85, 1.7, midi(n), 0.18, Wave.Saw, attack: 0.02, decay: 0.9, vibrato: 0.005, release: 0.4);
        }
        for (var i = 0; i < 14; i++)
        {
            s.noise(0.2 + i * 0.045, 0.04, 0.25 + i * 0.02, 4500, 600, decay: 0.012);
        }
        s.tone(0.85, 0.3, 110, 0.7, Wave.Sine, decay: 0.08, freqEnd: 45);
        s.noise(0.85, 0.9, 0.25, 9000, 3500, decay: 0.3);
    }
}
