using System.Globalization;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine;

/// <summary>
/// A colour with float channels 0..1. Tints are blended by small fractions each frame, which
/// byte channels would round away, so every tint in the scene is kept in floats.
/// </summary>
public readonly record struct Rgba(float r, float g, float b, float a = 1f)
{
    public static readonly Rgba white = new(1, 1, 1, 1);
    public static readonly Rgba black = new(0, 0, 0, 1);
    public static readonly Rgba clear = new(0, 0, 0, 0);

    /// <summary>Channels multiplied pairwise.</summary>
    public static Rgba operator *(Rgba x, Rgba y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>All four channels times <paramref name="m"/>.</summary>
    public static Rgba operator *(Rgba x, float m) => new(x.r * m, x.g * m, x.b * m, x.a * m);

    public static Rgba operator +(Rgba x, Rgba y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    public static Rgba operator -(Rgba x, Rgba y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);

    /// <summary>Linear blend from <paramref name="from"/> to <paramref name="to"/>; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Rgba lerp(Rgba from, Rgba to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(from.r + ((to.r - from.r) * t), from.g + ((to.g - from.g) * t), from.b + ((to.b - from.b) * t), from.a + ((to.a - from.a) * t));
    }

    /// <summary>Length of the four-channel vector.</summary>
    public float length() => MathF.Sqrt((r * r) + (g * g) + (b * b) + (a * a));

    /// <summary>Red, green and blue times <paramref name="m"/>, alpha kept.</summary>
    public Rgba scaledRgb(float m) => new(r * m, g * m, b * m, a);

    /// <summary>The same colour with another alpha.</summary>
    public Rgba withAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>From bytes 0..255.</summary>
    public static Rgba fromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the hash optional); false when malformed.</summary>
    public static bool tryParseHex(ReadOnlySpan<char> text, out Rgba color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#')
            text = text[1..];
        if (text.Length is not (6 or 8))
            return false;
        if (!uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        if (text.Length == 6)
            v = (v << 8) | 0xFF;
        color = fromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>"#RRGGBB"/"#RRGGBBAA" or one of the common colour names; false otherwise.</summary>
    public static bool tryParse(ReadOnlySpan<char> text, out Rgba color)
    {
        if (tryParseHex(text, out color))
            return true;
        switch (text.ToString().ToLowerInvariant())
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = new(1, 0, 0); return true;
            case "green": color = new(0, 0.5f, 0); return true;
            case "lime": color = new(0, 1, 0); return true;
            case "blue": color = new(0, 0, 1); return true;
            case "yellow": color = new(1, 0.92f, 0.016f); return true;
            case "orange": color = new(1, 0.65f, 0); return true;
            case "cyan": color = new(0, 1, 1); return true;
            case "magenta": color = new(1, 0, 1); return true;
            case "grey":
            case "gray": color = new(0.5f, 0.5f, 0.5f); return true;
            case "clear": color = clear; return true;
            default: color = default; return false;
        }
    }

    /// <summary>The premultiplied byte colour the sprite batch expects.</summary>
    public Color toPremultiplied()
    {
        var ca = Math.Clamp(a, 0f, 1f);
        return new Color(Math.Clamp(r, 0f, 1f) * ca, Math.Clamp(g, 0f, 1f) * ca, Math.Clamp(b, 0f, 1f) * ca, ca);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
