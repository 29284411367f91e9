/*
 * Drives the main menu scene in a World without pictures, by scripted keys and direct button
 * clicks, and checks what the player would see and what gets stored. The constructor sets the
 * static state the menu reads (open animators, player, preferences, language table) and registers
 * the scene with a quit callback that just counts. A test that needs the menu may first put values
 * in the preferences, then calls start to load the scene and frames to let time pass. Dispose
 * clears the static preferences and language table and deletes the folder that held the store.
 */
using Dicewright.Core.Data;
using Dicewright.Desktop.Menus;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Input;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Desktop.Tests.Menus;

/// <summary>The menu built headless (no pictures or fonts): first-run language choice, the back key and the panels.</summary>
public sealed class MainUITests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("dicewright-mainui-");
    private readonly ScriptedInput input = new();
    private readonly World world;
    private int quits;

    public MainUITests()
    {
        // The list is static and outlives a test, so panels left open by an earlier menu would
        // still be in it when the back key is tried here.
        UIAnimator.openAnimators.Clear();
        ClientPlayer.myInfo = null;
        LUtils.prefs = new EncPrefs(Path.Combine(folder.FullName, LUtils.storeFileName), "test-device");
        LangaugeManager.manager = new LangaugeManager(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName)));
        world = new World(input);
        world.registerScene(MainMenuScene.sceneName, w => MainMenuScene.build(w, new AssetStore(null), () => quits++));
    }

    public void Dispose()
    {
        // The statics are dropped before the folder goes, so that no later code finds a store
        // whose file has been deleted.
        LUtils.prefs = null;
        LangaugeManager.manager = null;
        folder.Delete(true);
    }

    [Fact]
    public void an_update_that_changes_the_language_table_converts_the_cache_again()
    {
        var table = Path.Combine(folder.FullName, "table.tsv");
        File.WriteAllText(table, "k\tEnglish\nf\t\ns\t1\nplay\tPlay\n");
        // The value depends on the table's content: two calls on an unchanged file agree, and an
        // appended row gives another value although the assembly version is the same. That version
        // stays readable as the part before the plus sign.
        var before = MainUI.appVersionFor(table);
        Assert.Equal(before, MainUI.appVersionFor(table));
        // The same program version with a new row: the cache of the old table would show its key.
        File.AppendAllText(table, "hint\tHint\n");
        Assert.NotEqual(before, MainUI.appVersionFor(table));
        Assert.StartsWith(typeof(MainUI).Assembly.GetName().Version!.ToString() + "+", before, StringComparison.Ordinal);
    }

    private void start(int? storedLanguage)
    {
        // The language must be stored before the scene loads, because the menu decides while
        // starting whether to ask for one. With null the key stays unset and the language panel
        // opens.
        if (storedLanguage is int l)
            LUtils.prefs!.set(LangaugeManager.selectedLanguageKey, l);
        world.loadScene(MainMenuScene.sceneName);
        frames(2);
    }

    private void frames(int n)
    {
        // A step is a sixtieth of a second, so frames(150) is 2.5 seconds, which leaves opening
        // and closing animations time to end before a check.
        for (var i = 0; i < n; i++)
            world.update(1f / 60);
    }

    private void back()
    {
        // Press and release get a frame each, so one call is one full keystroke and a second call
        // counts as a new press, not as a key still held.
        input.press(Keys.Escape);
        frames(1);
        input.release(Keys.Escape);
        frames(1);
    }

    private MainUI main => world.findAll<MainUI>().Single();

    private string label(string button) => world.find(button)!.findDeep("Label")!.getComponent<Text>()!.text;

    [Fact]
    public void The_first_run_asks_for_the_language_and_the_back_key_picks_the_first()
    {
        start(null);
        var panel = main.localizationPanel!;
        Assert.True(panel.node.activeSelf);
        back();
        frames(150);
        Assert.False(panel.node.activeSelf);
        // The default of -1 tells a stored choice of 0 apart from no choice at all.
        Assert.Equal(0, LUtils.prefs!.get(LangaugeManager.selectedLanguageKey, -1));
        Assert.Empty(world.findAll<AlertPopup>());
    }

    [Fact]
    public void Choosing_a_language_switches_the_menu_texts_at_once_and_is_stored()
    {
        start(null);
        Assert.Equal("Play Online", label("OnlineButton"));
        world.find("Language1")!.getComponent<Button>()!.click();
        Assert.Equal("ऑनलाइन खेलें", label("OnlineButton"));
        Assert.Equal("प्रशिक्षु", world.find("Rank")!.getComponent<Text>()!.text);
        Assert.Equal(1, LUtils.prefs!.get(LangaugeManager.selectedLanguageKey, -1));
        // A second store opened on the same file with the same device name shows that the choice
        // reached the disk and not just the memory of the first store.
        Assert.Equal(1, new EncPrefs(Path.Combine(folder.FullName, LUtils.storeFileName), "test-device").get(LangaugeManager.selectedLanguageKey, -1));
    }

    [Fact]
    public void The_header_shows_the_stored_player()
    {
        // The player goes into the preferences before start, since the menu reads its header
        // values from there while it is built.
        LUtils.prefs!.set(MainUI.myInfoKey, new PlayerInfo { uuid = "LuckySix", coins = 12500, gems = 48 }.toJson());
        start(0);
        Assert.False(main.localizationPanel!.node.activeSelf);
        Assert.Equal("LuckySix", main.usernameText!.text);
        Assert.Equal("12,500", main.coinsText!.text);
        Assert.Equal("48", main.gemsText!.text);
        Assert.Equal("Intern", main.rankText!.text);
    }

    [Fact]
    public void A_rise_in_coins_counts_the_header_up_while_coins_fly_in()
    {
        LUtils.prefs!.set(MainUI.myInfoKey, new PlayerInfo { uuid = "LuckySix", coins = 1000 }.toJson());
        start(0);
        var coins = world.find("CoinsAnimator")!.children;
        Assert.All(coins, c => Assert.False(c.activeSelf));
        ClientPlayer.myInfo!.coins = 1500;
        // The coins went from 1,000 to 1,500 after the menu was shown. The header has to keep the
        // old number at first, have coins in flight after 40 frames (two thirds of a second), and
        // reach the new number with the coins hidden again by frame 160.
        main.setInfo(true, null);
        Assert.Equal("1,000", main.coinsText!.text);
        frames(40);
        Assert.Contains(coins, c => c.activeSelf);
        frames(120);
        Assert.Equal("1,500", main.coinsText.text);
        Assert.All(coins, c => Assert.False(c.activeSelf));
    }

    [Fact]
    public void The_back_key_closes_an_open_panel_without_asking_to_quit()
    {
        start(0);
        world.find("Rewards")!.findDeep("Disc")!.getComponent<Button>()!.click();
        frames(150);
        var panel = main.panels["Rewards"];
        Assert.True(panel.node.activeSelf);
        back();
        frames(150);
        Assert.False(panel.node.activeSelf);
        Assert.Empty(world.findAll<AlertPopup>());
    }

    [Theory]
    [InlineData("popup over a panel")]
    [InlineData("profile over the leaderboard")]
    [InlineData("panel over the language question")]
    public void One_back_key_closes_only_the_topmost_of_two_layers(string stack)
    {
        // Just the case about the language question starts without a stored language; in the
        // others that panel would lie over the menu.
        start(stack == "panel over the language question" ? null : 0);
        Node lower, upper;
        switch (stack)
        {
            case "popup over a panel":
                world.find("LocalButton")!.getComponent<Button>()!.click();
                frames(60);
                lower = main.panels["LocalButton"].node;
                // Taking away one of the two colours is refused with a popup over the panel.
                lower.findDeep("LocalMultiplayerControls")!.find("ColorSelection/Color0")!.getComponent<Toggle>()!.isOn = false;
                upper = world.findAll<AlertPopup>().Single().node;
                break;
            case "profile over the leaderboard":
                world.find("Leaderboard")!.findDeep("Disc")!.getComponent<Button>()!.click();
                frames(60);
                var board = world.findAll<Dicewright.Desktop.Menus.LeaderboardPanel.Leaderboard>().Single();
                lower = board.node;
                // The profile is opened directly with a made-up player, so the case needs no rows
                // in the leaderboard.
                board.profile!.show(new PlayerInfo { uuid = "Rival" });
                upper = board.profile.node;
                break;
            default:
                lower = main.localizationPanel!.node;
                world.find("Setting")!.findDeep("Disc")!.getComponent<Button>()!.click();
                upper = main.panels["Setting"].node;
                break;
        }
        frames(60);
        // Without this check a layer that never opened would pass the later checks for being
        // closed.
        Assert.True(lower.activeSelf && upper.activeSelf, "both layers are open");

        back();
        frames(150);
        // The upper layer may be hidden by itself or through a parent, and activeInHierarchy
        // covers both. The lower layer is checked by its own flag, which must survive the first
        // key and go off with the second.
        Assert.False(upper.activeInHierarchy, "the topmost layer stays open");
        Assert.True(lower.activeSelf, "the back key closed the layer under the topmost too");

        back();
        frames(150);
        Assert.False(lower.activeSelf);
        // The stack may have begun with a popup, so destroyed ones are let through; a live one
        // would be the question about quitting, asked by a key that should have closed a layer.
        Assert.DoesNotContain(world.findAll<AlertPopup>(), p => !p.isDestroyed);
        Assert.Equal(0, quits);
    }

    [Fact]
    public void The_back_key_on_the_bare_menu_asks_before_quitting_and_yes_quits()
    {
        start(0);
        back();
        var popup = Assert.Single(world.findAll<AlertPopup>());
        Assert.Equal("Are you sure?", popup.titleText.text);
        Assert.Equal(["Yes", "No"], popup.buttons.Select(b => b.node.getChild(0).getComponent<Text>()!.text));

        // the key closes the prompt again rather than opening a second one
        back();
        frames(150);
        Assert.Empty(world.findAll<AlertPopup>());

        back();
        // Index 0 is the Yes button, by the order checked above. The click runs the callback given
        // to the scene, which raises quits from 0 to 1.
        world.findAll<AlertPopup>().Single().buttons[0].click();
        frames(150);
        Assert.Equal(1, quits);
    }
}
