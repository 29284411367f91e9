namespace Dicewright.Assets.Drawing;

/// <summary>
/// The 57 square centres of one seat (start (0, 0), x right, y up), walked from the same direction
/// table the rules use, so the board picture and the pawns' squares cannot drift apart.
/// </summary>
internal static class SeatPath
{
    private static readonly (int dx, int dy, int steps)[] instructions =
    [
        (0, 1, 4), (-1, 1, 1), (-1, 0, 5), (0, 1, 2), (1, 0, 5), (1, 1, 1), (0, 1, 5), (1, 0, 2), (0, -1, 5),
        (1, -1, 1), (1, 0, 5), (0, -1, 2), (-1, 0, 5), (-1, -1, 1), (0, -1, 5), (-1, 0, 1), (0, 1, 6),
    ];

    public static readonly IReadOnlyList<(int x, int y)> points = build();

    /// <summary>Grid cell (column, row from the top, both 0..14) of seat-0 position p turned for colour index k.</summary>
    public static (int col, int row) cell(int position, int colorIndex)
    {
        var (x, y) = points[position];
        // Relative to the centre (1, 6); each colour sits a quarter turn clockwise from the one before.
        int rx = x - 1, ry = y - 6;
        for (var i = 0; i < colorIndex; i++)
        {
            (rx, ry) = (ry, -rx);
        }
        return (rx + 7, 7 - ry);
    }

    private static List<(int x, int y)> build()
    {
        var list = new List<(int x, int y)> { (0, 0) };
        int x = 0, y = 0;
        foreach (var (dx, dy, steps) in instructions)
        {
            for (var s = 0; s < steps; s++)
            {
                x += dx;
                y += dy;
                list.Add((x, y));
            }
        }
        return list;
    }
}
