/*
 * Checks how computer teams choose moves and how power-ups are bought and applied. Small positions
 * are built with computerToMove, which fixes style, squares, turn and roll; evaluateMove then
 * answers with a function name and its parameters. Random boards compare pawnStatuses and
 * evaluateMove with a slower second implementation, referenceStatus and referenceChoice, so a
 * deliberate rule change has to be made there too. The power-up tests run Magnate matches and read
 * gems, pawns and recorded events afterwards.
 */
using Dicewright.Core.Data;
using Dicewright.Core.Rules;
using static Dicewright.Core.Rules.TeamLogic;
using static Dicewright.Core.Tests.Rules.RulesFixture;

namespace Dicewright.Core.Tests.Rules;

public class ComputerTests
{
    /// <summary>A person in seat 0 and the computer in seat 2, whose turn it is with <paramref name="roll"/> rolled.</summary>
    private static TeamLogic computerToMove(TeamStrategy strategy, int roll, int[] own, int[] opponents, GameMode mode = GameMode.Classic)
    {
        // The setup order matters: squares, turn and roll are written after startGame, so they
        // replace whatever it left behind. Clearing random makes the choice follow the given
        // strategy.
        var board = new BoardLogic(2, 0, mode, context(new Random(1)));
        board.startGame();
        var cg = board.teamMap[2]!;
        cg.strategy = strategy;
        cg.random = false;
        place(board, 2, own);
        place(board, 0, opponents);
        board.current = 2;
        cg.currentNum = roll;
        return cg;
    }

    [Theory]
    [InlineData(TeamStrategy.Regular)]
    [InlineData(TeamStrategy.SafeZoneHop)]
    [InlineData(TeamStrategy.Killer)]
    public void the_worked_example_moves_pawn_one(TeamStrategy strategy)
    {
        var cg = computerToMove(strategy, 5, [27, 34, 26, -1], [1, 7, 8, 14]);

        // Seat 0 counts seat 2's square q as q + 26, less 52 past the end. Pawn 0 goes from 27 to
        // 32, which is 6 for seat 0: the opponent on 7 is one ahead (a future kill) and the one on
        // 1 is five behind (danger). Pawn 2 stands on 26, seat 0's square 0, with the opponent on
        // 1 right in front, hence CanKillIfNotMoved.
        var statuses = cg.pawnStatuses(cg.movablePawns(5));
        Assert.Equal(PawnStatus.CanKillInFuture | PawnStatus.WillBeInDanger, statuses[0]);
        Assert.Equal(PawnStatus.IsSafe | PawnStatus.CanKillInFuture, statuses[1]);
        Assert.Equal(PawnStatus.IsSafe | PawnStatus.CanKillInFuture | PawnStatus.CanKillIfNotMoved, statuses[2]);
        Assert.Equal(PawnStatus.None, statuses[3]);

        cg.evaluateMove(out var function, out var param);
        Assert.Equal("move_pawn", function);
        Assert.Equal(new Dictionary<string, int> { ["index"] = 1 }, param);
    }

    // Opponent squares are given in the computer's own coordinates (seat 2) and placed for seat 0.
    [Theory]
    [InlineData(TeamStrategy.Regular, 6, new[] { 10, -1, -1, -1 }, new[] { 16 }, false, 1)]
    [InlineData(TeamStrategy.SafeZoneHop, 6, new[] { 10, -1, -1, -1 }, new[] { 16 }, false, 0)]
    [InlineData(TeamStrategy.Killer, 6, new[] { 10, -1, -1, -1 }, new[] { 16 }, false, 0)]
    // Killing at 14 would leave the pawn three squares in front of the opponent on 11.
    [InlineData(TeamStrategy.Regular, 4, new[] { 10, 30, 56, 56 }, new[] { 14, 11 }, false, 1)]
    [InlineData(TeamStrategy.Killer, 4, new[] { 10, 30, 56, 56 }, new[] { 14, 11 }, false, 1)]
    [InlineData(TeamStrategy.Regular, 4, new[] { 10, 30, 56, 56 }, new[] { 14, 11 }, true, 0)]
    [InlineData(TeamStrategy.Regular, 4, new[] { 34, 30, 56, 56 }, new[] { 38, 35 }, false, 0)]
    [InlineData(TeamStrategy.Regular, 6, new[] { 10, 30, 56, 56 }, new[] { 16, 13 }, false, 0)]
    // Nothing wanted: the pawn furthest along.
    [InlineData(TeamStrategy.Killer, 1, new[] { 2, 15, 56, 56 }, new[] { -1 }, false, 1)]
    public void priority_passes_choose_by_style_and_avoid_landing_in_front_of_an_opponent(
        TeamStrategy strategy, int roll, int[] own, int[] opponentsSeenFromSeat2, bool shieldPawn0, int expected)
    {
        // Yard pawns stay at -1; a track square such as 16 becomes 42 for seat 0. In the first
        // three cases a 6 can either kill on 16 with pawn 0 or bring pawn 1 out, and only Regular
        // prefers bringing it out.
        var opponents = opponentsSeenFromSeat2.Select(q => q < 0 ? q : DirectionInstruction.convert(q, 2, 0)).ToArray();
        // Guards the case data: below -1 there is neither a yard nor a square to place a pawn on.
        Assert.DoesNotContain(opponents, q => q < -1);
        var cg = computerToMove(strategy, roll, own, opponents);
        // A shielded pawn cannot be killed, so landing on 14 in front of the opponent on 11 is no
        // danger and the expected choice flips from pawn 1 to pawn 0. Starting from safe square
        // 34, or rolling a 6, lifts the danger in the same way.
        if (shieldPawn0)
            cg.pawns[0].activateShield();

        cg.evaluateMove(out var function, out var param);

        Assert.Equal("move_pawn", function);
        Assert.Equal(expected, param["index"]);
    }

    // Boards of every size with pawns anywhere (yard, track, home column, home, some shielded): the
    // statuses and the choice agree with the flag tests done opponent by opponent on translated
    // squares, and with the priority passes walked flag by flag, for every seat and roll.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void statuses_and_choices_match_the_translated_tests_and_the_priority_passes_on_random_boards(int players)
    {
        // Fixed seeds make a failure repeatable, and the assertion messages name the round.
        var draw = new Random(players);
        var statusesChecked = 0;
        for (var round = 0; round < 4000; round++)
        {
            var board = new BoardLogic(players, 0, GameMode.Classic, context(new Random(round)), TeamType.CG);
            foreach (var team in board.teamList)
            {
                foreach (var pawn in team.pawns)
                {
                    // Crowded boards: most pawns on the track, where the opponents meet.
                    pawn.totalSteps = draw.Next(10) switch
                    {
                        0 => -1,
                        1 => draw.Next(51, 57),
                        _ => draw.Next(0, 51),
                    };
                    // About one pawn in six gets 1 to 5 shield chances; the upper bound of Next is
                    // exclusive.
                    pawn.shieldChances = draw.Next(6) == 0 ? draw.Next(1, 6) : 0;
                }
            }
            var cg = board.teamList[draw.Next(board.teamList.Count)];
            cg.strategy = (TeamStrategy)draw.Next(3);
            cg.random = false;
            var roll = draw.Next(1, 7);
            cg.currentNum = roll;
            board.current = cg.index;

            // All four pawns are passed, including ones that cannot move, so their statuses are
            // compared too.
            var statuses = cg.pawnStatuses(cg.pawns);
            for (var i = 0; i < 4; i++)
                Assert.True(referenceStatus(cg, cg.pawns[i], roll) == statuses[i], $"round {round}, seat {cg.index}, pawn {i}, roll {roll}: {statuses[i]} instead of {referenceStatus(cg, cg.pawns[i], roll)}");
            statusesChecked += statuses.Count(st => st != PawnStatus.None);

            cg.evaluateMove(out var function, out var param);
            var expected = referenceChoice(cg, roll);
            // Anything other than move_pawn counts as -1, which is what referenceChoice returns
            // when no pawn can move.
            Assert.True(expected == (function == "move_pawn" ? param["index"] : -1), $"round {round}: chose {function} {string.Join(",", param.Values)} instead of {expected}");
        }
        // Keeps the comparison from passing on empty statuses alone: over 4,000 of the 16,000 must
        // carry a flag.
        Assert.True(statusesChecked > 4000);
    }

    /// <summary>
    /// Works out one pawn's flags for roll n by translating its present and landing squares into
    /// each opponent's coordinates, where plain subtraction gives the distance.
    /// </summary>
    private static PawnStatus referenceStatus(TeamLogic team, PawnLogic pawn, int n)
    {
        var p = pawn.totalSteps;
        // Only a 6 brings a pawn out of the yard, and the square it enters on is safe.
        if (p < 0)
            return n == 6 ? PawnStatus.CanBeMovedOut | PawnStatus.WillBeSafe : PawnStatus.None;
        // IsSafe takes precedence, so a pawn going from one safe square to another does not also
        // get WillBeSafe.
        var status = DirectionInstruction.isSafe(p) ? PawnStatus.IsSafe : DirectionInstruction.isSafe(p + n) ? PawnStatus.WillBeSafe : PawnStatus.None;
        // Past the last shared square no opponent can be met, so the flags about the present
        // square are skipped as well.
        if (p + n > DirectionInstruction.lastSharedSquare)
            return status;
        foreach (var other in team.board.teamList)
        {
            if (other == team)
                continue;
            var landing = DirectionInstruction.convert(p + n, team.index, other.index);
            var present = DirectionInstruction.convert(p, team.index, other.index);
            // A negative translation means this opponent never walks the landing square.
            if (landing < 0)
                continue;
            foreach (var q in other.pawns)
            {
                // Positive means the opponent is ahead of the landing square, negative behind it.
                // With landing 10, an opponent on 12 gives 2 (a future kill) and one on 7 gives -3
                // (danger).
                var d = q.totalSteps - landing;
                if (d == 0 && q.isKillable())
                    status |= PawnStatus.WillKill;
                if (d is >= 1 and <= 3 && q.isKillable() && q.totalSteps <= 48)
                    status |= PawnStatus.CanKillInFuture;
                // A roll of 6 never counts as moving into danger.
                if (d is >= -5 and <= -1 && pawn.isKillable() && n != 6)
                    status |= PawnStatus.WillBeInDanger;
                var e = q.totalSteps - present;
                if (e is >= -5 and <= -1 && pawn.isKillable())
                    status |= PawnStatus.IsInDanger;
                // Unlike the kill flags above, this one is set even when the opponent's pawn
                // cannot be killed.
                if (e is >= 1 and <= 5)
                    status |= PawnStatus.CanKillIfNotMoved;
            }
        }
        return status;
    }

    /// <summary>
    /// Returns the index of the pawn to move, or -1 for none. Passes go from strict to loose: first
    /// each anti-priority in turn vetoes candidates, then the wanted flags count alone, and last
    /// the pawn furthest along is taken.
    /// </summary>
    private static int referenceChoice(TeamLogic team, int n)
    {
        // Furthest along comes first, with ties going to the lower index; this order decides
        // between pawns that carry the same flag.
        var candidates = team.pawns.Where(pawn => pawn.canMove(n)).OrderBy(pawn => 56 - pawn.totalSteps).ThenBy(pawn => pawn.index).ToList();
        if (candidates.Count == 0)
            return -1;
        if (candidates.Count == 1)
            return candidates[0].index;
        var data = prioritiesForStrategy(team.strategy);
        // Only one anti flag applies per pass, so a pawn vetoed in the first pass can still win in
        // the next.
        foreach (var anti in data.antiPriorities)
        {
            foreach (var flag in data.priorities)
            {
                foreach (var candidate in candidates)
                {
                    var status = referenceStatus(team, candidate, n);
                    if ((status & flag) != 0 && (status & anti) == 0)
                        return candidate.index;
                }
            }
        }
        foreach (var flag in data.priorities)
        {
            foreach (var candidate in candidates)
            {
                if ((referenceStatus(team, candidate, n) & flag) != 0)
                    return candidate.index;
            }
        }
        return candidates[0].index;
    }

    [Fact]
    public void no_movable_pawn_gives_minus_one_and_no_roll_yet_gives_a_roll()
    {
        // Nothing can move on a 3: the yard needs a 6, 56 is home, and 54 + 3 would overshoot it.
        var cg = computerToMove(TeamStrategy.Regular, 3, [-1, -1, 56, 54], [-1]);
        cg.evaluateMove(out var function, out var param);
        Assert.Equal(("-1", 0), (function, param.Count));

        // -1 stands for no roll yet.
        cg.currentNum = -1;
        cg.evaluateMove(out function, out param);
        Assert.Equal("roll_die", function);
        Assert.InRange(param["number"], 1, 6);
    }

    [Fact]
    public void another_teams_turn_in_a_classic_match_asks_for_nothing()
    {
        var cg = computerToMove(TeamStrategy.Regular, 3, [10, 20, 30, 40], [5, 6, 7, 9]);
        cg.board.current = 0;
        // Asked repeatedly, so an answer that only came up now and then would still be caught.
        for (var i = 0; i < 200; i++)
        {
            cg.evaluateMove(out var function, out _);
            Assert.Equal("", function);
        }
    }

    [Theory]
    [InlineData(GameMode.Classic, 2)]
    [InlineData(GameMode.Classic, 4)]
    [InlineData(GameMode.Magnate, 2)]
    [InlineData(GameMode.Magnate, 3)]
    [InlineData(GameMode.Magnate, 4)]
    public void computers_buy_power_ups_only_in_magnate_and_only_in_other_teams_turns(GameMode mode, int players)
    {
        var observer = new RecordingObserver();
        var bought = 0;
        for (var seed = 0; seed < 30; seed++)
        {
            // The observer is shared by all 30 matches, so its list is emptied before each one.
            observer.purchasesAt.Clear();
            var board = new BoardLogic(players, 0, mode, context(new Random(seed), observer: observer), TeamType.CG);
            board.startGame();
            // With computers in the seats, startGame plays the whole match before it returns.
            Assert.Equal(GameState.Ended, board.gameState);
            Assert.All(observer.purchasesAt, p => Assert.NotEqual(p.seat, p.current));
            bought += observer.purchasesAt.Count;
        }
        // One check for both modes: Classic must see no purchase at all, Magnate at least one over
        // the 30 seeds.
        Assert.Equal(mode == GameMode.Magnate, bought > 0);
    }

    [Fact]
    public void a_boost_costs_its_price_and_makes_the_next_five_rolls_four_to_six()
    {
        var me = new PlayerInfo { uuid = "me", gems = 100 };
        var rolls = new RollRecorder(0);
        var board = new BoardLogic(2, 0, GameMode.Magnate, context(new Random(4), me, observer: rolls));
        board.startGame();
        var team = board.teamMap[0]!;

        team.purchasePowerup(PowerupKeys.boostPowerupsUsedKey, 0);
        Assert.Equal((5, 90UL), (team.boostedRollsLeft, me.gems));
        Assert.Equal(1, board.context.prefs.get(PowerupKeys.boostPowerupsUsedKey, 0));

        // The cap of 60 bounds the loop, which also stops once the match ends or the turn is not
        // back with seat 0.
        for (var turn = 0; turn < 60 && board.gameState == GameState.Playing && board.current == 0; turn++)
        {
            team.roll();
            // A roll may already have passed the turn or ended the match; a move is made only
            // while one is still owed.
            if (board.gameState == GameState.Playing && board.current == 0 && team.currentNum > 0)
                team.movablePawns(team.currentNum)[0].move();
        }
        Assert.All(rolls.numbers.Take(5), n => Assert.InRange(n, 4, 6));
        // Shows the boost wears off: an unboosted roll can fall below 4 again.
        Assert.Contains(rolls.numbers.Skip(5), n => n < 4);
        Assert.False(team.boostActivated());
    }

    [Theory]
    [InlineData(1, 15UL)]
    [InlineData(2, 20UL)]
    public void shield_and_zap_cost_their_price_and_act_on_the_chosen_pawn(int kind, ulong price)
    {
        var me = new PlayerInfo { uuid = "me", gems = 100 };
        var board = new BoardLogic(2, 0, GameMode.Magnate, context(me: me));
        board.startGame();
        var team = board.teamMap[0]!;
        place(board, 0, 0, 19);
        // Square 20 as seat 0 counts puts the opponent one step ahead of pawn 1 on 19, within
        // reach of a zap.
        place(board, 2, DirectionInstruction.convert(20, 0, 2));
        Assert.True(team.canPurchasePowerup(kind));

        if (kind == 1)
        {
            team.purchasePowerup(PowerupKeys.shieldPowerupsUsedKey, 0);
            Assert.True(team.pawns[0].isShielded);
            Assert.False(team.pawns[0].isKillable());
        }
        else
        {
            Assert.True(team.canZap());
            team.purchasePowerup(PowerupKeys.zapPowerupsUsedKey, 1);
            Assert.Equal(-1, board.teamMap[2]!.pawns[0].totalSteps);
            // Zapping does not use up the turn.
            Assert.Equal(0, board.current);
        }
        Assert.Equal(100UL - price, me.gems);
    }

    [Fact]
    public void a_price_above_the_balance_leaves_zero_gems_instead_of_wrapping()
    {
        var me = new PlayerInfo { uuid = "me", gems = 5 };
        var board = new BoardLogic(2, 0, GameMode.Magnate, context(me: me));
        Assert.False(board.teamMap[0]!.canPurchasePowerup(0));
        // Called directly, past the purchase check. Gems are unsigned, so a plain 5 - 10 would
        // wrap to 18,446,744,073,709,551,611.
        board.teamMap[0]!.usePowerup(10);
        Assert.Equal(0UL, me.gems);
    }

    [Fact]
    public void a_new_computer_team_draws_its_style_record_and_random_flag()
    {
        var styles = new HashSet<TeamStrategy>();
        var randoms = 0;
        // The seeds are fixed, so the tallies are the same on each run: all three styles turn up,
        // and the random flag stays the exception.
        for (var seed = 0; seed < 300; seed++)
        {
            var team = new TeamLogic(1, TeamType.CG, null, context(new Random(seed)));
            styles.Add(team.strategy);
            randoms += team.random ? 1 : 0;
            Assert.StartsWith("bot", team.info.uuid);
        }
        Assert.Equal(3, styles.Count);
        Assert.InRange(randoms, 10, 60);
    }
}

/// <summary>
/// Records the numbers rolled by one seat and ignores the other match events. The boost test reads
/// the list in roll order, so other seats' rolls must stay out of it.
/// </summary>
internal sealed class RollRecorder(int seat) : IMatchObserver
{
    public readonly List<int> numbers = [];

    public void turnStarted(TeamLogic team) { }

    public void rolled(TeamLogic team, int num, ReadOnlySpan<PawnLogic> movable)
    {
        if (team.index == seat)
            numbers.Add(num);
    }

    public void moved(PawnLogic pawn, int from, int to, ReadOnlySpan<PawnLogic> killed, MoveChoice chosen) { }

    public void powerupUsed(TeamLogic team, string key, int pawnIndex, ReadOnlySpan<PawnLogic> killed) { }

    public void teamFinished(TeamLogic team) { }

    public void matchEnded(BoardLogic board) { }
}
