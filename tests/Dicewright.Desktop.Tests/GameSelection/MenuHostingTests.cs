/*
 * Runs the selection panels inside the real main menu scene, with scripted input, silent audio and
 * a store in a temporary folder. The constructor resets the static state and loads the menu;
 * openFromMenu or a menu button then opens a panel, and frames moves time on. The statics must be
 * set before the scene is built, and Dispose clears the store, language table and current match.
 * The tests follow the back key, the stored choices and the change to the game scene.
 */
using Dicewright.Core.Data;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Menus;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Audio;
using Dicewright.Engine.Input;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Desktop.Tests.GameSelection;

/// <summary>The panels inside the real main menu: opened from its layer, closed by the back key, played from.</summary>
[Collection(SelectionCollection.name)]
public sealed class MenuHostingTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("dicewright-selection-menu-");
    private readonly ScriptedInput input = new();
    private readonly World world;
    /// <summary>
    /// Counts calls to the quit action given to the menu, so a test can see that nothing asked to
    /// quit.
    /// </summary>
    private int quits;

    public MenuHostingTests()
    {
        // These statics outlive a test, so leftovers from an earlier one are cleared before the
        // menu is built.
        UIAnimator.openAnimators.Clear();
        BoardLogic.currentGame = null;
        ClientPlayer.myInfo = null;
        LUtils.prefs = new EncPrefs(Path.Combine(folder.FullName, LUtils.storeFileName), "test-device");
        LangaugeManager.manager = new LangaugeManager(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName)));
        world = new World(input, new SilentAudioBackend());
        world.registerScene(MainMenuScene.sceneName, w => MainMenuScene.build(w, new AssetStore(null), () => quits++));
        // The scene has to be registered first; the two frames after the load let the menu settle
        // before a test touches it.
        world.loadScene(MainMenuScene.sceneName);
        frames(2);
    }

    public void Dispose()
    {
        // The statics are let go before the folder that holds the store's file is deleted.
        BoardLogic.currentGame = null;
        LUtils.prefs = null;
        LangaugeManager.manager = null;
        folder.Delete(true);
    }

    /// <summary>
    /// Steps whole frames at 60 a second: 70 frames are about 1.2 seconds, long enough for a panel
    /// to open or close, and 30 are half a second.
    /// </summary>
    private void frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            world.update(1f / 60);
            world.endFrame();
        }
    }

    private (CoreGameSelectionUI panel, MainUI main, RecordingLauncher launcher) openFromMenu(GamePanelType type)
    {
        var main = world.findAll<MainUI>().Single();
        var launcher = new RecordingLauncher();
        // No prefs are passed, so the panel keeps its choices in LUtils.prefs, where a test can
        // read them back.
        var panel = CoreGameSelectionUI.makeGameSelectionUI(type, main.node, false, new AssetStore(null), launcher);
        main.openSettingPanel(panel.animator);
        frames(70);
        return (panel, main, launcher);
    }

    [Fact]
    public void the_back_key_closes_the_panel_without_asking_to_quit()
    {
        var (panel, _, _) = openFromMenu(GamePanelType.Computer);
        Assert.True(panel.node.activeInHierarchy);
        input.press(Keys.Escape);
        // The key must be down while a frame runs, or the menu would not see the press before its
        // release.
        frames(1);
        input.release(Keys.Escape);
        frames(70);
        Assert.False(panel.node.activeInHierarchy, "the panel stays open after the back key");
        Assert.Empty(world.findAll<AlertPopup>());
        Assert.Equal(0, quits);
    }

    [Fact]
    public void a_match_played_from_the_menu_uses_the_stored_player_and_keeps_the_choice_in_the_store()
    {
        var (panel, _, launcher) = openFromMenu(GamePanelType.Computer);
        panel.colorToggles[2].isOn = true;
        panel.play();
        frames(30);
        var match = Assert.Single(launcher.shown);
        // Compares references: the match must carry the very record in ClientPlayer.myInfo, not an
        // equal copy.
        Assert.Same(ClientPlayer.myInfo, match.teamMap[BoardLogic.heroIndex]!.info);
        Assert.Equal(2, LUtils.prefs!.get(CoreGameSelectionUI.prefColor, -1));
    }

    [Theory]
    [InlineData("ComputerButton", GameType.Singleplayer)]
    [InlineData("LocalButton", GameType.Local)]
    public void the_menu_buttons_open_their_selection_panel_and_play_opens_the_game_screen(string button, GameType expected)
    {
        var gameScreens = 0;
        world.registerScene(Desktop.GameUI.GameScene.sceneName, w =>
        {
            // Counts the builds, so a second load of the game scene would fail the test, and
            // leaves one named canvas to recognise.
            gameScreens++;
            w.createUINode("GameCanvas").addComponent<Canvas>();
        });
        var menu = world.findAll<MainUI>().Single().node;

        menu.findDeep(button)!.getComponent<Button>()!.click();
        frames(70);
        // Exactly one selection panel may be active, so a button that opened both kinds would fail
        // here.
        var panel = world.findAll<CoreGameSelectionUI>().Single(p => p.node.activeInHierarchy);
        panel.play();
        frames(30);

        Assert.Equal(1, gameScreens);
        Assert.Equal(expected, BoardLogic.currentGame?.gameType);
        // The menu's screen goes with the load; only its services stay for the game screen.
        Assert.Empty(world.findAll<MainUI>());
        Assert.Empty(world.findAll<CoreGameSelectionUI>());
        Assert.Equal(["GameCanvas"], world.findAll<Canvas>().Select(c => c.node.name));
        Assert.NotNull(SoundManager.manager);
        Assert.False(SoundManager.manager!.isDestroyed);
    }
}
