using System.Numerics;

namespace Dicewright.Core.Rules;

/// <summary>
/// One leg of a seat's path (a direction and a number of squares), and the board's numbering:
/// translation of squares between seats, the safe squares, and where a square lies on screen.
/// </summary>
public readonly struct DirectionInstruction(Vector2 direction, int steps)
{
    /// <summary>Squares on one lap of the shared track.</summary>
    public const int lapLength = 52;

    /// <summary>The last square of the shared track in a seat's coordinates; beyond it the home column starts.</summary>
    public const int lastSharedSquare = 50;

    /// <summary>Squares between one seat's start square and the next seat's.</summary>
    internal const int seatSpacing = 13;

    /// <summary>The legs walked from the start square (0, 0) to home, seen from the seat whose start is at the bottom.</summary>
    public static readonly IReadOnlyList<DirectionInstruction> instructions =
    [
        new(new Vector2(0, 1), 4),
        new(new Vector2(-1, 1), 1),
        new(new Vector2(-1, 0), 5),
        new(new Vector2(0, 1), 2),
        new(new Vector2(1, 0), 5),
        new(new Vector2(1, 1), 1),
        new(new Vector2(0, 1), 5),
        new(new Vector2(1, 0), 2),
        new(new Vector2(0, -1), 5),
        new(new Vector2(1, -1), 1),
        new(new Vector2(1, 0), 5),
        new(new Vector2(0, -1), 2),
        new(new Vector2(-1, 0), 5),
        new(new Vector2(-1, -1), 1),
        new(new Vector2(0, -1), 5),
        new(new Vector2(-1, 0), 1),
        new(new Vector2(0, 1), 6),
    ];

    /// <summary>The centre of every square of one seat, index = position, in board units.</summary>
    public static readonly IReadOnlyList<Vector2> path = buildPath();

    /// <summary>Home: the last index of <see cref="path"/> (56).</summary>
    public static readonly int maxSteps = path.Count - 1;

    /// <summary>The rotation of each seat's quarter about the axis out of the board.</summary>
    public static readonly IReadOnlyList<Quaternion> angles =
    [
        seatRotation(0), seatRotation(1), seatRotation(2), seatRotation(3),
    ];

    public Vector2 direction { get; } = direction;

    public int steps { get; } = steps;

    /// <summary>
    /// The position that square <paramref name="steps"/> of seat <paramref name="ofIndex"/> has for
    /// seat <paramref name="toIndex"/>; -1 when that seat has no such square (yard, home column,
    /// or the one lap square it never visits).
    /// </summary>
    public static int convert(int steps, int ofIndex, int toIndex)
    {
        if (ofIndex == toIndex)
            return steps;
        if (steps < 0 || steps > lastSharedSquare)
            return -1;
        // (toIndex - ofIndex) mod 4, taken toward the positive side.
        var d = seatSpacing * ((toIndex - ofIndex) & 3);
        // Without branches: which side of the other seat's start a square lies on is unpredictable.
        var square = steps - d;
        square += (square >> 31) & lapLength;
        return d == steps + 1 ? -1 : square;
    }

    /// <summary>The seat (or colour) <paramref name="iterations"/> places after <paramref name="fromIndex"/>.</summary>
    public static int next(int fromIndex, int iterations) => (fromIndex + (iterations % 4)) % 4;

    /// <summary>True for the home column and home, the four start squares and the squares eight ahead of them.</summary>
    public static bool isSafe(int totalSteps)
    {
        // Positions -1..56 come from a table; anything else is computed.
        var bit = (uint)(totalSteps + 1);
        if (bit < 58)
            return ((safeSquares >> (int)bit) & 1) != 0;
        return isSafeComputed(totalSteps);
    }

    /// <summary>Bit p + 1 set for every unsafe square p of the shared track (0..50): where a pawn can be killed.</summary>
    internal static readonly ulong plainTrackSquares = buildPlainTrack();

    // The remainder is truncated toward zero, so -1 is not safe.
    private static bool isSafeComputed(int totalSteps)
        => totalSteps > lastSharedSquare || totalSteps % seatSpacing == 0 || (totalSteps - 8) % seatSpacing == 0;

    private static readonly ulong safeSquares = buildSafe();

    private static ulong buildSafe()
    {
        ulong mask = 0;
        for (var p = -1; p <= 56; p++)
        {
            if (isSafeComputed(p))
                mask |= 1UL << (p + 1);
        }
        return mask;
    }

    private static ulong buildPlainTrack()
    {
        ulong mask = 0;
        for (var p = 0; p <= lastSharedSquare; p++)
        {
            if (!isSafeComputed(p))
                mask |= 1UL << (p + 1);
        }
        return mask;
    }

    /// <summary>Screen position of square <paramref name="steps"/> of seat <paramref name="index"/> whose start square is at <paramref name="startPosition"/>.</summary>
    public static Vector2 positionFor(int steps, Vector3 startPosition, int index)
    {
        var point = path[Math.Clamp(steps, 0, maxSteps)];
        var turned = Vector3.Transform(new Vector3(point, 0), angles[((index % 4) + 4) % 4]);
        return new Vector2(turned.X + startPosition.X, turned.Y + startPosition.Y);
    }

    private static Vector2[] buildPath()
    {
        var count = 1;
        foreach (var instruction in instructions)
            count += instruction.steps;
        var points = new Vector2[count];
        var at = Vector2.Zero;
        var i = 1;
        foreach (var instruction in instructions)
        {
            for (var s = 0; s < instruction.steps; s++)
            {
                at += instruction.direction;
                points[i++] = at;
            }
        }
        return points;
    }

    // Seat i is turned (4 - i) quarter turns counter-clockwise, so each next seat lies a quarter turn clockwise.
    private static Quaternion seatRotation(int seat)
        => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (4 - seat) * 0.25f * MathF.Tau);
}
