/*
 * Checks the geometry of the board: translating squares between seats, finding pawns that share a
 * square, safe squares, and the drawn path. Each seat counts steps from its own start, with -1 for
 * the yard, 0 to 50 for the shared lap, 51 to 55 for its home column and 56 for home. The lap is a
 * ring of 52 squares with the starts 13 apart, so convert shifts by multiples of 13 and returns -1
 * where the other seat has no such square. The occupancy tests place pawns through convert and
 * then ask the board in seat 0's coordinates.
 */
using System.Numerics;
using Dicewright.Core.Rules;
using static Dicewright.Core.Tests.Rules.RulesFixture;

namespace Dicewright.Core.Tests.Rules;

public class DirectionInstructionTests
{
    /// <summary>
    /// Worked cases: seat 0's square 0 is 0 - 13 + 52 = 39 for seat 1, and seat 1's 50 is 50 + 13 -
    /// 52 = 11 for seat 0. Seat 0's 12 would be 51 for seat 1, which is already its home column,
    /// hence -1. Within one seat the number comes back unchanged, even 53.
    /// </summary>
    [Theory]
    [InlineData(13, 0, 1, 0)]
    [InlineData(12, 0, 1, -1)]
    [InlineData(25, 0, 2, -1)]
    [InlineData(38, 0, 3, -1)]
    [InlineData(0, 0, 1, 39)]
    [InlineData(0, 0, 2, 26)]
    [InlineData(0, 0, 3, 13)]
    [InlineData(50, 1, 0, 11)]
    [InlineData(11, 0, 1, 50)]
    [InlineData(-1, 0, 1, -1)]
    [InlineData(51, 0, 1, -1)]
    [InlineData(56, 3, 0, -1)]
    [InlineData(-1, 2, 2, -1)]
    [InlineData(53, 2, 2, 53)]
    public void convert_translates_squares_between_seats(int steps, int of, int to, int expected)
        => Assert.Equal(expected, DirectionInstruction.convert(steps, of, to));

    [Fact]
    public void every_shared_square_round_trips_except_the_one_lap_square_each_other_seat_never_visits()
    {
        for (var of = 0; of < 4; of++)
        {
            for (var to = 0; to < 4; to++)
            {
                if (of == to)
                    continue;
                var untranslatable = new List<int>();
                for (var square = 0; square <= 50; square++)
                {
                    var there = DirectionInstruction.convert(square, of, to);
                    if (there < 0)
                    {
                        untranslatable.Add(square);
                        continue;
                    }
                    Assert.InRange(there, 0, 50);
                    Assert.Equal(square, DirectionInstruction.convert(there, to, of));
                }
                // Seat `to` starts 13*k squares ahead; the square just before its start is the one it skips.
                var ahead = 13 * (((to - of) % 4 + 4) % 4);
                // The remainder of a negative number is negative in C#, so 4 is added before the
                // second % 4. From seat 3 to seat 0 that gives (-3 + 4) % 4 = 1, so ahead is 13
                // and the skipped square is 12.
                Assert.Equal([ahead - 1], untranslatable);
            }
        }
    }

    /// <summary>
    /// Squares 12, 25 and 38 must stay out of this list: one of the seats has no number for each of
    /// them, so four pawns could not meet there.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(26)]
    [InlineData(27)]
    [InlineData(20)]
    [InlineData(39)]
    [InlineData(40)]
    [InlineData(42)]
    [InlineData(49)]
    [InlineData(50)]
    public void pawns_of_all_four_seats_on_one_square_are_found_together(int square)
    {
        var board = local(0, 1, 2, 3);
        for (var seat = 0; seat < 4; seat++)
        {
            var there = DirectionInstruction.convert(square, 0, seat);
            Assert.True(there >= 0, $"square {square} of seat 0 has no square for seat {seat}");
            Assert.Equal(square, DirectionInstruction.convert(there, seat, 0));
            board.teamMap[seat]!.pawns[0].totalSteps = there;
        }
        var found = board.pawnsAtPosition(square, 0);
        // The expected list is ordered, so pawnsAtPosition must return teams by rising seat index,
        // and pawns left elsewhere must not show up.
        Assert.Equal([0, 1, 2, 3], found.Select(p => p.team.index));
    }

    [Theory]
    [InlineData(51)]
    [InlineData(52)]
    [InlineData(53)]
    public void home_column_squares_hold_only_their_own_seat(int square)
    {
        var board = local(0, 1, 2, 3);
        // For seats 1 to 3 convert gives -1 here, which puts their pawns in the yard; seat 0 keeps
        // the square itself.
        for (var seat = 0; seat < 4; seat++)
            board.teamMap[seat]!.pawns[0].totalSteps = DirectionInstruction.convert(square, 0, seat);
        var found = board.pawnsAtPosition(square, 0);
        Assert.Single(found);
        Assert.Equal(0, found[0].team.index);
    }

    /// <summary>
    /// The starts are 0, 13, 26 and 39, and adding 8 to each gives 8, 21, 34 and 47. The yard is
    /// not safe, although its -1 lies next to the safe 0.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(8, true)]
    [InlineData(12, false)]
    [InlineData(13, true)]
    [InlineData(21, true)]
    [InlineData(26, true)]
    [InlineData(34, true)]
    [InlineData(39, true)]
    [InlineData(47, true)]
    [InlineData(48, false)]
    [InlineData(50, false)]
    [InlineData(51, true)]
    [InlineData(56, true)]
    public void safe_squares_are_starts_eight_aheads_and_the_home_column(int square, bool safe)
        => Assert.Equal(safe, PawnLogic.isOnSafeZone(square));

    [Fact]
    public void path_runs_from_start_to_home_in_57_squares()
    {
        // The index into path is a pawn's step count, so 57 entries make 56 the last step. From
        // step 51 on, x stays 1 and y is the step minus 51, ending at (1, 5).
        var path = DirectionInstruction.path;
        Assert.Equal(57, path.Count);
        Assert.Equal(56, DirectionInstruction.maxSteps);
        Assert.Equal(Vector2.Zero, path[0]);
        Assert.Equal(new Vector2(1, -1), path[50]);
        Assert.Equal(new Vector2(1, 0), path[51]);
        Assert.Equal(new Vector2(1, 4), path[55]);
        Assert.Equal(new Vector2(1, 5), path[56]);
    }

    [Theory]
    [InlineData(1, 0, 0f, 1f)]
    [InlineData(1, 1, 1f, 0f)]
    [InlineData(1, 2, 0f, -1f)]
    [InlineData(1, 3, -1f, 0f)]
    [InlineData(-1, 0, 0f, 0f)]
    [InlineData(99, 0, 1f, 5f)]
    public void positionFor_turns_each_seat_a_quarter_clockwise_and_clamps(int steps, int seat, float x, float y)
    {
        // The origin is away from zero so that the expected values show it being added. A quarter
        // turn maps (x, y) to (y, -x): step 1 at (0, 1) becomes (1, 0) for seat 1. Steps -1 and 99
        // are clamped to 0 and 56.
        var at = DirectionInstruction.positionFor(steps, new Vector3(10, 20, 3), seat);
        Assert.Equal(10 + x, at.X, 4);
        Assert.Equal(20 + y, at.Y, 4);
    }
}
