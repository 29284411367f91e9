/*
 * Runs online matches on the game screen, mostly against a real server in this process, and checks
 * what the player sees from the waiting room to the end screen, the menu and reconnecting.
 * OnlineGameRig.untilAsync pumps screen and client until a condition holds; its callback runs
 * before each step and samples the display or plays the hero's turn. endedAgainst skips the play
 * and feeds room messages straight into a match. The shown match also sits in the static
 * BoardLogic.currentGame, which has to be cleared after a test. Servers are killed and replaced
 * behind the rig's proxy, whose port the client keeps.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Dicewright.Engine.UI;
using Dicewright.TestSupport.Server;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Popups;

namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>Online matches on the game screen against a real server, computers in the other seats.</summary>
[Collection(GameScreenCollection.name)]
public class OnlineMatchScreenTests
{
    [Fact]
    public async Task keys_pressed_in_the_waiting_room_send_nothing_the_server_would_refuse()
    {
        await using var online = await OnlineGameRig.startAsync();
        var rig = online.rig;
        var room = await online.openRoomAsync();
        Assert.Equal(GameState.WaitingForGameStart, room.gameState);

        rig.key(Microsoft.Xna.Framework.Input.Keys.Space);
        rig.key(Microsoft.Xna.Framework.Input.Keys.D1);
        rig.step(5);

        // In a running match Space rolls and D1 picks pawn 0. Here neither may leave a request in
        // the client's task list.
        Assert.DoesNotContain(online.client.tasks, t => t.function is Function.RolledDie or Function.MovedPawn);
        Assert.False(rig.board.die.animating);
    }

    [Fact]
    public async Task a_whole_online_match_plays_to_the_end_screen_with_the_servers_places_and_shows_the_remote_rolls_and_moves()
    {
        await using var online = await OnlineGameRig.startAsync();
        var rig = online.rig;
        var l = await online.makeMatchAsync(2);
        var hero = l.teamMap[BoardLogic.heroIndex]!;
        var remote = l.teamList.Single(t => t.teamType == TeamType.Remote);
        // With two players the local one is on panel 0 and the opponent on panel 3; the panel
        // lookups in the tests below rely on this too.
        Assert.Same(remote, rig.hud.playerUIs[3].logic);
        // startAsync gives the server 15 seconds a turn by default, and the match has taken that
        // length over.
        Assert.Equal(15, l.turnTime);
        var remoteRollsSeen = 0;
        var remoteStepsSeen = 0;
        var ringSeen = false;
        // These counters count frames in which something was seen, not rolls or steps, so they are
        // only compared with zero. Playing for the hero in the same callback keeps the match
        // moving; otherwise the hero's turns would run out.
        await online.untilAsync(() => rig.hud.gameOverPanel.isOpen, "the end screen", () =>
        {
            if (l.current == remote.index && rig.board.die.animating)
                remoteRollsSeen++;
            if (remote.pawns.Any(p => p.ui is PawnUI { walking: true }))
                remoteStepsSeen++;
            var heroPanel = rig.hud.playerUIs[0];
            ringSeen |= l.current == BoardLogic.heroIndex && heroPanel.fill.enabled;
            online.playForHero();
        });

        Assert.True(remoteRollsSeen > 0, "the computer's rolls were never shown on the die");
        Assert.True(remoteStepsSeen > 0, "the computer's pawns never walked");
        Assert.True(ringSeen, "the timer ring never showed on the player's turn");
        var finished = online.received.Where(m => m.function == Function.PlayerFinished).Select(m => m.json!).ToList();
        Assert.NotEmpty(finished);
        // Every place the server gave is the place the screen shows; a player it gave none to came last.
        foreach (var f in finished)
            Assert.Equal((int)f["position"]!, l.teamForUUID((string)f["uuid"]!)!.position);
        var mine = finished.FirstOrDefault(j => (string?)j["uuid"] == hero.info.uuid);
        // With two seats, a hero without a finish message is last and so has place 2.
        Assert.Equal(mine is null ? 2 : (int)mine["position"]!, hero.position);
        var rows = rig.hud.gameOverPanel.players.children.Where(c => c.name == "TeamFinished").ToList();
        Assert.NotEmpty(rows);
        Assert.Equal(hero.position == 1 ? "Congratulations!" : "Oh no, you lost!", rig.hud.gameOverPanel.titleText.text);
        // No message for the hero, or one without coins, counts as 0, and then the coin container
        // must be hidden.
        var coins = mine?["coins"] is { } c ? (ulong)c : 0UL;
        Assert.Equal(coins > 0, rig.hud.gameOverPanel.coinWinContainer.activeSelf);
        // The opponent was a computer seat: there is nobody to challenge to double or nothing.
        var over = rig.hud.gameOverPanel;
        Assert.True(l.isComputerSeat(remote));
        Assert.False(over.challengeButton.activeSelf);

        // Playing again asks the server for the same kind of match; it waits for its room as from
        // the menu (here the computers fill the seats at once) and is shown when it starts.
        var menuOpened = 0;
        // The callback for the menu only counts. A count of 0 at the end shows that the replay
        // went from match to match without passing through the menu.
        Dicewright.Desktop.Hosting.GameScreenLauncher.wire(rig.world, over, rig.board, null, () => menuOpened++);
        // An entry the coins do not pay: nothing is asked of the server and the match stays. (The
        // check itself reads the process's player record, which this rig does not fill.)
        ulong? asked = null;
        over.canPay = entry =>
        {
            asked = entry;
            return false;
        };
        var ended = BoardLogic.currentGame;
        over.playAgain();
        Assert.Same(ended, BoardLogic.currentGame);
        Assert.Same(l, rig.board.logic);
        // Without this check the two above would also hold if playAgain had done nothing; it
        // proves that the price was asked and the refusal obeyed.
        Assert.NotNull(asked);
        over.canPay = _ => true;
        over.playAgain();
        // The new match is already the current one when playAgain returns, while the board takes
        // it over later, so the wait below looks at both.
        var next = BoardLogic.currentGame;
        Assert.NotNull(next);
        Assert.NotSame(l, next);
        Assert.Equal((GameType.Online, 2), (next.gameType, next.numberOfPlayers));
        await online.untilAsync(() => next.gameState == GameState.Playing && rig.board.logic == next, "the next match");
        Assert.Equal(0, menuOpened);
        Assert.Same(next, rig.board.logic);
        // A panel without a player has no logic, so two means that no panel of the finished match
        // was left over.
        Assert.Equal(2, rig.hud.playerUIs.Count(p => p.logic is not null));
    }

    // A two-player public match against a person or a computer seat, as the room messages bring
    // it, shown on the screen and ended with the local player first.
    /// <summary>An online match against <paramref name="opponent"/> that ends with <paramref name="me"/> first.</summary>
    internal static BoardLogic endedAgainst(GameRig rig, OrbitClient client, string me, string opponent, bool computer)
    {
        // The local player is the client's own once it has registered and rig.me otherwise. The
        // caller must pass the uuid of that same player as me, or the finish message would not be
        // about the local player.
        var match = new BoardLogic(0, new MatchContext
        {
            clock = new FrameEngineClock(rig.world.clock),
            prefs = rig.prefs,
            random = new Random(3),
            localPlayerSource = () => client.player ?? rig.me,
            roomClient = client,
            entryFee = ClientMatchContext.tierEntryFee,
        });
        BoardLogic.currentGame = match;
        rig.board.gotCurrentGame();
        var record = new JsonArray(opponent, 3, 4, 5000, 10, "ppIndex2", 0, 0, 0);
        // The extra last element is all that tells a computer's record from a person's, and
        // isComputerSeat answers by it.
        if (computer)
            record.Add("A");
        // The order matters: RoomStarted brings the opponent's record, StartMatch then seats both
        // players by uuid, me at 0 and the opponent at 1, and PlayerFinished can after that give a
        // place to a seated player.
        match.readData(OrbitClientResult.Success, Function.RoomStarted, new JsonObject { ["roomUUID"] = "ROOM42", ["players"] = new JsonArray(record), ["bettier"] = 0 });
        match.readData(OrbitClientResult.Success, Function.StartMatch, new JsonObject
        {
            ["game"] = new JsonObject { ["roomUUID"] = "ROOM42", ["timeout"] = 15, ["powerups"] = 0, ["players"] = new JsonObject { [me] = 0, [opponent] = 1 } },
        });
        rig.step();
        // One place is enough to end a match of two: with me at 1, nobody is left to play against.
        // The step after it gives the screen a frame to open the end panel.
        match.readData(OrbitClientResult.Success, Function.PlayerFinished, new JsonObject { ["uuid"] = me, ["position"] = 1, ["coins"] = 180UL });
        rig.step();
        Assert.True(rig.hud.gameOverPanel.isOpen);
        return match;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void the_end_screen_offers_double_or_nothing_only_against_a_person(bool computer)
    {
        var rig = new GameRig();
        // This client is built but not registered and no server runs, so the match falls back to
        // rig.me, whose uuid is passed below.
        var client = new OrbitClient(new FrameEngineClock(rig.world.clock), rig.prefs, new Dicewright.TestSupport.Net.RecordingLog());
        try
        {
            var l = endedAgainst(rig, client, rig.me.uuid, "Stranger7", computer);
            var over = rig.hud.gameOverPanel;

            Assert.Equal(computer, l.isComputerSeat(l.teamForUUID("Stranger7")!));
            Assert.Equal(!computer, over.challengeButton.activeSelf);
            if (!computer)
            {
                Assert.Equal("Stranger7", over.challengeInfoText.text);
                Assert.StartsWith("Double or nothing for ", over.challengeEntryText.text, StringComparison.Ordinal);
                // The button is a child of the player list and has to come after the rows of the
                // players.
                Assert.Same(over.challengeButton, over.players.children[^1]);
            }
            else
            {
                // Nor does the challenge itself go out.
                over.challenge();
                // Calling challenge directly goes past the hidden button, so this shows that the
                // method itself turns a computer opponent down.
                Assert.Same(l, rig.board.logic);
                Assert.Empty(client.tasks);
            }
        }
        finally
        {
            // The current game is static and would otherwise stay set for the next test; no online
            // rig is here to clear it.
            BoardLogic.currentGame = null;
        }
    }

    [Fact]
    public async Task a_refused_double_or_nothing_says_why_and_goes_to_the_menu_once_that_is_read()
    {
        await using var online = await OnlineGameRig.startAsync(popupsOnScreen: true);
        var rig = online.rig;
        // The client is registered here, so its own uuid is the local player's. The match is only
        // fed to the screen, but the challenge below goes to the real server.
        endedAgainst(rig, online.client, online.client.player!.uuid, "Stranger7", computer: false);
        var over = rig.hud.gameOverPanel;
        Dicewright.Desktop.Hosting.GameScreenLauncher.wire(rig.world, over, rig.board, null, () => rig.menuOpened++);
        // Saying yes to the price lets the challenge get as far as the server, whose refusal is
        // what this test is about.
        over.canPay = _ => true;
        // Popups that exist but are not shown are left out of the count.
        int popups() => rig.world.findAll<AlertPopup>().Count(p => p.node.activeInHierarchy);

        over.challenge();
        await online.untilAsync(() => popups() > 0, "the refusal");
        // Two seconds pass with nothing pressed, so a menu that opened by itself after the refusal
        // would be caught by the count of 0 below.
        rig.seconds(2);

        // The server only lets buddies be challenged; the player reads that before the menu comes.
        var popup = Assert.Single(rig.world.findAll<AlertPopup>(), p => p.node.activeInHierarchy);
        Assert.Equal("You can only challenge your buddies", popup.messageText.node.getComponent<LocalisedUI>()!.text);
        Assert.Equal(0, rig.menuOpened);
        // The menu hangs on closing the popup: the count goes from 0 to 1 only after this click
        // and the second that follows.
        popup.window.getChild(0).findChild("Close")!.getComponent<Button>()!.click();
        rig.seconds(1);
        Assert.Equal(1, rig.menuOpened);
        Assert.Null(BoardLogic.currentGame);
    }

    [Fact]
    public async Task missed_turns_drain_the_chances_meter_and_the_last_one_ends_the_match_for_the_player()
    {
        await using var online = await OnlineGameRig.startAsync(turnSeconds: 2);
        var rig = online.rig;
        var l = await online.makeMatchAsync(2);
        var hero = l.teamMap[BoardLogic.heroIndex]!;
        var panel = rig.hud.playerUIs[0];
        Assert.Equal(5, panel.chanceFills.Count);
        Assert.Equal(5, rig.hud.playerUIs[3].chanceFills.Count);
        var meter = new List<(int chances, int full)>();
        var ringRunning = false;
        // Nobody plays for the hero in this callback, so the two-second turns run out one after
        // another and each costs a chance, from 5 down to 0.
        await online.untilAsync(() => rig.hud.gameOverPanel.isOpen, "the end screen", () =>
        {
            var full = panel.chanceFills.Count(f => f.enabled);
            // A pair is noted only when it changes: (5, 5), then (4, 4) and so on. A frame in
            // which the meter lagged behind would add a pair such as (4, 5) and fail the
            // comparison below.
            if (meter.Count == 0 || meter[^1] != (hero.chances, full))
                meter.Add((hero.chances, full));
            // A fill strictly between 0 and 1 shows the ring partly emptied, which being switched
            // on alone would not prove.
            ringRunning |= l.current == BoardLogic.heroIndex && panel.fill.enabled && panel.fill.fillAmount is > 0 and < 1;
        });

        // The callback runs before the step that opens the end screen and not after it, so the
        // last state, 0 chances, has to be sampled once more.
        meter.Add((hero.chances, panel.chanceFills.Count(f => f.enabled)));
        // Every refresh of the chances shows on the meter, down to none.
        Assert.All(meter, m => Assert.Equal(m.chances, m.full));
        // Distinct keeps the order of first appearance, so this also proves that no value was
        // skipped and that the chances only reached lower values in turn.
        Assert.Equal([5, 4, 3, 2, 1, 0], meter.Select(m => m.chances).Distinct().ToArray());
        Assert.True(ringRunning, "the timer ring did not empty over the player's turn");
        Assert.Equal("You took too long!", rig.hud.gameOverPanel.titleText.text);
        Assert.False(rig.hud.gameOverPanel.spectateButton.activeSelf);
    }

    [Fact]
    public async Task a_silent_connection_shows_the_reconnecting_panel_retries_every_two_seconds_and_the_room_state_restores_the_board()
    {
        await using var online = await OnlineGameRig.startAsync(turnSeconds: 2);
        var rig = online.rig;
        var l = await online.makeMatchAsync(2);
        var hero = l.teamMap[BoardLogic.heroIndex]!;
        var remote = l.teamList.Single(t => t.teamType == TeamType.Remote);
        Assert.Equal(2, l.turnTime);
        var rolls = 0;
        // The count goes up when a roll is due, just before playForHero makes it. The wait ends on
        // the hero's turn with the die at rest, so the link is cut at a settled moment.
        await online.untilAsync(() => rolls >= 3 && l.current == BoardLogic.heroIndex && l.isTiming() && !rig.board.die.animating, "a few turns", () =>
        {
            if (l.current == BoardLogic.heroIndex && l.isTiming() && !l.isWaitingForTeamForMove() && !rig.board.die.animating)
                rolls++;
            online.playForHero();
        });

        // The link goes quiet, and connecting fails for a while.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. Once the listener has stopped, nothing answers
        // there, so connecting to it fails.
        closed.Start();
        var deadPort = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var livePort = online.settings.serverPort;
        // The dead port is set before the disconnect, so that the very first attempt to reconnect
        // already fails.
        online.settings.serverPort = deadPort;
        online.client.disconnect();
        // What the screen shows drifts from the room: a pawn the server never moved.
        remote.pawns[3].setPosition(17);
        await online.untilAsync(() => rig.board.isReconnecting(), "the reconnecting panel");
        Assert.Contains("timeout detected", online.log.lines);
        Assert.True(rig.board.reconnectingPanel.node.activeInHierarchy);

        var attemptsAt = new List<double>();
        var before = online.log.count("reconnecting to the room");
        // Two attempts are timed. If the log held 1 before, the callback notes the time when it
        // reaches 2; reaching 3 ends the wait before the callback can run again, so the second
        // time is added after it.
        await online.untilAsync(() => online.log.count("reconnecting to the room") >= before + 2, "two more attempts", () =>
        {
            if (online.log.count("reconnecting to the room") > before + attemptsAt.Count)
                attemptsAt.Add(rig.world.clock.time);
        });
        attemptsAt.Add(rig.world.clock.time);
        Assert.True(rig.board.isReconnecting());
        // The two times are one retry interval apart, about 2 seconds, with some room for the
        // length of frames and the wait for the failed connection.
        Assert.InRange(attemptsAt[^1] - attemptsAt[0], 1.9, 2.6);

        // The server can be reached again: the next attempt asks for the room state, which closes the panel.
        online.settings.serverPort = livePort;
        // Room states from earlier in the match are in the list too, so only a rise above this
        // count proves a new answer.
        var syncsBefore = online.received.Count(m => m.function == Function.RoomSync);
        await online.untilAsync(() => online.received.Count(m => m.function == Function.RoomSync) > syncsBefore, "the room state");
        Assert.False(rig.board.isReconnecting());
        Assert.False(rig.board.reconnectingPanel.node.activeSelf);
        var sync = online.lastSync!;
        foreach (var team in new[] { hero, remote })
        {
            // The room state holds one array per player uuid: elements 0 to 3 are the steps of the
            // pawns and element 4 is the chances. The remote pawn moved to 17 above is among those
            // compared, so the drift must be gone.
            var state = sync[team.info.uuid]!.AsArray();
            Assert.Equal(Enumerable.Range(0, 4).Select(i => (int)state[i]!), team.pawns.Select(p => p.totalSteps));
            Assert.Equal((int)state[4]!, team.chances);
            Assert.Equal(team.chances, rig.hud.playerUIs[team == hero ? 0 : 3].chanceFills.Count(f => f.enabled));
        }
        // The server names the player to move by uuid and the match by seat index, so the seat is
        // turned into its uuid before comparing.
        Assert.Equal((string?)sync["current"], l.teamMap[l.current]!.info.uuid);
    }

    [Theory]
    [InlineData(1, "_matchRefunded_100^")]
    [InlineData(2, "_matchGone")]
    public async Task a_server_killed_mid_match_shows_the_reconnecting_panel_then_one_popup_of_the_ending_and_the_menu(int restarts, string told)
    {
        await using var online = await OnlineGameRig.startAsync(popupsOnScreen: true, viaProxy: true);
        var rig = online.rig;
        var l = await online.makeMatchAsync(2);
        var hero = l.teamMap[BoardLogic.heroIndex]!;
        // The entry of 100 has already been taken when the match runs. After one restart the
        // refund must bring the coins back to this sum; after two the device is still 100 short
        // when the popup shows.
        var coinsBeforeTheMatch = hero.info.coins + 100;
        var rolls = 0;
        await online.untilAsync(() => rolls >= 2 && l.current != BoardLogic.heroIndex, "a turn or two", () =>
        {
            if (l.current == BoardLogic.heroIndex && l.isTiming() && !l.isWaitingForTeamForMove() && !rig.board.die.animating)
                rolls++;
            online.playForHero();
        });
        int popups() => rig.world.findAll<AlertPopup>().Count(p => p.node.activeInHierarchy);

        // kill -9: the connection drops and nothing answers on the port.
        online.proxy!.kill();
        await online.untilAsync(() => rig.board.isReconnecting(), "the reconnecting panel");
        // Counting from here shows that the client goes on trying while the panel stays up, with
        // no popup for the single failures.
        var failedAttempts = online.log.count("connect failed");
        await online.untilAsync(() => online.log.count("connect failed") >= failedAttempts + 2, "attempts while the server is down");
        Assert.True(rig.board.isReconnecting());
        Assert.Equal(0, popups());

        // Started again: the next start resumes the match, and refunds it when nobody is back within
        // its wait (a second restart remembers nothing of it).
        var restarted = new List<TestGameServer>();
        var image = online.server;
        try
        {
            for (var i = 0; i < restarts; i++)
            {
                // Each restart starts from the server before it, so the second one follows the
                // first restarted server and not the killed one. The list keeps them all for
                // disposal.
                restarted.Add(image = await image.restartedAfterCrashAsync(o =>
                {
                    OnlineGameRig.configureRooms(o);
                    o.Rooms.ResumeWaitSeconds = 0.2;
                }));
                // The proxy is still dead here, so the player cannot come back within the 0.2
                // seconds. Reviving it before the refund is stored could let the match resume
                // instead.
                await refundedAsync(image);
            }
            online.proxy.revive(image.port);
            await online.untilAsync(() => popups() > 0, "the popup of the ending");
            // Nothing stacks on it while it waits to be read.
            for (var i = 0; i < 600; i++)
            {
                // The client is updated along with the screen, so any further answer or retry has
                // 600 frames in which to raise a second popup.
                rig.step();
                online.client.update();
            }
            var popup = Assert.Single(rig.world.findAll<AlertPopup>(), p => p.node.activeInHierarchy);
            Assert.Equal(told, popup.messageText.node.getComponent<LocalisedUI>()!.text);
            Assert.False(rig.board.isReconnecting());
            Assert.Equal(0, rig.menuOpened);
            Assert.Equal(restarts == 1 ? coinsBeforeTheMatch : coinsBeforeTheMatch - 100, hero.info.coins);
            Assert.Equal(0, hero.info.losses);

            popup.window.getChild(0).findChild("Close")!.getComponent<Button>()!.click();
            rig.seconds(1);

            Assert.Equal(1, rig.menuOpened);
            Assert.Null(BoardLogic.currentGame);
            Assert.Null(rig.board.logic);
            Assert.Equal(0, popups());
            if (restarts > 1)
            {
                // Nothing told of the entry: the record is asked for again and shows the server's balance.
                var onServer = (await image.playerAsync(online.client.player!.uuid))!.coins;
                // The expected balance is read from the last server's own record, not worked out,
                // and the wait ends when the device shows the same.
                await online.untilAsync(() => (long)online.client.player!.coins == onServer && online.log.lines.Any(l => l.StartsWith("sending: f=InfoRequest", StringComparison.Ordinal)), "the server's balance of " + onServer + " on the device");
            }
        }
        finally
        {
            // The online rig disposes only the server it started with, so the restarted ones are
            // closed here, also when a check has failed.
            foreach (var server in restarted)
                await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Asks the server's store for refunded matches up to 400 times with 25 ms between, so it gives
    /// up after 10 seconds plus the time of the queries.
    /// </summary>
    private static async Task refundedAsync(TestGameServer server)
    {
        for (var i = 0; i < 400; i++)
        {
            // The inner block ends the transaction before the delay, so none is held open while
            // waiting.
            await using (var tx = await server.store.beginAsync())
            {
                if ((await tx.roomMatchesIn(Dicewright.Server.Rooms.RoomLedger.Refunded)).Count > 0)
                    return;
            }
            await Task.Delay(25);
        }
        Assert.Fail("the match was not refunded");
    }

    [Fact]
    public async Task a_server_killed_mid_match_and_started_again_goes_on_with_the_match_where_the_server_has_it()
    {
        // The journal is flushed every 0.05 seconds, so the pause of 300 ms before the kill leaves
        // time for several flushes. Without them the restarted server could lack the latest steps.
        await using var online = await OnlineGameRig.startAsync(popupsOnScreen: true, viaProxy: true, configure: o => o.Rooms.JournalFlushSeconds = 0.05);
        var rig = online.rig;
        var l = await online.makeMatchAsync(2);
        var hero = l.teamMap[BoardLogic.heroIndex]!;
        var remote = l.teamList.Single(t => t != hero);
        var rolls = 0;
        await online.untilAsync(() => rolls >= 2 && l.current != BoardLogic.heroIndex, "a turn or two", () =>
        {
            if (l.current == BoardLogic.heroIndex && l.isTiming() && !l.isWaitingForTeamForMove() && !rig.board.die.animating)
                rolls++;
            online.playForHero();
        });
        int popups() => rig.world.findAll<AlertPopup>().Count(p => p.node.activeInHierarchy);
        // The journal has the last steps.
        await Task.Delay(300);

        online.proxy!.kill();
        await online.untilAsync(() => rig.board.isReconnecting(), "the reconnecting panel");
        // The resume wait is not shortened here as in the test of the refund, because this player
        // has to be back before the match is given up.
        await using var image = await online.server.restartedAfterCrashAsync(o => OnlineGameRig.configureRooms(o));
        // The count is taken before the port answers again, so the state that ends the wait must
        // come from the restarted server.
        var syncsBefore = online.received.Count(m => m.function == Function.RoomSync);
        online.proxy.revive(image.port);
        await online.untilAsync(() => online.received.Count(m => m.function == Function.RoomSync) > syncsBefore && !rig.board.isReconnecting(), "the room state from the started server");
        var sync = online.lastSync!;
        // The steps are copied at once, because play goes on below and the pawns will have moved
        // by the time they are compared with the room state.
        var shownAtTheSync = new[] { hero, remote }.Select(t => t.pawns.Select(p => p.totalSteps).ToArray()).ToList();
        var heard = online.received.Count;
        // Only messages after the room state count. Two rolls under the hero's uuid show that the
        // restarted server accepts the player's moves and does not merely display the old match.
        await online.untilAsync(() => online.received.Skip(heard).Count(m => m.function == Function.RolledDie && (string?)m.json?["uuid"] == hero.info.uuid) >= 2,
            "two more rolls of the local player taken by the started server", online.playForHero);

        Assert.Null(sync["refunded"]);
        Assert.Equal(0, popups());
        Assert.Equal(0, rig.menuOpened);
        foreach (var (team, shown) in new[] { hero, remote }.Zip(shownAtTheSync))
            Assert.Equal(sync[team.info.uuid]!.AsArray().Take(4).Select(n => (int)n!), shown);
        Assert.Equal(GameState.Playing, l.gameState);
    }

    [Fact]
    public async Task the_way_out_stays_open_while_reconnecting()
    {
        await using var online = await OnlineGameRig.startAsync(viaProxy: true);
        var rig = online.rig;
        await online.makeMatchAsync(2);
        online.proxy!.kill();
        await online.untilAsync(() => rig.board.isReconnecting(), "the reconnecting panel");

        // Escape asks before leaving, over the panel, whose own button does the same.
        rig.key(Microsoft.Xna.Framework.Input.Keys.Escape);
        Assert.True(rig.hud.leaveConfirm.activeInHierarchy);
        Assert.True(rig.hud.leaveConfirm.siblingIndex > rig.board.reconnectingPanel.node.siblingIndex, "the leave question is under the reconnecting panel");
        // The question is closed by hand so that the panel's own button has to open it again.
        rig.hud.leaveConfirm.setActive(false);
        rig.board.reconnectingPanel.leaveButton.click();
        Assert.True(rig.hud.leaveConfirm.activeInHierarchy);

        // Leaving must work with the server still down: the menu opens and the panel goes without
        // any answer.
        rig.hud.leave(true);
        rig.step();
        Assert.Equal(1, rig.menuOpened);
        Assert.False(rig.board.isReconnecting());
    }

    [Fact]
    public async Task a_chat_message_and_a_priced_emoji_go_through_the_room_and_show_on_the_senders_panel()
    {
        await using var online = await OnlineGameRig.startAsync();
        var rig = online.rig;
        var l = await online.makeMatchAsync(2);
        var hero = l.teamMap[BoardLogic.heroIndex]!;
        var panel = rig.hud.playerUIs[0];
        Assert.True(rig.hud.chatButton.activeSelf);
        Assert.False(rig.hud.customChatButton!.interactable, "typed messages are for buddies only");

        rig.hud.toggleChat();
        Assert.True(rig.hud.isChatOpen);
        rig.hud.sendTextMessage(3);
        // The hero's turns are played during the wait so that they do not run out while the
        // message makes its way through the room.
        await online.untilAsync(() => panel.speechBubble.activeSelf, "the bubble", online.playForHero);
        Assert.Equal("How you doin'", panel.speechText.text);
        var sent = online.services.events.Single(e => e.eventId == "message_sent");
        // The event carries the text with underscores for spaces; the apostrophe stays.
        Assert.Equal("How_you_doin'", sent.arguments!["chat"]);

        // While the bubble shows nothing more goes out.
        rig.hud.sendTextMessage(1);
        Assert.Single(online.services.events, e => e.eventId == "message_sent");

        await online.untilAsync(() => !panel.isShowingMessage(), "the bubble closing", online.playForHero);
        // Read just before sending, so that the difference afterwards is the price of this one
        // emoji.
        var coins = hero.info.coins;
        // Emojis share the numbering of the messages, starting at firstEmoji. This is the one with
        // index 3: sprite 3 on the panel and "e3" in the event.
        rig.hud.sendTextMessage(Dicewright.Desktop.GameUI.GameUI.Message.firstEmoji + 3);
        await online.untilAsync(() => panel.emojiImage.node.activeSelf, "the emoji", online.playForHero);
        Assert.Same(rig.hud.emojiSprites[3], panel.emojiImage.sprite);
        Assert.Equal(coins - Dicewright.Desktop.GameUI.GameUI.Message.emojiCost, hero.info.coins);
        Assert.Equal("e3", online.services.events.Last(e => e.eventId == "message_sent").arguments!["emoji"]);

        // With fewer coins than an emoji costs, its button is greyed out and does nothing.
        await online.untilAsync(() => !panel.isShowingMessage(), "the emoji closing", online.playForHero);
        // One coin below the price is the highest balance that must be refused. Text messages cost
        // nothing, so their buttons stay usable, as checked at the end.
        hero.info.coins = Dicewright.Desktop.GameUI.GameUI.Message.emojiCost - 1;
        rig.hud.setMessageSection(1);
        var emojiButton = rig.hud.scrollContentEmoji.node.children.First(c => c.name == "Message" + (Dicewright.Desktop.GameUI.GameUI.Message.firstEmoji + 3));
        Assert.False(emojiButton.getComponent<Dicewright.Engine.UI.Button>()!.interactable);
        var sentBefore = online.services.events.Count(e => e.eventId == "message_sent");
        rig.hud.sendTextMessage(Dicewright.Desktop.GameUI.GameUI.Message.firstEmoji + 3);
        Assert.Equal(sentBefore, online.services.events.Count(e => e.eventId == "message_sent"));
        Assert.True(rig.hud.scrollContentText.node.children.Where(c => c.name.StartsWith("Message", StringComparison.Ordinal)).All(c => c.getComponent<Dicewright.Engine.UI.Button>()!.interactable));
    }

    [Fact]
    public async Task a_typed_message_goes_only_between_buddies_and_never_empty()
    {
        await using var online = await OnlineGameRig.startAsync();
        var rig = online.rig;
        try
        {
            // The answer is static and is set before the match is made, because the button is
            // checked as soon as the match runs. The finally block sets it back to false for the
            // other tests.
            BoardLogic.isBuddy = static _ => true;
            var l = await online.makeMatchAsync(2);
            var panel = rig.hud.playerUIs[0];
            Assert.True(rig.hud.customChatButton!.interactable);

            rig.hud.setMessageSection(0);
            // Message 0 is not a text of its own: it opens the row for typing and gives the field
            // the focus.
            rig.hud.sendTextMessage(0);
            Assert.True(rig.hud.customMessageRow.activeSelf);
            Assert.True(rig.hud.customMessageField.isFocused);
            rig.hud.customMessageField.text = "   ";
            rig.hud.submitCustomMessage();
            rig.hud.customMessageField.text = "see you at <b>six</b>";
            rig.hud.submitCustomMessage();
            await online.untilAsync(() => panel.speechBubble.activeSelf, "the bubble", online.playForHero);

            // Shown as typed, never read as markup; the blank one was never sent.
            Assert.Equal("see you at <b>six</b>", panel.speechText.text);
            Assert.Single(online.received, m => m.function == Function.TextMessage);
            Assert.Equal("", rig.hud.customMessageField.text);
            Assert.False(rig.hud.isChatOpen);
        }
        finally
        {
            BoardLogic.isBuddy = static _ => false;
        }
    }

    [Fact]
    public async Task leaving_a_running_online_match_warns_of_the_loss_and_tells_the_room()
    {
        await using var online = await OnlineGameRig.startAsync();
        var rig = online.rig;
        var l = await online.makeMatchAsync(2);

        rig.hud.leaveOnConfirm();
        Assert.True(rig.hud.leaveConfirm.activeSelf);
        Assert.Equal("Leaving now counts as a loss!", rig.hud.leaveTitle.text);
        Assert.Equal("You give up your seat and your entry fee.", rig.hud.leaveHint.text);
        // Read before leaving, so that the loss is counted from here. The match object is kept in
        // l, as the static one is null afterwards.
        var losses = l.teamMap[BoardLogic.heroIndex]!.info.losses;

        rig.hud.leave(true);
        rig.step();
        // Stepping the rig does not update the client, which untilAsync otherwise does, so it is
        // called here to let the request to quit go out.
        online.client.update();
        Assert.Equal(1, rig.menuOpened);
        Assert.Null(BoardLogic.currentGame);
        Assert.Null(rig.board.logic);
        Assert.False(rig.hud.chatButton.activeSelf);
        Assert.Contains(online.log.lines, line => line.StartsWith("sending: f=QuitRoom", StringComparison.Ordinal));
        Assert.Equal(losses + 1, l.teamMap[BoardLogic.heroIndex]!.info.losses);
    }
}
