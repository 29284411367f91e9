/*
 * Drives the buddies panel through taps on its nodes and checks its rows, badge and popups, the
 * static lists in BuddiesUI and, in several tests, the other player's lists on the server. Setup
 * builds the panel over the rig's canvas, points it at the client called mine, and registers two
 * players. A test then lets one side act and calls pumpUntil, which steps both clients and the
 * menu world until the answer has arrived. Row names begin with a digit for their tab: 0 for
 * buddies, 2 for requests, 3 for search results. The lists are static, so they are reset before
 * and after a test.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Menus.BuddiesPanel;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Desktop.Tests.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.TestSupport.Server;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;

namespace Dicewright.Desktop.Tests.Buddies;

/// <summary>
/// The buddies panel against a real game server in this process: the panel on its own request
/// client (sharing the process's player record, as the game's does), a second player on a client
/// of its own, the menu world stepped between reads.
/// </summary>
[Collection(SelectionCollection.name)]
public sealed class BuddiesPanelTests : IAsyncLifetime
{
    private readonly SelectionRig rig = new();
    private TestGameServer server = null!;
    private OrbitTestClient mine = null!;
    private OrbitTestClient other = null!;
    private BuddiesUI ui = null!;
    private Node menuButton = null!;

    /// <summary>
    /// Read from the process-wide player record, which this client shares, so it has a value only
    /// once registerAsync has succeeded.
    /// </summary>
    private string myName => ClientPlayer.myInfo!.uuid;
    /// <summary>
    /// Comes from the second client's own player, since the process-wide record belongs to the
    /// first.
    /// </summary>
    private string otherName => other.client.player!.uuid;

    public async Task InitializeAsync()
    {
        // The lists outlive a panel, and leftovers would satisfy waits such as Count == 1 before
        // the server had answered anything.
        BuddiesUI.resetLists();
        server = await TestGameServer.startAsync();
        mine = new OrbitTestClient(server, sharesProcessState: true);
        other = new OrbitTestClient(server);
        menuButton = rig.canvas.createUIChild("BuddiesCounter");
        menuButton.createUIChild("Disc");
        ui = BuddiesLayout.build(rig.canvas, rig.assets, rig.launcher, menuButton);
        // The panel gets its client through this delegate, so it is set before registering, which
        // leads to the first request for the lists.
        ui.clientSource = () => mine.client;
        rig.step();
        Assert.Equal(OrbitClientResult.Success, await mine.registerAsync());
        Assert.Equal(OrbitClientResult.Success, await other.registerAsync());
        // The info answer asks for the buddy lists by itself; the panel takes that answer.
        await pumpUntil(() => buddiesAnswered(), "the first buddies answer");
    }

    public async Task DisposeAsync()
    {
        // The panels these tests leave open must not count as open for the next class's screens.
        UIAnimator.openAnimators.Clear();
        // This static delegate also outlives the test, so it is replaced by one that answers false
        // whoever is asked about.
        BoardLogic.isBuddy = static _ => false;
        BuddiesUI.resetLists();
        // The panel's analytics calls wait for a service that these tests never start.
        Dicewright.Desktop.Services.AnalyticsHandler.reset();
        mine.Dispose();
        other.Dispose();
        // The test of a failed list request has already disposed the server by the time this runs,
        // so disposing it twice must stay harmless.
        await server.DisposeAsync();
    }

    /// <summary>
    /// The slots label carries this key once the lists are in. A missing label component gives
    /// null, which compares as false, so the wait simply goes on. The empty task list also rules
    /// out a request still on its way.
    /// </summary>
    private bool buddiesAnswered() => ui.buddiesSlotsText!.node.getComponent<LocalisedUI>()?.text.StartsWith("_totalBuddies_", StringComparison.Ordinal) == true
        && mine.client.tasks.Count == 0;

    // Opening asks for fresh lists; the panel is settled once they are in.
    private async Task openPanel()
    {
        // The second of world time comes before the wait on purpose: pumpUntil tests its condition
        // first, so it would return at once if no request had been queued yet.
        ui.animator!.open();
        rig.seconds(1f);
        await pumpUntil(() => mine.client.tasks.Count == 0, "the lists asked for on opening");
    }

    /// <summary>
    /// Hands both clients to ClientPump, with the rig's clock as the world step. The failure text
    /// is a lambda, so the last thirty log lines are gathered at the moment of the timeout and not
    /// before.
    /// </summary>
    private Task pumpUntil(Func<bool> done, string what)
        => ClientPump.until([mine, other], done, rig.seconds, () => "never: " + what + "; log:\n" + string.Join("\n", mine.log.lines.TakeLast(30)));

    /// <summary>
    /// Fails with the names of the rows present, which tells a wrong tab from a missing player.
    /// Names can repeat: a received and a sent request may both be 2UI0, so a test that has both
    /// must read the children in order instead.
    /// </summary>
    private Node row(string name) => ui.Content!.findChild(name) ?? throw new Xunit.Sdk.XunitException("no row " + name + "; rows: " + string.Join(", ", ui.Content!.children.Select(c => c.name)));

    /// <summary>
    /// Prefers the localisation key to the displayed text, so checks don't depend on the language.
    /// Values are joined to the key, as in _searchTooShort_4. A node without a LocalisedUI, such as
    /// a player's name, gives its plain text.
    /// </summary>
    private static string keyOf(Node textNode) => textNode.getComponent<LocalisedUI>()?.text ?? textNode.getComponent<Text>()!.text;

    private static string caption(Node rowNode, string button) => keyOf(rowNode.find(button + "/Label")!);

    /// <summary>
    /// Keeps child order and repeated names, so a test can compare the whole visible sequence.
    /// </summary>
    private IEnumerable<string> shownRows() => ui.Content!.children.Where(c => c.activeSelf).Select(c => c.name);

    /// <summary>
    /// Success is asserted here so that a refused preparation step fails on the spot and not later
    /// as a pump timeout.
    /// </summary>
    private async Task<JsonObject> otherAsks(Function function, JsonObject parameters)
    {
        var (result, _, json) = await other.requestAsync(function, parameters);
        Assert.Equal(OrbitClientResult.Success, result);
        return json!;
    }

    /// <summary>
    /// Expects four to fifteen characters: other lengths send nothing, and with no search row
    /// present the wait would run into its timeout. It asks for a row starting with 3 as well as an
    /// empty task list, so the results must be built before a test reads them.
    /// </summary>
    private async Task searchFor(string text)
    {
        ui.searchName!.text = text;
        rig.tap(ui.animator!.node.find("Window/Search/SearchButton")!);
        await pumpUntil(() => mine.client.tasks.Count == 0 && ui.Content!.children.Any(c => c.name.StartsWith('3')), "the search answer");
    }

    /// <summary>
    /// Follows one request through all its stages: received, accepted, listed on both sides, and
    /// then used to open a challenge. This client has no push handler, so the test itself refreshes
    /// the lists after the other player's request.
    /// </summary>
    [Fact]
    public async Task a_received_request_shows_in_the_badge_and_once_accepted_the_player_is_a_buddy_on_both_sides()
    {
        await otherAsks(Function.SendBuddyRequest, new JsonObject { ["uuid"] = myName });
        ui.RefreshBuddyList();
        await pumpUntil(() => BuddiesUI.pendingBuddies.Count == 1, "the request in the lists");

        Assert.True(ui.counterObj!.activeSelf);
        Assert.Equal("1", ui.counterText!.text);
        await openPanel();
        Assert.Contains("0Text", shownRows());
        rig.tap(ui.animator!.node.find("Window/Buttons/Requests")!);
        var request = row("2UI0");
        Assert.True(request.activeSelf);
        Assert.Equal(otherName, request.find("Name")!.getComponent<Text>()!.text);
        Assert.True(request.find("AcceptButton")!.activeSelf);
        Assert.True(request.find("RejectButton")!.activeSelf);
        Assert.False(request.find("MiscButton")!.activeSelf);
        // The 2Text row serves both as the notice for an empty tab and as the heading above sent
        // requests. One received request and no sent one calls for neither.
        Assert.DoesNotContain("2Text", shownRows());

        rig.tap(request.find("AcceptButton")!);
        await pumpUntil(() => BuddiesUI.userBuddies.Count == 1, "the accepted buddy");

        Assert.Empty(BuddiesUI.pendingBuddies);
        Assert.Equal(otherName, BuddiesUI.userBuddies[0].uuid);
        Assert.False(ui.counterObj.activeSelf);
        // Searches hidden children too, and compares the key as well as the name, because 2Text
        // may rightly be there with the _noRequests notice.
        Assert.False(ui.Content!.children.Any(c => c.name == "2Text" && keyOf(c) == "_requestsSent"), "no heading without received requests");
        Assert.Equal("_totalBuddies_1_" + BuddiesUI.maxBuddies, keyOf(ui.buddiesSlotsText!.node));
        rig.tap(ui.animator.node.find("Window/Buttons/Buddies")!);
        var buddy = row("0UI0");
        Assert.True(buddy.activeSelf);
        Assert.Equal("_challenge", caption(buddy, "MiscButton"));
        var theirs = await otherAsks(Function.Buddies, new JsonObject { ["fb_friends"] = new JsonArray() });
        // The server sends a player as an array with the uuid first, so [0][0] is the uuid of the
        // first buddy.
        Assert.Equal(myName, theirs["list"]![0]![0]!.GetValue<string>());

        rig.tap(buddy.find("MiscButton")!);
        rig.seconds(1f);
        // A destroyed panel can still turn up in findAll, so those are filtered out before Single
        // demands exactly one.
        var challenge = rig.world.findAll<CoreGameSelectionUI>().Single(p => !p.isDestroyed);
        Assert.Equal(GamePanelType.ChallengeOnline, challenge.currentPanelType);
        Assert.Equal(otherName, challenge.challengedUUID);
        Assert.Equal(GameMode.Classic, challenge.gameMode);
    }

    /// <summary>
    /// The test never calls RefreshBuddyList after the acceptance, so the new buddy can only come
    /// from the open panel's own repeated request. That repeat has to fall within the twenty real
    /// seconds ClientPump allows.
    /// </summary>
    [Fact]
    public async Task the_sender_sees_the_new_buddy_once_the_other_accepts_without_reopening_the_panel()
    {
        await openPanel();
        await searchFor(otherName);
        rig.tap(row("3UI0").find("MiscButton")!);
        await pumpUntil(() => mine.client.tasks.Count == 0, "the request's answer");
        ui.searchName!.text = "";
        rig.tap(ui.animator!.node.find("Window/Buttons/Requests")!);
        Assert.Equal(otherName, row("2UI0").find("Name")!.getComponent<Text>()!.text);
        Assert.Equal("_sent", caption(row("2UI0"), "MiscButton"));

        // The other player accepts on their own device; this one hears no push, the open panel asks again.
        await otherAsks(Function.AcceptBuddyRequest, new JsonObject { ["uuid"] = myName });
        await pumpUntil(() => BuddiesUI.userBuddies.Count == 1, "the accepted request in the sender's lists");

        Assert.Equal(otherName, BuddiesUI.userBuddies[0].uuid);
        Assert.Empty(BuddiesUI.sentList);
        Assert.Equal("_totalBuddies_1_" + BuddiesUI.maxBuddies, keyOf(ui.buddiesSlotsText!.node));
        rig.tap(ui.animator.node.find("Window/Buttons/Buddies")!);
        Assert.Equal("_challenge", caption(row("0UI0"), "MiscButton"));
        Assert.Equal(BuddySlotType.Buddy, BuddiesUI.slotTypeForUUID(otherName));
    }

    [Fact]
    public async Task received_and_sent_requests_are_parted_by_a_heading()
    {
        // This client is not among those pumpUntil steps. It only has to be registered, so that
        // the server can find it and take a request for it.
        using var third = new OrbitTestClient(server);
        Assert.Equal(OrbitClientResult.Success, await third.registerAsync());
        await otherAsks(Function.SendBuddyRequest, new JsonObject { ["uuid"] = myName });
        await openPanel();
        await searchFor(third.client.player!.uuid);
        rig.tap(row("3UI0").find("MiscButton")!);
        await pumpUntil(() => mine.client.tasks.Count == 0, "the request's answer");

        // Tapping the add button already puts the player in the local sent list. Asking again
        // makes the rows below rest on the server's lists.
        ui.RefreshBuddyList();
        await pumpUntil(() => mine.client.tasks.Count == 0, "the refreshed lists");
        rig.tap(ui.animator!.node.find("Window/Buttons/Requests")!);

        // Received and sent requests are each numbered from zero, so one of each gives 2UI0 twice,
        // with the heading between them.
        Assert.Equal(["2UI0", "2Text", "2UI0"], shownRows());
        var rows = ui.Content!.children.Where(c => c.activeSelf).ToList();
        Assert.Equal("_requestsSent", keyOf(rows[1]));
        Assert.Equal(otherName, rows[0].find("Name")!.getComponent<Text>()!.text);
        Assert.Equal(third.client.player!.uuid, rows[2].find("Name")!.getComponent<Text>()!.text);
        Assert.Equal("_sent", caption(rows[2], "MiscButton"));
    }

    [Fact]
    public async Task a_rejected_request_leaves_both_lists_empty()
    {
        await otherAsks(Function.SendBuddyRequest, new JsonObject { ["uuid"] = myName });
        ui.RefreshBuddyList();
        await pumpUntil(() => BuddiesUI.pendingBuddies.Count == 1, "the request in the lists");
        await openPanel();
        rig.tap(ui.animator!.node.find("Window/Buttons/Requests")!);

        rig.tap(row("2UI0").find("RejectButton")!);
        // The empty task list matters as much as the empty pending list: the server must have
        // handled the rejection before its view is read for the other player below.
        await pumpUntil(() => BuddiesUI.pendingBuddies.Count == 0 && mine.client.tasks.Count == 0, "the rejection");

        Assert.Empty(BuddiesUI.userBuddies);
        Assert.False(ui.counterObj!.activeSelf);
        Assert.Equal("_noRequests", keyOf(row("2Text")));
        var theirs = await otherAsks(Function.Buddies, new JsonObject { ["fb_friends"] = new JsonArray() });
        Assert.Empty(theirs["sent"]!.AsArray());
    }

    /// <summary>
    /// The cases sit on both sides of the limits: 3 characters is too short and 4 passes, 15 passes
    /// and 16 is too long, and 20 is well beyond. A null refusal means the search must be sent.
    /// </summary>
    [Theory]
    [InlineData("abc", "_searchTooShort_4")]
    [InlineData("Guestabcdefghijk", "_searchTooLong_15")]
    [InlineData("Guestabcdefghijklmno", "_searchTooLong_15")]
    [InlineData("Gues", null)]
    [InlineData("Guestabcdefghij", null)]
    public async Task a_search_is_sent_only_for_four_to_fifteen_characters_and_a_refusal_names_the_limit_passed(string text, string? refusal)
    {
        var sent = refusal is null;
        await openPanel();
        ui.searchName!.text = text;
        rig.tap(ui.animator!.node.find("Window/Search/SearchButton")!);

        // Read straight after the tap, before any pumping could take in the answer and empty the
        // task list again.
        Assert.Equal(sent, mine.client.tasks.Count == 1);
        var popups = rig.popups();
        Assert.Equal(sent ? 0 : 1, popups.Count);
        if (sent)
        {
            await pumpUntil(() => mine.client.tasks.Count == 0, "the search answer");
            // Assert.All passes on an empty sequence, so the check after it is what requires
            // something to be shown.
            Assert.All(shownRows(), n => Assert.StartsWith("3", n, StringComparison.Ordinal));
            Assert.NotEmpty(shownRows());
        }
        else
        {
            Assert.Equal(refusal, keyOf(popups[0].messageText.node));
        }
    }

    [Fact]
    public async Task a_found_player_is_added_and_then_shows_as_a_sent_request()
    {
        await openPanel();
        await searchFor("Guest");

        Assert.DoesNotContain(BuddiesUI.searchList, p => p.uuid == myName);
        // The search text can match several players, so the position is looked up and not taken to
        // be 0. Search rows are numbered in the order of searchList.
        var index = BuddiesUI.searchList.FindIndex(p => p.uuid == otherName);
        Assert.True(index >= 0, "the other player is found");
        var found = row("3UI" + index);
        Assert.True(found.activeSelf);
        Assert.Equal("_add", caption(found, "MiscButton"));
        Assert.Equal("_intern", keyOf(found.find("Rank")!));

        rig.tap(found.find("MiscButton")!);
        // These three checks come before any pumping: the button locks and the player joins the
        // sent list on the tap, without waiting for the server.
        Assert.False(found.find("MiscButton")!.getComponent<Button>()!.interactable);
        Assert.Equal("_sent", caption(found, "MiscButton"));
        Assert.Contains(BuddiesUI.sentList, p => p.uuid == otherName);
        await pumpUntil(() => mine.client.tasks.Count == 0, "the request's answer");

        var theirs = await otherAsks(Function.Buddies, new JsonObject { ["fb_friends"] = new JsonArray() });
        Assert.Equal(myName, theirs["pending"]![0]![0]!.GetValue<string>());
        ui.RefreshBuddyList();
        await pumpUntil(() => mine.client.tasks.Count == 0, "the refreshed lists");
        rig.tap(ui.animator!.node.find("Window/Buttons/Requests")!);
        var sentRow = row("2UI0");
        Assert.True(sentRow.activeSelf);
        Assert.Equal("_sent", caption(sentRow, "MiscButton"));
        Assert.False(sentRow.find("MiscButton")!.getComponent<Button>()!.interactable);
        // The search left its text in the field and the test never clears it, so the panel must
        // have done so by the time the requests tab shows.
        Assert.Equal("", ui.searchName!.text);
    }

    [Fact]
    public async Task a_refused_request_is_taken_back_out_of_the_sent_list()
    {
        await openPanel();
        await searchFor(otherName);
        // The other player asks first, so the server refuses ours.
        await otherAsks(Function.SendBuddyRequest, new JsonObject { ["uuid"] = myName });

        // Nothing has been pumped since the other player asked, so the row still offers to add
        // them and the tap sends a request the server will refuse.
        rig.tap(row("3UI0").find("MiscButton")!);
        // Shows that the entry was added ahead of the answer; otherwise the empty list after the
        // refusal would prove nothing.
        Assert.Single(BuddiesUI.sentList);
        await pumpUntil(() => mine.client.tasks.Count == 0, "the refusal");

        Assert.Empty(BuddiesUI.sentList);
        // The server's refusal is reported through the client's host, unlike the panel's own
        // messages, which are read from rig.popups.
        Assert.Contains(mine.host.popups, p => p.text == "_theyAskedYouFirst");
    }

    [Fact]
    public async Task at_the_buddy_limit_neither_adding_nor_accepting_sends_anything()
    {
        await otherAsks(Function.SendBuddyRequest, new JsonObject { ["uuid"] = myName });
        ui.RefreshBuddyList();
        await pumpUntil(() => BuddiesUI.pendingBuddies.Count == 1, "the request in the lists");
        await openPanel();
        // As if the server had said the list holds one and that one is taken.
        BuddiesUI.userBuddies.Add(new PlayerInfo { uuid = "SomeBuddy" });
        // One buddy against a limit of 1 makes the list full. Both were changed without the panel
        // knowing, so setBuddiesUI must run before the taps.
        BuddiesUI.maxBuddies = 1;
        ui.setBuddiesUI();
        rig.tap(ui.animator!.node.find("Window/Buttons/Requests")!);

        rig.tap(row("2UI0").find("AcceptButton")!);
        // An accepted request would have queued a task during the tap, so an empty list right here
        // proves that nothing was sent.
        Assert.Empty(mine.client.tasks);
        Assert.Single(BuddiesUI.pendingBuddies);
        Assert.Equal("_buddyListFull", keyOf(rig.popups().Single().messageText.node));
    }

    [Fact]
    public async Task a_failed_list_request_keeps_the_old_lists_and_says_so()
    {
        await otherAsks(Function.SendBuddyRequest, new JsonObject { ["uuid"] = myName });
        ui.RefreshBuddyList();
        await pumpUntil(() => BuddiesUI.pendingBuddies.Count == 1, "the request in the lists");
        await openPanel();
        // The server goes first and the connection second, so the refresh below finds nothing to
        // reconnect to and has to fail.
        await server.DisposeAsync();
        mine.client.disconnect();

        ui.RefreshBuddyList();
        await pumpUntil(() => ui.infoText!.node.activeSelf, "the failure");

        Assert.Equal("_buddyRequestFailed", keyOf(ui.infoText!.node));
        Assert.Single(BuddiesUI.pendingBuddies);
        Assert.True(ui.counterObj!.activeSelf);
    }
}
