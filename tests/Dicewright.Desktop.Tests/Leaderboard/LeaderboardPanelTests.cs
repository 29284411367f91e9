/*
 * Opens the leaderboard window on a test rig and lets it talk to a game server in the same
 * process. Two kinds of time are in play: rig.step and rig.seconds move the window, while
 * mine.pumpUntil lets the client handle the server's answers. The usual path is seed players,
 * build a board, openAndWait, then read the rows shown. The window keeps its last list in static
 * state that outlives a board, so set-up and clean-up both forget it, and counting the requests
 * sent tells a kept list from a new one.
 */
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Desktop.Menus.LeaderboardPanel;
using Dicewright.Desktop.Tests.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.TestSupport.Server;
using Dicewright.UIKit.Localisation;
using Board = Dicewright.Desktop.Menus.LeaderboardPanel.Leaderboard;

namespace Dicewright.Desktop.Tests.Leaderboard;

/// <summary>
/// The leaderboard window against a real game server in this process: what it asks for, the rows
/// it builds from the answer, the profile a row opens, and the text it shows when the server
/// cannot be reached.
/// </summary>
[Collection(SelectionCollection.name)]
public sealed class LeaderboardPanelTests : IAsyncLifetime
{
    private readonly SelectionRig rig = new();
    /// <summary>
    /// InitializeAsync sets this before a test body runs.
    /// </summary>
    private TestGameServer server = null!;
    // The server keeps its list for a few seconds; its clock jumps on when a test needs a new one.
    private readonly AheadClock serverClock = new();

    private sealed class AheadClock : TimeProvider
    {
        /// <summary>
        /// Added to the real time, so the server's clock keeps running and can also be jumped ahead
        /// without waiting.
        /// </summary>
        private TimeSpan ahead;

        public void advance(TimeSpan by) => ahead += by;

        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + ahead;
    }
    /// <summary>
    /// The player whose window is tested; the clients in raw are the other players on the server.
    /// </summary>
    private OrbitTestClient mine = null!;
    private readonly List<RawGameClient> raw = [];
    /// <summary>
    /// Set by the test that stops the server itself, so that DisposeAsync does not dispose it a
    /// second time.
    /// </summary>
    private bool serverDown;

    public async Task InitializeAsync()
    {
        // The language table is static and is loaded before any board is built, since the tests
        // compare the wording shown.
        LangaugeManager.manager = new LangaugeManager(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName)));
        Board.forgetRunList();
        server = await TestGameServer.startAsync(o =>
        {
            o.Clock = serverClock;
            // A person who lets one turn pass is out: a match is won in a second by waiting.
            o.Rooms.MaxChances = 1;
            // With one chance and half-second turns, an idle player is put out almost at once.
            o.Rooms.TurnSeconds = 0.5;
            o.Rooms.MatchmakingWaitSeconds = 60;
        });
        mine = new OrbitTestClient(server, sharesProcessState: true);
        Assert.Equal(OrbitClientResult.Success, await mine.registerAsync());
    }

    public async Task DisposeAsync()
    {
        // The buddies source, the kept list and the language manager are static, so they are reset
        // here for the tests that follow.
        Board.buddies = static () => [];
        Board.forgetRunList();
        LangaugeManager.manager = null;
        mine.Dispose();
        foreach (var r in raw)
            await r.DisposeAsync();
        if (!serverDown)
            await server.DisposeAsync();
    }

    /// <summary>
    /// Registers a real player, then books the result straight into the store instead of playing a
    /// match. The 0 is the losses, which the profile later shows, and nothing is kept unless the
    /// transaction is committed.
    /// </summary>
    private async Task seed(string name, long coinsWon, int wins)
    {
        raw.Add(await server.registeredAsync(name));
        await using var tx = await server.store.beginAsync();
        var p = (await tx.findPlayerByName(name))!;
        await tx.addMatchResult(p.id, wins, 0, coinsWon);
        await tx.commitAsync();
    }

    private Board build()
    {
        var board = LeaderboardLayout.build(rig.canvas, rig.assets);
        // Both are functions, so the board looks up the client and the player when it needs them,
        // not when it is built.
        board.client = () => mine.client;
        board.me = () => ClientPlayer.myInfo;
        return board;
    }

    /// <summary>
    /// Opens the window and returns once no request is under way. If a fresh list was already kept,
    /// the wait ends at once; the last 0.6 seconds let the window settle before rows are read or
    /// tapped.
    /// </summary>
    private async Task openAndWait(Board board)
    {
        board.animator!.open();
        rig.step();
        Assert.True(board.requesting || board.globalList != null, "opening the window asks for the list");
        await mine.pumpUntil(() => !board.requesting);
        rig.seconds(0.6f);
    }

    /// <summary>
    /// The first child of the list is not counted as a row, and inactive rows are left out.
    /// </summary>
    private static List<Node> shownRows(Board board)
        => board.ListParent!.children.Skip(1).Where(r => r.activeSelf).ToList();

    /// <summary>
    /// The path must lead to a node with a Text component; a wrong path fails the test here.
    /// </summary>
    private static string text(Node n, string path) => n.find(path)!.getComponent<Text>()!.text;

    /// <summary>
    /// Counts the requests in the client's log, so it covers the whole test and not just the last
    /// opening.
    /// </summary>
    private int leaderboardRequests() => mine.log.lines.Count(l => l.StartsWith("sending: f=GetLeaderboard", StringComparison.Ordinal));

    [Fact]
    public async Task the_global_tab_lists_the_server_ranking_keeps_it_while_fresh_and_a_row_opens_that_players_profile()
    {
        await seed("Rich01", 9000, 12);
        await seed("Middle02", 4500, 3);
        var board = build();
        Assert.Equal("Loading…", board.loading!.text);

        await openAndWait(board);

        Assert.False(board.loading.node.activeSelf);
        var rows = shownRows(board);
        // The leading digit is the tab: 0 for the global list, 1 for the buddies.
        Assert.Equal(["0Item_1", "0Item_2", "0Item_3"], rows.Select(r => r.name));
        // The player has won nothing and so comes third, shown by uuid like the others.
        Assert.Equal(["Rich01", "Middle02", ClientPlayer.myInfo!.uuid], rows.Select(r => text(r, "NameButton/Name")));
        Assert.Equal("9,000^ coins won", text(rows[0], "NameButton/CoinsWon"));
        Assert.Equal(["1", "2", "3"], rows.Select(r => text(r, "Position")));

        rig.tap(rows[1].find("NameButton")!);
        rig.seconds(0.6f);
        var card = board.profile!;
        Assert.True(card.animator!.node.activeSelf, "the row opens the profile");
        Assert.Equal("Middle02", card.titleText!.text);
        Assert.Equal("Wins 3\nLosses 0\nCoins won 4,500^", card.onlineInfoText!.text);
        Assert.Equal("Wins 0\nLosses 0", card.vsComputerInfoText!.text);
        card.animator.close();
        board.animator!.close();
        rig.seconds(1.2f);

        // Opening again soon shows the kept list without asking the server.
        board.animator.open();
        rig.seconds(0.6f);
        // Still the one request of the first opening, so the three rows come from the kept list.
        Assert.Equal(1, leaderboardRequests());
        Assert.Equal(3, shownRows(board).Count);
        board.animator.close();
        rig.seconds(1.2f);

        // The menu built again on the way back from a match shows the kept list at once and asks again.
        await seed("Newcomer03", 6000, 5);
        // Two lists have to age: the server's own, by its clock, and the window's, by markStale.
        // With only one of them aged, Newcomer03 would not appear.
        serverClock.advance(TimeSpan.FromSeconds(10));
        Board.markStale();
        var again = build();
        again.animator!.open();
        rig.step();
        // The answer has not been pumped in yet, so these rows can only be the list kept from the
        // earlier board; Newcomer03 is missing from them.
        Assert.Equal(["Rich01", "Middle02", ClientPlayer.myInfo.uuid], shownRows(again).Select(r => text(r, "NameButton/Name")));
        Assert.False(again.loading!.node.activeSelf, "the kept list is hidden behind the loading text");
        await mine.pumpUntil(() => !again.requesting);
        rig.seconds(0.6f);
        Assert.Equal(2, leaderboardRequests());
        // 6,000 coins won put the newcomer between 9,000 and 4,500.
        Assert.Equal(["Rich01", "Newcomer03", "Middle02", ClientPlayer.myInfo.uuid], shownRows(again).Select(r => text(r, "NameButton/Name")));
    }

    [Fact]
    public async Task a_list_older_than_its_freshness_is_asked_for_again_at_the_next_opening()
    {
        var board = build();
        await openAndWait(board);
        board.animator!.close();
        rig.seconds(1.2f);
        board.animator.open();
        rig.step();
        // The list is just over a second old here, so this opening must not ask.
        Assert.Equal(1, leaderboardRequests());
        board.animator.close();

        // The time passes on the rig with the window closed. Added to the seconds already gone, it
        // takes the list past its freshness.
        rig.seconds(Board.freshSeconds);
        board.animator.open();
        rig.step();
        Assert.True(board.requesting, "a stale list is not asked for again");
        await mine.pumpUntil(() => !board.requesting);
        Assert.Equal(2, leaderboardRequests());
    }

    [Fact]
    public async Task after_an_online_win_the_menu_back_from_the_match_shows_the_coins_won()
    {
        var board = build();
        await openAndWait(board);
        // Single also checks that the player is listed exactly once.
        var myRow = shownRows(board).Single(r => text(r, "NameButton/Name") == ClientPlayer.myInfo!.uuid);
        Assert.Equal("0^ coins won", text(myRow, "NameButton/CoinsWon"));
        board.animator!.close();
        rig.seconds(1.2f);

        // A rival takes the first seat and lets its turn pass, which puts it out: the player wins.
        var rival = await server.registeredAsync("Rival04");
        raw.Add(rival);
        var makeMatch = new System.Text.Json.Nodes.JsonObject { ["players"] = 2, ["bettier"] = 0, ["allow_powerups"] = 0 };
        // A JsonNode can have only one parent, so the rival sends a copy and makeMatch stays free
        // for the player's own request.
        await rival.sendAsync(Function.MakeMatch, makeMatch.DeepClone().AsObject());
        // Waiting for the room makes sure that the rival is seated before the player asks for a
        // match.
        Assert.Equal(Function.RoomStarted, (await rival.receiveAsync()).function);
        ulong prize = 0;
        // The prize is taken from the server's message about this player; a PlayerFinished for the
        // rival is passed over.
        mine.client.mapResponseFor(Function.AllRoomFunctions, (r, f, json) =>
        {
            if (f == Function.PlayerFinished && (string?)json?["uuid"] == ClientPlayer.myInfo!.uuid)
                prize = (ulong)json!["coins"]!;
        });
        mine.client.sendData(Function.MakeMatch, makeMatch);
        await mine.pumpUntil(() => prize > 0);
        // The message can arrive before the result is in the store, so the store is polled until
        // the coins show, for ten seconds at most.
        using (var booked = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            while ((await server.playerAsync(ClientPlayer.myInfo!.uuid))!.coinsWon == 0)
                await Task.Delay(20, booked.Token);
        }

        // The menu built again after the match, a match's time later.
        serverClock.advance(TimeSpan.FromSeconds(10));
        // markStale is not called here: the time passed on both clocks has to be enough, or the
        // row would still show the 0 coins of the first opening.
        rig.seconds(60);
        var again = build();
        await openAndWait(again);
        myRow = shownRows(again).Single(r => text(r, "NameButton/Name") == ClientPlayer.myInfo!.uuid);
        Assert.Equal(prize.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + "^ coins won", text(myRow, "NameButton/CoinsWon"));
        // The rival has won nothing, so any prize puts the player first.
        Assert.Equal("1", text(myRow, "Position"));
    }

    [Fact]
    public async Task the_buddies_tab_shows_the_buddies_and_the_player_and_follows_the_buddy_list()
    {
        var buddyList = new List<PlayerInfo>
        {
            new() { uuid = "Pal1", coinsWon = 300 },
            new() { uuid = "Pal2", coinsWon = 0 },
        };
        // The function returns the same list object each time, so a buddy added later is seen at
        // the next refresh.
        Board.buddies = () => buddyList;
        var board = build();
        await openAndWait(board);

        rig.tap(board.sectionToggles[1].node);
        rig.step();
        var rows = shownRows(board);
        Assert.All(rows, r => Assert.StartsWith("1Item_", r.name, StringComparison.Ordinal));
        // The player has won nothing yet and so stands level with Pal2, and goes first.
        Assert.Equal(["Pal1", ClientPlayer.myInfo!.uuid, "Pal2"], rows.Select(r => text(r, "NameButton/Name")));

        // Adding to the list does not redraw the tab; refreshBuddiesLeaderboard does, and 900
        // coins go to the top.
        buddyList.Add(new PlayerInfo { uuid = "Pal3", coinsWon = 900 });
        board.refreshBuddiesLeaderboard();
        Assert.Equal(["Pal3", "Pal1", ClientPlayer.myInfo!.uuid, "Pal2"], shownRows(board).Select(r => text(r, "NameButton/Name")));

        // Going back to the first tab must leave no buddy rows showing.
        rig.tap(board.sectionToggles[0].node);
        rig.step();
        Assert.All(shownRows(board), r => Assert.StartsWith("0Item_", r.name, StringComparison.Ordinal));
    }

    [Fact]
    public async Task an_unreachable_server_leaves_a_try_again_text_and_the_next_opening_asks_again()
    {
        var board = build();
        // Set before the server is stopped, so that clean-up leaves it alone even if stopping
        // throws.
        serverDown = true;
        await server.DisposeAsync();
        // The client needs time to notice the lost connection and to empty its tasks; opening
        // earlier would test a connection still closing.
        await mine.pumpUntil(() => !mine.client.isConnected && mine.client.tasks.Count == 0);
        board.animator!.open();
        rig.step();
        await mine.pumpUntil(() => !board.requesting);
        rig.seconds(0.6f);

        Assert.Equal("Please try again. Could not connect to the server.", board.loading!.text);
        Assert.True(board.loading.node.activeSelf);
        Assert.Empty(shownRows(board));
        // A failure must not be kept as an empty list, or the next opening would take it for an
        // answer and not ask.
        Assert.Null(board.globalList);
        // The failure is told in the window's own text and not by a popup as well.
        Assert.Empty(mine.host.popups);

        board.animator.close();
        rig.seconds(1.2f);
        Assert.False(board.animator.node.activeSelf);
        board.animator.open();
        rig.step();
        Assert.True(board.requesting, "a failed list is asked for again at the next opening");
    }
}
