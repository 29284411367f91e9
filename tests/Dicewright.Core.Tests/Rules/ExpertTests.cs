/*
 * Tests the Expert computer player on fixed positions and in whole matches. The position tests set
 * up four teams and ask ExpertPlayer.advise for seat 0's move on a given roll, then compare pawn,
 * squares and reason. The match tests switch teams to the Expert strategy after the board is
 * built; an observer then compares each move with the pawns reported movable at the last roll. A
 * last test saves and reloads a board to see that the strategy survives.
 */
using Dicewright.Core.Rules;
using static Dicewright.Core.Tests.Rules.RulesFixture;

namespace Dicewright.Core.Tests.Rules;

public class ExpertTests
{
    /// <summary>Four teams, nobody playing by itself; seat 0 has <paramref name="own"/>, the others their given squares (their own coordinates).</summary>
    private static TeamLogic position(int[] own, int[]? seat1 = null, int[]? seat2 = null, int[]? seat3 = null)
    {
        var board = new BoardLogic([0, 1, 2, 3], context(new Random(3)));
        // A seat without given squares has its four pawns put in the yard, where they neither
        // threaten seat 0 nor can be hit.
        place(board, 0, own);
        place(board, 1, seat1 ?? [-1, -1, -1, -1]);
        place(board, 2, seat2 ?? [-1, -1, -1, -1]);
        place(board, 3, seat3 ?? [-1, -1, -1, -1]);
        return board.teamMap[0]!;
    }

    // Opponent squares are in their own coordinates: seat 2's 40 is seat 0's 14, seat 1's 3 is seat 0's 16.
    [Theory]
    [InlineData(4, new[] { 10, 28, -1, -1 }, null, new[] { 40, -1, -1, -1 }, 0, 14, MoveReason.Kill)]
    [InlineData(3, new[] { 18, 40, -1, -1 }, new[] { 3, -1, -1, -1 }, null, 0, 21, MoveReason.EscapeThreat)]
    [InlineData(6, new[] { 30, -1, -1, -1 }, null, null, 1, 0, MoveReason.LeaveYard)]
    [InlineData(3, new[] { 10, 53, -1, -1 }, null, null, 1, 56, MoveReason.ReachHome)]
    [InlineData(2, new[] { 6, 40, -1, -1 }, null, null, 0, 8, MoveReason.ReachSafety)]
    public void the_expert_takes_the_move_that_achieves_most_and_says_why(
        int roll, int[] own, int[]? seat1, int[]? seat2, int pawn, int to, MoveReason reason)
    {
        // In the first case pawn 0 goes 10 + 4 = 14, onto seat 2's pawn (40 + 26 - 52). In the
        // second, seat 1's pawn on 16 stands two squares behind 18, and 18 + 3 = 21 is also a safe
        // square, so EscapeThreat is expected to win over ReachSafety as the reason.
        var team = position(own, seat1, seat2);

        var advice = ExpertPlayer.advise(team, roll)!.Value;

        Assert.Equal((pawn, own[pawn], to, reason), (advice.pawnIndex, advice.from, advice.to, advice.reason));
        Assert.InRange(advice.depth, 1, ExpertPlayer.maxDepth);
    }

    [Fact]
    public void one_movable_pawn_is_the_only_move_and_none_gives_no_advice()
    {
        // A 3 neither frees a pawn from the yard nor moves one already home on 56, so pawn 0 is
        // the one choice. With just yard and home pawns, advise returns null.
        var team = position([20, -1, -1, 56]);

        Assert.Equal(MoveReason.OnlyMove, ExpertPlayer.advise(team, 3)!.Value.reason);
        Assert.Equal(0, ExpertPlayer.advise(team, 3)!.Value.pawnIndex);
        Assert.Null(ExpertPlayer.advise(position([-1, -1, 56, 56]), 3));
    }

    /// <summary>
    /// Depends on rolled being reported before the moved that follows from it, since lastMovable
    /// holds the pawns of the latest roll.
    /// </summary>
    private sealed class LegalityCheck : IMatchObserver
    {
        public readonly List<PawnLogic> lastMovable = [];
        public int expertMoves;

        public void turnStarted(TeamLogic team) { }

        public void rolled(TeamLogic team, int num, ReadOnlySpan<PawnLogic> movable)
        {
            // The span can't be kept in a field, so its pawns are copied into a list that is
            // reused from roll to roll.
            lastMovable.Clear();
            lastMovable.AddRange(movable);
        }

        public void moved(PawnLogic pawn, int from, int to, ReadOnlySpan<PawnLogic> killed, MoveChoice chosen)
        {
            // Stands before the strategy filter, so moves of teams that are not Expert are checked
            // for legality too.
            Assert.Contains(pawn, lastMovable);
            if (chosen != MoveChoice.Expert)
                return;
            Assert.Equal(TeamStrategy.Expert, pawn.team.strategy);
            expertMoves++;
        }

        public void powerupUsed(TeamLogic team, string key, int pawnIndex, ReadOnlySpan<PawnLogic> killed) { }

        public void teamFinished(TeamLogic team) { }

        public void matchEnded(BoardLogic board) { }
    }

    [Theory]
    [InlineData(2, GameMode.Classic)]
    [InlineData(4, GameMode.Classic)]
    [InlineData(4, GameMode.Magnate)]
    public void expert_teams_only_make_legal_moves_and_finish_their_matches(int players, GameMode mode)
    {
        for (var seed = 0; seed < 10; seed++)
        {
            var check = new LegalityCheck();
            var board = new BoardLogic(players, 0, mode, context(new Random(seed), observer: check), TeamType.CG);
            board.teamList[0].makeCGInfoAndStrategy(TeamStrategy.Expert);
            // With two players the first and last teams are the whole match; with four, the two
            // between keep the strategy the board gave them.
            board.teamList[^1].makeCGInfoAndStrategy(TeamStrategy.Expert);

            board.startGame();

            Assert.Equal(GameState.Ended, board.gameState);
            // Without this count a match in which the Expert never chose a move would pass
            // unnoticed.
            Assert.True(check.expertMoves > 10);
            Assert.False(board.teamList[0].random);
        }
    }

    [Fact]
    public void a_saved_match_against_the_expert_resumes_against_the_expert()
    {
        var board = new BoardLogic(3, 1, GameMode.Classic, context(new Random(5)));
        foreach (var team in board.teamList.Skip(1))
            team.makeCGInfoAndStrategy(TeamStrategy.Expert);

        // The new board gets a different seed, so a strategy drawn at random again would not
        // reliably match; it has to come from the saved state.
        var resumed = new BoardLogic(board.currentState(), context(new Random(6)));

        Assert.All(resumed.teamList.Skip(1), team => Assert.Equal(TeamStrategy.Expert, team.strategy));
        // Two Expert seats are told apart by name.
        Assert.Equal(2, resumed.teamList.Skip(1).Select(t => t.info.uuid).Distinct().Count());
        Assert.All(resumed.teamList.Skip(1), team => Assert.StartsWith("botExpert", team.info.uuid, StringComparison.Ordinal));
    }
}
