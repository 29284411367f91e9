using Dicewright.Assets;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus;

/// <summary>
/// The menu's settings window: the music and sound-effect switches, kept in the store by the sound
/// manager; the rules, the how-to-play pages, feedback by e-mail, the privacy page, sharing,
/// rating, and the language panel. The switches show the stored choice each time the window opens.
/// </summary>
internal sealed class SettingsPanel : Component
{
    public const string panelName = "SettingsPanel";
    public const string musicLabelKey = "_music";
    public const string sfxLabelKey = "_soundEffects";

    public RulesPanel rules = null!;
    public GameUI.TutorialPanel tutorial = null!;
    /// <summary>
    /// Matches between people here seat them around the screen: the top corners' pawns and panels
    /// turn to them on their turns. On from the start; no control changes it.
    /// </summary>
    public static bool surroundMode = true;

    public Toggle? music;
    public Toggle? sfx;
    public UIAnimator? animator;

    public static SettingsPanel build(Node menu, MainUI main, AssetStore assets)
    {
        var animator = MenuWidgets.window(menu, panelName, "_settings", assets, new Vector2(600, 860));
        var win = animator.node.findChild("Window")!;
        var panel = animator.node.addComponent<SettingsPanel>();
        panel.animator = animator;
        panel.music = switchRow(win, "MusicRow", "MusicToggle", musicLabelKey, -130, assets);
        panel.sfx = switchRow(win, "SfxRow", "SfxToggle", sfxLabelKey, -244, assets);
        panel.music.onValueChanged.add(panel.MusicToggle);
        panel.sfx.onValueChanged.add(panel.SfxToggle);

        panel.rules = RulesPanel.build(menu, assets);
        panel.tutorial = HowToPlay.build(menu, assets);
        (string name, string key, Rgba colour, Action act)[] side =
        [
            ("RulesButton", "_rules", MenuArt.gold, () => panel.rules.show()),
            ("TutorialButton", "_howToPlay", MenuArt.green, () =>
            {
                panel.tutorial.node.setAsLastSibling();
                panel.tutorial.show();
            }),
            ("FeedbackButton", "_feedback", MenuArt.orange, panel.SendEmail),
            ("PrivacyButton", "_privacy", new Rgba(0.55f, 0.5f, 0.75f), panel.terms),
            ("ShareButton", "_share", MenuArt.pink, () => Services.Share.instance?.ShareSS()),
            ("RateButton", "_rate", MenuArt.blue, () => Services.RateUs.instance?.rate()),
        ];
        for (var i = 0; i < side.Length; i++)
        {
            var (name, key, colour, act) = side[i];
            var b = MenuWidgets.bigButton(win, name, key, assets, colour, AnchorPreset.TopCenter, new Vector2(i % 2 == 0 ? -132 : 132, -360 - (i / 2 * 104)), new Vector2(250, 88), 28);
            b.onClick.add(() =>
            {
                SoundManager.manager?.playButtonClickSfx();
                act();
            });
        }
        if (Services.Share.instance is { } share)
            share.settings = animator;

        var lang = MenuWidgets.bigButton(win, "SettingsLanguage", "_language", assets, MenuArt.blue, AnchorPreset.BottomCenter, new Vector2(0, 34), new Vector2(360, 96), 36);
        lang.onClick.add(() =>
        {
            SoundManager.manager?.playButtonClickSfx();
            main.OpenLocalizationPanel();
        });
        return panel;
    }

    // A row with its caption on the left and the switch on the right.
    private static Toggle switchRow(Node window, string rowName, string toggleName, string key, float y, AssetStore assets)
    {
        var row = MenuWidgets.image(window, rowName, assets.sprite(AssetNames.panelInset), new Rgba(0.93f, 0.9f, 0.98f), AnchorPreset.TopCenter, new Vector2(0, y), new Vector2(520, 96));
        row.raycastTarget = false;
        var caption = MenuWidgets.text(row.node, "Label", key, assets.font(MenuArt.bodyFont), 32, UIKit.UISkin.textColor, AnchorPreset.StretchAll, new Vector2(-70, 0), new Vector2(-180, 0), TextAnchor.MiddleLeft);
        caption.wrap = false;
        caption.bestFit = true;
        caption.maxFontSize = 32;
        caption.raycastTarget = false;

        // A clear hit area over the two pictures, so a tap anywhere on the switch flips it.
        var hit = MenuWidgets.image(row.node, toggleName, null, Rgba.clear, AnchorPreset.MiddleRight, new Vector2(-20, 0), new Vector2(128, 70));
        var off = MenuWidgets.image(hit.node, "Off", assets.sprite(AssetNames.switchOff), Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        off.raycastTarget = false;
        var on = MenuWidgets.image(hit.node, "On", assets.sprite(AssetNames.switchOn), Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        on.raycastTarget = false;
        var toggle = hit.node.addComponent<Toggle>();
        toggle.targetGraphic = hit;
        toggle.graphic = on;
        toggle.setIsOnWithoutNotify(true);
        var look = hit.node.addComponent<ToggleLook>();
        look.toggle = toggle;
        look.whenOff.Add(off);
        return toggle;
    }

    protected override void onEnable() => showStored();

    /// <summary>Sets the switches to the stored choice without acting on it.</summary>
    public void showStored()
    {
        var m = SoundManager.manager;
        music?.setIsOnWithoutNotify(m?.musicOn ?? true);
        sfx?.setIsOnWithoutNotify(m?.sfxOn ?? true);
    }

    /// <summary>Feedback by e-mail to the support address, with the platform and version in the subject.</summary>
    public void SendEmail()
        => Services.SettingsLinks.open(world, Services.LinkSettings.current.feedbackMail(Environment.OSVersion.Platform.ToString(), MainUI.appVersionFor(Path.Combine(AppContext.BaseDirectory, UIKit.Localisation.LangaugeManager.tableFileName))));

    /// <summary>The privacy page.</summary>
    public void terms() => Services.SettingsLinks.open(world, Services.LinkSettings.current.privacyUrl);

    public void MusicToggle(bool on)
    {
        SoundManager.manager?.setMusicOn(on);
        SoundManager.manager?.playButtonClickSfx();
    }

    public void SfxToggle(bool on)
    {
        // The click is heard when the effects come back on, not as they go off.
        SoundManager.manager?.setSfxOn(on);
        SoundManager.manager?.playButtonClickSfx();
    }
}
