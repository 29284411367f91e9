/*
 * Follows the record that BoardLogic writes to prefs during offline play when saveEveryTurn is on.
 * The tests play a few fixed rolls, compare the stored JSON with currentState(), and build a
 * second board from a copy of it to act as the restarted process. They also cover the cases where
 * nothing may be written, and what is saved while a pawn's move is still being shown.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using static Dicewright.Core.Tests.Rules.RulesFixture;

namespace Dicewright.Core.Tests.Rules;

/// <summary>The saved record follows an offline match turn by turn, so a killed process continues where it stood.</summary>
public class TurnBoundarySaveTests
{
    /// <summary>
    /// The caller passes the prefs in so that it can inspect them. A resumed board gets a fresh
    /// MemoryPrefs, which keeps its writes out of the store under test.
    /// </summary>
    private static MatchContext saving(MemoryPrefs prefs, bool saveEveryTurn = true) => new()
    {
        random = new Random(7),
        localPlayerSource = () => new PlayerInfo { uuid = "me", gems = 100 },
        powerupCosts = prices,
        computerInfo = s => new PlayerInfo { uuid = "bot" + s, gems = 100 },
        prefs = prefs,
        saveEveryTurn = saveEveryTurn,
    };

    /// <summary>
    /// Its methods do nothing, so no one reports the end of a walk: a move stays unfinished until
    /// the test calls completeMove().
    /// </summary>
    private sealed class WalkingPawn : IPawnUI
    {
        public void reset(bool animated) { }

        public void setPosition() { }

        public void move(int steps) { }

        public void completed(IReadOnlyList<PawnLogic> pawnsToKeep) { }

        public void showShield() { }

        public void refreshShield() { }

        public void hideShield() { }

        public void showZap() { }

        public void showEnd() { }
    }

    [Theory]
    [InlineData(GameType.Singleplayer, "sp_game")]
    [InlineData(GameType.Local, "lm_game")]
    public void every_turn_start_rewrites_and_flushes_the_record_that_a_new_process_continues_from(GameType type, string key)
    {
        var prefs = new MemoryPrefs();
        var board = type == GameType.Local ? new BoardLogic([0, 2], saving(prefs)) : new BoardLogic(2, 0, GameMode.Classic, saving(prefs));
        board.startGame();

        // A six brings a pawn out and repeats the turn; a three moves it and passes the turn on.
        board.teamMap[0]!.roll(6);
        board.teamMap[0]!.pawns[0].move();
        // Starting the match wrote nothing; the first flush comes with the turn that the six
        // repeats.
        Assert.Equal(1, prefs.flushCount);
        Assert.Equal(board.currentState().ToJsonString(), prefs.root[key]!.ToJsonString());
        // Only the pawn on 0 can use a three, since the others need a six to leave the yard, so it
        // moves to 3 without a choice.
        board.teamMap[0]!.roll(3);
        // A person on seat 2 has to roll by hand, and a two brings no pawn out. In single player
        // the computer has already played inside the call above.
        if (type == GameType.Local)
            board.teamMap[2]!.roll(2);

        // The number of writes depends on how many turns the computer took, so only a lower bound
        // is checked.
        Assert.True(prefs.flushCount >= 2, $"flushed {prefs.flushCount} times");
        var stored = prefs.root[key]!.AsObject();
        Assert.Equal(board.currentState().ToJsonString(), stored.ToJsonString());
        var resumed = new BoardLogic(stored.DeepClone().AsObject(), saving(new MemoryPrefs()));
        Assert.Equal((board.current, 3), (resumed.current, resumed.teamMap[0]!.pawns[0].totalSteps));
    }

    [Fact]
    public void a_match_without_the_switch_is_never_written()
    {
        var prefs = new MemoryPrefs();
        var board = new BoardLogic(2, 0, GameMode.Classic, saving(prefs, saveEveryTurn: false));
        board.startGame();
        board.teamMap[0]!.roll(6);
        board.teamMap[0]!.pawns[0].move();
        board.teamMap[0]!.roll(3);
        Assert.Empty(prefs.root);
        Assert.Equal(0, prefs.flushCount);
    }

    [Fact]
    public void a_shield_bought_is_flushed_with_its_counter_and_comes_back_on_its_pawn()
    {
        var prefs = new MemoryPrefs();
        var board = new BoardLogic(2, 0, GameMode.Magnate, saving(prefs));
        board.startGame();
        // The six brings pawn 0 out before it gets its shield. The flushes made so far are noted
        // below so that the purchase can be counted alone.
        board.teamMap[0]!.roll(6);
        board.teamMap[0]!.pawns[0].move();
        var flushes = prefs.flushCount;

        board.teamMap[0]!.purchasePowerup(PowerupKeys.shieldPowerupsUsedKey, 0);

        // Exactly one flush must carry both the counter and the record; with two, a process killed
        // in between could keep one without the other.
        Assert.Equal(flushes + 1, prefs.flushCount);
        Assert.Equal(1, prefs.get(PowerupKeys.shieldPowerupsUsedKey, 0));
        var resumed = new BoardLogic(prefs.root["sp_game"]!.DeepClone().AsObject(), saving(new MemoryPrefs()));
        Assert.Equal(PawnLogic.shieldChanceCount, resumed.teamMap[0]!.pawns[0].shieldChances);
    }

    [Fact]
    public void a_match_the_local_player_has_finished_is_not_written_again()
    {
        var prefs = new MemoryPrefs();
        var record = JsonNode.Parse("""{"hero_piece":0,"current":1,"gamemode":0,"team_0":[56,56,56,56,0],"team_1":[5,-1,-1,-1,0],"team_2":[5,-1,-1,-1,0]}""")!.AsObject();
        var board = new BoardLogic(record, saving(prefs));

        // Only computers are left: they play the match to its end inside this call.
        board.startGame();

        Assert.Equal(GameState.Ended, board.gameState);
        // The store began empty, so a missing key shows that no turn of the computers wrote the
        // record.
        Assert.False(prefs.has("sp_game"));
    }

    [Fact]
    public void a_pawn_still_walking_is_saved_where_its_walk_began()
    {
        var board = new BoardLogic([0, 2], context());
        board.startGame();
        place(board, 0, 5, -1, -1, -1);
        var pawn = board.teamMap[0]!.pawns[0];
        // Set before the roll, because the three moves this pawn at once: the others are in the
        // yard and cannot use it.
        pawn.ui = new WalkingPawn();

        board.teamMap[0]!.roll(3);
        Assert.Equal(8, pawn.totalSteps);
        // totalSteps already holds the target, 5 + 3 = 8, so the record has to keep the starting
        // square apart from it until completeMove() settles the move.
        Assert.Equal(5, board.currentState()["team_0"]![0]!.GetValue<int>());

        pawn.completeMove();
        Assert.Equal(8, board.currentState()["team_0"]![0]!.GetValue<int>());
    }
}
