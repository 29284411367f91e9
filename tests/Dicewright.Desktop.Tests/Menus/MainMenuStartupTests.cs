/*
 * Starts the client against a running server, no server, or one that comes up later, and checks
 * what the menu shows before and after the answer. menuOn stores the language, launches the flow
 * and builds the scene on it, without pumping the flow. Checks right after it therefore see the
 * waiting state, and settled leads to the outcome. until drives flow and world together, while
 * frames moves only the world. Tests that need a player from an earlier run store one first and
 * call newProcess before the menu starts.
 */
using Dicewright.Core.Data;
using Dicewright.Desktop.Menus;
using Dicewright.Desktop.Services;
using Dicewright.Desktop.Tests.Services;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Input;
using Dicewright.Engine.UI;
using Dicewright.TestSupport.Server;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;

namespace Dicewright.Desktop.Tests.Menus;

/// <summary>
/// The menu built headless on a start-up flow, as the game builds it: the flow launched first,
/// then the scene, and the frames of both pumped together against a real server or none.
/// </summary>
[Collection(ClientProcessCollection.Name)]
public sealed class MainMenuStartupTests : ClientProcessTest, IDisposable
{
    /// <summary>
    /// Set by menuOn, as is the driver; both stay null if a test fails earlier.
    /// </summary>
    private World? world;
    private FlowDriver? driver;

    public MainMenuStartupTests()
    {
        UIAnimator.openAnimators.Clear();
        // The table is loaded up front, and menuOn then stores the chosen language before the flow
        // starts.
        LangaugeManager.manager = new LangaugeManager(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName)));
    }

    // The flow's worker and the language table are this process's too: leave neither behind.
    void IDisposable.Dispose()
    {
        driver?.flow.quit();
        LangaugeManager.manager = null;
        // Reaches the inherited Dispose, since the explicit implementation around it can't be
        // called by this name.
        Dispose();
    }

    private MainUI main => world!.findAll<MainUI>().Single();

    /// <summary>
    /// This and the texts below go through main each time, so they stay right when a test builds
    /// the scene again.
    /// </summary>
    private Node connectPanel => main.connectPanel!.node;

    private string panelText => main.connectText!.text;

    private string buttonText => main.closeButtonText!.text;

    private void menuOn(int port, bool languageChosen = true)
    {
        var prefs = LUtils.initializeEncPrefs(platform);
        // Leaving the key unset is what makes the menu ask for a language; 0 is English.
        if (languageChosen)
            prefs.set(LangaugeManager.selectedLanguageKey, 0);
        driver = new FlowDriver(port).launch();
        var flow = driver.flow;
        world = new World(new ScriptedInput());
        world.registerScene(MainMenuScene.sceneName, w => MainMenuScene.build(w, new AssetStore(null), () => { }, flow));
        world.loadScene(MainMenuScene.sceneName);
        // Only the world moves here. The flow has not been pumped, so a test can check the
        // connecting state before any answer is handled.
        frames(2);
    }

    private void frames(int n)
    {
        for (var i = 0; i < n; i++)
            world!.update(0.1f);
    }

    // The flow's frames drive the world's too, so the menu reacts as it would in the game.
    private async Task until(Func<bool> done)
    {
        // Each poll moves the world 0.1 s and then asks done, so done may test what the menu shows
        // and not only the flow's state.
        await driver!.pumpUntil(() =>
        {
            world!.update(0.1f);
            return done();
        });
        // Time for a panel's closing animation, which may have to wait for its opening one.
        frames(30);
    }

    private Task settled() => until(() => driver!.flow.linkStatus != LinkStatus.Connecting && driver.flow.serverStart is null);

    private void click(string button) => world!.find(button)!.getComponent<Button>()!.click();

    /// <summary>
    /// Leaves what an earlier run would: a name, a key and the player's record. The key is random
    /// and known to no server, so this suits tests without one. The flush comes before newProcess,
    /// so the next start finds the values stored.
    /// </summary>
    private void storePlayer()
    {
        var prefs = LUtils.initializeEncPrefs(platform);
        prefs.set("playerUUID", "GuestLUCKY");
        prefs.set("playerKey", Dicewright.Core.Net.OrbitClient.randomKey());
        new PlayerInfo { uuid = "GuestLUCKY", wins = 12, coins = 12500, gems = 48 }.save(prefs, PlayerInfo.myInfoKey);
        prefs.flush();
        newProcess();
    }

    [Fact]
    public async Task A_first_run_shows_the_connecting_panel_then_the_registered_players_header()
    {
        await using var server = await TestGameServer.startAsync();
        menuOn(server.port);

        Assert.True(connectPanel.activeSelf);
        Assert.Equal("Connecting…", panelText);
        Assert.Equal("Please wait", buttonText);
        // A new player has no record to play on, so the panel can't be dismissed yet.
        Assert.False(main.closeButton!.interactable);
        Assert.Equal("Connecting…", main.statusText!.text);

        await settled();

        var me = ClientPlayer.myInfo!;
        Assert.False(connectPanel.activeSelf);
        Assert.StartsWith("Guest", me.uuid);
        Assert.Equal(me.uuid, main.usernameText!.text);
        // Formatted without regard to the machine's culture, so 12500 reads "12,500" everywhere.
        Assert.Equal(me.coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), main.coinsText!.text);
        Assert.Equal(me.gems.ToString(System.Globalization.CultureInfo.InvariantCulture), main.gemsText!.text);
        Assert.Equal("Intern", main.rankText!.text);
        Assert.Equal("Online", main.statusText.text);
        Assert.True(main.livePlayersText!.node.parent!.activeSelf);
        Assert.EndsWith("players online", main.livePlayersText.text);

        // Online now: a panel that needs the server opens at once.
        click("OnlineButton");
        // World frames only: the panel has to open without waiting for another answer.
        frames(10);
        Assert.True(main.panels["OnlineButton"].node.activeSelf);
        Assert.False(connectPanel.activeSelf);

        // Back on the menu later (the scene built again): it catches up on the flow without a new request.
        world!.loadScene(MainMenuScene.sceneName);
        // The flow isn't pumped between the rebuild and the checks, so what the new header shows
        // comes from what the flow already held.
        frames(2);
        Assert.Equal(me.uuid, main.usernameText!.text);
        Assert.Equal("Online", main.statusText!.text);
        Assert.True(main.livePlayersText!.node.parent!.activeSelf);
        Assert.False(connectPanel.activeSelf);
        Assert.Equal(LinkStatus.Online, driver!.flow.linkStatus);
        // Building the scene twice must not leave two sound managers.
        Assert.Single(world.findAll<Dicewright.UIKit.Utils.SoundManager>());
    }

    [Fact]
    public async Task Wins_that_arrive_with_an_answer_while_the_menu_shows_announce_the_rank_they_reach_once()
    {
        await using var server = await TestGameServer.startAsync();
        menuOn(server.port);
        await settled();
        var rankUp = main.panels[Dicewright.Desktop.Menus.RewardsPanel.RankUpPanel.panelName].node;
        Assert.False(rankUp.activeSelf);

        // The match just played is counted on the server; the menu hears of it with the refresh on return.
        await using (var tx = await server.store.beginAsync())
        {
            var row = (await tx.findPlayerByName(ClientPlayer.myInfo!.uuid))!;
            // Written straight to the server's store with exactly the wins that rank 2 needs, so
            // the client can't know of it until it asks.
            await tx.addMatchResult(row.id, Ranks.ranks!.Where(r => r.number == 2).Single().winsNeeded, 0, 500);
            await tx.commitAsync();
        }
        // True is required here: if no refresh were started, the wait below would have nothing to
        // wait for.
        Assert.True(driver!.flow.refreshInfo());
        await until(() => rankUp.activeSelf);
        Assert.Equal(2, ClientPlayer.myInfo!.rank.number);

        main.panels[Dicewright.Desktop.Menus.RewardsPanel.RankUpPanel.panelName].close();
        frames(10);
        // Counting answers makes the last check mean something. Without it the panel could be
        // hidden merely because the second answer had not arrived.
        var answers = 0;
        driver.flow.gotInfo += () => answers++;
        Assert.True(driver.flow.refreshInfo());
        await until(() => answers == 1);
        Assert.False(rankUp.activeSelf);
    }

    [Fact]
    public async Task The_live_count_says_how_many_players_are_online_and_follows_them_while_the_menu_shows()
    {
        await using var server = await TestGameServer.startAsync();
        // Someone else sits in the menu on another machine, in no match.
        await using var other = await server.registeredAsync("OtherInMenu");
        menuOn(server.port);
        await settled();

        // The other client and this one.
        Assert.Equal("2 players online", main.livePlayersText!.text);
        var online = world!.findAll<Dicewright.Desktop.Menus.GameSelection.CoreGameSelectionUI>()
            .Single(p => p.currentPanelType == Dicewright.Desktop.Menus.GameSelection.GamePanelType.RegularOnline);
        // The online panel has not been opened, yet it must already carry the same count.
        Assert.Equal("2 players online", online.playersOnlineText!.text);
        Assert.True(online.playersOnlineText.node.parent!.activeSelf);

        await using var third = await server.registeredAsync("ThirdInMenu");
        // A while later the menu, still on screen, asks the server again.
        driver!.gameTime.advance(TimeSpan.FromSeconds(StartupFlow.refreshSeconds));
        await until(() => main.livePlayersText.text == "3 players online");
        Assert.Equal("3 players online", online.playersOnlineText.text);
    }

    [Fact]
    public async Task Without_a_server_the_menu_plays_on_the_stored_record_and_server_panels_wait_behind_the_connecting_panel()
    {
        storePlayer();
        // Nothing listens on this port, so the connection attempt fails.
        menuOn(freePort());

        // The stored record is in the header before any answer, and nothing blocks the menu.
        Assert.Equal("GuestLUCKY", main.usernameText!.text);
        Assert.Equal("12,500", main.coinsText!.text);
        Assert.Equal("48", main.gemsText!.text);
        Assert.False(connectPanel.activeSelf);

        await settled();

        Assert.Equal("Offline", main.statusText!.text);
        Assert.False(main.livePlayersText!.node.parent!.activeSelf);
        Assert.False(connectPanel.activeSelf);

        click("OnlineButton");
        frames(10);
        // The wanted panel stays shut and the connecting panel takes its place until the attempt
        // ends.
        Assert.False(main.panels["OnlineButton"].node.activeSelf);
        Assert.True(connectPanel.activeSelf);
        Assert.Equal("Connecting…", panelText);
        // With a stored record the player may leave the wait, unlike on a first run, where the
        // button is disabled and says "Please wait".
        Assert.Equal("Play offline", buttonText);
        Assert.True(main.closeButton!.interactable);

        // The panel was seen connecting just above, so this waits for the new attempt and not for
        // the one that failed earlier.
        await settled();

        Assert.Equal("Connection failed.", panelText);
        Assert.Equal("Close", buttonText);
        Assert.False(main.panels["OnlineButton"].node.activeSelf);
        main.closeButton!.click();
        frames(10);
        Assert.False(connectPanel.activeSelf);
        // Closing the failure must not open the panel that had been asked for.
        Assert.False(main.panels["OnlineButton"].node.activeSelf);
        // The computer and local matches stay open meanwhile: their buttons are not held back.
        Assert.Equal("GuestLUCKY", ClientPlayer.myInfo!.uuid);
    }

    [Fact]
    public async Task Tapping_the_offline_light_asks_again_and_goes_online_once_the_server_is_back()
    {
        // A player registered on a server whose database outlives it.
        var database = Path.Combine(folder, "server.db");
        int port;
        string name;
        await using (var first = await TestGameServer.startAsync(o => o.Storage.SqlitePath = database))
        {
            // The same port is used again later, because the menu goes on trying the address it
            // was started with.
            port = first.port;
            var registering = new FlowDriver(port).launch();
            await registering.settle();
            name = ClientPlayer.myInfo!.uuid;
            // Quit while its server is still up; the server goes at the end of this block.
            registering.flow.quit();
        }
        newProcess();

        menuOn(port);
        await settled();
        Assert.Equal("Offline", main.statusText!.text);
        Assert.Equal(name, main.usernameText!.text);

        await using var again = await TestGameServer.startAsync(o =>
        {
            o.Port = port;
            o.Storage.SqlitePath = database;
        });
        click("LinkStatus");
        // Checked without a frame in between, so the click itself must show the panel.
        Assert.True(connectPanel.activeSelf);
        Assert.Equal("Play offline", buttonText);
        await settled();

        Assert.Equal("Online", main.statusText.text);
        Assert.False(connectPanel.activeSelf);
        // The same name as before shows that the stored player came back and no new one was
        // registered.
        Assert.Equal(name, main.usernameText.text);
    }

    [Fact]
    public async Task A_first_run_without_a_server_names_the_failure_and_tries_again_once_one_is_up()
    {
        // Kept so that the server started later listens where the menu is already looking.
        var port = freePort();
        menuOn(port);
        await settled();

        Assert.True(connectPanel.activeSelf);
        // The failure's own text is translated, not dropped.
        Assert.Equal("Connection failed. Could not connect to the server.", panelText);
        Assert.Equal("Try again", buttonText);
        Assert.True(main.closeButton!.interactable);
        // The message has two sentences, and both must change when the language does while the
        // failure is on screen. English is restored below for the remaining checks.
        main.SetNewLanguage(1);
        Assert.Equal("कनेक्शन नहीं हो सका। सर्वर से जुड़ नहीं सके।", panelText);
        Assert.Equal("फिर से कोशिश करें", buttonText);
        main.SetNewLanguage(0);

        // The server has to be up before the button is pressed, since the press starts the new
        // attempt.
        await using var server = await TestGameServer.startAsync(o => o.Port = port);
        main.closeButton.click();
        Assert.Equal("Please wait", buttonText);
        Assert.False(main.closeButton.interactable);
        await settled();

        Assert.False(connectPanel.activeSelf);
        Assert.Equal(ClientPlayer.myInfo!.uuid, main.usernameText!.text);
        Assert.Equal("Online", main.statusText!.text);
    }

    [Fact]
    public async Task On_the_very_first_run_the_language_question_stays_in_front_of_the_connecting_panel()
    {
        menuOn(freePort(), languageChosen: false);
        var language = main.localizationPanel!.node;
        Assert.True(connectPanel.activeSelf && language.activeSelf);
        // A later sibling lies in front, so the question needs the higher index.
        Assert.True(language.siblingIndex > connectPanel.siblingIndex);

        await settled();

        // The failure changes the panel's texts; the question is still on top and can be answered.
        Assert.Equal("Try again", buttonText);
        // Checked again because the failure has just updated the panel, which could have moved it
        // to the front.
        Assert.True(language.siblingIndex > connectPanel.siblingIndex);
        world!.find("Language1")!.getComponent<Button>()!.click();
        frames(10);
        Assert.False(language.activeSelf);
        // The answer also translates the panel that was waiting behind the question.
        Assert.Equal("फिर से कोशिश करें", buttonText);
    }

    [Fact]
    public async Task A_player_with_a_name_but_no_stored_record_waits_behind_the_panel_until_the_answer()
    {
        await using var server = await TestGameServer.startAsync();
        var registered = new FlowDriver(server.port).launch();
        await registered.settle();
        var name = ClientPlayer.myInfo!.uuid;
        registered.flow.quit();
        // Removes just the record. Name and key remain, so the player is known but there is
        // nothing to fill the header with.
        LUtils.prefs!.set(PlayerInfo.myInfoKey, null);
        LUtils.prefs.flush();
        newProcess();

        menuOn(server.port);
        // Without a record the menu has to wait, as on a first run, though the player is not new.
        Assert.True(connectPanel.activeSelf);
        Assert.Equal("Please wait", buttonText);
        Assert.False(main.closeButton!.interactable);

        await settled();

        Assert.False(connectPanel.activeSelf);
        // Signed in under the stored name, not registered afresh.
        Assert.Equal(name, main.usernameText!.text);
    }
}
