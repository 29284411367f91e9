/*
 * Checks that matches without a presentation play the same whichever way their turns are driven:
 * from a queue of pending steps, run through at once, or by nested calls. Two runs with equal
 * seeds are reduced to text, either the observer's event list or the end state plus log, and
 * compared. With a computer in seat 0, startGame plays the whole match before returning; with a
 * human there, playSeatZero has to supply the rolls and moves. Further tests watch the depth of
 * the call stack and run matches in parallel.
 */
using System.Diagnostics;
using Dicewright.Core.Rules;
using static Dicewright.Core.Tests.Rules.RulesFixture;

namespace Dicewright.Core.Tests.Rules;

public class HeadlessPlayTests
{
    /// <summary>
    /// Writes each event as a line of text, so two matches can be compared with a plain list
    /// equality that also covers order. Depth is measured on request, because taking a stack trace
    /// each turn is slow.
    /// </summary>
    private sealed class EventLog : IMatchObserver
    {
        public readonly List<string> events = [];
        /// <summary>
        /// Starts at the largest int so that the first measured depth replaces it.
        /// </summary>
        public int minDepth = int.MaxValue;
        public int maxDepth;
        public bool measureDepth;

        public void turnStarted(TeamLogic team)
        {
            events.Add("turn " + team.index);
            if (!measureDepth)
                return;
            var depth = new StackTrace().FrameCount;
            minDepth = Math.Min(minDepth, depth);
            maxDepth = Math.Max(maxDepth, depth);
        }

        public void rolled(TeamLogic team, int num, ReadOnlySpan<PawnLogic> movable)
            => events.Add($"roll {team.index} {num} {movable.Length}");

        public void moved(PawnLogic pawn, int from, int to, ReadOnlySpan<PawnLogic> killed, MoveChoice chosen)
            => events.Add($"move {pawn.team.index} {pawn.index} {from}->{to} k{killed.Length} {chosen}");

        /// <summary>
        /// The board's current seat is logged too, so a powerup reported before the turn passes in
        /// one run and after it in the other shows up as a difference.
        /// </summary>
        public void powerupUsed(TeamLogic team, string key, int pawnIndex, ReadOnlySpan<PawnLogic> killed)
            => events.Add($"powerup {team.index} {key} {pawnIndex} k{killed.Length} at {team.board.current}");

        public void teamFinished(TeamLogic team) => events.Add($"finish {team.index} {team.position} {team.status}");

        public void matchEnded(BoardLogic board) => events.Add("end");
    }

    // Seat 0 played as a person would, rolling and moving the pawn `pick` takes, until it is out of play.
    private static void playSeatZero(BoardLogic board, Func<List<PawnLogic>, PawnLogic> pick)
    {
        var me = board.teamMap[0]!;
        while (board.gameState == GameState.Playing && me.status == TeamStatus.Playing)
        {
            me.roll();
            // The roll may already have passed the turn on and let the computers play, or even
            // ended the match, so all three conditions are checked again before a move. The
            // pickers take the first or last entry, so the list of movable pawns must not be empty
            // here.
            if (board.gameState == GameState.Playing && board.current == 0 && me.currentNum > 0)
                pick(me.movablePawns(me.currentNum)).move();
        }
    }

    private static (List<string> events, BoardLogic board) play(int players, GameMode mode, int seed, bool nested, TeamType hero = TeamType.CG)
    {
        var log = new EventLog();
        // nestedTurns is set in the initializer because startGame may play the match to its end,
        // after which a change would come too late.
        var board = new BoardLogic(players, 0, mode, context(new Random(seed), observer: log), hero) { nestedTurns = nested };
        board.startGame();
        if (hero == TeamType.Human)
            playSeatZero(board, movable => movable[0]);
        return (log.events, board);
    }

    // The computer turns run from a stack of pending steps; nested calls are the reference order.
    [Theory]
    [InlineData(2, GameMode.Classic, TeamType.CG)]
    [InlineData(3, GameMode.Classic, TeamType.CG)]
    [InlineData(4, GameMode.Classic, TeamType.CG)]
    [InlineData(2, GameMode.Magnate, TeamType.CG)]
    [InlineData(3, GameMode.Magnate, TeamType.CG)]
    [InlineData(4, GameMode.Magnate, TeamType.CG)]
    [InlineData(4, GameMode.Magnate, TeamType.Human)]
    [InlineData(3, GameMode.Magnate, TeamType.Human)]
    [InlineData(4, GameMode.Classic, TeamType.Human)]
    [InlineData(2, GameMode.Classic, TeamType.Human)]
    public void queued_computer_turns_play_exactly_as_nested_calls_would(int players, GameMode mode, TeamType hero)
    {
        for (var seed = 0; seed < 15; seed++)
        {
            var (queued, _) = play(players, mode, seed, nested: false, hero);
            var (reference, _) = play(players, mode, seed, nested: true, hero);
            Assert.Equal(reference, queued);
            // Two runs that both stopped early in the same place would be equal, so the end event
            // is required as well.
            Assert.Contains("end", queued);
        }
    }

    // Where a match stands and how far its random source has gone: two plays that agree on this
    // made the same draws and the same moves.
    private static string endState(BoardLogic board, Random random)
    {
        var parts = new List<string>
        {
            $"state {board.gameState} current {board.current} repeat {board.isRepeatTurn} timer {board.timeAtTimerStart}",
        };
        foreach (var team in board.teamList)
        {
            parts.Add($"team {team.index} {team.status} place {team.position} num {team.currentNum} chances {team.chances} "
                + $"die {team.dieLogic.rollsWithSix}/{team.dieLogic.rollsWithoutSix} pawns "
                + string.Join(",", team.pawns.Select(p => p.totalSteps)));
        }
        // Drawing here advances the source, so this must come after the last move. If one run had
        // made an extra draw, its next three numbers would be shifted against the other's.
        parts.Add($"next draws {random.Next()} {random.Next()} {random.Next()}");
        return string.Join("\n", parts);
    }

    private static string playToTheEnd(int players, GameMode mode, int seed, TeamType hero, IMatchObserver? observer, bool nested)
    {
        // Held in a local because endState needs the same source the match used, at the point
        // where the match left it.
        var random = new Random(seed);
        var log = new ListLog();
        var board = new BoardLogic(players, 0, mode, context(random, observer: observer, log: log), hero) { nestedTurns = nested };
        board.startGame();
        if (hero == TeamType.Human)
            playSeatZero(board, movable => movable[^1]);
        // The state goes first and the log after it; the caller's check that the text starts with
        // "state Ended" depends on this order.
        return endState(board, random) + "\n" + string.Join("\n", log.lines);
    }

    // Without a presentation a computer's turn runs through in one step, watched or not; the
    // nested calls take every step of the turn, so both must end alike, with the same log.
    [Theory]
    [InlineData(2, GameMode.Classic, TeamType.CG)]
    [InlineData(3, GameMode.Classic, TeamType.CG)]
    [InlineData(4, GameMode.Classic, TeamType.CG)]
    [InlineData(4, GameMode.Classic, TeamType.Human)]
    [InlineData(3, GameMode.Classic, TeamType.Human)]
    [InlineData(4, GameMode.Magnate, TeamType.CG)]
    public void turns_run_through_end_exactly_as_the_stepwise_ones(int players, GameMode mode, TeamType hero)
    {
        for (var seed = 0; seed < 40; seed++)
        {
            // The three runs share a seed and differ in nesting and observer alone. Comparing both
            // queued runs with the reference shows that adding an observer changes neither the
            // draws nor the log.
            var reference = playToTheEnd(players, mode, seed, hero, new EventLog(), nested: true);
            var unwatched = playToTheEnd(players, mode, seed, hero, observer: null, nested: false);
            var watched = playToTheEnd(players, mode, seed, hero, new EventLog(), nested: false);
            Assert.Equal(reference, unwatched);
            Assert.Equal(reference, watched);
            Assert.StartsWith("state Ended", unwatched, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void four_computers_play_a_whole_match_without_the_call_stack_growing_per_turn()
    {
        var log = new EventLog { measureDepth = true };
        var board = new BoardLogic(4, 0, GameMode.Magnate, context(new Random(21), observer: log), TeamType.CG);

        board.startGame();

        Assert.Equal(GameState.Ended, board.gameState);
        // Makes the depth check below meaningful: with over 200 turns, one extra frame kept per
        // turn would spread the depths by about 200, far beyond the 40 allowed.
        Assert.True(log.events.Count(e => e.StartsWith("turn", StringComparison.Ordinal)) > 200);
        Assert.InRange(log.maxDepth - log.minDepth, 0, 40);
    }

    [Fact]
    public void matches_on_many_threads_with_their_own_contexts_play_as_they_do_alone()
    {
        var seeds = Enumerable.Range(100, 24).ToArray();
        // ToArray finishes these matches one after another before the parallel ones start, so the
        // reference can't be disturbed by them.
        var alone = seeds.Select(seed => string.Join("\n", play(4, GameMode.Magnate, seed, nested: false).events)).ToArray();
        var together = new string[seeds.Length];
        // Each iteration writes its own slot, so no lock is needed and the results keep the order
        // of the seeds. State shared between boards would show up as a differing event text.
        Parallel.For(0, seeds.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            i => together[i] = string.Join("\n", play(4, GameMode.Magnate, seeds[i], nested: false).events));
        Assert.Equal(alone, together);
    }
}
