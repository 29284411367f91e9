/*
 * Runs the client's startup flow through a FlowDriver, against a game server in this process or a
 * port where nothing answers, and checks the connect state, link status, panel and stored data. A
 * test launches the flow, looks at the state before an answer has been handled, lets it settle and
 * then looks at the outcome. Tests of a later start call newProcess before making the next driver,
 * so that what it knows comes from the store. The player record and the tables are statics, so the
 * order of these steps matters.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Desktop.Services;
using Dicewright.TestSupport.Server;

namespace Dicewright.Desktop.Tests.Services;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because
/// ClientPlayer.myInfo, Ranks.ranks and the other tables are shared by the process.
/// </summary>
[Collection(ClientProcessCollection.Name)]
public sealed class StartupFlowTests : ClientProcessTest
{
    [Fact]
    public async Task First_run_registers_and_receives_the_tables_and_record()
    {
        await using var server = await TestGameServer.startAsync();
        var driver = new FlowDriver(server.port).launch();
        var flow = driver.flow;
        var gotInfo = 0;
        flow.gotInfo += () => gotInfo++;

        // Nothing is stored yet, so the flow must register, and there is no record to play on
        // meanwhile. That is why the panel is already open, without animation, and its button is
        // disabled.
        Assert.Equal(ConnectState.ConnectingRegisteringNonCancellable, flow.connectState);
        Assert.True(flow.panel is { shown: true, animated: false, text: "_connecting", buttonText: "_plsWait", buttonEnabled: false });

        await driver.settle();

        Assert.Equal(LinkStatus.Online, flow.linkStatus);
        Assert.Equal(ConnectState.NotConnecting, flow.connectState);
        Assert.False(flow.panel.shown);
        Assert.Equal(1, gotInfo);
        Assert.NotNull(Ranks.ranks);
        Assert.True(BetTierData.hasData());
        Assert.NotEqual(0u, Powerups.boostCost);
        Assert.True(AchievementsAndTasks.hasData());
        var me = Assert.IsType<PlayerInfo>(ClientPlayer.myInfo);
        Assert.StartsWith("Guest", me.uuid);
        Assert.Equal(me.uuid, flow.uuid);
        Assert.NotNull(await server.playerAsync(me.uuid));
        // What the next start needs is on disk, not only in memory.
        var stored = EncPrefs.readFile(LUtils.storePath(platform), platform.deviceUniqueIdentifier)!;
        Assert.Equal(me.uuid, stored["playerUUID"]?.GetValue<string>());
        // The record is stored by position, not by name: element 0 is the uuid.
        Assert.Equal(me.uuid, stored[PlayerInfo.myInfoKey]?[0]?.GetValue<string>());
        Assert.True(stored.ContainsKey(Ranks.storeKey) && stored.ContainsKey(BetTierData.storeKey));
        // The client process's platform points at the real store and services.
        Assert.Same(LUtils.prefs, ClientPlatform.prefs);
        Assert.Same(flow.services, ClientPlatform.services);
    }

    [Fact]
    public async Task A_later_start_without_a_server_plays_on_the_stored_record_and_tables()
    {
        int port;
        string name;
        // The server lives only inside this block and is disposed at its end. The port is kept
        // outside so that the second driver calls an address where a server used to be.
        await using (var server = await TestGameServer.startAsync())
        {
            port = server.port;
            var first = new FlowDriver(port).launch();
            await first.settle();
            name = ClientPlayer.myInfo!.uuid;
            first.flow.quit();
        }
        newProcess();
        // The server is gone and the embedded one is turned off: nothing will answer.
        var driver = new FlowDriver(port, new EmbeddedServer(new EmbeddedServerSettings { enabled = false }));
        var header = 0;
        driver.flow.headerChanged += () => header++;
        // Here create and start are called one by one, to show that create alone brings back the
        // stored tables before start begins to connect.
        driver.flow.create();
        Assert.NotNull(Ranks.ranks);
        Assert.True(BetTierData.hasData() && AchievementsAndTasks.hasData());

        driver.flow.start();
        Assert.Equal(ConnectState.ConnectingCancellable, driver.flow.connectState);
        Assert.Equal(name, ClientPlayer.myInfo?.uuid);
        Assert.Equal(1, header);
        // With a record the player need not wait: the panel stays hidden, but its button is
        // already set up to offer offline play.
        Assert.True(driver.flow.panel is { shown: false, buttonText: "_playOffline", buttonEnabled: true });
        Assert.Equal("Daily Reward", driver.flow.notifications.scheduled?.title);

        await driver.settle();

        Assert.Equal(LinkStatus.Offline, driver.flow.linkStatus);
        Assert.Equal(ConnectState.NotConnecting, driver.flow.connectState);
        Assert.True(driver.flow.panel is { text: "_connectionFailed", buttonText: "_close", buttonEnabled: true });
        Assert.Null(driver.flow.lastServerOutcome);
    }

    /// <summary>
    /// What is stored decides how a failed connection ends. Without a record there is nothing to
    /// play on, so the flow stays in its registering or upgrade state and offers another try. With
    /// identity and record it gives up connecting and the button merely closes the panel.
    /// </summary>
    public static TheoryData<string, bool, bool, ConnectState, string, string, bool> NoServerCases => new()
    {
        // what is stored, identity, record -> state after the failure, panel text, button, panel shown
        { "nothing", false, false, ConnectState.ConnectingRegisteringNonCancellable, "_connectionFailed2__errorConnect", "_tryAgain", true },
        { "identity only", true, false, ConnectState.ConnectingUpgradeNonCancellable, "_connectionFailed", "_tryAgain", true },
        { "identity and record", true, true, ConnectState.NotConnecting, "_connectionFailed", "_close", false },
    };

    [Theory]
    [MemberData(nameof(NoServerCases))]
    public async Task Without_a_server_the_panel_ends_with_the_failure_and_what_the_button_can_do(
        string stored, bool identity, bool record, ConnectState after, string text, string button, bool shown)
    {
        // The label tells the rows apart in the test names and has no part in the setup, so this
        // is its only use.
        Assert.NotNull(stored);
        var store = LUtils.initializeEncPrefs(platform);
        if (identity)
        {
            store.set("playerUUID", "GuestAAAAA");
            store.set("playerKey", OrbitClient.randomKey());
        }
        if (record)
            new PlayerInfo { uuid = "GuestAAAAA", coins = 700 }.save(store, PlayerInfo.myInfoKey);
        // The prepared values are written out before the process state is replaced, because the
        // driver below has to start from them.
        store.flush();
        newProcess();

        var driver = new FlowDriver(freePort()).launch();
        // A player without a record must wait: the panel opens even though nobody asked for it.
        Assert.Equal(!record, driver.flow.panel.shown && !driver.flow.panel.buttonEnabled);
        await driver.settle();

        Assert.Equal(after, driver.flow.connectState);
        Assert.True(driver.flow.panel.text == text && driver.flow.panel.buttonText == button && driver.flow.panel.buttonEnabled,
            $"panel '{driver.flow.panel.text}' / '{driver.flow.panel.buttonText}' enabled {driver.flow.panel.buttonEnabled}");
        Assert.Equal(shown, driver.flow.panel.shown);
        // Offline means the player can go on with a stored record; Failed means there is none to
        // go on with.
        Assert.Equal(record ? LinkStatus.Offline : LinkStatus.Failed, driver.flow.linkStatus);
    }

    [Fact]
    public async Task Try_again_after_a_failed_first_registration_registers_once_a_server_is_up()
    {
        // The port is chosen before a server exists, so that the first attempt fails and the
        // server started later can listen on the very port the driver already uses.
        var port = freePort();
        var driver = new FlowDriver(port).launch();
        await driver.settle();
        Assert.Equal(LinkStatus.Failed, driver.flow.linkStatus);

        await using var server = await TestGameServer.startAsync(o => o.Port = port);
        // After a failed registration the button reads _tryAgain, and cancelConnect then begins a
        // new attempt instead of cancelling one. The panel goes back to connecting at once, before
        // the server has answered.
        driver.flow.cancelConnect();
        Assert.True(driver.flow.panel is { text: "_connecting", buttonEnabled: false });
        await driver.settle();

        Assert.Equal(LinkStatus.Online, driver.flow.linkStatus);
        Assert.NotNull(await server.playerAsync(ClientPlayer.myInfo!.uuid));
    }

    [Fact]
    public async Task A_panel_asked_for_while_connecting_opens_once_the_info_answer_arrives()
    {
        await using var server = await TestGameServer.startAsync();
        var first = new FlowDriver(server.port).launch();
        await first.settle();
        var name = ClientPlayer.myInfo!.uuid;
        first.flow.quit();
        newProcess();

        var driver = new FlowDriver(server.port).launch();
        Assert.Equal(ConnectState.ConnectingCancellable, driver.flow.connectState);
        var opened = 0;
        // While the flow is connecting the callback is kept and the connecting panel slides in
        // instead. The callback must run once, when the info answer has arrived, and not before.
        driver.flow.openOnlinePanel(() => opened++);
        Assert.True(driver.flow.panel.shown && driver.flow.panel.animated);
        Assert.Equal(0, opened);

        await driver.settle();

        Assert.Equal(1, opened);
        Assert.False(driver.flow.panel.shown);
        Assert.Equal(name, ClientPlayer.myInfo?.uuid);
        // Online now: the next panel opens at once.
        driver.flow.openOnlinePanel(() => opened++);
        Assert.Equal(2, opened);
    }

    [Fact]
    public async Task A_new_player_leaves_the_old_one_behind_registers_afresh_and_the_next_waits_a_day()
    {
        await using var server = await TestGameServer.startAsync();
        var driver = new FlowDriver(server.port).launch();
        await driver.settle();
        var old = ClientPlayer.myInfo!.uuid;
        AchievementsAndTasks.increment("c_plays");
        // The automatic first registration does not start the day's wait; the wait is counted from
        // startNewPlayer below.
        Assert.Equal(0, driver.flow.newAccountWaitHours());

        driver.flow.startNewPlayer();
        // The old record is dropped at once, before the server has answered the new registration.
        // The old player still exists on the server, as checked further down.
        Assert.Null(ClientPlayer.myInfo);
        Assert.Equal(ConnectState.ConnectingRegisteringNonCancellable, driver.flow.connectState);
        await driver.settle();

        Assert.Equal(LinkStatus.Online, driver.flow.linkStatus);
        var fresh = Assert.IsType<PlayerInfo>(ClientPlayer.myInfo);
        Assert.NotEqual(old, fresh.uuid);
        Assert.Equal(fresh.uuid, driver.flow.uuid);
        Assert.NotNull(await server.playerAsync(old));
        // The next start is the new player, with none of the old one's progress.
        var stored = EncPrefs.readFile(LUtils.storePath(platform), platform.deviceUniqueIdentifier)!;
        Assert.Equal(fresh.uuid, stored["playerUUID"]?.GetValue<string>());
        // The moment is stored as a JSON number of Unix seconds and read as a double, so it is
        // cast to a long before it is compared with the driver's clock.
        Assert.Equal(driver.gameTime.now.ToUnixTimeSeconds(), (long)stored[StartupFlow.lastAccountCreateKey]!.GetValue<double>());
        Assert.Equal(24, driver.flow.newAccountWaitHours());
        driver.gameTime.advance(TimeSpan.FromHours(1));
        Assert.Equal(23, driver.flow.newAccountWaitHours());
        driver.gameTime.advance(TimeSpan.FromHours(23));
        Assert.Equal(0, driver.flow.newAccountWaitHours());
    }

    /// <summary>
    /// A started hour counts as a whole one. After 3599 seconds 82801 are left, a little over 23
    /// hours, which gives 24; one second later exactly 23 hours are left, which gives 23. At 86399
    /// the single second left still counts as 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)] // never started one
    [InlineData(0, 24)]
    [InlineData(3599, 24)]
    [InlineData(3600, 23)]
    [InlineData(86399, 1)]
    [InlineData(86400, 0)]
    public void The_wait_for_a_new_player_counts_whole_hours_down_from_a_day(long secondsSinceLast, int hours)
    {
        var prefs = new MemoryPrefs();
        var now = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        // A negative value leaves the key out of the store, which is the case of a player who
        // never started a new account and has no wait.
        if (secondsSinceLast >= 0)
            prefs.set(StartupFlow.lastAccountCreateKey, (double)(now.ToUnixTimeSeconds() - secondsSinceLast));
        Assert.Equal(hours, StartupFlow.hoursUntilNewAccount(prefs, now));
    }
}
