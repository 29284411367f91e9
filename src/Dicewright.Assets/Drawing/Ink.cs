/*
 * Builds opaque or translucent colours from numbers and blends them channel by channel, alpha
 * included; lightening and darkening are blends towards white or black that keep the input's
 * alpha.
 */
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>Colour arithmetic for the painters.</summary>
internal static class Ink
{
    public static SKColor rgb(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public static SKColor mix(SKColor a, SKColor b, float t) => new(
        lerp(a.Red, b.Red, t), lerp(a.Green, b.Green, t), lerp(a.Blue, b.Blue, t), lerp(a.Alpha, b.Alpha, t));

    public static SKColor lighten(SKColor c, float t) => mix(c, SKColors.White.WithAlpha(c.Alpha), t);

    public static SKColor darken(SKColor c, float t) => mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    public static SKColor hsv(float h, float s, float v, byte alpha = 255) => SKColor.FromHsv(h, s * 100f, v * 100f, alpha);

    /// <summary>
    /// Rounding comes before the cast, which would truncate: 10 to 20 at 0.37 gives 13.7, so 14.
    /// </summary>
    private static byte lerp(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0, 255);
}
