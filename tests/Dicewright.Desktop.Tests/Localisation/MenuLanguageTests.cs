/*
 * Walks an in-process client through the menu and two matches in one of three languages, and lets
 * a TextWalk record whatever is shown untranslated. menuOn stores the language, launches the
 * start-up flow and builds the world on it; from then on until pumps flow and world together,
 * while frames moves the world alone. Each stop acts, gives the screen time to change, and then
 * looks. Names and codes have to be allowed before the look that meets them, because a look judges
 * with the values known at that moment. The language table, the open animators, the buddy lists
 * and the current match are static, so they are cleared before and after a test.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Dicewright.Desktop.Hosting;
using Dicewright.Desktop.Menus;
using Dicewright.Desktop.Menus.BuddiesPanel;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Desktop.Menus.LeaderboardPanel;
using Dicewright.Desktop.Menus.ProfileEditor;
using Dicewright.Desktop.Menus.RewardsPanel;
using Dicewright.Desktop.Services;
using Dicewright.Desktop.Tests.GameUI;
using Dicewright.Desktop.Tests.Services;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Audio;
using Dicewright.Engine.Input;
using Dicewright.Engine.UI;
using Dicewright.TestSupport.Server;
using Dicewright.UIKit;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;

namespace Dicewright.Desktop.Tests.Localisation;

/// <summary>
/// The game as a player meets it, in every language: the menu started against a real server, each
/// of its panels and tabs, the popups the menu and the server raise, and matches started from it;
/// every text shown on the way is read.
/// </summary>
[Collection(ClientProcessCollection.Name)]
public sealed class MenuLanguageTests : ClientProcessTest, IDisposable
{
    /// <summary>
    /// Null until menuOn has run, so a test calls that before using any helper below.
    /// </summary>
    private World world = null!;
    /// <summary>
    /// Stays null if a test fails before the launch, which is why Dispose asks before quitting.
    /// </summary>
    private FlowDriver? driver;
    /// <summary>
    /// Filled by player and disposed with the test.
    /// </summary>
    private readonly List<OrbitTestClient> others = [];

    public MenuLanguageTests()
    {
        // Statics may still hold what another test of this process left. The language manager is
        // set to null, not to a ready table, so the one made during the start takes up the
        // language that menuOn stores.
        UIAnimator.openAnimators.Clear();
        LangaugeManager.manager = null;
        BuddiesUI.resetLists();
        Dicewright.Desktop.Menus.LeaderboardPanel.Leaderboard.forgetRunList();
        BoardLogic.currentGame = null;
    }

    // The flow, the table and the lists are this process's: leave none of them behind.
    void IDisposable.Dispose()
    {
        // The flow is told to stop first, while the table and lists it may still touch are there.
        driver?.flow.quit();
        foreach (var o in others)
            o.Dispose();
        LangaugeManager.manager = null;
        BuddiesUI.resetLists();
        Dicewright.Desktop.Menus.LeaderboardPanel.Leaderboard.forgetRunList();
        UIAnimator.openAnimators.Clear();
        BoardLogic.currentGame = null;
        AnalyticsHandler.reset();
        Dicewright.Desktop.Ads.DesktopAds.uninstall();
        // The static would otherwise keep pointing at a node of this test's world.
        RateUs.instance?.node.destroy();
        RateUs.instance = null;
        // Undoes the refusing opener that menuOn installs.
        DesktopOpener.open = DesktopOpener.openWithDesktop;
        // The method around this is an explicit interface implementation and can't be called by
        // its plain name, so this reaches the inherited Dispose and doesn't recurse.
        Dispose();
    }

    /// <summary>
    /// Looked up on each use, because coming back from a match builds the menu scene again. A
    /// destroyed menu may still be found, so it is filtered out before Single insists on exactly
    /// one.
    /// </summary>
    private MainUI main => world.findAll<MainUI>().Single(m => !m.isDestroyed);

    private void frames(float seconds)
    {
        // This is simulated time in steps of 0.1 s: frames(0.2f) runs two updates and waits for
        // nothing real. The flow isn't pumped here, so a wait for a server's answer needs until.
        for (var t = 0f; t < seconds; t += 0.1f)
        {
            world.update(0.1f);
            world.endFrame();
        }
    }

    // The flow's frames drive the world's, as in the game.
    private async Task until(Func<bool> done)
    {
        // The condition doubles as the world's clock: whenever pumpUntil asks, the world moves on
        // 0.1 s before done is evaluated, so done sees the menu's reaction to what the flow has
        // just handled.
        await driver!.pumpUntil(() =>
        {
            world.update(0.1f);
            world.endFrame();
            return done();
        });
        // Panels opened or closed by the answer get time to finish moving before anything is read.
        frames(1.5f);
    }

    /// <summary>
    /// With no client yet, the comparison is null against 0, which is false, so the wait goes on
    /// until a client exists and has no request open.
    /// </summary>
    private Task settled() => until(() => driver!.flow.connectState == ConnectState.NotConnecting && OrbitClient.universal?.tasks.Count == 0);

    private Node part(string path) => world.find(path) ?? throw new Xunit.Sdk.XunitException("no " + path);

    /// <summary>
    /// Presses the component directly and not through the scripted input, so the node at the path
    /// must carry a Button.
    /// </summary>
    private void click(string path) => part(path).getComponent<Button>()!.click();

    private async Task<OrbitTestClient> player(TestGameServer server)
    {
        // A bare client without a menu. It joins the list before it registers, so a failed
        // registration still gets it disposed.
        var p = new OrbitTestClient(server);
        others.Add(p);
        Assert.Equal(OrbitClientResult.Success, await p.registerAsync());
        return p;
    }

    /// <summary>
    /// A snapshot, so closePopups can close popups while it goes through them.
    /// </summary>
    private List<AlertPopup> popups() => world.findAll<AlertPopup>().Where(p => !p.isDestroyed).ToList();

    private void closePopups()
    {
        foreach (var p in popups())
            p.animator.close();
        // Without these frames the next look could still read the popups that are closing.
        frames(1f);
    }

    private void menuOn(int port, int language)
    {
        // Stored before the launch, so the menu comes up in this language and doesn't ask the
        // first-run language question.
        var prefs = LUtils.initializeEncPrefs(platform);
        prefs.set(LangaugeManager.selectedLanguageKey, language);
        driver = new FlowDriver(port).launch();
        world = new World(new ScriptedInput(), new SilentAudioBackend());
        world.screen.fitWindow(720, 1280);
        var assets = new AssetStore(null);
        var flow = driver.flow;
        // The match scene's only way out; playFromMenu relies on it when it expects the menu scene
        // after leaving.
        void backToMenu() => world.loadScene(MainMenuScene.sceneName);
        world.registerScene(MainMenuScene.sceneName, w => MainMenuScene.build(w, assets, () => { }, flow));
        world.registerScene(GameScene.sceneName, w =>
        {
            var built = GameScene.build(w, GameRig.art, _ => { }, backToMenu);
            GameScreenLauncher.wire(w, built.hud.gameOverPanel, built.board, assets, backToMenu);
        });
        // The advert layer and the rating prompt as the game installs them; every advert fills.
        Dicewright.Desktop.Ads.DesktopAds.install(world, new Dicewright.Desktop.Ads.AdSettings { fill = [], rewardedSeconds = 3 }, null);
        RateUs.create(world);
        // Refusing every address makes the settings show it in a popup, which the walk can read,
        // and keeps a browser from opening during the test.
        DesktopOpener.open = _ => false;
        world.loadScene(MainMenuScene.sceneName);
        frames(0.2f);
    }

    // Opens a panel as its menu button does, looks at it and at each of its tabs, and closes it.
    private void visit(TextWalk walk, string button, params string[] tabs)
    {
        // The key in main.panels is the name of the menu button that opens the panel.
        var animator = main.panels[button];
        main.openSettingPanel(animator);
        frames(1.2f);
        walk.look(world, button);
        foreach (var tab in tabs)
        {
            // The tab is sought below the animator's node first. For a game selection panel it may
            // lie below the component's own node instead, so that is tried next, and a name found
            // in neither place fails with both names.
            var target = animator.node.find(tab)
                ?? world.findAll<CoreGameSelectionUI>().FirstOrDefault(p => p.animator == animator)?.node.find(tab) ?? throw new Xunit.Sdk.XunitException("no tab " + tab + " in " + button);
            // A toggle is switched on, not clicked, so a tab that is already selected stays
            // selected.
            if (target.getComponent<Toggle>() is { } toggle)
                toggle.isOn = true;
            else
                target.getComponent<Button>()!.click();
            frames(0.5f);
            walk.look(world, button + " " + tab);
        }
        // The panel must be gone before the next stop, or its texts would be read again under
        // another screen's name.
        animator.close();
        frames(1f);
    }

    private async Task playFromMenu(TextWalk walk, string button, string screen)
    {
        // Panel and menu entry share one animator, and that is how the component with the play
        // button is found.
        var panel = (CoreGameSelectionUI)world.findAll<CoreGameSelectionUI>().Single(p => !p.isDestroyed && p.animator == main.panels[button]);
        main.openSettingPanel(panel.animator);
        frames(1.2f);
        panel.playButton!.click();
        // The scene's name changes before play need have begun, so the match must also have
        // reached Playing; only then are the teams read below.
        await until(() => world.activeScene.name == GameScene.sceneName && BoardLogic.currentGame is { gameState: GameState.Playing });
        var hud = world.findAll<Dicewright.Desktop.GameUI.GameUI>().Single(h => !h.isDestroyed);
        // The names on the teams are not words of the table and would count as English in
        // languages 1 and 2.
        walk.allow(hud.logic!.teamList.Select(t => t.info.uuid));
        walk.look(world, screen);
        click("GameCanvas/TopPanel/LeaveButton");
        frames(0.5f);
        walk.look(world, screen + ", leave question");
        // The first button confirms leaving, as the check on the scene's name below requires.
        click("GameCanvas/LeavePanel/Window/Buttons/Button0");
        frames(0.5f);
        Assert.Equal(MainMenuScene.sceneName, world.activeScene.name);
        frames(1.5f);
    }

    /// <summary>
    /// The number is the index of the language in the table. For 0 the walk reports keys and
    /// identifiers; for 1 and 2 it also reports two or more Latin letters in a row that were not
    /// allowed, so a leftover "Play" is caught there.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task the_menu_its_panels_popups_and_matches_show_only_texts_of_the_table(int language)
    {
        await using var server = await TestGameServer.startAsync();
        menuOn(server.port, language);
        await settled();
        var walk = new TextWalk(LangaugeManager.manager!);
        // If the stored index had not taken effect, the whole walk would judge another language
        // than the one named by the test case.
        Assert.Equal(language, LangaugeManager.manager!.selectedLanguageIndex);
        var me = ClientPlayer.myInfo!;
        walk.allow(me.uuid);
        // The language picker names each language in its own script.
        walk.allow(LangaugeManager.manager.languages.Select(l => l.name));

        // A request received, a buddy and a request sent, so every kind of buddy row shows.
        var asking = await player(server);
        var buddy = await player(server);
        var asked = await player(server);
        walk.allow(asking.client.player!.uuid, buddy.client.player!.uuid, asked.client.player!.uuid);
        // Both ask, but only buddy is accepted below, so the request of asking stays open.
        foreach (var p in new[] { asking, buddy })
            Assert.Equal(OrbitClientResult.Success, (await p.requestAsync(Function.SendBuddyRequest, new JsonObject { ["uuid"] = me.uuid })).result);
        BuddiesUI.AcceptBuddyRequest(OrbitClient.universal, buddy.client.player!, false);
        BuddiesUI.SendBuddyRequest(OrbitClient.universal, asked.client.player!, false);
        // The two calls above are not awaited themselves; this waits until the client has no task
        // left.
        await settled();

        walk.look(world, "menu");
        visit(walk, "PPContainer");
        visit(walk, "Setting");
        visit(walk, "DiceButton");
        visit(walk, "Rewards", "Window/Tabs/AchievementsTab", "Window/Tabs/CheckinTab");
        visit(walk, "BuddiesCounter", "Window/Buttons/Requests");
        visit(walk, "OnlineButton");
        visit(walk, "ComputerButton");
        visit(walk, "LocalButton");
        visit(walk, "FriendsPanel", "FriendCreation/JoinButton");

        // The leaderboard and a player's card from it.
        var leaders = main.panels["Leaderboard"];
        main.openSettingPanel(leaders);
        // The rows come from the server, so frames alone would not bring them.
        await settled();
        // The names are taken from the rows just drawn, so the list must have arrived. A row
        // without such a text yields null, which allow skips.
        walk.allow(world.findAll<Dicewright.Desktop.Menus.LeaderboardPanel.Leaderboard>().SelectMany(l => l.ListParent!.children).Select(r => r.getChild(1).findChild("Name")?.getComponent<Text>()?.text));
        walk.look(world, "Leaderboard");
        leaders.node.find("Window/Buttons/Buddies")!.getComponent<Toggle>()!.isOn = true;
        frames(0.5f);
        walk.look(world, "Leaderboard Buddies");
        world.findAll<PlayerProfileCard>().Single().show(me);
        frames(1.2f);
        walk.look(world, "profile card");
        var card = world.findAll<PlayerProfileCard>().Single();
        // One card is shown three times without closing, once for each relation to this player;
        // being open already, it needs fewer frames than at first.
        foreach (var (who, screen) in new[] { (buddy, "buddy's card"), (asking, "card of a player who asked"), (asked, "card of a player asked") })
        {
            card.show(who.client.player!);
            frames(0.5f);
            walk.look(world, screen);
        }
        card.animator!.close();
        leaders.close();
        frames(1f);

        // The own card's editor, with a name it refuses, and the ladder.
        var editor = world.findAll<EditPPUI>().Single();
        editor.open();
        frames(1.2f);
        walk.look(world, "profile editor");
        // Three characters are too few. The text stays in the field while the refusal is read, so
        // it has to be allowed as well.
        editor.inputField!.text = "abc";
        walk.allow("abc");
        editor.endEditingProfilePicture();
        frames(1f);
        walk.look(world, "profile editor, name too short");
        closePopups();
        editor.editProfileSection!.close();
        frames(1f);
        world.findAll<RanksPanel>().Single().show(me);
        frames(1.2f);
        walk.look(world, "ranks");
        main.panels[RanksPanel.panelName].close();
        frames(1f);

        // A buddy's challenge arriving, double or nothing.
        var challenge = ChallengePopupUI.show(Dicewright.UIKit.Utils.MUtils.getMainCanvas(world)!, main.assets);
        // Built here and not sent through the server. The room code is not told to the walk, so
        // showing it would be reported in languages 1 and 2, while the sender's name was allowed
        // earlier.
        challenge.set(new ChallengeInvite(buddy.client.player!.uuid, "ABC123", 100, GameMode.Magnate, true));
        frames(1.2f);
        walk.look(world, "challenge received");
        challenge.animator!.close();
        frames(1f);

        // A new rank, the language question and the quit question.
        world.findAll<RankUpPanel>().Single().showRankUp(Ranks.ranks![1], Ranks.ranks[0]);
        frames(1.2f);
        walk.look(world, "rank up");
        main.panels[RankUpPanel.panelName].close();
        main.OpenLocalizationPanel();
        frames(1.2f);
        walk.look(world, "language question");
        main.CloseLocalizationPanel();
        frames(1f);
        // This only raises the question; the popup is closed below without its yes being pressed.
        main.quitGame();
        frames(1f);
        walk.look(world, "quit question");
        closePopups();

        // The settings' own screens: the rules, the how-to-play pages, an address without an opener, the rating prompt.
        var settings = world.findAll<SettingsPanel>().Single();
        // The settings stay open underneath until the tips are done, because the screens up to
        // there are reached from them.
        main.openSettingPanel(main.panels["Setting"]);
        frames(1.2f);
        settings.rules.show();
        frames(1.2f);
        walk.look(world, "rules");
        settings.rules.animator.close();
        frames(1f);
        settings.tutorial.show();
        // With three pages the body runs for 0, 1 and 2. nextTutorial is also called after the
        // last page, and no separate close follows.
        for (var page = 0; page < settings.tutorial.tutorials.Count; page++)
        {
            frames(0.3f);
            walk.look(world, "how to play, page " + page);
            settings.tutorial.nextTutorial();
        }
        settings.terms();
        frames(1f);
        // The popup shows the address itself, which is Latin text in any language.
        walk.allow(LinkSettings.current.privacyUrl);
        walk.look(world, "privacy page without an opener");
        closePopups();
        RateUs.instance!.showRatePopup();
        frames(1f);
        walk.look(world, "rating prompt");
        closePopups();
        // Six looks and not one, and none asserts that a tip appeared; a look just reads what is
        // there.
        var tips = new RandomTips { tipShowPercentage = 99 };
        for (var i = 0; i < 6; i++)
        {
            tips.ShowTip(world);
            frames(1f);
            walk.look(world, "tip " + i);
            closePopups();
        }
        main.panels["Setting"].close();
        frames(1f);

        // Coins for an advert: the house advert, the server's reward, the popup; then an interstitial.
        var coinsBefore = me.coins;
        click("MainCanvas/MenuUI/FreeCoins");
        await until(() => world.findAll<Dicewright.Desktop.Ads.HouseAdStage>().Single().fullKind == Dicewright.Desktop.Ads.AdType.Rewarded);
        walk.allow("Dicewright");
        walk.look(world, "rewarded advert");
        // Matches rewardedSeconds = 3 in menuOn, so the countdown has run out by the next look.
        frames(3f);
        walk.look(world, "rewarded advert at its end");
        // Proves that the walk reaches the advert's layer. If its texts were not found, nothing
        // wrong in them could ever be reported.
        Assert.True(walk.saw(LangaugeManager.manager["rewardReady"]), "the walk reads the house advert");
        world.findAll<Dicewright.Desktop.Ads.HouseAdStage>().Single().closeFull();
        // The grant is awaited, not just the closing, since the coins are credited by the server's
        // answer.
        await until(() => Dicewright.Desktop.Ads.AdsUI.instance!.rewardsGranted == 1);
        Assert.True(me.coins > coinsBefore, "the server's reward was credited");
        walk.look(world, "advert reward");
        closePopups();
        Dicewright.Desktop.Ads.UniAds.shared!.showAd(Dicewright.Desktop.Ads.AdType.Interstitial, null, null);
        await until(() => world.findAll<Dicewright.Desktop.Ads.HouseAdStage>().Single().fullKind == Dicewright.Desktop.Ads.AdType.Interstitial);
        walk.look(world, "interstitial");
        frames(4f);
        world.findAll<Dicewright.Desktop.Ads.HouseAdStage>().Single().closeFull();
        frames(0.5f);
        world.findAll<Dicewright.Desktop.Ads.AdsUI>().Single().removeAdsOffer();
        frames(1f);
        walk.look(world, "remove-adverts offer");
        closePopups();

        // A search of the wrong length, each way.
        var buddies = world.findAll<BuddiesUI>().Single();
        // Three characters and twenty, to meet both refusals.
        foreach (var typed in new[] { "abc", "abcdefghijklmnopqrst" })
        {
            walk.allow(typed);
            main.openSettingPanel(buddies.animator!);
            // Opening the panel can start requests for its lists, so they are waited for before
            // typing.
            await settled();
            buddies.searchName!.text = typed;
            buddies.CheckNameEntered();
            frames(1f);
            walk.look(world, "search for " + typed.Length + " characters");
            closePopups();
            buddies.animator!.close();
            frames(1f);
        }

        // A room code nobody opened: the server says so, in the player's language.
        var friends = world.findAll<CoreGameSelectionUI>().Single(p => !p.isDestroyed && p.currentPanelType == GamePanelType.FriendsOnline);
        main.openSettingPanel(friends.animator);
        frames(1.2f);
        // The join side must be chosen before play is pressed, so that the code is used to join a
        // room.
        friends.node.find("FriendCreation/JoinButton")!.getComponent<Toggle>()!.isOn = true;
        friends.roomTextInputField!.text = "ZZZZZZ";
        walk.allow("ZZZZZZ");
        friends.playButton!.click();
        // A popup alone is not enough: the request behind it must be finished too, so nothing
        // changes during the look.
        await until(() => popups().Count > 0 && OrbitClient.universal!.tasks.Count == 0);
        walk.look(world, "unknown room code");
        closePopups();
        friends.animator.close();
        frames(1f);

        // The matches come last because each one rebuilds the menu scene, and the panels held in
        // variables above belong to the scene before.
        await playFromMenu(walk, "ComputerButton", "match against the computer");
        await playFromMenu(walk, "LocalButton", "match between people here");

        // The server gone: the link light and the connecting panel say so.
        await server.DisposeAsync();
        click("MainCanvas/MenuUI/MyInfoContainer/LinkStatus");
        await until(() => driver!.flow.connectState == ConnectState.NotConnecting);
        walk.look(world, "server gone");

        // Problems are only collected until here, so one run reports all of them and not just the
        // first.
        walk.assertClean();
        // A look that found no text has no problems either, and would otherwise pass as a good
        // screen.
        Assert.True(walk.screens.All(s => s.texts > 0), "a screen without texts: " + string.Join(", ", walk.screens));
    }

    [Fact]
    public void the_quit_question_sets_its_confirming_button_apart_from_the_one_that_stays()
    {
        // The port has no server behind it; the question doesn't need one.
        menuOn(freePort(), 1);
        main.quitGame();
        frames(1f);
        var popup = Assert.Single(popups());
        // These are the table keys held by the labels, not the texts shown, so the check doesn't
        // depend on the language. The confirming button comes first.
        Assert.Equal(["_yes", "_no"], popup.buttons.Select(b => b.node.getChild(0).getComponent<LocalisedUI>()!.text));
        var looks = popup.buttons.Select(b => b.node.getComponent<Image>()!.color).ToList();
        Assert.Equal([UISkin.destructiveButtonColor, UISkin.cancelButtonColor], looks);
        // The check above would still pass if both skin colours were set to the same value; this
        // one would not.
        Assert.NotEqual(looks[0], looks[1]);
    }
}
