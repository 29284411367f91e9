using Dicewright.Engine;

namespace Dicewright.UIKit.Utils;

/// <summary>One seat colour and the shades the board, pawns, die and panels draw it in.</summary>
public readonly record struct LudoColor(Rgba mainColor, Rgba pawnColor, Rgba dieColor, Rgba uiColor, int index)
{
    /// <summary>Every shade is the configured colour.</summary>
    public static LudoColor of(Rgba color, int index) => new(color, MUtils.multiplied(color, 1f), color, color, index);
}
