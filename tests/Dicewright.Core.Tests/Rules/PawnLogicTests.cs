/*
 * Exercises a pawn's moves, kills, shield and zap on small boards between people. Each seat counts
 * squares from its own start: -1 is the yard, 0 the start square and 56 home, while the shared lap
 * has 52 squares with the starts 13 apart. The tests place pawns by writing those counts and use
 * DirectionInstruction.convert to put two seats on one shared square. They then move, roll or use
 * a power-up, and read back the counts, the pawn's state and the turn.
 */
using Dicewright.Core.Rules;
using static Dicewright.Core.Tests.Rules.RulesFixture;

namespace Dicewright.Core.Tests.Rules;

public class PawnLogicTests
{
    /// <summary>
    /// Seat 0 reaches each square with a six. For square 0 the pawn starts in the yard at -1, since
    /// a six brings it out onto 0; for 8 it starts at 2. The opponent's count is the same square
    /// seen from seat 2, whose start is 26 further round, so 8 becomes 34.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(21)]
    [InlineData(26)]
    [InlineData(34)]
    [InlineData(39)]
    [InlineData(47)]
    public void landing_on_a_safe_square_kills_nobody(int square)
    {
        var board = local(0, 2);
        place(board, 0, square == 0 ? -1 : square - 6, 30, 30, 30);
        place(board, 2, DirectionInstruction.convert(square, 0, 2));
        var mover = board.teamMap[0]!.pawns[0];
        var opponent = board.teamMap[2]!.pawns[0];

        mover.move(6);

        Assert.Equal(square, mover.totalSteps);
        Assert.Equal(DirectionInstruction.convert(square, 0, 2), opponent.totalSteps);
        Assert.Equal([mover, opponent], board.pawnsAtPosition(square, 0));
        Assert.False(mover.isKillable());
    }

    /// <summary>
    /// The three pawns left in the yard can also use a six, so the roll waits for a choice, and
    /// move() without an argument then plays the rolled number. Afterwards current is still 0 and
    /// currentNum is back at -1, which means seat 0 has to roll again.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(20)]
    public void landing_on_an_opponent_kills_it_and_the_mover_plays_again(int square)
    {
        var board = local(0, 2);
        place(board, 0, square - 6);
        place(board, 2, DirectionInstruction.convert(square, 0, 2));
        var mover = board.teamMap[0]!.pawns[0];
        var opponent = board.teamMap[2]!.pawns[0];

        board.teamMap[0]!.roll(6);
        Assert.True(board.isWaitingForTeamForMove());
        mover.move();

        Assert.Equal(-1, opponent.totalSteps);
        Assert.Equal([mover], board.pawnsAtPosition(square, 0));
        Assert.True(mover.isKillable());
        Assert.Equal(0, board.current);
        Assert.Equal(-1, board.teamMap[0]!.currentNum);
    }

    [Fact]
    public void every_opponent_on_a_plain_square_dies_but_own_and_shielded_pawns_stay()
    {
        var board = local(0, 1, 2, 3);
        place(board, 0, 14, 20);
        // Seat 0's square 20 is 7 for seat 1, 46 for seat 2 and 33 for seat 3. Two pawns of seat 1
        // standing together do not protect each other.
        place(board, 1, DirectionInstruction.convert(20, 0, 1), DirectionInstruction.convert(20, 0, 1));
        place(board, 2, DirectionInstruction.convert(20, 0, 2));
        place(board, 3, DirectionInstruction.convert(20, 0, 3));
        board.teamMap[3]!.pawns[0].activateShield();
        var mover = board.teamMap[0]!.pawns[0];

        mover.move(6);

        Assert.Equal(-1, board.teamMap[1]!.pawns[0].totalSteps);
        Assert.Equal(-1, board.teamMap[1]!.pawns[1].totalSteps);
        Assert.Equal(-1, board.teamMap[2]!.pawns[0].totalSteps);
        // The comparison also fixes the order of the result: by seat, and by pawn within a seat.
        Assert.Equal([mover, board.teamMap[0]!.pawns[1], board.teamMap[3]!.pawns[0]], board.pawnsAtPosition(20, 0));
        Assert.True(board.isRepeatTurn || board.current == 0);
    }

    /// <summary>
    /// Outside the yard a move is allowed while the sum stays within 56: 54 with a 2 gives 56, but
    /// with a 3 it gives 57 and is refused. A pawn on 56 has no move left, and a roll of 0 is
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData(-1, 6, true)]
    [InlineData(-1, 5, false)]
    [InlineData(-1, 1, false)]
    [InlineData(50, 1, true)]
    [InlineData(50, 6, true)]
    [InlineData(54, 1, true)]
    [InlineData(54, 2, true)]
    [InlineData(54, 3, false)]
    [InlineData(56, 1, false)]
    [InlineData(56, 6, false)]
    [InlineData(10, 0, false)]
    public void canMove_needs_a_six_to_leave_the_yard_and_an_exact_count_home(int square, int num, bool expected)
    {
        var board = local(0, 2);
        place(board, 0, square);
        Assert.Equal(expected, board.teamMap[0]!.pawns[0].canMove(num));
    }

    // The team reads its movable pawns from a table by roll and square; every position, odd ones
    // from a bad correction included, must give each pawn's own answer.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void the_teams_movable_pawns_agree_with_each_pawns_own_test(int num)
    {
        int[] odd = [int.MinValue, -1000, -57, -6, -2, 57, 58, 62, 63, 64, 1000, int.MaxValue];
        // The ordinary counts run from -1 to 56. The odd ones after them reach the int limits,
        // where adding a roll could overflow.
        var squares = Enumerable.Range(-1, 58).Concat(odd).ToArray();
        var board = local(0, 2);
        var team = board.teamMap[0]!;
        // The 70 squares are taken four at a time. The index wraps, so the last group joins the
        // final two squares to -1 and 0.
        for (var i = 0; i < squares.Length; i += 4)
        {
            int[] four = [squares[i], squares[(i + 1) % squares.Length], squares[(i + 2) % squares.Length], squares[(i + 3) % squares.Length]];
            team.placePawns(four);
            var expected = 0;
            // Bit p stands for pawn p. With pawns on -1, 0, 1 and 2, a five moves all but the
            // first, which gives binary 1110, or 14.
            for (var p = 0; p < 4; p++)
                expected |= (team.pawns[p].canMove(num) ? 1 : 0) << p;
            Assert.True(expected == team.movableMask(num), $"pawns on {string.Join(", ", four)}, roll {num}: expected mask {expected}, got {team.movableMask(num)}");
        }
    }

    /// <summary>
    /// A direct move() does not refuse what canMove would: -1 plus 4 is simply 3. A six is handled
    /// apart, since it brings the pawn onto 0 and not 5.
    /// </summary>
    [Fact]
    public void a_yard_pawn_moved_by_another_number_lands_one_short_of_it()
    {
        var board = local(0, 2);
        var pawn = board.teamMap[0]!.pawns[0];
        pawn.move(4);
        Assert.Equal(3, pawn.totalSteps);
    }

    [Fact]
    public void a_shielded_pawn_on_a_plain_square_shares_it_with_an_opponent_landing_there()
    {
        var board = local(0, 2);
        place(board, 0, 5);
        place(board, 2, DirectionInstruction.convert(10, 0, 2));
        var shielded = board.teamMap[0]!.pawns[0];
        shielded.totalSteps = 10;
        shielded.activateShield();
        Assert.False(shielded.isKillable());
        var opponent = board.teamMap[2]!.pawns[0];
        // Seat 0's squares 4 and 10 are 30 and 36 for seat 2, so the six below ends exactly on the
        // shielded pawn.
        opponent.totalSteps = DirectionInstruction.convert(4, 0, 2);

        opponent.move(6);

        Assert.Equal(10, shielded.totalSteps);
        Assert.Equal([shielded, opponent], board.pawnsAtPosition(10, 0));
    }

    /// <summary>
    /// The zap covers the zapper's own square and one on each side, so from 19 it reaches 18 to 20.
    /// In the last row the victim is next to the zapper but stands on a safe start square, so it
    /// survives.
    /// </summary>
    [Theory]
    [InlineData(19, 2, 18, true)]
    [InlineData(19, 2, 20, true)]
    [InlineData(19, 2, 19, true)]
    [InlineData(19, 2, 17, false)]
    [InlineData(19, 2, 21, false)]
    [InlineData(19, 1, 18, true)]
    [InlineData(11, 1, 10, true)]
    // Seat 1's square 50 is seat 0's 11, next to 12; but 12 is the lap square seat 1 never visits,
    // so from there the search translates to -1 and cannot reach across seat 1's start.
    [InlineData(12, 1, 11, false)]
    [InlineData(1, 3, 0, false)]
    public void zap_reaches_one_square_either_side_on_plain_squares(int zapper, int victimSeat, int victimSquare, bool killed)
    {
        var board = local(0, victimSeat);
        place(board, 0, zapper);
        var victim = board.teamMap[victimSeat]!.pawns[0];
        victim.totalSteps = DirectionInstruction.convert(victimSquare, 0, victimSeat);
        var before = victim.totalSteps;
        var pawn = board.teamMap[0]!.pawns[0];

        Assert.Equal(killed, pawn.canActivateZap());
        // Called even where canActivateZap is false, to show that the victim then stays where it
        // was. The turn remains with seat 0 in both cases.
        pawn.activateZap();

        Assert.Equal(killed ? -1 : before, victim.totalSteps);
        Assert.Equal(0, board.current);
    }

    [Fact]
    public void zap_spares_shielded_pawns_and_never_fires_from_the_home_column()
    {
        var board = local(0, 2);
        place(board, 0, 19);
        place(board, 2, DirectionInstruction.convert(20, 0, 2));
        board.teamMap[2]!.pawns[0].activateShield();
        Assert.False(board.teamMap[0]!.pawns[0].canActivateZap());

        // Seat 2's 26 is seat 0's 0, the square that 52 would turn into if it wrapped round the
        // lap. A count in the home column must not be read as a lap square.
        place(board, 0, 52);
        place(board, 2, 26);
        Assert.False(board.teamMap[0]!.pawns[0].canActivateZap());
    }

    [Fact]
    public void a_shield_wears_off_after_five_rolls_that_left_the_pawn_movable()
    {
        var board = local(0, 2);
        var team = board.teamMap[0]!;
        place(board, 0, 0, 53, 30, 30);
        team.pawns[0].activateShield();
        team.pawns[1].activateShield();
        // Each roll leaves several pawns movable, so the person would choose; nothing moves.
        foreach (var num in new[] { 4, 1, 5, 2, 6 })
        {
            Assert.True(team.pawns[0].isShielded);
            team.rolled(num);
            // The roll leaves the team waiting for a choice. Giving seat 0 the turn again readies
            // it for the next number without moving a pawn.
            board.setCurrentTeam(0);
        }
        Assert.False(team.pawns[0].isShielded);
        // Pawn 0 still stands on 0, a safe square, so it is the second condition that holds here.
        Assert.True(team.pawns[0].isKillable() || team.pawns[0].isOnSafeZone());
        // Pawn 1 at 53 could move only with the 1 and the 2 of these rolls, so three chances remain.
        Assert.Equal(3, team.pawns[1].shieldChances);
    }
}
