/*
 * Checks that buddy requests, acceptances, challenges and refusals reach the other player through
 * the push relay. The other player acts through a request client; the server's push reaches
 * NotificationHandler, which changes the buddy lists or works on the menu world through its
 * IPushScreens. What this device does in return is read from the other player's relay link or from
 * the room messages collected in otherRoomTraffic. Setup must register both players and give the
 * server both relay tokens before a test starts. The handler advances only inside pumpUntil, so
 * pushes take effect there.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Menus.BuddiesPanel;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Desktop.Services;
using Dicewright.Desktop.Tests.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.TestSupport.Server;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;

namespace Dicewright.Desktop.Tests.Buddies;

/// <summary>
/// The social loop through the push relay of a real server in this process: this device runs the
/// game's push handler over the menu world, the other player a request client and a relay link of
/// its own. Nothing here asks for the lists again: what changes on screen came by push.
/// </summary>
[Collection(SelectionCollection.name)]
public sealed class PushLoopTests : IAsyncLifetime
{
    private readonly SelectionRig rig = new();
    private TestGameServer server = null!;
    private OrbitTestClient mine = null!;
    private OrbitTestClient other = null!;
    /// <summary>
    /// The other player has no push handler, so the raw relay messages meant for them are read from
    /// this link.
    /// </summary>
    private RelayTestClient otherRelay = null!;
    /// <summary>
    /// Still null during the first wait in InitializeAsync, which is why pumpUntil calls it with a
    /// null check.
    /// </summary>
    private NotificationHandler pushes = null!;
    private BuddiesUI ui = null!;
    private readonly List<(Function function, JsonObject? json)> otherRoomTraffic = [];

    private string myName => ClientPlayer.myInfo!.uuid;
    private string otherName => other.client.player!.uuid;

    public async Task InitializeAsync()
    {
        BuddiesUI.resetLists();
        server = await TestGameServer.startAsync();
        mine = new OrbitTestClient(server, sharesProcessState: true);
        other = new OrbitTestClient(server);
        var menuButton = rig.canvas.createUIChild("BuddiesCounter");
        menuButton.createUIChild("Disc");
        ui = BuddiesLayout.build(rig.canvas, rig.assets, rig.launcher, menuButton);
        ui.clientSource = () => mine.client;
        rig.step();
        Assert.Equal(OrbitClientResult.Success, await mine.registerAsync());
        Assert.Equal(OrbitClientResult.Success, await other.registerAsync());
        await pumpUntil(() => mine.client.tasks.Count == 0, "the first buddies answer");

        // Created after registration, so that the relay token it sends belongs to a player the
        // server already knows.
        pushes = new NotificationHandler(mine.prefs, () => mine.client, mine.log)
        {
            screens = new PushScreens(rig.world, rig.assets, () => mine.client),
        };
        pushes.start("127.0.0.1", server.relayPort, 1 << 20);
        // Being subscribed is not enough: until the token's request is answered, the server may
        // not know where to push for this player.
        await pumpUntil(() => pushes.relayInitialized && mine.client.tasks.Count == 0, "the subscription and the token's answer");

        var token = RelayTestClient.newToken();
        // The link subscribes before the server learns the token, so no push can be sent to a
        // token nobody listens on.
        otherRelay = await RelayTestClient.subscribeAsync(server.relayPort, token);
        await other.requestAsync(Function.UpdateRelayToken, new JsonObject { ["relay_token"] = token });
    }

    // The room's later traffic at the challenger, once its answer came.
    private void listenToOthersRoom()
    {
        // Drops messages from an earlier room, so that a refusal found later belongs to the
        // present challenge.
        otherRoomTraffic.Clear();
        other.client.mapResponseFor(Function.AllRoomFunctions, (_, f, json) => otherRoomTraffic.Add((f, json)));
    }

    public async Task DisposeAsync()
    {
        UIAnimator.openAnimators.Clear();
        BoardLogic.isBuddy = static _ => false;
        BuddiesUI.resetLists();
        AnalyticsHandler.reset();
        // The handler reaches the client through a delegate, so it is stopped before that client
        // is disposed.
        pushes.stop();
        await otherRelay.DisposeAsync();
        mine.Dispose();
        other.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Like the panel tests' pump, but it also updates the push handler, and does so before the
    /// world is stepped, so that what a push changes on screen gets its world time in the same
    /// pass.
    /// </summary>
    private Task pumpUntil(Func<bool> done, string what) => ClientPump.until([mine, other], done, seconds =>
    {
        pushes?.update();
        rig.seconds(seconds);
    }, () => "never: " + what + "; log:\n" + string.Join("\n", mine.log.lines.TakeLast(30)));

    private static string keyOf(Node textNode) => textNode.getComponent<LocalisedUI>()?.text ?? textNode.getComponent<Text>()!.text;

    // The other player asks; this device hears it by push and accepts; the other hears that by push.
    private async Task becomeBuddies()
    {
        await other.requestAsync(Function.SendBuddyRequest, new JsonObject { ["uuid"] = myName });
        await pumpUntil(() => BuddiesUI.pendingBuddies.Count == 1, "the pushed request");
        Assert.Equal(otherName, BuddiesUI.pendingBuddies[0].uuid);
        Assert.True(ui.counterObj!.activeSelf, "the badge rises without asking for the lists");
        Assert.Equal("1", ui.counterText!.text);

        // Listening starts before the acceptance is sent. The pump watches only for completion,
        // and the await after it yields the message or rethrows a failure of the link.
        var told = otherRelay.receiveAsync();
        BuddiesUI.AcceptBuddyRequest(mine.client, BuddiesUI.pendingBuddies[0], false);
        await pumpUntil(() => told.IsCompleted, "the acceptance pushed to the other player");
        var message = await told;
        Assert.Equal("accepted_buddy_request", message["function"]!.GetValue<string>());
        // The from_uuid field is a string that itself holds a JSON array, so it is parsed a second
        // time; the uuid is its first item.
        Assert.Equal(myName, JsonNode.Parse(message["from_uuid"]!.GetValue<string>())![0]!.GetValue<string>());
        Assert.True(BuddiesUI.isBuddy(otherName));
        Assert.False(ui.counterObj.activeSelf);
    }

    /// <summary>
    /// Challenge opens a double-or-nothing room and CreateRoom a plain one. The room's uuid is
    /// taken from the answer, so tests can check that the popup and the panel lead to that same
    /// room. Both players should be buddies by then.
    /// </summary>
    private async Task<(ChallengePopupUI popup, string room)> challengedByOther(bool doubleOrNothing)
    {
        var (_, _, started) = await other.requestAsync(doubleOrNothing ? Function.Challenge : Function.CreateRoom,
            new JsonObject { ["bettier"] = 0, ["challengedUUID"] = myName, ["allow_powerups"] = 1 }, Function.AllRoomFunctions);
        var room = started!["roomUUID"]!.GetValue<string>();
        // Set up before pumping, so a refusal that arrives during the wait is recorded too.
        listenToOthersRoom();
        await pumpUntil(() => rig.world.findAll<ChallengePopupUI>().Any(p => p.isActiveAndEnabled), "the challenge popup");
        var popup = rig.world.findAll<ChallengePopupUI>().Single(p => p.isActiveAndEnabled);
        rig.seconds(0.5f);
        return (popup, room);
    }

    [Theory]
    [InlineData(false, "_hasChallengedYou")]
    [InlineData(true, "_hasChallengedYouDON")]
    public async Task a_buddy_met_by_push_challenges_and_the_popup_accepts_into_that_room(bool doubleOrNothing, string title)
    {
        await becomeBuddies();
        var (popup, room) = await challengedByOther(doubleOrNothing);

        Assert.Equal(otherName, popup.usernameText!.text);
        Assert.Equal(title, keyOf(popup.title!.node));
        // The expected key is built from the popup's own amount, so the check for more than zero
        // is what keeps an unset entry from passing.
        Assert.Equal("_entry_" + popup.entryCoins, keyOf(popup.entry!.node));
        Assert.True(popup.entryCoins > 0);
        Assert.Equal(GameMode.Magnate, popup.gameMode);
        Assert.Equal(room, popup.roomUUID);

        rig.tap(popup.Accept!.node);
        rig.seconds(1f);
        // Accepting must open the online challenge panel with the room already filled in, so that
        // it joins the challenger's room.
        var panel = rig.world.findAll<CoreGameSelectionUI>().Single(p => !p.isDestroyed && p.currentPanelType == GamePanelType.ChallengeOnline);
        Assert.Equal(room, panel.joinRoomUUID);
        Assert.Equal(doubleOrNothing, panel.isDoubleOrNothing);
        Assert.Equal(GameMode.Magnate, panel.gameMode);
        Assert.False(popup.isActiveAndEnabled);
        // The challenger chose tier and mode: nothing on the panel changes them.
        Assert.False(panel.node.find("LobbySelection/NextButton")!.activeSelf);
        Assert.False(panel.node.find("LobbySelection/PrevButton")!.activeSelf);
        Assert.All(panel.gamemodeToggles, t => Assert.False(t.interactable));
    }

    [Fact]
    public async Task refusing_tells_the_challenger_who_is_charged_nothing()
    {
        await becomeBuddies();
        // Noted before the challenge is made, so a charge at any point from creating the room to
        // the refusal would show.
        var coins = other.client.player!.coins;
        var (popup, _) = await challengedByOther(false);

        rig.tap(popup.Refuse!.node);
        await pumpUntil(() => otherRoomTraffic.Any(t => t.function == Function.RejectChallenge), "the refusal at the challenger");

        Assert.Equal(myName, otherRoomTraffic.First(t => t.function == Function.RejectChallenge).json!["uuid"]!.GetValue<string>());
        rig.seconds(1f);
        Assert.False(popup.isActiveAndEnabled);
        Assert.DoesNotContain(rig.world.findAll<CoreGameSelectionUI>(), p => !p.isDestroyed && p.currentPanelType == GamePanelType.ChallengeOnline);
        // Compares with the server's own record, not the client's copy. The casts give both
        // amounts one type for Assert.Equal.
        Assert.Equal((long)coins, (long)(await server.playerAsync(otherName))!.coins);
    }

    [Fact]
    public async Task a_challenge_during_an_online_match_is_refused_without_a_popup()
    {
        await becomeBuddies();
        // Swapped in only after the two are buddies, so the handler sees a running match just for
        // the challenge. The wrapper still forwards showChallenge, so a wrongly shown popup would
        // really appear and fail the last check.
        pushes.screens = new MatchScreens(pushes.screens!);
        await other.requestAsync(Function.CreateRoom, new JsonObject { ["bettier"] = 0, ["challengedUUID"] = myName, ["allow_powerups"] = 0 }, Function.AllRoomFunctions);
        listenToOthersRoom();

        await pumpUntil(() => otherRoomTraffic.Any(t => t.function == Function.RejectChallenge), "the refusal sent by itself");

        // Not limited to active popups, so one that was built and hidden again would fail as well.
        Assert.Empty(rig.world.findAll<ChallengePopupUI>());
    }

    /// <summary>
    /// Reports a running online match and passes the remaining actions to the real menu screens, so
    /// the match is the one thing that differs.
    /// </summary>
    private sealed class MatchScreens(IPushScreens menu) : IPushScreens
    {
        public bool onlineMatchRunning => true;

        /// <summary>
        /// The match is against somebody else, so the challenger does not count as the present
        /// opponent.
        /// </summary>
        public bool playingWith(string uuid) => false;

        public void buddiesChanged() => menu.buddiesChanged();

        public void askBuddyRequest(PlayerInfo from) => menu.askBuddyRequest(from);

        public void buddyAdded(PlayerInfo buddy) => menu.buddyAdded(buddy);

        public void showChallenge(ChallengeInvite invite) => menu.showChallenge(invite);
    }
}
