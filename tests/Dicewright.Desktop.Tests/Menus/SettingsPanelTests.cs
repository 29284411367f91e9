/*
 * Opens the settings window in the main menu scene and checks its switches, links and sub-panels
 * against the sound manager, the store file and the addresses handed to the desktop. The
 * constructor swaps the static desktop opener for a recorder, loads the language table and calls
 * startGame, which a test can call again to play a restart over the same store file. Tests go
 * through openSettings and then click or press controls. Dispose puts the opener back and clears
 * the shared statics.
 */
using Dicewright.Core.Data;
using Dicewright.Desktop.Menus;
using Dicewright.Desktop.Tests.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Audio;
using Dicewright.Engine.Input;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Tests.Menus;

/// <summary>The settings window of the real main menu: its switches act on the sound at once and stay chosen after a restart.</summary>
[Collection(SelectionCollection.name)]
public sealed class SettingsPanelTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("dicewright-settings-");
    private World world = null!;

    public SettingsPanelTests()
    {
        // Every address is noted before the answer is given, so a refused one is recorded too. The
        // flag is read at the time of the call, which lets a test take the opener away halfway.
        Desktop.Services.DesktopOpener.open = a =>
        {
            opened.Add(a);
            return openerThere;
        };
        LangaugeManager.manager = new LangaugeManager(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName)));
        startGame();
    }

    /// <summary>
    /// This and the flag below are initialised before the constructor body runs, although they
    /// stand after it.
    /// </summary>
    private readonly List<string> opened = [];
    private bool openerThere = true;

    public void Dispose()
    {
        // The opener is a static delegate; left in place, the recorder would go on catching
        // addresses for later tests.
        Desktop.Services.DesktopOpener.open = Desktop.Services.DesktopOpener.openWithDesktop;
        Desktop.Services.AnalyticsHandler.reset();
        LUtils.prefs = null;
        LangaugeManager.manager = null;
        folder.Delete(true);
    }

    private string storePath => Path.Combine(folder.FullName, LUtils.storeFileName);

    // What a start of the game does: a fresh store read from its file and a fresh menu.
    private void startGame()
    {
        UIAnimator.openAnimators.Clear();
        ClientPlayer.myInfo = null;
        LUtils.prefs = new EncPrefs(storePath, "test-device");
        // A stored language keeps the first-run question from opening over the menu. The switches
        // are left as the file has them, which is what the restart test relies on.
        LUtils.prefs.set(LangaugeManager.selectedLanguageKey, 0);
        world = new World(new ScriptedInput(), new SilentAudioBackend());
        // Long clips: without a sound device a channel counts as playing for the clip's length.
        world.audio.load(SoundManager.gameMusic, wav(60));
        world.audio.load(SoundManager.buttonClick, wav(60));
        world.registerScene(MainMenuScene.sceneName, w => MainMenuScene.build(w, new AssetStore(null), () => { }));
        world.loadScene(MainMenuScene.sceneName);
        frames(2);
    }

    /// <summary>
    /// Builds a silent mono clip with 16-bit samples. BinaryWriter writes numbers in little-endian
    /// order, as the format wants.
    /// </summary>
    private static MemoryStream wav(int seconds)
    {
        const int rate = 1000;
        // Two bytes a sample: 60 seconds at 1000 samples a second make 120,000 bytes.
        var data = rate * 2 * seconds;
        var ms = new MemoryStream();
        // The writer is closed before the stream is handed out, and leaveOpen keeps that from
        // closing the stream with it.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // The size leaves out the 8 bytes of the RIFF tag and of this number itself, so the
            // 44-byte header counts as 36.
            w.Write(36 + data);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(data);
            w.Write(new byte[data]);
        }
        // Back to the start, or the reader would begin at the end and find no header.
        ms.Position = 0;
        return ms;
    }

    private void frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            world.update(1f / 60);
            world.endFrame();
        }
    }

    private SoundManager sound => world.findAll<SoundManager>().Single();

    private SettingsPanel openSettings()
    {
        world.find("Setting")!.findDeep("Disc")!.getComponent<Button>()!.click();
        // Two thirds of a second, for the window's opening animation.
        frames(40);
        var panel = world.findAll<SettingsPanel>().Single();
        Assert.True(panel.node.activeInHierarchy, "the settings button does not open the settings window");
        return panel;
    }

    /// <summary>
    /// Reads through a fresh store, so the answer comes from the file and not from the running
    /// game's memory; -1 means that nothing was saved.
    /// </summary>
    private int stored(string key) => new EncPrefs(storePath, "test-device").get(key, -1);

    [Fact]
    public void Turning_music_off_stops_it_at_once_and_on_starts_it_again()
    {
        Assert.True(sound.musicSound!.isPlaying, "the menu's music did not start");
        var panel = openSettings();
        Assert.True(panel.music!.isOn);

        panel.music.press();
        Assert.False(sound.musicSound.isPlaying, "the music plays on after its switch went off");
        Assert.Equal(0, stored(SoundManager.musicKey));

        panel.music.press();
        Assert.True(sound.musicSound.isPlaying, "the music stays silent after its switch went back on");
        Assert.Equal(1, stored(SoundManager.musicKey));
    }

    [Fact]
    public void Turning_effects_off_silences_the_sounding_ones_and_keeps_new_ones_silent()
    {
        var panel = openSettings();
        // The clip lasts 60 seconds, so if it is silent after the press, the switch has stopped it
        // and it did not simply run out.
        sound.playSfx(SoundManager.buttonClick);
        Assert.Contains(sound.sfxSound, s => s.isPlaying);

        panel.sfx!.press();
        Assert.DoesNotContain(sound.sfxSound, s => s.isPlaying);
        // The line above covers effects already sounding; this one tries to start a new one while
        // the switch is off.
        sound.playButtonClickSfx();
        Assert.DoesNotContain(sound.sfxSound, s => s.isPlaying);
        Assert.Equal(0, stored(SoundManager.sfxKey));
        Assert.True(sound.musicSound!.isPlaying, "the effects' switch stopped the music");

        panel.sfx.press();
        // The test plays nothing itself here, so the sound must come from the press that turned
        // the switch on.
        Assert.Contains(sound.sfxSound, s => s.isPlaying);
        Assert.Equal(1, stored(SoundManager.sfxKey));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_switches_chosen_are_shown_and_honoured_after_a_restart(bool musicOn, bool sfxOn)
    {
        var panel = openSettings();
        // Both switches start on in a fresh store, so a press is needed just for those that should
        // be off.
        if (!musicOn)
            panel.music!.press();
        if (!sfxOn)
            panel.sfx!.press();

        startGame();

        Assert.Equal(musicOn, sound.musicSound!.isPlaying);
        var again = openSettings();
        Assert.Equal(musicOn, again.music!.isOn);
        Assert.Equal(sfxOn, again.sfx!.isOn);
        // Opening the settings clicked a button, and its long clip would still be sounding if
        // effects are on. That makes a playing channel the sign that the stored choice is
        // honoured.
        Assert.Equal(sfxOn, sound.sfxSound.Any(s => s.isPlaying));
    }

    [Fact]
    public void The_language_button_opens_the_language_panel_over_the_settings()
    {
        var panel = openSettings();
        panel.node.findDeep("SettingsLanguage")!.getComponent<Button>()!.click();
        frames(40);
        var main = world.findAll<MainUI>().Single();
        Assert.True(main.localizationPanel!.node.activeInHierarchy);
        // Of two siblings the one with the higher index lies in front.
        Assert.True(main.localizationPanel.node.siblingIndex > panel.node.siblingIndex, "the language panel opened behind the settings");
    }

    private void press(SettingsPanel panel, string button)
    {
        panel.node.findDeep(button)!.getComponent<Button>()!.click();
        frames(40);
    }

    [Fact]
    public void Feedback_and_privacy_open_their_addresses_and_without_an_opener_show_them_to_copy()
    {
        var panel = openSettings();
        press(panel, "FeedbackButton");
        var mail = Assert.Single(opened);
        var links = Desktop.Services.LinkSettings.current;
        Assert.StartsWith("mailto:" + links.supportEmail + "?subject=Dicewright%20", mail, StringComparison.Ordinal);
        Assert.EndsWith("%20Feedback&body=Please%20share%20your%20feedback%20below%3A", mail, StringComparison.Ordinal);
        // In a mailto address a plus sign is a literal plus, so spaces have to be written as %20
        // or they would show up in the mail as pluses.
        Assert.DoesNotContain("+", mail, StringComparison.Ordinal);

        // From here the recorder reports failure, as a desktop without an opener would. The
        // address is still tried first, and then a popup shows it as text.
        openerThere = false;
        press(panel, "PrivacyButton");
        Assert.Equal(links.privacyUrl, opened[^1]);
        var popup = Assert.Single(world.findAll<UIKit.Popups.AlertPopup>());
        Assert.Equal(links.privacyUrl, popup.messageText.text);
    }

    [Fact]
    public void The_rules_and_the_how_to_play_pages_open_and_the_pages_turn_to_the_end()
    {
        var panel = openSettings();
        press(panel, "RulesButton");
        Assert.True(panel.rules.node.activeInHierarchy);
        // The nodes count from 0 and the keys in the language table from 1, so Rule0 shows rule1.
        Assert.Equal(LangaugeManager.manager!["rule1"], panel.rules.node.findDeep("Rule0")!.getComponent<Text>()!.text);
        panel.rules.animator.close();
        frames(40);

        press(panel, "TutorialButton");
        var t = panel.tutorial;
        Assert.True(t.isShowing);
        // The turn on the last page closes the tutorial, so the loop makes as many turns as there
        // are pages, and the hint text changes on the last one.
        for (var page = 0; page < t.tutorials.Count; page++)
        {
            Assert.True(t.tutorials[page].activeSelf, "page " + page);
            Assert.Equal(page + 1 < t.tutorials.Count ? "Tap anywhere to go on" : "Tap to close", t.tapToContinueText.text);
            t.nextTutorial();
        }
        Assert.False(t.isShowing);
        // Reaching the end is saved to the file as 1.
        Assert.Equal(1, stored(HowToPlay.tutorialKey));
    }
}
