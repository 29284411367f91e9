/*
 * Plays an online match on a BoardLogic without a real screen, mainly by handing it the messages a
 * room server sends. The constructor joins the board to a recording BoardScreen, a clock moved by
 * hand and the client of a LoopbackRig. enterRoom and then start, or playing for both, bring it to
 * the Playing state; tests then pass messages to readData and look at teams, coins, screen calls
 * and requests. The bet tiers, currentGame and isBuddy are static, so the class belongs to a
 * shared collection and resets the last two on disposal.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Core.Tests.Data;
using Dicewright.TestSupport.Net;

namespace Dicewright.Core.Tests.Net;

/// <summary>An online match driven headless by room messages, the way the server sends them.</summary>
[Collection(StaticDataCollection.Name)]
public sealed class RoomSideTests : StaticDataTest, IDisposable
{
    private static readonly byte[] myKey = Convert.FromHexString("0102030405060708090A0B0C0D0E0F10");
    private readonly LoopbackRig rig;
    /// <summary>
    /// This clock times the board's turns and stands still unless a test advances it.
    /// </summary>
    private readonly ManualEngineClock clock = new() { now = 100 };
    private readonly BoardScreen screen = new();
    private readonly PlayerInfo me = new() { uuid = "me", coins = 1000, gems = 50 };
    private readonly BoardLogic board;

    /// <summary>
    /// Writes calls from the board down as text in the order they come, so tests can compare both
    /// content and sequence. The empty methods are calls these tests do not look at.
    /// </summary>
    private sealed class BoardScreen : IBoardUI
    {
        public readonly List<string> calls = [];
        public bool reconnecting;

        public IDieUI? die => null;

        public void startGame() => calls.Add("startGame");

        public void showGameEnded(int position, ulong coins) => calls.Add($"ended {position} {coins}");

        // Headless the die lands at once, as the match driver's die does when its animation ends.
        public Action<int>? land;

        public void rollDie(int num)
        {
            calls.Add("rollDie " + num);
            land?.Invoke(num);
        }

        public void runPawnReachedHomeAnimation() { }

        public void showHNActivated() { }

        public void refreshPowerups() { }

        public void attemptReconnect()
        {
            calls.Add("attemptReconnect");
            reconnecting = true;
        }

        /// <summary>
        /// Stays true from attemptReconnect until reconnectSuccess, as a real screen's reconnect
        /// notice would.
        /// </summary>
        public bool isReconnecting() => reconnecting;

        public void reconnectSuccess()
        {
            calls.Add("reconnectSuccess");
            reconnecting = false;
        }
    }

    public RoomSideTests()
    {
        rig = new LoopbackRig(prefs: prefs);
        rig.signIn("me", myKey);
        // A tier starts with its entry fee: 100 for tier 0 and 500 for tier 1. The table is static
        // and some tests replace it, so it is loaded again for each test.
        BetTierData.load(JsonNode.Parse("[[100,[180,0],[200,70,0],[250,100,40,0]],[500,[900,0],[1000,400,0],[1200,500,200,0]]]"));
        board = new BoardLogic(0, new MatchContext
        {
            clock = clock,
            prefs = prefs,
            log = rig.log,
            localPlayerSource = () => me,
            roomClient = rig.client,
            entryFee = ClientMatchContext.tierEntryFee,
        })
        {
            ui = screen,
        };
        // Set after the board is built because the two refer to each other: the board needs the
        // screen in its initializer, and the landing die reports back to the board.
        screen.land = board.rolledDie;
        BoardLogic.currentGame = board;
    }

    /// <summary>
    /// Implemented explicitly so that the test runner, which disposes through the interface, comes
    /// here first; the plain Dispose call at the end is the inherited one. Statics are cleared so
    /// that the next test does not meet this board, and the rig goes before the base class because
    /// it uses the base's preferences.
    /// </summary>
    void IDisposable.Dispose()
    {
        BoardLogic.currentGame = null;
        BoardLogic.isBuddy = static _ => false;
        rig.Dispose();
        Dispose();
    }

    /// <summary>
    /// Same positional layout as the player in an info answer, with coins at index 3. A tenth
    /// element marks the player as a computer.
    /// </summary>
    private static JsonArray record(string uuid, ulong coins = 1000, bool computer = false)
    {
        var array = new JsonArray(uuid, 0, 0, coins, 50, "ppIndex1", 0, 0, 0);
        if (computer)
            array.Add("A");
        return array;
    }

    /// <summary>
    /// Goes straight to the board as a successful answer, without the network, so its effects can
    /// be checked on the next line.
    /// </summary>
    private void message(Function function, string json) => board.readData(OrbitClientResult.Success, function, JsonNode.Parse(json)!.AsObject());

    /// <summary>
    /// The list names the other players; the board adds the local one itself.
    /// </summary>
    private void enterRoom(params string[] others)
    {
        var players = new JsonArray();
        foreach (var uuid in others)
            players.Add(record(uuid));
        board.readData(OrbitClientResult.Success, Function.RoomStarted, new JsonObject { ["roomUUID"] = "R1", ["players"] = players });
    }

    /// <summary>
    /// Takes seats as "uuid:seat" pairs, such as "me:0,a:1", numbered as the server does. The
    /// timeout is sent with a fraction, 10.7 for 10, and the board has to cut it to whole seconds.
    /// </summary>
    private void start(string seats, int timeout = 10, int powerups = 0)
    {
        var players = new JsonObject();
        foreach (var pair in seats.Split(','))
        {
            var (uuid, seat) = (pair.Split(':')[0], int.Parse(pair.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
            players[uuid] = seat;
        }
        board.readData(OrbitClientResult.Success, Function.StartMatch, new JsonObject
        {
            ["game"] = new JsonObject { ["roomUUID"] = "R1", ["timeout"] = timeout + 0.7, ["powerups"] = powerups, ["players"] = players },
        });
    }

    /// <summary>
    /// Seats follow the argument order after the local player: playing("a", "b") starts with
    /// me:0,a:1,b:2, so server and local seats agree and the local player begins.
    /// </summary>
    private void playing(params string[] others)
    {
        enterRoom(others);
        start(string.Join(",", new[] { "me" }.Concat(others).Select((uuid, seat) => uuid + ":" + seat)));
    }

    private TeamLogic team(string uuid) => board.teamForUUID(uuid)!;

    /// <summary>
    /// A local seat is the server seat minus the local player's, modulo 4. With me at 2, a moves
    /// from 0 to (0 - 2) mod 4 = 2 and c from 3 to 1. The first turn belongs to server seat 0,
    /// which is local seat 2 here. In the third case server seat 2 is empty, and the gap turns
    /// along with the rest.
    /// </summary>
    [Theory]
    [InlineData("a:0,b:1,me:2,c:3", "me:0,c:1,a:2,b:3", 2)]
    [InlineData("me:0,a:1,b:2,c:3", "me:0,a:1,b:2,c:3", 0)]
    [InlineData("b:0,me:1,a:3", "me:0,a:2,b:3", 3)]
    [InlineData("me:3,a:0", "me:0,a:1", 1)]
    public void The_seats_turn_so_the_local_player_sits_at_seat_0_and_server_seat_0_begins(string serverSeats, string localSeats, int firstSeat)
    {
        var others = serverSeats.Split(',').Select(p => p.Split(':')[0]).Where(u => u != "me").ToArray();
        enterRoom(others);

        start(serverSeats);

        Assert.Equal(GameState.Playing, board.gameState);
        // teamMap is indexed by local seat and holds null for an empty one, while teamList holds
        // just the teams that play.
        var seated = string.Join(",", board.teamMap.Select((t, seat) => (t, seat)).Where(x => x.t is not null).Select(x => x.t!.info.uuid + ":" + x.seat));
        Assert.Equal(localSeats, seated);
        Assert.All(board.teamList, t => Assert.Same(t, board.teamMap[t.index]));
        Assert.Equal(firstSeat, board.current);
        Assert.Equal((10, 5, GameMode.Classic), (board.turnTime, board.maxChances, board.gameMode));
    }

    /// <summary>
    /// Tier 1 costs 500 of the 1000 coins a player starts with. A challenge takes it twice, which
    /// leaves 0.
    /// </summary>
    [Theory]
    [InlineData(false, 500UL)]
    [InlineData(true, 0UL)]
    public void Every_player_pays_the_entry_at_the_start_twice_in_a_challenge(bool challenge, ulong coinsLeft)
    {
        board.createRoom(challenge, betTier: 1, GameMode.Magnate, challenge ? "a" : null);
        enterRoom("a");

        start("me:0,a:1", powerups: 1);

        Assert.Equal(coinsLeft, me.coins);
        // The opponent's copy is charged as well, so the coins shown for other players stay in
        // step with the server.
        Assert.Equal(coinsLeft, team("a").info.coins);
        Assert.Equal(GameMode.Magnate, board.gameMode);
    }

    [Fact]
    public void Who_joins_a_room_by_code_pays_the_tier_the_room_names_at_the_start()
    {
        // Joining by code does not tell the tier. It comes with the room's bettier, and the fee is
        // taken at the start, when the tier is known: 1000 - 500 = 500.
        board.joinRoom("R1", doubleOrNothing: false);
        board.readData(OrbitClientResult.Success, Function.RoomStarted,
            new JsonObject { ["roomUUID"] = "R1", ["players"] = new JsonArray(record("a")), ["bettier"] = 1 });

        start("a:0,me:2");

        Assert.Equal(1, board.betTier);
        Assert.Equal(500UL, me.coins);
    }

    [Fact]
    public void Room_players_arrive_computers_are_counted_and_one_who_leaves_before_the_start_is_dropped()
    {
        board.readData(OrbitClientResult.Success, Function.RoomStarted,
            new JsonObject { ["roomUUID"] = "R7", ["players"] = new JsonArray(record("a"), record("bot", computer: true)) });
        Assert.Equal(GameState.WaitingForGameStart, board.gameState);
        board.readData(OrbitClientResult.Success, Function.NewPlayerAdded, new JsonObject { ["uuid"] = "c", ["player"] = record("c") });
        message(Function.QuitRoom, """{"uuid":"a"}""");

        Assert.Equal("R7", board.roomUUID);
        // Before the start a player who quits is removed from the list. During play the team stays
        // and gets the Quit status, as the tests on running out of chances show.
        Assert.Equal(["me", "bot", "c"], board.teamList.Select(t => t.info.uuid));
        Assert.Equal(TeamType.Remote, team("c").teamType);
        Assert.Equal(1, board.numAIs);
        Assert.Contains("added player: c", rig.log.lines);
    }

    /// <summary>
    /// The first case leaves the yard, from -1 to 0, and is a placement although the number grows.
    /// 10 to 14 is walked. 14 to 3 can come from a correction by the server, so the pawn is set
    /// down there without touching others.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(10, 14, 14)]
    [InlineData(14, 3, 3)]
    public void A_remote_move_is_replayed_as_a_walk_forwards_and_as_a_placement_backwards(int from, int to, int expected)
    {
        playing("a");
        var pawn = team("a").pawns[2];
        pawn.setPosition(from);
        // A pawn of ours on the square the move reaches: a walk kills it, a placement does not.
        var target = DirectionInstruction.convert(to, team("a").index, 0);
        // Converted to our own count, the target is the same square of the board, so our pawn
        // stands where the remote one arrives.
        var mine = board.teamMap[0]!.pawns[0];
        mine.setPosition(target);

        message(Function.MovedPawn, $$"""{"uuid":"a","index":2,"total_steps":{{to}}}""");

        Assert.Equal(expected, pawn.totalSteps);
        var walked = to > from && to != 0;
        Assert.Equal(walked ? -1 : target, mine.totalSteps);
    }

    [Theory]
    [InlineData(20, 20)]
    [InlineData(24, 20)]
    public void The_echo_of_our_own_move_only_corrects_a_differing_square(int server, int ours)
    {
        playing("a");
        var pawn = board.teamMap[0]!.pawns[1];
        pawn.setPosition(ours);
        // The shield serves as a marker: it is still 3 if the pawn was left alone, and 0 once the
        // pawn has been set down anew on the server's square.
        pawn.shieldChances = 3;

        message(Function.MovedPawn, $$"""{"uuid":"me","index":1,"total_steps":{{server}}}""");

        Assert.Equal(server, pawn.totalSteps);
        Assert.Equal(server == ours ? 3 : 0, pawn.shieldChances);
    }

    /// <summary>
    /// Our roll was already played when it was made, so its echo must not roll the die again. A
    /// remote roll is believed even when our turn order lags behind.
    /// </summary>
    [Fact]
    public void A_remote_roll_out_of_turn_first_gives_that_team_the_turn_and_our_own_echo_is_ignored()
    {
        playing("a", "b");
        team("b").pawns[0].setPosition(5);
        Assert.Equal(0, board.current);

        message(Function.RolledDie, """{"uuid":"me","number":6}""");
        Assert.DoesNotContain("rollDie 6", screen.calls);
        message(Function.RolledDie, """{"uuid":"b","number":3}""");

        Assert.Equal(team("b").index, board.current);
        Assert.Equal(3, team("b").currentNum);
        // A roll alone does not move a remote pawn, even with a single one that could go; the
        // square changes with the MovedPawn message that follows. Moving here too would count the
        // steps twice.
        Assert.Equal(5, team("b").pawns[0].totalSteps);
        Assert.Equal("rollDie 3", screen.calls[^1]);
    }

    [Fact]
    public void Running_out_of_chances_puts_a_remote_team_below_everyone_still_playing()
    {
        playing("a", "b", "c");

        message(Function.PlayerChanceRefresh, """{"uuid":"b","chances":0}""");

        Assert.Equal(TeamStatus.Quit, team("b").status);
        // Three of the four teams still play and may take places 1 to 3, so the one that drops out
        // gets 4.
        Assert.Equal(4, team("b").position);
        Assert.Equal(GameState.Playing, board.gameState);
        Assert.DoesNotContain(screen.calls, c => c.StartsWith("ended", StringComparison.Ordinal));
    }

    [Fact]
    public void Running_out_of_chances_ends_the_match_for_the_local_player_with_the_end_screen()
    {
        playing("a", "b", "c");
        // A count above zero is just stored; zero is what ends the match for that player.
        message(Function.PlayerChanceRefresh, """{"uuid":"me","chances":2}""");
        Assert.Equal(2, board.teamMap[0]!.chances);

        message(Function.PlayerChanceRefresh, """{"uuid":"me","chances":0}""");

        Assert.Equal(TeamStatus.Quit, board.teamMap[0]!.status);
        // The text reads place 4 and 0 coins. Comparing the whole filtered list also shows that
        // the end screen came up once.
        Assert.Equal(["ended 4 0"], screen.calls.Where(c => c.StartsWith("ended", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_room_state_after_a_reconnect_that_shows_no_chances_left_ends_the_match_for_the_local_player()
    {
        playing("a", "b");
        // A team's array holds four pawn squares and then the chances left. Ours ends in 0, so the
        // sync must do what a PlayerChanceRefresh of 0 does, in case that message was lost while
        // the link was down. With two teams still playing our place is 3.
        message(Function.RoomSync, """{"current":"a","me":[5,-1,-1,-1,0],"a":[12,-1,-1,-1,3],"b":[-1,-1,-1,-1,5]}""");

        Assert.Equal(TeamStatus.Quit, board.teamMap[0]!.status);
        Assert.Equal(["ended 3 0"], screen.calls.Where(c => c.StartsWith("ended", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_finish_takes_the_servers_place_and_prize_and_saves_our_record()
    {
        playing("a", "b");

        message(Function.PlayerFinished, """{"uuid":"me","position":1,"coins":900}""");
        message(Function.PlayerFinished, """{"uuid":"a","position":2,"coins":0}""");

        // The fee of tier 0 went at the start and the server's prize is added to the rest: 1000 -
        // 100 + 900 = 1800. coinsWon counts the prize without taking off the fee.
        Assert.Equal((1, 1, 1000UL - 100UL + 900UL, 900UL), (board.teamMap[0]!.position, me.wins, me.coins, me.coinsWon));
        Assert.Equal(1, team("a").info.losses);
        // Two of three teams have finished, so b has nobody left to play against and the match is
        // over.
        Assert.Equal(GameState.Ended, board.gameState);
        Assert.Contains("ended 1 900", screen.calls);
        // The saved record has the same positional layout, with coins at index 3.
        Assert.Equal(me.coins, prefs.get<JsonArray?>(PlayerInfo.myInfoKey, null)![3]!.GetValue<ulong>());
    }

    [Fact]
    public void The_match_ends_when_the_last_opponent_quit_before_our_finish_arrived()
    {
        playing("a");

        // The finish arrives when no opponent is left, so the end has to be found from the teams
        // that quit as well as from those that finished.
        message(Function.QuitRoom, """{"uuid":"a"}""");
        message(Function.PlayerFinished, """{"uuid":"me","position":1,"coins":180}""");

        Assert.Equal(GameState.Ended, board.gameState);
        Assert.Contains("ended 1 180", screen.calls);
    }

    [Fact]
    public void A_failed_answer_gives_up_the_room_before_play_and_reconnects_during_play()
    {
        board.readData(OrbitClientResult.TimeoutError, Function.MakeMatch, null);
        // Before play there is nothing to save, so the room is given up without a reconnect. The
        // same kind of failure during play keeps the match and asks the screen to reconnect.
        Assert.Equal(GameState.RoomStartFailed, board.gameState);
        Assert.Empty(screen.calls);

        enterRoom("a");
        start("me:0,a:1");
        board.readData(OrbitClientResult.ConnectFailed, Function.RolledDie, null);

        Assert.Equal(GameState.Playing, board.gameState);
        Assert.Equal("attemptReconnect", screen.calls[^1]);
    }

    [Fact]
    public void Silence_of_one_and_a_half_turns_starts_one_reconnect_until_the_next_message()
    {
        playing("a");
        message(Function.SetCurrentPlayer, """{"uuid":"a"}""");

        // Turns last 10 seconds, so the limit is 15. At exactly 15 nothing happens yet; at 15.5
        // the first tick starts a reconnect and the second must not start another.
        clock.advance(15);
        board.tick();
        Assert.DoesNotContain("attemptReconnect", screen.calls);
        clock.advance(0.5f);
        board.tick();
        board.tick();
        Assert.Single(screen.calls, "attemptReconnect");
        Assert.Contains("timeout detected", rig.log.lines);

        message(Function.SetCurrentPlayer, """{"uuid":"me"}""");
        Assert.Equal("reconnectSuccess", screen.calls.Last(c => c != "startGame"));
        // The message above restarted the count, so 16 seconds of new silence bring a second
        // attempt.
        clock.advance(16);
        board.tick();
        Assert.Equal(2, screen.calls.Count(c => c == "attemptReconnect"));
    }

    [Fact]
    public async Task After_a_reconnect_the_room_state_replaces_ours_and_the_named_player_gets_a_fresh_turn()
    {
        playing("a");
        rig.record(Function.AllRoomFunctions);
        // Replaces the rig's recorder in the shared room slot, so that the server's answer reaches
        // the board over the client as in a real match.
        rig.client.mapResponseFor(Function.AllRoomFunctions, board.readData);
        var aSeat = team("a").index;
        message(Function.SetCurrentPlayer, """{"uuid":"a"}""");
        var turnStarted = board.timeAtTimerStart;
        // Puts a's pawn 0 on 30, while the server says 12 for it and 30 for pawn 1. This shows
        // that local squares are replaced and not merged.
        team("a").pawns[0].setPosition(30);
        rig.server.onRequest = request =>
        {
            if (request.function == Function.RoomSync)
                rig.server.answer(request, Function.RoomSync, """{"current":"a","me":[5,-1,-1,56,4],"a":[12,30,-1,-1,3]}""");
        };

        board.readData(OrbitClientResult.TimeoutError, Function.RolledDie, null);
        Assert.True(board.connectionLost);
        // Moves time on so that a restarted turn gets a later start than the one noted above. The
        // current player is a both before and after, so the start time is what shows the fresh
        // turn.
        clock.advance(3);
        board.reconnectRoom();
        await rig.runUntil(() => screen.calls.Contains("reconnectSuccess"));

        Assert.Equal("""{"room":"R1"}""", rig.server.requests.Single(r => r.function == Function.RoomSync).json);
        Assert.Equal([5, -1, -1, 56], board.teamMap[0]!.pawns.Select(p => p.totalSteps));
        Assert.Equal([12, 30, -1, -1], team("a").pawns.Select(p => p.totalSteps));
        Assert.Equal((4, 3), (board.teamMap[0]!.chances, team("a").chances));
        Assert.Equal(aSeat, board.current);
        Assert.True(board.timeAtTimerStart > turnStarted, "the same player's turn starts afresh");
        Assert.Contains("syncing state with server", rig.log.lines);
        Assert.False(board.connectionLost);
    }

    [Fact]
    public async Task The_local_players_actions_go_to_the_room_with_its_code()
    {
        playing("a");
        // The client keeps at most three requests in flight, so they must be answered or the
        // fourth would not go out.
        rig.server.onRequest = request => rig.server.answer(request, request.function, """{"uuid":"me"}""");
        Powerups.loadCosts(JsonNode.Parse("[10,20,30]"));
        // This is the one pawn off its yard, and a 2 does not bring another out, so the roll moves
        // it without a choice: 4 + 2 = 6. That is why three actions make four requests.
        board.teamMap[0]!.pawns[0].setPosition(4);

        board.teamMap[0]!.roll(2);
        board.teamMap[0]!.purchasePowerup(PowerupKeys.shieldPowerupsUsedKey, 0);
        board.sendTextMessage("Hi!", 0);
        await rig.runUntil(() => rig.server.requests.Count == 4);

        Assert.Equal(
            [(Function.RolledDie, """{"number":2,"room":"R1"}"""),
             (Function.MovedPawn, """{"index":0,"room":"R1"}"""),
             (Function.ActivateShield, """{"index":0,"room":"R1"}"""),
             (Function.TextMessage, """{"message":"Hi!","cost":0,"room":"R1"}""")],
            rig.server.requests.Select(r => (r.function, r.json)));
        // Our roll and move took effect at once; the shield waits for the room's echo.
        Assert.Equal(6, board.teamMap[0]!.pawns[0].totalSteps);
        Assert.False(board.teamMap[0]!.pawns[0].isShielded);
        Assert.All(rig.client.tasks, t => Assert.Equal(BoardLogic.roomErrorHandles, t.customErrorHandles));
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, false, 0)]
    public async Task Leaving_tells_the_room_and_counts_a_loss_only_during_play(bool inRoom, bool started, int losses)
    {
        if (inRoom)
            enterRoom("a");
        if (started)
            start("me:0,a:1");

        board.quit();
        // Outside a room nothing is sent, so waiting for a request alone would run into the time
        // limit; an empty task list ends the wait in that case.
        await rig.runUntil(() => rig.client.tasks.Count == 0 || rig.server.requests.Count > 0);

        Assert.Null(BoardLogic.currentGame);
        // The third case leaves without a room and the second before the start; neither counts as
        // a loss.
        Assert.Equal(losses, me.losses);
        Assert.Equal(inRoom ? [Function.QuitRoom] : [], rig.server.requests.Select(r => r.function));
    }

    [Theory]
    [InlineData(true, 1000UL + 500UL)]
    [InlineData(false, 1000UL)]
    public async Task A_maintenance_notice_during_a_challenge_gives_back_twice_the_entry(bool started, ulong coins)
    {
        board.joinRoom("R1", doubleOrNothing: true);
        board.betTier = 0;
        rig.server.onRequest = request => rig.server.answer(request, Function.ServerBeingRestarted, """{"m":2}""");
        board.readData(OrbitClientResult.Success, Function.RoomStarted, new JsonObject { ["roomUUID"] = "R1", ["players"] = new JsonArray(record("a")) });
        if (started)
        {
            // Raises the fee of tier 0 to 500, so the double entry of a challenge takes the whole
            // 1000.
            BetTierData.load(JsonNode.Parse("[[500,[900,0]]]"));
            start("me:0,a:1");
            Assert.Equal(0UL, me.coins);
            // Any balance but 0 will do; it shows that the refund is added to what the player has
            // now and does not restore an old amount: 1500 + 2 * 500 = 2500.
            me.coins = 1500;
        }
        var exits = 0;
        board.exitToMenu = () => exits++;

        // The pending request is answered with the notice here. Before the start no fee has been
        // paid, so coins stay at 1000 and no popup appears.
        await rig.runUntil(() => rig.client.tasks.Count == 0);

        Assert.Equal(started ? 2500UL : coins, me.coins);
        Assert.Equal(started ? 1 : 0, rig.host.popups.Count);
        if (started)
        {
            // Leaving waits for the popup to close; then the board clears currentGame and calls
            // exitToMenu once.
            rig.host.popups[0].onClose!();
            Assert.Equal(1, exits);
            Assert.Null(BoardLogic.currentGame);
        }
    }

    [Fact]
    public void A_refused_challenge_leaves_the_room_and_says_who_refused()
    {
        board.createRoom(true, 0, GameMode.Classic, "a");
        enterRoom();
        var exits = 0;
        board.exitToMenu = () => exits++;

        var before = rig.server.requests.Count;
        message(Function.RejectChallenge, """{"uuid":"a"}""");

        Assert.Null(BoardLogic.currentGame);
        // The server closed the room with the refusal: leaving it asks nothing more (a QuitRoom
        // would only come back as "You are not in a room" over the refusal).
        Assert.Equal(0, rig.client.tasks.Count(t => t.function == Function.QuitRoom));
        Assert.Equal(before, rig.server.requests.Count);
        var popup = Assert.Single(rig.host.popups);
        // The text key ends in the uuid of the player who refused. The exit to the menu waits
        // until this popup is closed.
        Assert.Equal(("_sorry", "_cannotTakeChallenges_a"), (popup.title, popup.text));
        popup.onClose!();
        Assert.Equal(1, exits);
    }

    /// <summary>
    /// A Friends room counts whoever is in it. Other types need exactly one opponent, who is a
    /// buddy: two buddies as opponents give false in the last case.
    /// </summary>
    [Theory]
    [InlineData(OnlineMatchType.Friends, new[] { "a", "b", "c" }, new string[0], true)]
    [InlineData(OnlineMatchType.Regular, new[] { "a" }, new[] { "a" }, true)]
    [InlineData(OnlineMatchType.Regular, new[] { "a" }, new string[0], false)]
    [InlineData(OnlineMatchType.Challenge, new[] { "a" }, new[] { "a" }, true)]
    [InlineData(OnlineMatchType.Regular, new[] { "a", "b" }, new[] { "a", "b" }, false)]
    public void A_buddy_match_is_a_friends_room_or_two_buddies(OnlineMatchType type, string[] others, string[] buddies, bool expected)
    {
        enterRoom(others);
        board.matchType = type;
        // The lookup is static and would leak into other tests; Dispose puts back one that answers
        // false.
        BoardLogic.isBuddy = buddies.Contains;

        Assert.Equal(expected, board.isBuddyMatch());
    }

    [Fact]
    public void Messages_for_strangers_or_without_a_player_change_nothing()
    {
        playing("a");
        var before = board.teamList.Select(t => t.pawns.Select(p => p.totalSteps).ToArray()).ToArray();

        // In turn: an unknown player, a pawn index beyond the four, a square off the path, a die
        // number above 6 and a message without a uuid. The board must drop them without an
        // exception and leave the pawns where they are.
        message(Function.MovedPawn, """{"uuid":"zed","index":0,"total_steps":5}""");
        message(Function.MovedPawn, """{"uuid":"a","index":9,"total_steps":5}""");
        message(Function.MovedPawn, """{"uuid":"a","index":0,"total_steps":99}""");
        message(Function.RolledDie, """{"uuid":"a","number":7}""");
        message(Function.MakeMatch, """{"ok":1}""");

        Assert.Equal(before, board.teamList.Select(t => t.pawns.Select(p => p.totalSteps).ToArray()));
        Assert.Contains("Should not happen", rig.log.lines);
    }
}
