/*
 * Plays matches of BoardLogic over a store kept in a temp folder and checks what outlives them:
 * the saved state, the player's record and the store counters. The state is process-wide
 * (LUtils.prefs, ClientPlayer.myInfo). The base constructor clears it first, then the constructor
 * here sets it for a signed-in player, so these tests must stay in the static data collection.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;

namespace Dicewright.Core.Tests.Data;

/// <summary>Matches of the client on the real store: saved, resumed in a new process, and their results counted.</summary>
[Collection(StaticDataCollection.Name)]
public sealed class SavedMatchTests : StaticDataTest
{
    private readonly DevicePlatform device;

    public SavedMatchTests()
    {
        device = new DevicePlatform(folder.path, "device-a");
        LUtils.initializeEncPrefs(device);
        ClientPlayer.myInfo = new PlayerInfo { uuid = "Ada", coins = 1000 };
    }

    /// <summary>
    /// Feeds fixed rolls to whichever team is current, so some of the four may fall to a computer
    /// team. A human move is made only while the match waits for one, because [0] would throw on an
    /// empty list of movable pawns.
    /// </summary>
    private static BoardLogic playFewTurns(BoardLogic match)
    {
        match.startGame();
        // A six brings a pawn out and gives another roll; then a few ordinary turns.
        foreach (var roll in new[] { 6, 3, 6, 2 })
        {
            if (match.gameState != GameState.Playing)
                break;
            var team = match.teamMap[match.current]!;
            team.roll(roll);
            if (team.teamType == TeamType.Human && match.isWaitingForTeamForMove())
                team.movablePawns(team.currentNum)[0].move();
        }
        return match;
    }

    [Theory]
    [InlineData("sp_game")]
    [InlineData("lm_game")]
    public void A_match_saved_the_store_closed_and_resumed_from_a_new_store_on_the_same_file_continues_where_it_stood(string key)
    {
        var match = playFewTurns(key == "sp_game" ? new BoardLogic(3, 1, GameMode.Magnate, MatchContext.forClient()) : new BoardLogic([0, 2, 3], MatchContext.forClient()));
        // Taken before saving and compared as text later, so a change in property order fails the
        // test too.
        var saved = match.currentState().ToJsonString();

        match.saveState();
        // A new process: nothing held in memory, the store opened again from its file.
        LUtils.prefs = null;
        ClientPlayer.myInfo = null;
        var reopened = LUtils.initializeEncPrefs(device);
        var record = reopened.get<JsonObject?>(key, null);
        Assert.NotNull(record);
        var resumed = new BoardLogic(record, MatchContext.forClient());

        // The resumed match must hold the reopened store, or its next save would go elsewhere.
        Assert.Same(reopened, resumed.context.prefs);
        Assert.Equal(saved, resumed.currentState().ToJsonString());
        Assert.Equal(match.gameType, resumed.gameType);
        Assert.Equal(match.gameMode, resumed.gameMode);
    }

    /// <summary>
    /// A pawn at 55 needs exactly 1 to reach 56. In the first case the local player starts and its
    /// one wins; in the second its pawns stay in the yard until the computer gets its last pawn
    /// home.
    /// </summary>
    [Theory]
    [InlineData("[56,56,56,55,0]", "[-1,-1,-1,-1,0]", 0, 1, 0, "cg_games_won")]
    [InlineData("[-1,-1,-1,-1,0]", "[56,56,56,55,0]", 2, 0, 1, "cg_games_lost")]
    public void A_result_against_the_computer_changes_the_local_record_and_the_store_counter(
        string hero, string computer, int first, int wins, int losses, string counter)
    {
        Ranks.load(JsonNode.Parse("[[0,1,100,[10],10,4,300]]"));
        // The record was made before this ladder was loaded, so its rank has to be worked out now,
        // ahead of the payout.
        ClientPlayer.myInfo!.computeRank();
        var record = JsonNode.Parse(
            "{\"hero_piece\":0,\"current\":" + first + ",\"gamemode\":0,\"team_0\":" + hero + ",\"team_2\":" + computer + "}")!.AsObject();
        var match = new BoardLogic(record, MatchContext.forClient());

        match.startGame();
        // The local player rolls ones (its last pawn home, or no pawn out) until the match ends.
        for (var turn = 0; turn < 10_000 && match.gameState == GameState.Playing; turn++)
        {
            if (match.current == BoardLogic.heroIndex)
                match.teamMap[BoardLogic.heroIndex]!.roll(1);
        }

        Assert.Equal(GameState.Ended, match.gameState);
        var me = ClientPlayer.myInfo;
        Assert.Equal((wins, losses), (me.computerWins, me.computerLosses));
        // A win adds the 300 that closes the ladder row, 1000 + 300 = 1300; a loss costs no coins.
        Assert.Equal(wins == 1 ? 1300UL : 1000UL, me.coins);
        Assert.Equal(1, LUtils.prefs!.get(counter, 0));
    }
}
