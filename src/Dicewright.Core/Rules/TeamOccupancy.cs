namespace Dicewright.Core.Rules;

/// <summary>
/// Where a team's pawns stand, kept up to date by the pawns as they move, die and are shielded,
/// so the computer and the kill test read it instead of walking every pawn. Bit q + <see cref="offset"/>
/// stands for square q of the team's own coordinates (-1 yard .. 56 home); a pawn off that range
/// (only a bad correction could put it there) is counted nowhere. Held inline in the team, so
/// reading it is no extra hop.
/// </summary>
internal struct TeamOccupancy
{
    /// <summary>Keeps every window the threat tests look at (5 squares either side) inside the 64 bits.</summary>
    public const int offset = 6;

    /// <summary>Bit per square with any pawn of this team.</summary>
    public ulong any;

    /// <summary>Bit per square with an unshielded pawn of this team.</summary>
    public ulong unshielded;

    /// <summary>Pawns in the yard.</summary>
    public readonly int inYard => all[offset - 1];

    /// <summary>Pawns that could move three squares: on the board and at least three squares from home.</summary>
    public int movableBy3;

    /// <summary>Shielded pawns, wherever they stand.</summary>
    public int shielded;

    // Pawns per square, of all and of the unshielded; held inline, so the object is one block.
    [System.Runtime.CompilerServices.InlineArray(64)]
    private struct Counts
    {
        private byte first;
    }

    private Counts all;
    private Counts bare;

    public TeamOccupancy(int pawns)
    {
        all[offset - 1] = (byte)pawns;
        bare[offset - 1] = (byte)pawns;
        any = unshielded = 1UL << (offset - 1);
    }

    /// <summary>Squares where an unshielded pawn could be killed: plain squares of the shared track.</summary>
    public readonly ulong killable => unshielded & (DirectionInstruction.plainTrackSquares << (offset - 1));

    /// <summary>True when a pawn of this team stands on <paramref name="square"/>; false off the board's range.</summary>
    public readonly bool has(int square) => (uint)(square + offset) < 64 && ((any >> (square + offset)) & 1) != 0;

    /// <summary>True when an unshielded pawn of this team stands on <paramref name="square"/>.</summary>
    public readonly bool hasUnshielded(int square) => (uint)(square + offset) < 64 && ((unshielded >> (square + offset)) & 1) != 0;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void move(int from, int to, bool isUnshielded)
    {
        movableBy3 += ((uint)to <= DirectionInstruction.maxSteps - 3 ? 1 : 0) - ((uint)from <= DirectionInstruction.maxSteps - 3 ? 1 : 0);
        leave(ref all, ref any, from);
        enter(ref all, ref any, to);
        if (isUnshielded)
        {
            leave(ref bare, ref unshielded, from);
            enter(ref bare, ref unshielded, to);
        }
    }

    public void shieldChanged(int square, bool nowUnshielded)
    {
        shielded += nowUnshielded ? -1 : 1;
        if (nowUnshielded)
            enter(ref bare, ref unshielded, square);
        else
            leave(ref bare, ref unshielded, square);
    }

    private static void leave(ref Counts counts, ref ulong mask, int square)
    {
        var at = square + offset;
        if ((uint)at >= 64)
            return;
        // Whether other pawns still stand there is unpredictable: the bit is cleared without a jump.
        var left = --counts[at];
        mask &= ~((left == 0 ? 1UL : 0UL) << at);
    }

    private static void enter(ref Counts counts, ref ulong mask, int square)
    {
        var at = square + offset;
        if ((uint)at >= 64)
            return;
        counts[at]++;
        mask |= 1UL << at;
    }
}
