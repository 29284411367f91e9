/*
 * Compares each team's occupancy, a summary in bit masks and counts, with a fresh calculation from
 * its pawns. In the match test an observer repeats the comparison at each event of a computer
 * match, while a second test places pawns by hand and checks the masks after each change. A last
 * test measures the memory a headless match allocates on its thread. A step count maps to bit
 * totalSteps + TeamOccupancy.offset, which keeps the yard's -1 at a valid bit.
 */
using Dicewright.Core.Rules;
using static Dicewright.Core.Tests.Rules.RulesFixture;

namespace Dicewright.Core.Tests.Rules;

// The computer and the kill test read each team's occupancy instead of its pawns; it must agree
// with the pawns after every event of a match, shields and zaps included.
public class OccupancyTests
{
    private sealed class Checker : IMatchObserver
    {
        /// <summary>
        /// Null until the test assigns it, because the board's context needs the checker first;
        /// events raised before then are skipped.
        /// </summary>
        public BoardLogic? board;
        public int checks;

        private void check()
        {
            if (board is null)
                return;
            foreach (var team in board.teamList)
            {
                ulong any = 0, unshielded = 0;
                foreach (var pawn in team.pawns)
                {
                    var bit = 1UL << (pawn.totalSteps + TeamOccupancy.offset);
                    // Pawns on the same square share one bit, so the masks tell whether a square
                    // is held but not by how many. That is why the counts are compared separately
                    // below.
                    any |= bit;
                    if (!pawn.isShielded)
                        unshielded |= bit;
                }
                Assert.Equal(any, team.occupancy.any);
                Assert.Equal(unshielded, team.occupancy.unshielded);
                Assert.Equal(team.pawns.Count(p => p.totalSteps < 0), team.occupancy.inYard);
                Assert.Equal(team.pawns.Count(p => p.canMove(3)), team.occupancy.movableBy3);
                Assert.Equal(team.pawns.Count(p => p.isShielded), team.occupancy.shielded);
                // Counts one per team and event, so the test can require that enough comparisons
                // really took place.
                checks++;
            }
        }

        public void turnStarted(TeamLogic team) => check();

        public void rolled(TeamLogic team, int num, ReadOnlySpan<PawnLogic> movable) => check();

        public void moved(PawnLogic pawn, int from, int to, ReadOnlySpan<PawnLogic> killed, MoveChoice chosen) => check();

        public void powerupUsed(TeamLogic team, string key, int pawnIndex, ReadOnlySpan<PawnLogic> killed) => check();

        public void teamFinished(TeamLogic team) => check();

        public void matchEnded(BoardLogic board) => check();
    }

    [Theory]
    [InlineData(2, GameMode.Classic)]
    [InlineData(4, GameMode.Classic)]
    [InlineData(3, GameMode.Magnate)]
    [InlineData(4, GameMode.Magnate)]
    public void the_occupancy_follows_every_move_kill_shield_and_zap(int players, GameMode mode)
    {
        for (var seed = 0; seed < 20; seed++)
        {
            var checker = new Checker();
            var board = new BoardLogic(players, 0, mode, context(new Random(seed), observer: checker), TeamType.CG);
            checker.board = board;
            board.startGame();
            Assert.Equal(GameState.Ended, board.gameState);
            Assert.True(checker.checks > 100);
        }
    }

    [Fact]
    public void placing_pawns_by_hand_and_off_the_board_keeps_the_occupancy_true()
    {
        var board = new BoardLogic(2, 0, GameMode.Classic, context(new Random(1)));
        var team = board.teamMap[0]!;
        team.placePawns([5, 5, -1, 56]);
        // Bit 11 is step 5, bit 5 the yard and bit 62 home, which makes the offset 6. Shielding
        // pawn 0 leaves bit 11 in unshielded, since pawn 1 stands on the same square without a
        // shield.
        team.pawns[0].activateShield();
        Assert.Equal((1UL << 11) | (1UL << 5) | (1UL << 62), team.occupancy.any);
        Assert.Equal((1UL << 11) | (1UL << 5) | (1UL << 62), team.occupancy.unshielded);

        // Step 200 is off the board and must add no bit. Pawn 0 still holds step 5, so any keeps
        // bit 11, while unshielded loses it because that pawn has a shield.
        team.pawns[1].totalSteps = 200;
        Assert.Equal((1UL << 11) | (1UL << 5) | (1UL << 62), team.occupancy.any);
        Assert.Equal((1UL << 5) | (1UL << 62), team.occupancy.unshielded);

        // Sending pawn 0 back to the yard clears step 5, and pawn 1 returns on 7 + 6 = bit 13. The
        // yard bit was already set by pawn 2.
        team.pawns[0].reset(false);
        team.pawns[1].totalSteps = 7;
        Assert.Equal((1UL << 13) | (1UL << 5) | (1UL << 62), team.occupancy.any);
        Assert.Equal((1UL << 13) | (1UL << 5) | (1UL << 62), team.occupancy.unshielded);
        Assert.True(team.occupancy.hasUnshielded(7));
        Assert.False(team.occupancy.has(5));
    }

    // A turn allocates nothing: the few hundred bytes a whole headless match of hundreds of turns
    // allocates are its ending's (the finishing order), whatever its length.
    [Fact]
    public void a_headless_match_allocates_nothing_per_turn()
    {
        long play(int seed)
        {
            var board = new BoardLogic(4, 0, GameMode.Classic, context(new Random(seed)), TeamType.CG);
            // The counter covers the current thread alone, so tests running elsewhere don't
            // disturb it. The board is built before the first reading, and the assertion follows
            // the second, which keeps both out of the measure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            board.startGame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(GameState.Ended, board.gameState);
            return bytes;
        }

        // Warm-up matches, so that one-time allocations of first use are over before measuring
        // starts.
        for (var seed = 0; seed < 30; seed++)
            play(seed);
        var measured = Enumerable.Range(100, 8).Select(play).ToArray();
        // The limit is below what a tiny object per turn would cost: 24 bytes over 100 turns is
        // already 2,400.
        Assert.All(measured, bytes => Assert.InRange(bytes, 0, 1024));
    }
}
