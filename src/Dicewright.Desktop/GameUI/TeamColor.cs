using Dicewright.Assets;
using Dicewright.Engine;

namespace Dicewright.Desktop.GameUI;

/// <summary>One team colour and the shades the pawns, die and panels draw it in.</summary>
internal readonly record struct TeamColor(Rgba mainColor, Rgba pawnColor, Rgba dieColor, Rgba uiColor, int index)
{
    /// <summary>The shades of colour index 0..3 (red, green, yellow, blue): the seat colours, with the pale shade of the board picture for the die.</summary>
    public static TeamColor of(int index)
    {
        var c = Dicewright.UIKit.Utils.LudoColors.ludoColors[index];
        return new TeamColor(c.mainColor, c.pawnColor, rgb(AssetPalette.teamLight(index)), c.uiColor, index);
    }

    private static Rgba rgb(uint hex) => Rgba.fromBytes((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
}
