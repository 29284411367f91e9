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

    private struct OpponentView
    {
        public ulong any;
        public ulong killable;

        // Killable pawns on their own square 48 or lower.
        public ulong killableEarly;
    }

    [System.Runtime.CompilerServices.InlineArray(7)]
    private struct SevenViews
    {
        private OpponentView first;
    }

    [System.Runtime.CompilerServices.InlineArray(3)]
    private struct ThreeViews
    {
        private OpponentView first;
    }

    // Held inline in this object: one block of memory, no array bounds per field.
    private SevenViews views;

    private static readonly ulong upTo48 = (1UL << (48 + maskOffset + 1)) - 1;

    // Reads where the opponents stand into the merged views, once per decision.
    private void gatherOpponents()
    {
        var late = default(ThreeViews);
        var early = default(ThreeViews);
        var teams = board.teamList;
        for (var t = 0; t < teams.Count; t++)
        {
            var other = teams[t];
            var seat = (other.index - index) & 3;
            if (other == this || seat == 0)
                continue;
            var ahead = DirectionInstruction.seatSpacing * seat;
            var behind = DirectionInstruction.lapLength - ahead;
            var occupancy = other.occupancy;
            var any = occupancy.any;
            var killable = occupancy.killable;
            var killableEarly = killable & upTo48;
            ref var l = ref late[seat - 1];
            l.any |= any << ahead;
            l.killable |= killable << ahead;
            l.killableEarly |= killableEarly << ahead;
            ref var e = ref early[seat - 1];
            e.any |= any >> behind;
            e.killable |= killable >> behind;
            e.killableEarly |= killableEarly >> behind;
        }

        // Stretch r sees seats 1..r late and seats r+1..3 early.
        views[0] = merge(merge(early[0], early[1]), early[2]);
        views[1] = merge(merge(late[0], early[1]), early[2]);
        views[2] = merge(merge(late[0], late[1]), early[2]);
        views[3] = merge(merge(late[0], late[1]), late[2]);
        // Stretch r without seat r.
        views[4] = merge(early[1], early[2]);
        views[5] = merge(late[0], early[2]);
        views[6] = merge(late[0], late[1]);
    }

    private static OpponentView merge(in OpponentView a, in OpponentView b) => new()
    {
        any = a.any | b.any,
        killable = a.killable | b.killable,
        killableEarly = a.killableEarly | b.killableEarly,
    };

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
    private PawnStatus statusOf(PawnLogic pawn, int n)
    {
        var p = Math.Min(Math.Max(pawn.totalSteps, -1), DirectionInstruction.lastSharedSquare + 5);
        int entry = squareRoll[((p + 1) * 8) + (n & 7)];
        ref readonly var landing = ref views[(entry >> 9) & 7];
        ref readonly var present = ref views[(entry >> 12) & 7];
        var x = p + n;

        var killableNow = (uint)(entry >> 15) & (pawn.shieldChances <= 0 ? 1u : 0u);
        var dangerous = n != 6 ? killableNow : 0u;
        // q = landing
        var found = (uint)((landing.killable >> (x + maskOffset)) & 1) << 2;
        // q in landing+1 .. landing+3
        found |= anyOf3(landing.killableEarly >> (x + maskOffset + 1)) << 3;
        // q in landing-5 .. landing-1
        found |= (anyOf5(landing.any >> (x + maskOffset - 5)) & dangerous) << 5;
        // q in present-5 .. present-1
        found |= (anyOf5(present.any >> (p + maskOffset - 5)) & killableNow) << 6;
        // q in present+1 .. present+5
        found |= anyOf5(present.any >> (p + maskOffset + 1)) << 4;
        // Raw positions on purpose: an opponent in its yard or home column counts too when the
        // numbers fall in range.
        var apply = 0u - ((uint)(entry >> 8) & 1);
        return (PawnStatus)((uint)(entry & 0xFF) | (found & apply));
    }

    // 1 when any of the low `width` bits of `bits` is set (width 3 or 5), else 0.
    private static uint anyOf3(ulong bits) => (uint)(((bits & 7) + 7) >> 3);

    private static uint anyOf5(ulong bits) => (uint)(((bits & 31) + 31) >> 5);
}
