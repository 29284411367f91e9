namespace Dicewright.Core.Rules;

// The computer opponent: a fixed priority scheme over flags that describe each movable pawn's
// situation, ordered by the team's style, with an occasional random pick. No look-ahead.
public sealed partial class TeamLogic
{
    private static readonly StrategyData[] sharedStrategies =
    [
        prioritiesForStrategy(TeamStrategy.Regular),
        prioritiesForStrategy(TeamStrategy.SafeZoneHop),
        prioritiesForStrategy(TeamStrategy.Killer),
    ];

    // For each style (256 entries each), the place in its priorities of the first flag a status
    // has, or noWantedFlag.
    private static readonly byte[] firstWantedRank = buildFirstWantedRanks();
    private const byte noWantedFlag = byte.MaxValue;

    private readonly PawnLogic[] candidateBuffer = new PawnLogic[4];
    private readonly PawnStatus[] statusBuffer = new PawnStatus[4];

    /// <summary>What a computer sees about one movable pawn for the rolled number (bit flags).</summary>
    [Flags]
    public enum PawnStatus
    {
        None = 0,
        IsSafe = 1,
        WillBeSafe = 2,
        WillKill = 4,
        CanKillInFuture = 8,
        CanKillIfNotMoved = 16,
        WillBeInDanger = 32,
        IsInDanger = 64,
        CanBeMovedOut = 128,
        Default = 256,
    }

    /// <summary>The flags a style wants, most wanted first, and the flags that spoil a choice.</summary>
    public sealed class StrategyData
    {
        public StrategyData(PawnStatus[] priorities, PawnStatus[] antiPriorities)
        {
            this.priorities = priorities;
            this.antiPriorities = antiPriorities;
        }

        public PawnStatus[] priorities { get; }

        public PawnStatus[] antiPriorities { get; }
    }

    internal enum DecisionKind
    {
        Nothing,
        NoMove,
        Roll,
        Move,
        Shield,
        Zap,
        Boost,
    }

    internal readonly record struct Decision(DecisionKind kind, int value, MoveChoice choice = MoveChoice.Player);

    /// <summary>A new <see cref="StrategyData"/> for a style.</summary>
    public static StrategyData prioritiesForStrategy(TeamStrategy teamStrategy)
    {
        PawnStatus[] priorities = teamStrategy switch
        {
            TeamStrategy.SafeZoneHop =>
            [
                PawnStatus.WillKill, PawnStatus.IsInDanger, PawnStatus.WillBeSafe,
                PawnStatus.CanBeMovedOut, PawnStatus.CanKillInFuture, PawnStatus.CanKillIfNotMoved,
            ],
            TeamStrategy.Killer =>
            [
                PawnStatus.WillKill, PawnStatus.CanBeMovedOut, PawnStatus.CanKillInFuture,
                PawnStatus.IsInDanger, PawnStatus.WillBeSafe,
            ],
            _ =>
            [
                PawnStatus.CanBeMovedOut, PawnStatus.WillKill, PawnStatus.WillBeSafe,
                PawnStatus.IsInDanger, PawnStatus.CanKillInFuture, PawnStatus.CanKillIfNotMoved,
            ],
        };
        return new StrategyData(priorities, [PawnStatus.WillBeInDanger, PawnStatus.CanKillIfNotMoved, PawnStatus.IsSafe]);
    }

    /// <summary>Sets the style, redraws the random flag and makes a new computer record (resumed matches).</summary>
    public void makeCGInfoAndStrategy(TeamStrategy s)
    {
        strategy = s;
        // Drawn for every style, so the match's random sequence does not depend on it; the Expert never picks at random.
        random = context.random.Next(10) == 0 && s != TeamStrategy.Expert;
        info = context.computerInfo(s);
        if (context.logEnabled)
            Log("strategy=" + s + ", random=" + (random ? "True" : "False"));
    }

    /// <summary>Asks for a decision and carries it out; headless at once, with a panel after the usual delays.</summary>
    public void doMoves()
    {
        if (status != TeamStatus.Playing)
            return;
        var decision = decide();
        switch (decision.kind)
        {
            case DecisionKind.Move:
                nextChoice = decision.choice;
                movePawn(decision.value);
                break;
            case DecisionKind.Roll:
                rollDice(decision.value);
                break;
            case DecisionKind.Shield:
                purchasePowerup(PowerupKeys.shieldPowerupsUsedKey, decision.value);
                break;
            case DecisionKind.Boost:
                purchasePowerup(PowerupKeys.boostPowerupsUsedKey, 0);
                break;
            case DecisionKind.Zap:
                purchasePowerup(PowerupKeys.zapPowerupsUsedKey, decision.value);
                break;
        }
    }

    /// <summary>
    /// The decision as a function name and parameters: "roll_die" {"number"}, "move_pawn" {"index"},
    /// "activate_immunity" {"index"}, "activate_zap" {"index"}, "activate_higher_numbers", "-1"
    /// (no pawn can move) or "" (nothing to do).
    /// </summary>
    public void evaluateMove(out string function, out Dictionary<string, int> param)
    {
        var decision = decide();
        param = [];
        switch (decision.kind)
        {
            case DecisionKind.Roll:
                function = "roll_die";
                param["number"] = decision.value;
                break;
            case DecisionKind.Move:
                function = "move_pawn";
                param["index"] = decision.value;
                break;
            case DecisionKind.Shield:
                function = "activate_immunity";
                param["index"] = decision.value;
                break;
            case DecisionKind.Zap:
                function = "activate_zap";
                param["index"] = decision.value;
                break;
            case DecisionKind.Boost:
                function = "activate_higher_numbers";
                break;
            case DecisionKind.NoMove:
                function = "-1";
                break;
            default:
                function = "";
                break;
        }
    }

    internal Decision decide()
    {
        if (board.current == index)
            return decideOwnTurn();
        return board.gameMode == GameMode.Magnate ? decidePurchase() : default;
    }

    private Decision decideOwnTurn()
        => currentNum == -1 ? new Decision(DecisionKind.Roll, dieLogic.roll()) : decideMove();

    // Apart from the roll, which every turn makes: the roll then skips this method's set-up.
    private Decision decideMove()
    {
        // Pawn indexes of the candidates, furthest along first (least still to go), ties in pawn
        // order. Each pawn's key is its position (descending) and then its index; a pawn that
        // cannot move sorts last. A sorting network orders the four keys without jumps.
        var num = currentNum;
        var k0 = candidateKey(pawns[0], num);
        var k1 = candidateKey(pawns[1], num);
        var k2 = candidateKey(pawns[2], num);
        var k3 = candidateKey(pawns[3], num);
        var count = (k0 != long.MaxValue ? 1 : 0) + (k1 != long.MaxValue ? 1 : 0) + (k2 != long.MaxValue ? 1 : 0) + (k3 != long.MaxValue ? 1 : 0);
        order(ref k0, ref k1);
        order(ref k2, ref k3);
        order(ref k0, ref k2);
        order(ref k1, ref k3);
        order(ref k1, ref k2);
        var candidateSlots = default(Four<int>);
        Span<int> candidates = candidateSlots;
        candidates[0] = (int)(k0 & 3);
        candidates[1] = (int)(k1 & 3);
        candidates[2] = (int)(k2 & 3);
        candidates[3] = (int)(k3 & 3);
        if (count == 0)
        {
            Log("No movable pawns!");
            return new Decision(DecisionKind.NoMove, 0);
        }
        if (count == 1)
            return new Decision(DecisionKind.Move, candidates[0], MoveChoice.Single);
        if (strategy == TeamStrategy.Expert)
            return expertMove(num);
        if (random && rng.Next(10) == 0)
            return new Decision(DecisionKind.Move, candidates[rng.Next(count)], MoveChoice.Random);

        var statuses = statusBuffer;
        fillStatuses(candidates[..count], statuses);
        var style = (int)strategy is >= 0 and <= 2 ? (int)strategy : 0;
        var ranks = firstWantedRank.AsSpan(style * 256, 256);
        var antiPriorities = sharedStrategies[style].antiPriorities;
        var orderedSlots = default(Four<PawnStatus>);
        Span<PawnStatus> ordered = orderedSlots;
        var keySlots = default(Four<int>);
        Span<int> keys = keySlots;
        var anyWanted = false;
        for (var c = 0; c < count; c++)
        {
            ordered[c] = statuses[candidates[c]];
            var rank = ranks[(int)ordered[c] & 0xFF];
            keys[c] = (rank << 2) | c;
            anyWanted |= rank != noWantedFlag;
        }
        if (anyWanted)
        {
            // Walking the priorities flag by flag and taking the first candidate with the flag picks
            // the candidate whose first wanted flag comes earliest, ties to the earlier candidate:
            // the smallest key. Each pass leaves out the pawns with its own anti-flag only.
            foreach (var anti in antiPriorities)
            {
                var best = mostWanted(ordered[..count], keys, anti);
                if (best >= 0)
                    return new Decision(DecisionKind.Move, candidates[best], MoveChoice.Priority);
            }
            return new Decision(DecisionKind.Move, candidates[mostWanted(ordered[..count], keys, PawnStatus.None)], MoveChoice.Priority);
        }
        Log("reverting to most forward pawn");
        return new Decision(DecisionKind.Move, candidates[0], MoveChoice.Forward);
    }

    private Decision expertMove(int num)
    {
        var advice = ExpertPlayer.advise(this, num);
        if (advice is not { } chosen)
            return new Decision(DecisionKind.NoMove, 0);
        context.expertDecisionTimed?.Invoke(chosen.elapsed);
        return new Decision(DecisionKind.Move, chosen.pawnIndex, MoveChoice.Expert);
    }

    // Another team's turn in a Magnate match: maybe buy a shield, a zap or a boost. Draws are made
    // only when the conditions before them hold, in this order.
    private Decision decidePurchase()
    {
        foreach (var pawn in pawns)
        {
            if (pawn.isKillable())
            {
                for (var behind = 1; behind <= 5; behind++)
                {
                    var square = pawn.totalSteps - behind;
                    if (square < 0)
                        break;
                    if (canPurchasePowerup(1) && board.countOpponentsAt(square, this) > 0 && rng.Next(15) == 0)
                        return new Decision(DecisionKind.Shield, pawn.index);
                }
            }
            if (canPurchasePowerup(2) && pawn.canActivateZap() && rng.Next(20) == 0)
                return new Decision(DecisionKind.Zap, pawn.index);
        }
        if (boostedRollsLeft <= 0 && canPurchasePowerup(0) && rng.Next(15) == 0 && fillMovable(6, candidateBuffer) > 0)
            return new Decision(DecisionKind.Boost, 0);
        return default;
    }

    private static byte[] buildFirstWantedRanks()
    {
        var table = new byte[sharedStrategies.Length * 256];
        for (var style = 0; style < sharedStrategies.Length; style++)
        {
            var priorities = sharedStrategies[style].priorities;
            for (var status = 0; status < 256; status++)
            {
                var rank = noWantedFlag;
                for (var i = priorities.Length - 1; i >= 0; i--)
                {
                    if ((status & (int)priorities[i]) != 0)
                        rank = (byte)i;
                }
                table[(style * 256) + status] = rank;
            }
        }
        return table;
    }

    // The candidate without the anti-flag whose first wanted flag comes earliest (earlier candidate
    // on a tie), or -1. Takes the smallest key without jumps.
    private static int mostWanted(ReadOnlySpan<PawnStatus> statuses, ReadOnlySpan<int> keys, PawnStatus anti)
    {
        var best = int.MaxValue;
        for (var c = 0; c < statuses.Length; c++)
            best = Math.Min(best, (statuses[c] & anti) == 0 ? keys[c] : int.MaxValue);
        return best < noWantedFlag << 2 ? best & 3 : -1;
    }

    // A movable pawn's sort key: further along is smaller, then the lower index; long.MaxValue
    // for a pawn that cannot move.
    private static long candidateKey(PawnLogic pawn, int num)
        => pawn.canMove(num) ? (-(long)pawn.totalSteps << 2) | (long)pawn.index : long.MaxValue;

    private static void order(ref long a, ref long b)
    {
        var low = Math.Min(a, b);
        b = Math.Max(a, b);
        a = low;
    }

    /// <summary>One status per pawn of this team (by pawn index) for the rolled number: filled for <paramref name="pawnsToCheck"/>, 0 for the rest.</summary>
    public PawnStatus[] pawnStatuses(IEnumerable<PawnLogic> pawnsToCheck)
    {
        var result = new PawnStatus[4];
        var indexes = new List<int>(4);
        foreach (var pawn in pawnsToCheck)
        {
            if (pawn.team == this)
                indexes.Add(pawn.index);
        }
        fillStatuses(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indexes), result);
        return result;
    }

    private void fillStatuses(ReadOnlySpan<int> pawnsToCheck, PawnStatus[] into)
    {
        into[0] = into[1] = into[2] = into[3] = PawnStatus.None;
        var n = currentNum;
        var gathered = false;
        foreach (var i in pawnsToCheck)
        {
            var pawn = pawns[i];
            var status = PawnStatus.Default;
            var p = pawn.totalSteps;
            if (p < 0)
            {
                if (n == 6)
                    status |= PawnStatus.CanBeMovedOut | PawnStatus.WillBeSafe;
            }
            else
            {
                // IsSafe, else WillBeSafe, without a jump on either.
                var safeNow = DirectionInstruction.isSafe(p) ? 1u : 0u;
                var safeThen = DirectionInstruction.isSafe(p + n) ? 1u : 0u;
                status |= (PawnStatus)(safeNow | ((safeThen & ~safeNow) << 1));
                if (p + n <= DirectionInstruction.lastSharedSquare)
                {
                    if (!gathered)
                    {
                        gatherOpponents();
                        gathered = true;
                    }
                    status |= threats(pawn, p, n);
                }
            }
            into[i] = status & ~PawnStatus.Default;
        }
    }
}
