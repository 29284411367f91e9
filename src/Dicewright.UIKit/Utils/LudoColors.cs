using Dicewright.Engine;

namespace Dicewright.UIKit.Utils;

/// <summary>The four seat colours. Seat i of a match shows colour (selected colour + i) mod 4.</summary>
public sealed class LudoColors : Component
{
    /// <summary>Red, green, yellow, blue: the board picture's yard colours, so pieces match their yards.</summary>
    public static readonly Rgba[] defaultColors =
    [
        Rgba.fromBytes(0xF2, 0x49, 0x5C),
        Rgba.fromBytes(0x2D, 0xBE, 0x6C),
        Rgba.fromBytes(0xFF, 0xC2, 0x1F),
        Rgba.fromBytes(0x3B, 0x8D, 0xFF),
    ];

    /// <summary>The seat colours the game reads; built from <see cref="colors"/> when the component is created.</summary>
    public static LudoColor[] ludoColors = build(defaultColors);

    public Rgba[] colors = (Rgba[])defaultColors.Clone();

    protected override void awake() => ludoColors = build(colors);

    private static LudoColor[] build(Rgba[] from)
    {
        var result = new LudoColor[4];
        for (var i = 0; i < 4; i++)
            result[i] = LudoColor.of(from[i], i);
        return result;
    }
}
