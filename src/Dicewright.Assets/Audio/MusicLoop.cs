using static Dicewright.Assets.Audio.Synth;

namespace Dicewright.Assets.Audio;

/// <summary>
/// A cheerful eight-bar loop in C major at 120 beats a minute: bass, plucked chords, a whistled
/// tune and light drums. Rendered on a wrapping buffer so the end flows into the start.
/// </summary>
internal static class MusicLoop
{
    public const double bpm = 120;
    public const int bars = 8;
    public const double seconds = bars * 4 * 60 / bpm;

    private const double beat = 60 / bpm;

    // Roots and chord notes per bar: C, G, Am, F, C, G, F, G.
    private static readonly double[] roots = [48, 43, 45, 41, 48, 43, 41, 43];
    private static readonly double[][] chords =
    [
        [64, 67, 72], [62, 67, 71], [64, 69, 72], [65, 69, 72],
        [64, 67, 72], [62, 67, 71], [65, 69, 72], [62, 67, 71],
    ];

    // The tune: (beat within the 8 bars, length in beats, note).
    private static readonly (double at, double length, double note)[] tune =
    [
        (0, 1, 76), (1, 0.5, 79), (1.5, 0.5, 76), (2, 1, 74), (3, 1, 72),
        (4, 1.5, 74), (5.5, 0.5, 71), (6, 2, 74),
        (8, 1, 72), (9, 0.5, 76), (9.5, 0.5, 72), (10, 1, 69), (11, 1, 72),
        (12, 1, 77), (13, 1, 76), (14, 2, 72),
        (16, 1, 76), (17, 0.5, 79), (17.5, 0.5, 81), (18, 1, 79), (19, 1, 76),
        (20, 1.5, 74), (21.5, 0.5, 76), (22, 2, 79),
        (24, 1, 81), (25, 1, 77), (26, 1, 76), (27, 1, 72),
        (28, 1, 74), (29, 0.5, 76), (29.5, 0.5, 74), (30, 2, 71),
    ];

    public static float[] render()
    {
        var s = new Synth(seconds, seed: 7, wrap: true);
        for (var bar = 0; bar < bars; bar++)
        {
            var barStart = bar * 4 * beat;
            // Bass: root on the beats, a fifth on the off-beat of beats 2 and 4.
            for (var b = 0; b < 4; b++)
            {
                var t = barStart + b * beat;
                s.tone(t, beat * 0.9, midi(roots[bar]), 0.32, Wave.Triangle, attack: 0.004, decay: 0.25);
                if (b % 2 == 1)
                {
                    s.tone(t + beat / 2, beat * 0.45, midi(roots[bar] + 7), 0.22, Wave.Triangle, attack: 0.004, decay: 0.12);
                }
            }
            // Plucked chords on the off-beats.
            for (var b = 0; b < 4; b++)
            {
                var t = barStart + b * beat + beat / 2;
                foreach (var n in chords[bar])
                {
                    s.tone(t, beat * 0.6, midi(n), 0.07, Wave.Sine, attack: 0.003, decay: 0.12, harmonics: 0.3);
                }
            }
            // Drums: kick on 1 and 3, clap on 2 and 4, hats on every eighth.
            for (var b = 0; b < 4; b++)
            {
                var t = barStart + b * beat;
                if (b % 2 == 0)
                {
                    s.tone(t, 0.18, 120, 0.55, Wave.Sine, attack: 0.002, decay: 0.06, freqEnd: 45);
                }
                else
                {
                    s.noise(t, 0.14, 0.22, 3800, 900, attack: 0.002, decay: 0.04);
                }
                s.noise(t, 0.03, 0.06, 12000, 7000, attack: 0.001, decay: 0.01);
                s.noise(t + beat / 2, 0.03, 0.045, 12000, 7000, attack: 0.001, decay: 0.01);
            }
        }
        foreach (var (at, length, note) in tune)
        {
            s.tone(at * beat, length * beat * 0.95, midi(note), 0.2, Wave.Triangle, attack: 0.01, decay: 0.6, vibrato: 0.003, harmonics: 0.25, release: 0.05);
        }
        return s.finish(0.8f);
    }
}
