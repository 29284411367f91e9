/*
 * Plays the online panels against a game server running in this process. InitializeAsync starts
 * the server and registers the panel's client; tests add second players, press play and call
 * pumpUntil until a state is reached. Nothing moves by itself on the client side: pumpUntil waits
 * for data, advances each client's clock, lets it read, then steps the menu world. Results show in
 * BoardLogic.currentGame, the rig's launcher and the waiting room. ClientPlayer.myInfo and the bet
 * tiers are shared by the process, so the tests belong to the same collection as the other
 * selection tests.
 */
using System.Net.Sockets;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Desktop.Menus.WaitingRoom;
using Dicewright.Engine.UI;
using Dicewright.TestSupport.Server;
using Dicewright.UIKit.Localisation;

namespace Dicewright.Desktop.Tests.GameSelection;

/// <summary>
/// The online panels against a real game server in this process: the panel's own request client
/// (sharing the process's player record and tiers, as the game's does), a second player on a
/// client of its own, the menu world stepped between reads.
/// </summary>
[Collection(SelectionCollection.name)]
public sealed class OnlineEntryTests : IAsyncLifetime
{
    private readonly SelectionRig rig = new();
    private TestGameServer server = null!;
    /// <summary>
    /// The client behind the panel; it shares the process's state, so its registration fills
    /// ClientPlayer.myInfo and the bet tiers.
    /// </summary>
    private OrbitTestClient mine = null!;
    /// <summary>
    /// Clients listed here are polled by pumpUntil and disposed with the test, so an extra client
    /// has to be added to the list.
    /// </summary>
    private readonly List<OrbitTestClient> others = [];

    public async Task InitializeAsync()
    {
        server = await TestGameServer.startAsync(o =>
        {
            // Short waits keep the tests well inside the pump's deadline: one second of searching
            // before computers fill the seats, then 20 to 50 milliseconds for a computer's delay.
            o.Rooms.MatchmakingWaitSeconds = 1;
            o.Rooms.ComputerDelayMinSeconds = 0.02;
            o.Rooms.ComputerDelayMaxSeconds = 0.05;
        });
        mine = new OrbitTestClient(server, sharesProcessState: true);
        Assert.Equal(OrbitClientResult.Success, await mine.registerAsync());
        // Tests read entry fees straight after opening a panel, so the tiers must be present
        // before any of them starts.
        Assert.True(BetTierData.hasData(), "the info answer brings the bet tiers");
    }

    public async Task DisposeAsync()
    {
        BoardLogic.currentGame = null;
        // Clients go before the server, so none is still connected to it while it shuts down.
        mine.Dispose();
        foreach (var o in others)
            o.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Takes the player as a function, so the record is looked up when the match asks for it, not
    /// when the context is made. The fixed seed makes the match's random draws repeatable.
    /// </summary>
    private MatchContext contextOf(OrbitTestClient client, Func<PlayerInfo?> player)
        => new() { prefs = rig.prefs, random = new Random(5), localPlayerSource = player, roomClient = client.client, entryFee = ClientMatchContext.tierEntryFee };

    private CoreGameSelectionUI open(GamePanelType type)
    {
        var panel = rig.open(type);
        // Replaces the rig's context so that matches made by this panel talk to the server through
        // the registered client.
        panel.matchContext = () => contextOf(mine, () => ClientPlayer.myInfo);
        return panel;
    }

    private async Task<OrbitTestClient> secondPlayer()
    {
        var other = new OrbitTestClient(server);
        // Listed before registering, so the client is disposed even when the registration fails.
        others.Add(other);
        Assert.Equal(OrbitClientResult.Success, await other.registerAsync());
        return other;
    }

    /// <summary>
    /// Skips destroyed rooms, so null means that the waiting room has closed.
    /// </summary>
    private WaitingRoomUI? waitingRoom() => rig.world.findAll<WaitingRoomUI>().FirstOrDefault(w => !w.isDestroyed);

    /// <summary>Frames and reads until <paramref name="done"/> holds: every client polls, the menu world runs a tenth of a second.</summary>
    private async Task pumpUntil(Func<bool> done, string what, bool stepWorld = true)
    {
        // Twenty seconds of real time, unlike the client clocks and the world, which move only by
        // the steps below.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // The list is taken once per call, so a client added while the condition runs is not
        // polled until the next call.
        var clients = others.Prepend(mine).ToList();
        while (!done())
        {
            // Names the awaited state and adds the last 30 log lines, since a bare timeout would
            // not tell which step got stuck.
            if (deadline.IsCancellationRequested)
                throw new TimeoutException("never: " + what + "; log:\n" + string.Join("\n", mine.log.lines.TakeLast(30)));
            foreach (var c in clients)
            {
                // A connection still being made is awaited first. The empty continuation swallows
                // a failure or timeout, so the loop goes on and the deadline reports it.
                if (c.client.connectAttempt is { IsCompleted: false } attempt)
                    await attempt.WaitAsync(deadline.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            }
            await anyReadable(clients, deadline.Token);
            foreach (var c in clients)
            {
                // The clock moves on by one read interval before update, so the client counts its
                // next read as due.
                c.gameTime.advance(TimeSpan.FromSeconds(OrbitClient.readInterval));
                c.client.update();
            }
            // Without this step server messages are handled while the menu stands still, which
            // lets a test deliver several of them between two menu frames.
            if (stepWorld)
                rig.seconds((float)OrbitClient.readInterval);
        }
    }

    // A zero-byte receive completes once data is waiting; bounded, so timers on the server side get their turn.
    private static async Task anyReadable(List<OrbitTestClient> clients, CancellationToken deadline)
    {
        // OfType drops clients that have no socket yet, and unconnected sockets are left out
        // because they cannot receive.
        var sockets = clients.Select(c => c.client.client?.socket).OfType<Socket>().Where(s => s.Connected).ToList();
        // Returns at once when there is nothing to wait on or when data is already there to read.
        if (sockets.Count == 0 || sockets.Any(s => s.Available > 0))
            return;
        // Linked to the deadline, so whichever comes first, that or the 40 milliseconds, ends the
        // wait.
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(deadline);
        bound.CancelAfter(TimeSpan.FromMilliseconds(40));
        try
        {
            // The empty buffer takes no bytes off the stream, so the client's own read still finds
            // the whole message. One ready socket is enough to go on.
            await Task.WhenAny(sockets.Select(s => s.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, bound.Token).AsTask()));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Steps no time after the tap, so a test can look at the match before the server has answered.
    /// </summary>
    private void pressPlay(CoreGameSelectionUI panel) => rig.tap(SelectionRig.part(panel, "PlayButtonParent/PlayButton"));

    [Theory]
    [InlineData(2, "Classic")]
    [InlineData(3, "Magnate")]
    public async Task matchmaking_searches_and_then_plays_against_the_computers_that_fill_the_seats(int players, string mode)
    {
        var panel = open(GamePanelType.RegularOnline);
        rig.tap(SelectionRig.part(panel, "PlayerSelection/Toggles/Players" + players));
        rig.tap(SelectionRig.part(panel, "GamemodeSelection/Panel/" + mode));
        var fee = BetTierData.dataFor(panel.betTier)!.entryFee;
        // Read before play, because the fee is taken off in the course of the match and the check
        // at the end needs the earlier amount.
        var coinsBefore = ClientPlayer.myInfo!.coins;
        pressPlay(panel);

        // The match exists as soon as play is tapped; the launcher gets it only once the server
        // has given it a room.
        var match = BoardLogic.currentGame;
        Assert.NotNull(match);
        Assert.Equal(GameType.Online, match.gameType);
        Assert.Equal(OnlineMatchType.Regular, match.matchType);
        await pumpUntil(() => rig.launcher.shown.Count == 1, "the room was handed to the game screen");
        Assert.Same(match, rig.launcher.shown[0]);
        Assert.Equal(1, rig.launcher.menuClosed);

        // The search shows until the server starts the match; nobody here can start it.
        Assert.Equal(GameState.WaitingForGameStart, match.gameState);
        var room = waitingRoom();
        Assert.NotNull(room);
        Assert.False(room.isPrivateRoom);
        // A matchmaking room has no owner, so the start button is hidden and no room code is made;
        // a friends' room shows its code.
        Assert.False(room.startButton!.node.activeSelf);
        Assert.True(room.spinner!.activeInHierarchy);
        Assert.Null(room.roomCodeText);
        // A card is shown for each seat, filled or not: three players searched for means three
        // cards while only the first has a player.
        Assert.Equal(players, room.cards.Count(c => c.node.activeSelf));
        Assert.Equal(match.teamList[0].info.uuid, room.cards[0].player?.uuid);
        await pumpUntil(() => match.gameState == GameState.Playing, "the match started");
        // Two frames let the waiting room notice that the match is playing and remove itself.
        rig.step(2);
        Assert.Null(waitingRoom());
        Assert.Equal(players, match.teamList.Count);
        Assert.Equal(players - 1, match.numAIs);
        Assert.Equal(Enum.Parse<GameMode>(mode), match.gameMode);
        // With 1000 coins and a fee of 100, for example, the player's record in the match must
        // show 900.
        Assert.Equal(coinsBefore - fee, match.teamList[0].info.coins);
        Assert.Equal(players, rig.prefs.get(CoreGameSelectionUI.prefPlayers, 0));
        Assert.Empty(mine.host.popups);
    }

    [Fact]
    public async Task taking_the_last_seat_of_a_match_goes_to_the_game_screen_even_when_the_start_comes_with_the_room()
    {
        var other = await secondPlayer();
        var waiting = new BoardLogic(0, contextOf(other, () => other.client.player));
        waiting.makeMatch(2, 0, GameMode.Classic);
        // The other player must already be waiting, so that the panel's request takes the last
        // seat and starts the match.
        await pumpUntil(() => waiting.gameState == GameState.WaitingForGameStart, "the other player waits in matchmaking");

        var panel = open(GamePanelType.RegularOnline);
        // Steps through the tiers until the panel stands on tier 0, the one the other player asked
        // for; on another tier the two would not meet.
        while (panel.betTier != 0)
            panel.nextBetTier();
        pressPlay(panel);
        var match = BoardLogic.currentGame!;
        // The room and its start both arrive before the menu's next frame.
        await pumpUntil(() => match.gameState == GameState.Playing && waiting.gameState == GameState.Playing, "both started", stepWorld: false);
        // Menu frames run only from here on, so the panel's wait finds the match already playing
        // and must hand it over all the same.
        await pumpUntil(() => rig.launcher.shown.Count == 1, "the match was handed to the game screen");
        Assert.Same(match, rig.launcher.shown[0]);
        // Two people fill both seats, so no computer may have been added.
        Assert.Equal(0, match.numAIs);
        Assert.Equal(other.client.player!.uuid, match.teamList.Single(t => t.index != BoardLogic.heroIndex).info.uuid);
        Assert.False(panel.isLaunching);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task a_friends_room_opened_on_one_client_and_joined_by_code_on_another_starts_when_its_owner_presses_start(bool panelOwnsTheRoom)
    {
        var friend = await secondPlayer();
        var friendMatch = new BoardLogic(1, contextOf(friend, () => friend.client.player));
        var panel = open(GamePanelType.FriendsOnline);
        BoardLogic? match;
        // Both halves play the same room from opposite ends: first the panel opens it and the
        // friend joins, then the friend opens it and the panel joins by code.
        if (panelOwnsTheRoom)
        {
            pressPlay(panel);
            match = BoardLogic.currentGame;
            Assert.NotNull(match);
            await pumpUntil(() => waitingRoom() != null, "the waiting room opened");
            var room = waitingRoom()!;
            Assert.True(room.canStart);
            Assert.Equal(match.roomUUID, room.roomCodeText!.text);
            Assert.Matches("^[A-Z0-9]{6}$", match.roomUUID);
            // Visible to the owner, yet not to be pressed until a second player has come.
            Assert.False(room.startButton!.interactable, "one player cannot start");

            friendMatch.joinRoom(match.roomUUID, false);
            // Waits for the room's own count as well, because the cards and the button follow the
            // match only on a later menu frame.
            await pumpUntil(() => match.teamList.Count == 2 && room.lastPlayerCount == 2, "the friend appeared in the room");
            Assert.Equal(friend.client.player!.uuid, room.cards[1].player?.uuid);
            Assert.True(room.startButton.interactable);
            rig.tap(room.startButton.node);
        }
        else
        {
            friendMatch.createRoom(false, 0, GameMode.Classic, null);
            // The code comes with the server's answer; until then roomUUID is empty and there is
            // nothing to type.
            await pumpUntil(() => friendMatch.roomUUID.Length > 0, "the friend's room opened");
            rig.tap(SelectionRig.part(panel, "FriendCreation/JoinButton"));
            rig.step(2);
            // The join button swaps the lobby for the code field, which must be showing before a
            // code is typed.
            Assert.True(panel.joinSection!.activeSelf);
            Assert.False(panel.lobbySection!.activeSelf);
            // Typed in lower case, sent as the code is.
            panel.roomTextInputField!.text = friendMatch.roomUUID.ToLowerInvariant();
            pressPlay(panel);
            match = BoardLogic.currentGame;
            Assert.NotNull(match);
            await pumpUntil(() => waitingRoom() != null, "the waiting room opened");
            var room = waitingRoom()!;
            Assert.False(room.canStart);
            Assert.False(room.startButton!.node.activeSelf);
            Assert.Equal(friendMatch.roomUUID, room.roomCodeText!.text);
            Assert.Equal(2, room.cards.Count(c => c.player != null));
            // The guest learns the tier from the room's answer and is told the prize as the owner is.
            Assert.True(room.infoText!.node.activeSelf, "the guest's prize line");
            // The friend opened the room on tier 0 for two players, so the first place's prize is
            // worked out from those numbers and not from the panel's own tier.
            var prize = BetTierData.dataFor(0)!.coinsFor(2, 1);
            Assert.EndsWith("_" + prize + "^", room.infoText.node.getComponent<Dicewright.UIKit.Localisation.LocalisedUI>()!.text);
            // The guest has no start button, so the start is asked for on the owner's side.
            friendMatch.requestStartMatch();
        }

        await pumpUntil(() => match.gameState == GameState.Playing && friendMatch.gameState == GameState.Playing, "both sides started");
        rig.step(2);
        Assert.Null(waitingRoom());
        // A single entry shows that the match was handed over once, and not again when it started.
        Assert.Same(match, Assert.Single(rig.launcher.shown));
        Assert.Equal(OnlineMatchType.Friends, match.matchType);
        Assert.Equal(2, match.teamList.Count);
        Assert.Equal(friend.client.player!.uuid, match.teamList.Single(t => t.index != BoardLogic.heroIndex).info.uuid);
        Assert.Empty(mine.host.popups);
    }

    [Fact]
    public async Task a_code_no_room_has_returns_to_the_menu_with_the_servers_error_and_no_match()
    {
        var panel = open(GamePanelType.FriendsOnline);
        rig.tap(SelectionRig.part(panel, "FriendCreation/JoinButton"));
        rig.step(2);
        // Has the shape of a real code, six capital letters, so the refusal comes from the server
        // and not from the panel.
        panel.roomTextInputField!.text = "NOROOM";
        pressPlay(panel);
        var match = BoardLogic.currentGame;
        Assert.NotNull(match);

        await pumpUntil(() => rig.launcher.menuOpened == 1, "the menu came back");
        Assert.Null(BoardLogic.currentGame);
        Assert.Equal(GameState.RoomStartFailed, match.gameState);
        Assert.Empty(rig.launcher.shown);
        Assert.Null(waitingRoom());
        // Server errors reach the request client's host, not the panel's own popups, so they are
        // looked for there.
        var (title, text, _) = Assert.Single(mine.host.popups);
        Assert.Equal("_error", title);
        Assert.False(string.IsNullOrWhiteSpace(text));
    }

    [Fact]
    public async Task leaving_the_waiting_room_quits_the_room_and_goes_back_to_the_menu()
    {
        var friend = await secondPlayer();
        var panel = open(GamePanelType.FriendsOnline);
        pressPlay(panel);
        var match = BoardLogic.currentGame!;
        await pumpUntil(() => waitingRoom() != null, "the waiting room opened");
        var friendMatch = new BoardLogic(1, contextOf(friend, () => friend.client.player));
        friendMatch.joinRoom(match.roomUUID, false);
        // The friend has to be inside before the owner leaves, or there would be nobody to hear
        // the room close.
        await pumpUntil(() => friendMatch.gameState == GameState.WaitingForGameStart, "the friend is in the room");

        rig.tap(waitingRoom()!.leaveButton!.node);
        // Checked with no step in between: leaving clears the match and opens the menu on the tap
        // itself, without waiting for the server.
        Assert.Null(BoardLogic.currentGame);
        Assert.Equal(1, rig.launcher.menuOpened);
        // The room closes for whoever still waits in it, because its owner left.
        await pumpUntil(() => friendMatch.gameState == GameState.RoomStartFailed, "the friend heard the room close");
        rig.step(2);
        Assert.Null(waitingRoom());
    }

    [Fact]
    public async Task a_room_that_closes_while_waiting_takes_its_guest_back_to_the_menu_with_the_reason()
    {
        var owner = await secondPlayer();
        var ownerMatch = new BoardLogic(1, contextOf(owner, () => owner.client.player));
        ownerMatch.createRoom(false, 0, GameMode.Classic, null);
        await pumpUntil(() => ownerMatch.roomUUID.Length > 0, "the owner's room opened");
        var panel = open(GamePanelType.FriendsOnline);
        rig.tap(SelectionRig.part(panel, "FriendCreation/JoinButton"));
        rig.step(2);
        panel.roomTextInputField!.text = ownerMatch.roomUUID;
        pressPlay(panel);
        var match = BoardLogic.currentGame!;
        // The guest is in the waiting room before the owner quits, so this is a room closing and
        // not a failed join.
        await pumpUntil(() => waitingRoom() != null, "the guest's waiting room opened");

        ownerMatch.quit();
        await pumpUntil(() => rig.launcher.menuOpened == 1, "the guest went back to the menu");
        rig.step(2);
        Assert.Null(waitingRoom());
        Assert.Null(BoardLogic.currentGame);
        Assert.Equal(GameState.RoomStartFailed, match.gameState);
        var (title, text, _) = Assert.Single(mine.host.popups);
        Assert.Equal("_error", title);
        // The message must give the reason; case is ignored because only the word matters.
        Assert.Contains("owner", text, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData((int)GamePanelType.RegularOnline)]
    [InlineData((int)GamePanelType.FriendsOnline)]
    public void too_few_coins_refuse_before_anything_is_sent(int type)
    {
        var panel = open((GamePanelType)type);
        var fee = BetTierData.dataFor(panel.betTier)!.entryFee;
        Assert.True(fee > 0, "the tier has a fee");
        // One coin short is the nearest amount that must be refused.
        ClientPlayer.myInfo!.coins = fee - 1;
        pressPlay(panel);
        rig.seconds(0.5f);

        Assert.Null(BoardLogic.currentGame);
        // Room requests share one slot, so a single check covers making, creating and joining
        // alike.
        Assert.DoesNotContain(mine.client.tasks, t => OrbitClient.slotFor(t.function) == Function.AllRoomFunctions);
        Assert.Empty(rig.launcher.shown);
        var popup = Assert.Single(rig.popups());
        Assert.Equal("tooFewCoins", popup.titleText.node.getComponent<LocalisedUI>()!.key);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task play_before_the_first_server_answer_waits_for_it_and_then_plays_or_says_it_timed_out(bool answers)
    {
        // Not registered on purpose, so its first answer is still to come. The player record from
        // the earlier registration is already in the process, which leaves the missing answer as
        // the only thing to wait for.
        var fresh = new OrbitTestClient(server, sharesProcessState: true);
        others.Add(fresh);
        var panel = rig.open(GamePanelType.RegularOnline);
        panel.matchContext = () => contextOf(fresh, () => ClientPlayer.myInfo);
        var asked = 0;
        // Takes the place of the panel's own request, counting the calls and answering only in the
        // row that should succeed.
        panel.askForInfo = () =>
        {
            asked++;
            if (answers)
                fresh.client.registerPlayer();
        };
        Assert.False(fresh.client.didInitialSetup);
        pressPlay(panel);
        Assert.Equal(1, asked);
        // Play is remembered and not refused: no match yet, but the panel counts as launching.
        Assert.Null(BoardLogic.currentGame);
        Assert.True(panel.isLaunching);

        if (answers)
        {
            // The new client is in the list of others, so the pump reads its registration answer,
            // after which the play goes on by itself.
            await pumpUntil(() => BoardLogic.currentGame != null, "the pending play went ahead");
            Assert.Contains(fresh.client.tasks, t => t.function == Function.MakeMatch);
            await pumpUntil(() => rig.launcher.shown.Count == 1, "the room was handed over");
            Assert.Empty(rig.popups());
        }
        else
        {
            // Runs menu time half a second past the longest allowed gap; no client is polled, so
            // no answer can slip in.
            rig.seconds((float)OrbitClient.maxSendRecieveGapTime + 0.5f);
            Assert.Null(BoardLogic.currentGame);
            Assert.False(panel.isLaunching);
            var popup = Assert.Single(rig.popups());
            Assert.Equal("connectionTimedOut2", popup.messageText.node.getComponent<LocalisedUI>()!.key);
        }
    }

    /// <summary>
    /// A plain challenge opens a friends' room that names the player, while double or nothing uses
    /// its own request and match type.
    /// </summary>
    [Theory]
    [InlineData(false, "CreateRoom", "Friends", 2)]
    [InlineData(true, "Challenge", "Challenge", 2)]
    public async Task challenging_a_player_sends_the_room_request_that_names_them(bool doubleOrNothing, string function, string type, int seats)
    {
        var buddy = await secondPlayer();
        var panel = CoreGameSelectionUI.makeChallengeGameUI(rig.world, rig.assets, rig.launcher, null, 0, GameMode.Magnate, doubleOrNothing, buddy.client.player!.uuid)!;
        panel.matchContext = () => contextOf(mine, () => ClientPlayer.myInfo);
        rig.seconds(1f);
        var title = panel.titleText!.node.getComponent<LocalisedUI>()!;
        Assert.Equal("challengeNamed", title.key);
        Assert.Equal([buddy.client.player.uuid], title.textReplacements);

        pressPlay(panel);
        var match = BoardLogic.currentGame;
        Assert.NotNull(match);
        // Exactly one room request may go out, so a press that sent both kinds would fail.
        var sent = Assert.Single(mine.client.tasks, t => OrbitClient.slotFor(t.function) == Function.AllRoomFunctions);
        Assert.Equal(function, sent.function.ToString());
        // Looks in the JSON as sent, since the server learns from it whom the room is meant for.
        Assert.Contains("\"challengedUUID\":\"" + buddy.client.player.uuid + "\"", sent.json);
        Assert.Equal(type, match.matchType.ToString());
        Assert.Equal(seats, match.numberOfPlayers);
        Assert.Equal(GameMode.Magnate, match.gameMode);
        // Waits for the answer, so the request is finished before the client and server are
        // disposed.
        await pumpUntil(() => !panel.isLaunching, "the challenge got its answer");
    }

    [Fact]
    public void a_double_or_nothing_challenge_needs_twice_the_entry_fee()
    {
        var panel = CoreGameSelectionUI.makeChallengeGameUI(rig.world, rig.assets, rig.launcher, null, 0, GameMode.Classic, true, "Someone")!;
        panel.matchContext = () => contextOf(mine, () => ClientPlayer.myInfo);
        rig.seconds(1f);
        var fee = BetTierData.dataFor(panel.betTier)!.entryFee;
        // One short of double: with a fee of 100 the player has 199, enough for a plain challenge
        // but not for this one.
        ClientPlayer.myInfo!.coins = 2 * fee - 1;
        pressPlay(panel);
        rig.seconds(0.5f);
        Assert.Null(BoardLogic.currentGame);
        Assert.Equal("tooFewCoins", Assert.Single(rig.popups()).titleText.node.getComponent<LocalisedUI>()!.key);
    }

    [Fact]
    public void an_empty_code_makes_no_match()
    {
        var panel = open(GamePanelType.FriendsOnline);
        rig.tap(SelectionRig.part(panel, "FriendCreation/JoinButton"));
        rig.step(2);
        pressPlay(panel);
        rig.seconds(0.5f);
        // The empty code is caught in the panel: no match is made, no room request is queued, and
        // one popup tells the player.
        Assert.Null(BoardLogic.currentGame);
        Assert.DoesNotContain(mine.client.tasks, t => OrbitClient.slotFor(t.function) == Function.AllRoomFunctions);
        Assert.Single(rig.popups());
    }
}
