namespace Dicewright.Assets;

/// <summary>
/// The colours the pictures are drawn in, as 0xRRGGBB. Team colours are indexed by colour index:
/// 0 red, 1 green, 2 yellow, 3 blue. On the unturned board colour 0's yard is bottom left,
/// 1 top left, 2 top right and 3 bottom right, which is where seats 0..3 play from.
/// </summary>
public static class AssetPalette
{
    private static readonly uint[] teams = [0xF2495C, 0x2DBE6C, 0xFFC21F, 0x3B8DFF];
    private static readonly uint[] teamsDark = [0xB8243A, 0x17884A, 0xD98E00, 0x1F5FC7];
    private static readonly uint[] teamsLight = [0xFFB3BC, 0xA9EBC4, 0xFFE79A, 0xB5D3FF];

    /// <summary>The main colour of a team (0xRRGGBB).</summary>
    public static uint team(int colorIndex) => teams[checkIndex(colorIndex)];

    /// <summary>The darker shade used for outlines and shadows of a team's pictures.</summary>
    public static uint teamDark(int colorIndex) => teamsDark[checkIndex(colorIndex)];

    /// <summary>The pale shade used for yard spots and highlights.</summary>
    public static uint teamLight(int colorIndex) => teamsLight[checkIndex(colorIndex)];

    /// <summary>Deep violet of the board rim, panel headers and the backdrop.</summary>
    public const uint ink = 0x3A2A6E;

    /// <summary>Dark text colour that reads on the light panels.</summary>
    public const uint text = 0x2E2650;

    private static int checkIndex(int colorIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(colorIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(colorIndex, 3);
        return colorIndex;
    }
}
