using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dicewright.Core.Rules;

/// <summary>
/// A copy of a match's pawns small enough to be copied for every move the Expert tries: positions
/// in each seat's own coordinates, shields, and which teams still play. Moves follow the rules of
/// the pawns (leaving the yard with a six, exact count home, kills on plain squares).
/// </summary>
internal struct ExpertState
{
    /// <summary>Score of a position in which the team has brought all four pawns home.</summary>
    public const double winScore = 10_000;

    /// <summary>What another roll of the same turn is worth when the search looks no further.</summary>
    public const double extraRollValue = 7;

    // Weights of the evaluation, tuned in tournaments against the rules' three styles.
    private const double outOfYard = 10;
    private const double homeColumnBonus = 5;
    private const double homeBonus = 10;
    private const double ownRisk = 1.0;
    private const double opponentsWeight = 0.3;
    private const double preyWeight = 0.5;

    [InlineArray(16)]
    private struct Sixteen
    {
        private sbyte first;
    }

    [InlineArray(4)]
    private struct Seats
    {
        private byte first;
    }

    private Sixteen positions;
    private Seats seats;
    private int shielded;
    private int playing;
    private int slots;

    public static ExpertState of(TeamLogic team)
    {
        var state = default(ExpertState);
        var teams = team.board.teamList;
        for (var t = 0; t < teams.Count && t < 4; t++)
        {
            var other = teams[t];
            state.seats[t] = (byte)other.index;
            if (other.status == TeamStatus.Playing)
                state.playing |= 1 << t;
            for (var p = 0; p < 4; p++)
            {
                var pawn = other.pawns[p];
                state.positions[(t * 4) + p] = (sbyte)Math.Clamp(pawn.totalSteps, -1, DirectionInstruction.maxSteps);
                if (pawn.isShielded)
                    state.shielded |= 1 << ((t * 4) + p);
            }
            state.slots++;
        }
        return state;
    }

    public readonly int slotOf(int seat)
    {
        for (var t = 0; t < slots; t++)
        {
            if (seats[t] == seat)
                return t;
        }
        throw new ArgumentException("no team in seat " + seat, nameof(seat));
    }

    public readonly int at(int slot, int pawn) => positions[(slot * 4) + pawn];

    public readonly bool finished(int slot)
    {
        for (var p = 0; p < 4; p++)
        {
            if (positions[(slot * 4) + p] < DirectionInstruction.maxSteps)
                return false;
        }
        return true;
    }

    /// <summary>The pawns of <paramref name="slot"/> that can move <paramref name="roll"/>, in pawn order; their count.</summary>
    public readonly int movable(int slot, int roll, Span<int> into)
    {
        var count = 0;
        for (var p = 0; p < 4; p++)
        {
            int steps = positions[(slot * 4) + p];
            if (steps < DirectionInstruction.maxSteps && DirectionInstruction.maxSteps - steps >= roll && (roll > 5 || steps >= 0))
                into[count++] = p;
        }
        return count;
    }

    /// <summary>Moves a pawn by <paramref name="roll"/>; true when the move earns another roll by a kill or by reaching home.</summary>
    public bool apply(int slot, int pawn, int roll)
    {
        var i = (slot * 4) + pawn;
        int from = positions[i];
        var to = from < 0 ? 0 : Math.Min(from + roll, DirectionInstruction.maxSteps);
        positions[i] = (sbyte)to;
        var again = to == DirectionInstruction.maxSteps;
        if (to > DirectionInstruction.lastSharedSquare || DirectionInstruction.isSafe(to))
            return again;
        var seat = seats[slot];
        for (var t = 0; t < slots; t++)
        {
            if (t == slot)
                continue;
            var square = DirectionInstruction.convert(to, seat, seats[t]);
            if (square < 0)
                continue;
            for (var p = 0; p < 4; p++)
            {
                var j = (t * 4) + p;
                if (positions[j] != square || (shielded & (1 << j)) != 0)
                    continue;
                positions[j] = -1;
                again = true;
            }
        }
        return again;
    }

    /// <summary>
    /// The chance that a pawn is hit before its team's next turn, by every other team still playing
    /// or only by <paramref name="attacker"/>: a pawn 1..6 squares behind hits with one roll in six,
    /// 7..12 behind with a six and the rest, a yard pawn with a six and the distance from its start.
    /// </summary>
    public readonly double hitChance(int slot, int pawn, int attacker = -1)
    {
        var i = (slot * 4) + pawn;
        int p = positions[i];
        if (p < 0 || p > DirectionInstruction.lastSharedSquare || DirectionInstruction.isSafe(p) || (shielded & (1 << i)) != 0)
            return 0;
        var survive = 1.0;
        for (var t = 0; t < slots; t++)
        {
            if (t == slot || (attacker >= 0 && t != attacker) || (playing & (1 << t)) == 0)
                continue;
            var square = DirectionInstruction.convert(p, seats[slot], seats[t]);
            if (square < 1)
                continue;
            var distances = 0;
            var yard = false;
            for (var q = 0; q < 4; q++)
            {
                int theirs = positions[(t * 4) + q];
                if (theirs < 0)
                {
                    yard = true;
                    continue;
                }
                var d = square - theirs;
                if (d is >= 1 and <= 12)
                    distances |= 1 << d;
            }
            var chance = (BitOperations.PopCount((uint)distances & 0x7E) / 6.0) + (BitOperations.PopCount((uint)distances & 0x1F80) / 36.0);
            if (yard && square <= 6)
                chance += 1 / 36.0;
            survive *= 1 - Math.Min(chance, 1);
        }
        return 1 - survive;
    }

    /// <summary>The position's worth for <paramref name="me"/>: its progress less its risk, against the opponents' progress less what it threatens.</summary>
    public readonly double evaluate(int me)
    {
        if (finished(me))
            return winScore;
        var own = 0.0;
        var others = 0.0;
        for (var t = 0; t < slots; t++)
        {
            if (t != me && (playing & (1 << t)) == 0)
                continue;
            for (var p = 0; p < 4; p++)
            {
                var worth = value(positions[(t * 4) + p]);
                if (t == me)
                    own += worth * (1 - (ownRisk * hitChance(t, p)));
                else
                    others += worth * (1 - (preyWeight * hitChance(t, p, me)));
            }
        }
        return own - (opponentsWeight * others);
    }

    private static double value(int steps)
    {
        if (steps < 0)
            return 0;
        if (steps >= DirectionInstruction.maxSteps)
            return outOfYard + steps + homeBonus;
        return steps > DirectionInstruction.lastSharedSquare ? outOfYard + steps + homeColumnBonus : outOfYard + steps;
    }
}
