namespace Dicewright.Assets;

/// <summary>
/// Where things lie on the board picture. The board is 15 by 15 squares with a rim around it; board
/// units are squares, measured from the board's centre with y up, on the unturned picture where
/// colour 0 plays from the bottom.
/// </summary>
public static class BoardGeometry
{
    /// <summary>Pixels per board square in the board picture.</summary>
    public const int squarePixels = 72;

    /// <summary>Width of the rim around the 15 squares, in pixels.</summary>
    public const int rimPixels = 24;

    /// <summary>Squares along one side of the board.</summary>
    public const int squares = 15;

    /// <summary>Side of the square board picture in pixels.</summary>
    public const int imagePixels = squares * squarePixels + 2 * rimPixels;

    /// <summary>Side of the board picture in board units, rim included.</summary>
    public const float imageUnits = (float)imagePixels / squarePixels;

    /// <summary>Distance of each yard spot from its yard's centre along x and along y, in board units.</summary>
    public const float yardSpotSpread = 1.15f;

    /// <summary>
    /// The yard spot i (0..3) of colour index 0 in board units from the centre; the other yards are
    /// its mirror images (x negated for colours 2 and 3, y negated for colours 1 and 2).
    /// </summary>
    public static (float x, float y) yardSpot(int i)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(i);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(i, 3);
        const float yardCentre = -4.5f;
        var dx = i % 2 == 0 ? -yardSpotSpread : yardSpotSpread;
        var dy = i < 2 ? yardSpotSpread : -yardSpotSpread;
        return (yardCentre + dx, yardCentre + dy);
    }

    /// <summary>
    /// Turns a point of the seat path (start square at (0, 0), board centre at (1, 6), one unit per
    /// square) into a pixel of the unturned picture (origin top left, y down).
    /// </summary>
    public static (float x, float y) pathToPixel(float pathX, float pathY) =>
        (imagePixels / 2f + (pathX - 1f) * squarePixels, imagePixels / 2f - (pathY - 6f) * squarePixels);
}
