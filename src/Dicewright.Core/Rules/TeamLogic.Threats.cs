namespace Dicewright.Core.Rules;

// The computer's view of danger and prey around a pawn, from bit masks of where the opponents stand.
public sealed partial class TeamLogic
{
    // Where the opponents stand, read once per decision: for each other team, bit q + 6 of a mask
    // is set when one of its pawns stands on q of its own coordinates (-1..56); one mask for any
    // pawn, one for killable pawns, one for killable pawns on 48 or lower. The offset of 6 keeps
    // every window the tests look at (5 squares either side) inside the 64 bits without a branch.
    private const int maskOffset = TeamOccupancy.offset;

    private struct OpponentMasks
    {
        public ulong any;
        public ulong killable;
        public ulong killableEarly;

        // 13 x (the opponent's seat - this seat, mod 4): where its numbering starts in this team's.
        public int offset;
    }

    [System.Runtime.CompilerServices.InlineArray(3)]
    private struct ThreeOpponents
    {
        private OpponentMasks first;
    }

    // Held inline in this object: one block of memory, no array bounds per field.
    private ThreeOpponents opponents;
    private int opponentTeams;

    private static readonly ulong upTo48 = (1UL << (48 + maskOffset + 1)) - 1;

    private void gatherOpponents()
    {
        var teams = board.teamList;
        var count = 0;
        for (var t = 0; t < teams.Count && count < 3; t++)
        {
            var other = teams[t];
            if (other == this)
                continue;
            ref var masks = ref opponents[count++];
            masks.offset = 13 * ((other.index - index) & 3);
            var occupancy = other.occupancy;
            var killable = occupancy.killable;
            masks.any = occupancy.any;
            masks.killable = killable;
            masks.killableEarly = killable & upTo48;
        }
        opponentTeams = count;
    }

    // DirectionInstruction.convert for a square of the shared track (0..50) and a precomputed seat
    // offset. Without branches: which side of the seat's start a square lies on is a coin toss
    // the processor cannot predict.
    private static int convertBy(int steps, int offset)
    {
        var square = steps - offset;
        square += (square >> 31) & DirectionInstruction.lapLength;
        // The one square of the lap this seat never visits.
        var unvisited = offset == steps + 1 ? -1 : 0;
        return square | unvisited;
    }

    // 1 when any of the low `width` bits of `bits` is set (width 3 or 5), else 0.
    private static uint anyOf3(ulong bits) => (uint)(((bits & 7) + 7) >> 3);

    private static uint anyOf5(ulong bits) => (uint)(((bits & 31) + 31) >> 5);

    // Compares raw positions on purpose: an opponent in its yard or home column counts too when
    // the numbers fall in range.
    private PawnStatus threats(PawnLogic pawn, int p, int n)
    {
        uint status = 0;
        var killableNow = pawn.isKillable() ? 1u : 0u;
        var dangerous = n != 6 ? killableNow : 0u;
        for (var k = 0; k < opponentTeams; k++)
        {
            ref readonly var masks = ref opponents[k];
            var landing = convertBy(p + n, masks.offset);
            var present = convertBy(p, masks.offset);
            var any = masks.any;
            // q = landing
            var found = (uint)((masks.killable >> (landing + maskOffset)) & 1) << 2;
            // q in landing+1 .. landing+3
            found |= anyOf3(masks.killableEarly >> (landing + maskOffset + 1)) << 3;
            // q in landing-5 .. landing-1
            found |= (anyOf5(any >> (landing + maskOffset - 5)) & dangerous) << 5;
            // q in present-5 .. present-1
            found |= (anyOf5(any >> (present + maskOffset - 5)) & killableNow) << 6;
            // q in present+1 .. present+5
            found |= anyOf5(any >> (present + maskOffset + 1)) << 4;
            // A landing square this seat never visits (-1) leaves the seat out altogether.
            status |= found & (uint)~(landing >> 31);
        }
        return (PawnStatus)status;
    }
}
