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

    private static readonly byte[] choiceKeys = buildChoiceKeys();
    private const byte noWantedFlag = byte.MaxValue;

    private readonly PawnLogic[] candidateBuffer = new PawnLogic[4];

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

    // Packed in one long, so it comes back in a register: three ints come back through a stack
    // buffer whose read spans two of its writes and waits for them, every decision.
    internal readonly struct Decision
    {
        private readonly long bits;

        public Decision(DecisionKind kind, int value, MoveChoice choice = MoveChoice.Player)
            => bits = ((long)value << 32) | ((long)(byte)choice << 8) | (byte)kind;

        public DecisionKind kind => (DecisionKind)(byte)bits;

        public int value => (int)(bits >> 32);

        public MoveChoice choice => (MoveChoice)(byte)(bits >> 8);
    }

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
        // The own turn, every turn of a computer match, goes straight to the roll or the move.
        if (board.current == index)
        {
            if (currentNum == -1)
            {
                rollDice(dieLogic.roll());
                return;
            }
            var move = decideMove();
            if (move.kind == DecisionKind.Move)
            {
                nextChoice = move.choice;
                movePawn(move.value);
            }
            return;
        }
        if (board.gameMode != GameMode.Magnate)
            return;
        var decision = decidePurchase();
        switch (decision.kind)
        {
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
        var num = currentNum;
        var movable = movableMask(num);
        var count = System.Numerics.BitOperations.PopCount((uint)movable);
        if (count == 0)
        {
            Log("No movable pawns!");
            return new Decision(DecisionKind.NoMove, 0);
        }
        if (count == 1)
            return new Decision(DecisionKind.Move, System.Numerics.BitOperations.TrailingZeroCount(movable), MoveChoice.Single);
        return chooseAmong(num, movable, count);
    }

    /// <summary>The choice among the <paramref name="count"/> (two or more) pawns of <paramref name="movable"/> that can move <paramref name="num"/>.</summary>
    internal Decision chooseAmong(int num, int movable, int count)
    {
        if (strategy == TeamStrategy.Expert)
            return expertMove(num);
        if (random && rng.Next(10) == 0)
            return new Decision(DecisionKind.Move, nthCandidate(movable, rng.Next(count)), MoveChoice.Random);

        // The priority passes come down to the smallest of one key per movable pawn: the pass that
        // first takes it and its first wanted flag (one table entry for its status), then its place
        // among the candidates (furthest along first, ties in pawn order). No wanted flag at all
        // leaves only the place: the pawn furthest along.
        gatherOpponents();
        var style = (int)strategy is >= 0 and <= 2 ? (int)strategy : 0;
        var keys = choiceKeys.AsSpan(style * 256, 256);
        // Only the movable pawns: a quarter of the pawns on average, whose statuses cost more than
        // the loop's one mispredicted exit.
        var best = long.MaxValue;
        for (var rest = movable; rest != 0; rest &= rest - 1)
            best = smaller(best, choiceKey(System.Numerics.BitOperations.TrailingZeroCount(rest), num, keys));
        // Whether any flag was wanted is unpredictable: the kind of choice is picked without a jump.
        var forward = (best >> 40) == noWantedFlag;
        if (context.logEnabled && forward)
            Log("reverting to most forward pawn");
        return new Decision(DecisionKind.Move, (int)(best & 3), forward ? MoveChoice.Forward : MoveChoice.Priority);
    }

    // A movable pawn's key in the priority passes.
    private long choiceKey(int pawn, int num, ReadOnlySpan<byte> keys)
    {
        var steps = pawnSteps[pawn];
        return ((long)keys[(int)statusOf(steps, pawnShields[pawn], num)] << 40) | candidateKey(steps, pawn);
    }

    // The smaller of two keys (both at least 0) without a jump: which pawn wins is unpredictable.
    private static long smaller(long a, long b)
    {
        var d = a - b;
        return b + (d & (d >> 63));
    }

    // The candidate at place `place` in candidate order (furthest along first, ties in pawn order).
    private int nthCandidate(int movable, int place)
    {
        var k0 = (movable & 1) != 0 ? candidateKey(pawnSteps[0], 0) : long.MaxValue;
        var k1 = (movable & 2) != 0 ? candidateKey(pawnSteps[1], 1) : long.MaxValue;
        var k2 = (movable & 4) != 0 ? candidateKey(pawnSteps[2], 2) : long.MaxValue;
        var k3 = (movable & 8) != 0 ? candidateKey(pawnSteps[3], 3) : long.MaxValue;
        order(ref k0, ref k1);
        order(ref k2, ref k3);
        order(ref k0, ref k2);
        order(ref k1, ref k3);
        order(ref k1, ref k2);
        var chosen = place switch
        {
            0 => k0,
            1 => k1,
            2 => k2,
            _ => k3,
        };
        return (int)(chosen & 3);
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

    // For each style (256 entries each) and status: (the first priority pass that takes a pawn
    // of this status) * 8 + (the place of its first wanted flag in the style's priorities), or
    // noWantedFlag. Pass k (0..2) leaves out the statuses with the k-th anti-flag; pass 3 leaves
    // out none.
    private static byte[] buildChoiceKeys()
    {
        var table = new byte[sharedStrategies.Length * 256];
        for (var style = 0; style < sharedStrategies.Length; style++)
        {
            var priorities = sharedStrategies[style].priorities;
            var antiPriorities = sharedStrategies[style].antiPriorities;
            for (var status = 0; status < 256; status++)
            {
                var rank = Array.FindIndex(priorities, flag => (status & (int)flag) != 0);
                var pass = Array.FindIndex(antiPriorities, flag => (status & (int)flag) == 0);
                if (pass < 0)
                    pass = antiPriorities.Length;
                table[(style * 256) + status] = rank < 0 ? noWantedFlag : (byte)((pass * 8) + rank);
            }
        }
        return table;
    }

    // A movable pawn's place among the candidates: further along is smaller, then the lower index.
    private static long candidateKey(int steps, int pawn) => ((56L - steps) << 2) | (long)pawn;

    private static void order(ref long a, ref long b)
    {
        var low = Math.Min(a, b);
        b = Math.Max(a, b);
        a = low;
    }

    /// <summary>
    /// One status per pawn of this team (by pawn index) for the rolled number: filled for
    /// <paramref name="pawnsToCheck"/>, 0 for the rest; all 0 before a roll of 1..6.
    /// </summary>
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
        if (currentNum is < 1 or > 6)
            return;
        gatherOpponents();
        foreach (var i in pawnsToCheck)
            into[i] = statusOf(pawnSteps[i], pawnShields[i], currentNum);
    }
}
