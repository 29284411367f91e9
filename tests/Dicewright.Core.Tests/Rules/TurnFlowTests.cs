/*
 * Drives BoardLogic through turns and whole matches, then checks whose turn is next, how teams are
 * placed and what a finished match pays. A typical test builds a board, sets pawns with place,
 * calls roll on one team and reads board.current, status and position straight afterwards, because
 * a roll is resolved inside the call. Steps count from -1 in the yard, through 0 on leaving it, to
 * 56 at home. In matches against the computer, the computers' turns are also played before roll or
 * startGame returns. The recording UI and RecordingObserver keep what the board reports, so a test
 * can check that an end was announced once.
 */
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using static Dicewright.Core.Tests.Rules.RulesFixture;

namespace Dicewright.Core.Tests.Rules;

public class TurnFlowTests
{
    /// <summary>
    /// Two players sit opposite each other, at seats 0 and 2, while three or four fill the seats in
    /// order from 0.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 2 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    public void single_player_seats_the_computer_opposite_or_around(int players, int[] seats)
    {
        var board = new BoardLogic(players, 1, GameMode.Classic, context());
        Assert.Equal(seats, board.teamList.Select(t => t.index));
        Assert.Equal(TeamType.Human, board.teamList[0].teamType);
        Assert.All(board.teamList.Skip(1), t => Assert.Equal(TeamType.CG, t.teamType));
        // teamList is dense but teamMap is indexed by seat: with two players teamList[1] is
        // teamMap[2], and seat 1 has no team. Mixing up the two indexes goes wrong only when seats
        // are left out.
        Assert.All(board.teamList, t => Assert.Same(t, board.teamMap[t.index]));
        Assert.Equal(GameState.WaitingForGameStart, board.gameState);
    }

    /// <summary>
    /// Each expected list holds the seat to move after each roll, not the one that rolled. For
    /// seats 0, 1, 2, 3 with seat 2 gone, seat 0 rolls and the turns read 1, 3, 0, 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2 }, -1, new[] { 2, 0, 2, 0 })]
    [InlineData(new[] { 1, 3 }, -1, new[] { 3, 1, 3 })]
    [InlineData(new[] { 0, 1, 3 }, 1, new[] { 3, 0, 3, 0 })]
    [InlineData(new[] { 0, 1, 2, 3 }, 2, new[] { 1, 3, 0, 1 })]
    public void the_turn_skips_empty_seats_and_teams_out_of_play(int[] seats, int quitSeat, int[] expectedTurns)
    {
        var board = local(seats);
        // A quitSeat of -1 means that nobody leaves.
        if (quitSeat >= 0)
            board.teamMap[quitSeat]!.updateStatus(TeamStatus.Quit);
        var turns = new List<int>();
        // Only the length of expectedTurns matters here: it sets how many rolls are made, and the
        // seats are compared after the loop.
        foreach (var _ in expectedTurns)
        {
            // All pawns in the yard: a 3 moves nothing and passes at once.
            board.teamMap[board.current]!.roll(3);
            turns.Add(board.current);
        }
        Assert.Equal(expectedTurns, turns);
    }

    /// <summary>
    /// Home needs an exact roll. In the first row 53 + 6 = 59, 55 + 6 = 61 and 52 + 6 = 58 all
    /// overshoot 56, and a pawn at 56 is done. In the last row 54 + 3 = 57 overshoots too, and a 3
    /// does not bring a pawn out of the yard.
    /// </summary>
    [Theory]
    [InlineData(new[] { 53, 56, 55, 52 }, 6)]
    [InlineData(new[] { 52, 56, 56, 56 }, 6)]
    [InlineData(new[] { 54, -1, 56, -1 }, 3)]
    public void a_roll_that_moves_nothing_passes_the_turn_even_a_six(int[] squares, int num)
    {
        var board = local(0, 2);
        place(board, 0, squares);
        board.teamMap[0]!.roll(num);
        // A six earns another turn only when it moved something, so the turn goes to seat 2 here.
        Assert.Equal(2, board.current);
        Assert.False(board.isRepeatTurn);
    }

    [Fact]
    public void a_six_out_of_the_yard_plays_again_and_a_lone_movable_pawn_moves_by_itself()
    {
        var board = local(0, 2);
        var team = board.teamMap[0]!;
        team.roll(6);
        // With four pawns in the yard a six can bring out any of them, so the board stops and
        // waits for a choice.
        Assert.True(board.isWaitingForTeamForMove());
        team.pawns[0].move();
        // Leaving the yard uses up the whole six: the pawn lands on step 0, not on 6.
        Assert.Equal(0, team.pawns[0].totalSteps);
        Assert.Equal(0, board.current);

        // The other three pawns need a six to come out, so pawn 0 is the only one that can use the
        // 5 and it moves inside roll, without a call to move.
        team.roll(5);
        Assert.Equal(5, team.pawns[0].totalSteps);
        Assert.Equal(2, board.current);
    }

    /// <summary>
    /// In the first row the 2 fits two pawns (54 to 56 and 10 to 12), so the test has to choose. In
    /// the second only the pawn at 54 can move, and it finishes the team by itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { 54, 10, -1, -1 }, true)]
    [InlineData(new[] { 54, 56, 56, 56 }, false)]
    public void bringing_a_pawn_home_earns_another_turn_unless_it_was_the_last(int[] squares, bool playsAgain)
    {
        // Three teams, so that two are left when seat 0 finishes: with one left the match would
        // end, and there would be no next turn to check.
        var board = local(0, 2, 3);
        place(board, 0, squares);
        board.teamMap[0]!.roll(2);
        if (board.isWaitingForTeamForMove())
            board.teamMap[0]!.pawns[0].move();
        Assert.Equal(56, board.teamMap[0]!.pawns[0].totalSteps);
        Assert.Equal(playsAgain ? 0 : 2, board.current);
        Assert.Equal(playsAgain ? TeamStatus.Playing : TeamStatus.Finished, board.teamMap[0]!.status);
    }

    [Fact]
    public void offline_turns_never_time_out()
    {
        var context = RulesFixture.context();
        var board = new BoardLogic([0, 2], context);
        board.startGame();
        ((ManualEngineClock)context.clock).advance(10_000);
        board.tick();
        // A running turn without a limit reports 0, whereas a stopped timer reports -1, as the
        // next test shows. Callers have to tell the two apart.
        Assert.Equal(0, board.timeLeftProgress());
        Assert.False(board.chancesEnabled());
        Assert.True(board.isTiming());
    }

    [Fact]
    public void a_running_turn_timer_stops_when_its_time_is_up()
    {
        var clock = new ManualEngineClock();
        var log = new ListLog();
        // The test builds its own MatchContext so that it holds both the clock it advances and the
        // log it reads.
        var board = new BoardLogic([0, 2], new MatchContext { clock = clock, log = log });
        board.turnTime = 10;
        board.startGame();
        clock.advance(5);
        Assert.Equal(0.5f, board.timeLeftProgress(), 3);
        // Elapsed time is now exactly turnTime, 5 + 5 = 10, so the limit is inclusive: reaching it
        // already counts as time over.
        clock.advance(5);
        board.tick();
        Assert.False(board.isTiming());
        Assert.Equal(-1, board.timeLeftProgress());
        Assert.Contains("time over for 0", log.lines);
    }

    [Fact]
    public void quitting_sends_the_pawns_home_and_takes_the_worst_free_place()
    {
        var board = local(0, 1, 2, 3);
        place(board, 1, 5, 20, 56, -1);
        board.teamMap[1]!.updateStatus(TeamStatus.Quit);
        // The pawn that was already home at 56 goes back to the yard with the others.
        Assert.All(board.teamMap[1]!.pawns, p => Assert.Equal(-1, p.totalSteps));
        // Quitters fill the places from the bottom: the first of four gets 4, the next gets 3. Two
        // teams are then still in play, so the match goes on.
        Assert.Equal(4, board.teamMap[1]!.position);

        board.teamMap[3]!.updateStatus(TeamStatus.Quit);
        Assert.Equal(3, board.teamMap[3]!.position);
        Assert.Equal(GameState.Playing, board.gameState);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void a_match_of_people_ends_once_with_every_team_placed_in_finishing_order(int teams)
    {
        var seats = Enumerable.Range(0, 4).Take(teams).ToArray();
        var observer = new RecordingObserver();
        // The fixed seed makes each team count replay the same match.
        var board = new BoardLogic(seats, context(new Random(teams), observer: observer));
        // The UI gets a function that returns the board, and the board gets the UI afterwards,
        // because each needs the other.
        var ui = new RecordingBoardUI(() => board);
        board.ui = ui;
        board.startGame();

        playToEnd(board);

        Assert.Equal(GameState.Ended, board.gameState);
        // One entry in the list proves that the end was shown once. A match of people pays no
        // coins.
        Assert.Equal([(teams, 0UL)], ui.endScreens);
        // The observer notes seats as the teams finish, so this compares the order of the
        // callbacks with the order the board keeps.
        Assert.Equal(observer.finished, board.teamsFinished().Select(t => t.index));
        Assert.Equal(Enumerable.Range(1, teams), board.teamsFinished().Select(t => t.position));
        Assert.Equal(1, observer.ends);
        // Everyone but the last got all four pawns home.
        Assert.All(board.teamsFinished().SkipLast(1), t => Assert.True(t.allHome()));
    }

    [Fact]
    public void beating_the_computer_pays_the_rank_reward_once()
    {
        var me = new PlayerInfo { uuid = "me", coins = 1000, rank = new Rank { number = 3, coinsOnComputerWin = 250, adRewards = [] } };
        var prefs = new MemoryPrefs();
        var services = new RecordingServices();
        var board = new BoardLogic(2, 0, GameMode.Classic, context(new ConstantRandom(0), me, services, prefs: prefs));
        var ui = new RecordingBoardUI(() => board);
        board.ui = ui;
        place(board, 0, 56, 56, 56, 55);
        place(board, 2, 10, -1, -1, -1);
        board.startGame();

        // The last pawn goes from 55 to 56, which finishes seat 0 and leaves one team, so the
        // match ends inside this call.
        board.teamMap[0]!.roll(1);

        Assert.Equal((TeamStatus.Finished, 1), (board.teamMap[0]!.status, board.teamMap[0]!.position));
        // The last team left is marked Finished and takes the next place, although its pawns are
        // not home.
        Assert.Equal((TeamStatus.Finished, 2), (board.teamMap[2]!.status, board.teamMap[2]!.position));
        Assert.Equal(GameState.Ended, board.gameState);
        // 1000 coins plus the rank's 250. The win counters at 1 and the single end screen below
        // show that the result was booked once.
        Assert.Equal(1250UL, me.coins);
        Assert.Equal((1, 0), (me.computerWins, me.computerLosses));
        Assert.Equal(1, prefs.get("cg_games_won", 0));
        Assert.Equal([(1, 250UL)], ui.endScreens);
        Assert.Contains("win", services.calls);
        Assert.Contains("usage", services.calls);
    }

    [Fact]
    public void losing_to_the_computer_counts_a_loss_and_pays_nothing()
    {
        var me = new PlayerInfo { uuid = "me", coins = 1000, rank = new Rank { coinsOnComputerWin = 250, adRewards = [] } };
        var prefs = new MemoryPrefs();
        // Every draw 0: the computer's die rolls a 1, which brings its last pawn home.
        var board = new BoardLogic(2, 0, GameMode.Classic, context(new ConstantRandom(0), me, prefs: prefs));
        var ui = new RecordingBoardUI(() => board);
        board.ui = ui;
        place(board, 0, 10, -1, -1, -1);
        place(board, 2, 56, 56, 56, 55);
        // The computer must hold the turn before startGame, which then plays it at once: its last
        // pawn goes from 55 to 56 and the match is over when the call returns. No roll is
        // therefore made here.
        board.current = 2;
        board.startGame();

        Assert.Equal((TeamStatus.Finished, 1), (board.teamMap[2]!.status, board.teamMap[2]!.position));
        Assert.Equal((TeamStatus.Finished, 2), (board.teamMap[0]!.status, board.teamMap[0]!.position));
        Assert.Equal(GameState.Ended, board.gameState);
        Assert.Equal(1000UL, me.coins);
        Assert.Equal((0, 1), (me.computerWins, me.computerLosses));
        Assert.Equal(1, prefs.get("cg_games_lost", 0));
        Assert.Equal([(2, 0UL)], ui.endScreens);
    }

    [Fact]
    public void finishing_first_of_four_shows_the_end_at_once_and_the_computers_play_on()
    {
        var board = new BoardLogic(4, 0, GameMode.Classic, context(new Random(5)));
        var ui = new RecordingBoardUI(() => board);
        board.ui = ui;
        place(board, 0, 56, 56, 56, 55);
        board.startGame();

        board.teamMap[0]!.roll(1);

        // The end screen reports the player's own place, 1, and is not repeated when the computers
        // have finished.
        Assert.Equal([(1, 0UL)], ui.endScreens);
        Assert.Equal(GameState.Ended, board.gameState);
        // The places are sorted before comparing, so the test asks that 1 to 4 are each given
        // once, not which computer got which.
        Assert.Equal([1, 2, 3, 4], board.teamList.Select(t => t.position).Order());
        Assert.Equal(1, board.teamMap[0]!.position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void after_the_local_players_move_every_computer_turn_up_to_its_next_turn_has_been_played(int seed)
    {
        var board = new BoardLogic(4, 0, GameMode.Magnate, context(new Random(seed)));
        board.startGame();
        var team = board.teamMap[0]!;
        // The cap of 400 turns stops a match that makes no progress from looping for ever; the
        // last assertion then fails if the player is still in play.
        for (var turn = 0; turn < 400 && board.gameState == GameState.Playing; turn++)
        {
            // Holds before each roll: the turn is back at seat 0 and no rolled number is pending.
            // It covers both a full round of computer turns and another turn earned by seat 0.
            Assert.Equal(0, board.current);
            Assert.Equal(-1, team.currentNum);
            team.roll();
            // A number still pending after roll means that the board waits for a choice. Otherwise
            // the roll moved a lone pawn or passed, and calling move would be wrong.
            if (board.gameState == GameState.Playing && board.current == 0 && team.currentNum > 0)
                team.movablePawns(team.currentNum)[^1].move();
        }
        Assert.True(board.gameState == GameState.Ended || team.status != TeamStatus.Playing);
    }

    /// <summary>
    /// The name is the type and the mode in lower case, but for an online match of friends or a
    /// challenge the match type takes the place of "online".
    /// </summary>
    [Theory]
    [InlineData(GameType.Singleplayer, OnlineMatchType.Regular, GameMode.Classic, "singleplayer_classic")]
    [InlineData(GameType.Local, OnlineMatchType.Regular, GameMode.Classic, "local_classic")]
    [InlineData(GameType.Online, OnlineMatchType.Regular, GameMode.Magnate, "online_magnate")]
    [InlineData(GameType.Online, OnlineMatchType.Friends, GameMode.Magnate, "friends_magnate")]
    [InlineData(GameType.Online, OnlineMatchType.Challenge, GameMode.Classic, "challenge_classic")]
    public void gameCategoryName_names_type_and_mode(GameType type, OnlineMatchType matchType, GameMode mode, string expected)
    {
        var board = new BoardLogic(2, 0, mode, context()) { gameType = type, matchType = matchType };
        Assert.Equal(expected, board.gameCategoryName());
    }

    [Fact]
    public void the_online_match_starts_with_seat_zero_only_and_never_passes_turns_itself()
    {
        var me = new PlayerInfo { uuid = "me" };
        var board = new BoardLogic(2, context(me: me));
        Assert.Equal((GameType.Online, GameState.WaitingForRoomStart), (board.gameType, board.gameState));
        Assert.Same(me, Assert.Single(board.teamList).info);
        // The state is forced to Playing so that the unchanged turn below cannot be put down to a
        // match that has not started.
        board.gameState = GameState.Playing;
        board.moveOnToNextTeam();
        Assert.Equal(0, board.current);
    }

    [Fact]
    public void quit_clears_only_its_own_current_game()
    {
        var mine = new BoardLogic([0, 2], context());
        var other = new BoardLogic([0, 2], context());
        // currentGame is static and outlives the test, so the test ends with it cleared by
        // mine.quit().
        BoardLogic.currentGame = mine;
        other.quit();
        Assert.Same(mine, BoardLogic.currentGame);
        mine.quit();
        Assert.Null(BoardLogic.currentGame);
    }
}

/// <summary>
/// Keeps match callbacks in plain lists and counters for tests to read after the play.
/// </summary>
internal sealed class RecordingObserver : IMatchObserver
{
    public readonly List<int> finished = [];
    public readonly List<(int seat, string key)> powerups = [];
    /// <summary>
    /// Pairs the buyer's seat with the seat whose turn it was, read during the callback because
    /// board.current moves on later.
    /// </summary>
    public readonly List<(int seat, int current)> purchasesAt = [];
    public int turns;
    public int ends;

    public void turnStarted(TeamLogic team) => turns++;

    /// <summary>
    /// The pawns arrive as spans, which cannot be kept in a field: an observer that wants them
    /// later has to copy them here.
    /// </summary>
    public void rolled(TeamLogic team, int num, ReadOnlySpan<PawnLogic> movable) { }

    public void moved(PawnLogic pawn, int from, int to, ReadOnlySpan<PawnLogic> killed, MoveChoice chosen) { }

    public void powerupUsed(TeamLogic team, string key, int pawnIndex, ReadOnlySpan<PawnLogic> killed)
    {
        powerups.Add((team.index, key));
        purchasesAt.Add((team.index, team.board.current));
    }

    public void teamFinished(TeamLogic team)
    {
        // The callback can carry a team with another status, such as one that quit. Those are left
        // out, so finished holds only teams that were placed by play.
        if (team.status == TeamStatus.Finished)
            finished.Add(team.index);
    }

    public void matchEnded(BoardLogic board) => ends++;
}
