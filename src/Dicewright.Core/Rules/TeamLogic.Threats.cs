namespace Dicewright.Core.Rules;

// The computer's view of danger and prey around a pawn, from bit masks of where the opponents stand.
public sealed partial class TeamLogic
{
    // The tests compare an opponent's raw position (-1 yard .. 56 home, in its own coordinates) with
    // the deciding pawn's squares translated into that opponent's coordinates. Seen from this team,
    // an opponent whose start lies o squares ahead (o = 13, 26 or 39) translates a square x of the
    // shared track to x - o when x >= o and to x + 52 - o below o - 1; x = o - 1 is the one square
    // it never visits. So each opponent's occupancy, shifted left by o ("late") or right by 52 - o
    // ("early"), lines its raw numbers up with this team's squares, its yard and home column
    // included, exactly as the translated comparison sees them. Which shift applies depends only
    // on which stretch of the track a square lies in, so the opponents merge into one set of masks
    // per stretch and every test is one shift of one mask, however many opponents there are.
    //
    // Bit x + 6 of a view stands for square x of this team's coordinates; the offset keeps every
    // window the tests look at (5 squares either side of 0..50) inside the 64 bits.
    private const int maskOffset = TeamOccupancy.offset;

    // Stretches: 0 for squares 0..11, 1 for 12..24, 2 for 25..37, 3 for 38..50; the opponents whose
    // start is at most one square ahead are seen "late", the others "early". Landing on 12, 25 or
    // 38 (an opponent's unvisited square) leaves that opponent out of every test of the pawn: the
    // views 4..6 are stretches 1..3 without it, and serve the present square too, which then lies
    // in the stretch before.
    private const int stretchViews = 4;

    [System.Runtime.CompilerServices.InlineArray(8)]
    private struct EightMasks
    {
        private ulong first;
    }

    // Held inline in this object: one block of memory. By view: any pawn, killable pawns, and
    // killable pawns on their own square 48 or lower.
    private EightMasks anyView;
    private EightMasks killableView;
    private EightMasks killableEarlyView;

    private static readonly ulong upTo48 = (1UL << (48 + maskOffset + 1)) - 1;
    private static readonly ulong killableSquares = DirectionInstruction.plainTrackSquares << (maskOffset - 1);

    // Reads where the opponents stand into the views, once per decision.
    private void gatherOpponents()
    {
        // Occupancy by seat relative to this one. Another team on this very seat (only a broken
        // room could make one) translates squares unchanged: it counts in every view. Held in
        // registers: adding into a stack array by seat made the first read of each slot wait on
        // the vector store that cleared the array. The seat follows from the deciding team, so
        // the jump on it is learnt.
        ulong any0 = 0, any1 = 0, any2 = 0, any3 = 0, bare0 = 0, bare1 = 0, bare2 = 0, bare3 = 0;
        var teams = board.teamList;
        for (var t = 0; t < teams.Count; t++)
        {
            var other = teams[t];
            if (other == this)
                continue;
            var any = other.occupancy.any;
            var bare = other.occupancy.unshielded;
            switch ((other.index - index) & 3)
            {
                case 1:
                    any1 |= any;
                    bare1 |= bare;
                    break;
                case 2:
                    any2 |= any;
                    bare2 |= bare;
                    break;
                case 3:
                    any3 |= any;
                    bare3 |= bare;
                    break;
                default:
                    any0 |= any;
                    bare0 |= bare;
                    break;
            }
        }
        fill(ref anyView, any0, any1, any2, any3);
        var k0 = bare0 & killableSquares;
        var k1 = bare1 & killableSquares;
        var k2 = bare2 & killableSquares;
        var k3 = bare3 & killableSquares;
        fill(ref killableView, k0, k1, k2, k3);
        fill(ref killableEarlyView, k0 & upTo48, k1 & upTo48, k2 & upTo48, k3 & upTo48);
    }

    // One kind of mask for every view, from the raw masks of the seats 0..3 places on.
    private static void fill(ref EightMasks views, ulong same, ulong next, ulong across, ulong previous)
    {
        const int spacing = DirectionInstruction.seatSpacing;
        const int lap = DirectionInstruction.lapLength;
        var late1 = next << spacing;
        var late12 = late1 | (across << (2 * spacing));
        var early3 = previous >> (lap - (3 * spacing));
        var early23 = early3 | (across >> (lap - (2 * spacing)));
        // Stretch r sees seats 1..r late and seats r+1..3 early; views 4..6 are stretches 1..3
        // without seat r.
        views[0] = same | (next >> (lap - spacing)) | early23;
        views[1] = same | late1 | early23;
        views[2] = same | late12 | early3;
        views[3] = same | late12 | (previous << (3 * spacing));
        views[4] = same | early23;
        views[5] = same | late1 | early3;
        views[6] = same | late12;
    }

    // What a pawn's square and the roll alone decide, by (square + 1) * 8 + roll for squares -1..55
    // (a square below -1 reads as the yard, one above 55 as 55: every square from 51 on is safe and
    // lands off the shared track, so the entries agree). Bits 0..7: the status before any opponent
    // is looked at (IsSafe or WillBeSafe; CanBeMovedOut and WillBeSafe for a six in the yard); bit 8:
    // the threat tests apply (on the board, landing on the shared track); bits 9..11 and 12..14: the
    // views of the landing and the present square; bit 15: the square is a plain one of the shared
    // track, where an unshielded pawn can be killed.
    private static readonly ushort[] squareRoll = buildSquareRoll();

    private const int threatsApply = 1 << 8;
    private const int plainSquare = 1 << 15;

    private static ushort[] buildSquareRoll()
    {
        var table = new ushort[57 * 8];
        for (var p = -1; p <= 55; p++)
        {
            for (var n = 0; n < 8; n++)
            {
                int entry;
                if (p < 0)
                {
                    entry = n == 6 ? (int)(PawnStatus.CanBeMovedOut | PawnStatus.WillBeSafe) : 0;
                }
                else
                {
                    var x = p + n;
                    entry = DirectionInstruction.isSafe(p) ? (int)PawnStatus.IsSafe : DirectionInstruction.isSafe(x) ? (int)PawnStatus.WillBeSafe : 0;
                    if (x <= DirectionInstruction.lastSharedSquare)
                    {
                        var stretch = (x + 1) / DirectionInstruction.seatSpacing;
                        var unvisited = stretch > 0 && x + 1 == stretch * DirectionInstruction.seatSpacing;
                        var landingView = unvisited ? stretch + (stretchViews - 1) : stretch;
                        var presentView = unvisited ? landingView : (p + 1) / DirectionInstruction.seatSpacing;
                        entry |= threatsApply | (landingView << 9) | (presentView << 12);
                    }
                    if (p <= DirectionInstruction.lastSharedSquare && !DirectionInstruction.isSafe(p))
                        entry |= plainSquare;
                }
                table[((p + 1) * 8) + n] = (ushort)entry;
            }
        }
        return table;
    }

    // What the computer sees about a pawn for roll n (1..6), from the views of gatherOpponents().
    // No jump depends on the position: whether a pawn is in the yard, safe, or in reach of an
    // opponent is a coin toss for the branch predictor, and the tests cost less than a mispredict.
    private PawnStatus statusOf(int steps, int shield, int n)
    {
        var p = Math.Min(Math.Max(steps, -1), DirectionInstruction.lastSharedSquare + 5);
        int entry = squareRoll[((p + 1) * 8) + (n & 7)];
        var landingView = (entry >> 9) & 7;
        var presentView = (entry >> 12) & 7;
        var x = p + n;

        var killableNow = (uint)(entry >> 15) & (shield <= 0 ? 1u : 0u);
        var dangerous = n != 6 ? killableNow : 0u;
        // q = landing
        var found = (uint)((killableView[landingView] >> (x + maskOffset)) & 1) << 2;
        // q in landing+1 .. landing+3
        found |= anyOf3(killableEarlyView[landingView] >> (x + maskOffset + 1)) << 3;
        // q in landing-5 .. landing-1
        found |= (anyOf5(anyView[landingView] >> (x + maskOffset - 5)) & dangerous) << 5;
        // q in present-5 .. present-1
        found |= (anyOf5(anyView[presentView] >> (p + maskOffset - 5)) & killableNow) << 6;
        // q in present+1 .. present+5
        found |= anyOf5(anyView[presentView] >> (p + maskOffset + 1)) << 4;
        // Raw positions on purpose: an opponent in its yard or home column counts too when the
        // numbers fall in range.
        var apply = 0u - ((uint)(entry >> 8) & 1);
        return (PawnStatus)((uint)(entry & 0xFF) | (found & apply));
    }

    // 1 when any of the low `width` bits of `bits` is set (width 3 or 5), else 0.
    private static uint anyOf3(ulong bits) => (uint)(((bits & 7) + 7) >> 3);

    private static uint anyOf5(ulong bits) => (uint)(((bits & 31) + 31) >> 5);
}
