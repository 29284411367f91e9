/*
 * Builds the daily dice window and connects it to a SpinnerUI component that runs the screen. The
 * order in build matters: the widgets come first, then the component receives them through its
 * fields, then the buttons and the window's open and close callbacks are attached, and refresh
 * runs last. SpinnerUI sits on a node of its own beside the window, so it stays active while the
 * window is closed. The builder holds no state; what changes later is reached through the fields
 * set here.
 */
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit;
using Dicewright.UIKit.Panels;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus.SpinnerScreen;

/// <summary>Builds the daily dice screen of the main menu and its always-running <see cref="SpinnerUI"/>.</summary>
internal static class SpinnerScreenBuilder
{
    public const string screenName = "SpinnerScreen";

    /// <summary>
    /// Bits take these colours in turn by index, so bit 6 is gold again.
    /// </summary>
    private static readonly Rgba[] confettiColors = [MenuArt.gold, MenuArt.green, MenuArt.blue, MenuArt.orange, MenuArt.red, MenuArt.pink];

    /// <summary>
    /// Both optional arguments are handed to the component unchanged, null included.
    /// </summary>
    public static SpinnerUI build(Node menu, AssetStore assets, Action<UIAnimator?>? balanceChanged = null, Services.StartupFlow? flow = null)
    {
        var animator = MenuWidgets.window(menu, screenName, SpinnerKeys.title, assets, new Vector2(620, 880));
        var win = animator.node.findChild("Window")!;
        var display = assets.font(MenuArt.displayFont);
        var body = assets.font(MenuArt.bodyFont);

        var hint = MenuWidgets.text(win, "Hint", SpinnerKeys.hint, body, 24, UISkin.textColor, AnchorPreset.TopCenter, new Vector2(0, -112), new Vector2(540, 70));
        hint.wrap = true;

        // The felt the dice land on, with the rank's multiplier in its corner.
        var tray = MenuWidgets.image(win, "Tray", assets.sprite("panel"), MenuArt.violet, AnchorPreset.TopCenter, new Vector2(0, -194), new Vector2(540, 250));
        tray.pixelsPerUnitMultiplier = 1.6f;
        tray.raycastTarget = false;
        var container = tray.node.createUIChild("DiceContainer");
        container.rect!.place(AnchorPreset.MiddleCenter, new Vector2(0, -6), new Vector2(400, 160));
        // Different seeds keep the two dice from flicking through the same faces. They affect the
        // tumble alone: the face a die lands on is the number passed to its roll method.
        var d1 = die(container, "Die1", assets, new Vector2(-96, 0), 7);
        var d2 = die(container, "Die2", assets, new Vector2(96, 0), 13);
        var badge = MenuWidgets.image(tray.node, "MultiplierBadge", assets.sprite("panel"), MenuArt.gold, AnchorPreset.TopRight, new Vector2(-12, -12), new Vector2(128, 50));
        badge.pixelsPerUnitMultiplier = 3f;
        badge.raycastTarget = false;
        // Starts empty, like the earned, counter and timer texts, which SpinnerUI gets through its
        // fields.
        var multiplier = MenuWidgets.text(badge.node, "MultiplierText", "", display, 30, MenuArt.violet, AnchorPreset.StretchAll, new Vector2(0, 2), Vector2.Zero);
        multiplier.wrap = false;
        var bonus = MenuWidgets.text(tray.node, "BonusLabel", SpinnerKeys.rankBonus, body, 20, new Rgba(1, 1, 1, 0.8f), AnchorPreset.TopLeft, new Vector2(18, -14), new Vector2(300, 44), TextAnchor.MiddleLeft);
        bonus.wrap = false;

        var earned = MenuWidgets.text(win, "EarnedText", "", display, 30, UISkin.textColor, AnchorPreset.TopCenter, new Vector2(0, -468), new Vector2(540, 44));
        earned.wrap = false;
        // The prize and its coin, side by side around the middle.
        var total = MenuWidgets.text(win, "TotalText", "0", display, 58, MenuArt.orange, AnchorPreset.TopCenter, new Vector2(-110, -512), new Vector2(300, 74), TextAnchor.MiddleRight);
        total.wrap = false;
        total.outlineColor = new Rgba(0.45f, 0.22f, 0.02f);
        total.outlineWidth = 2;
        // The total is right-aligned and its box ends at -110 + 150 = 40, while the coin starts at
        // 78 - 28 = 50, so the gap stays 10 however many digits the prize has.
        MenuWidgets.image(win, "Coin", assets.sprite("glyph_coin"), Rgba.white, AnchorPreset.TopCenter, new Vector2(78, -522), new Vector2(56, 56)).raycastTarget = false;

        var rollButton = MenuWidgets.bigButton(win, "RollButton", SpinnerKeys.roll, assets, MenuArt.green, AnchorPreset.TopCenter, new Vector2(0, -604), new Vector2(380, 104), 44, "icon_dice");
        // The button's own caption is fetched so that the component can change its wording; this
        // relies on bigButton naming that child "Label".
        var rollText = rollButton.node.findChild("Label")!.getComponent<Text>()!;

        // The advert group: a further roll after a video, the rolls left, and when rolling opens again.
        var group = win.createUIChild("WatchAd");
        group.rect!.place(AnchorPreset.BottomCenter, new Vector2(0, 16), new Vector2(560, 150));
        group.addComponent<CanvasGroup>();
        // Shifted left to make room for the counter: the button ends at -44 + 210 = 166 and the
        // counter starts at 210 - 40 = 170.
        var watch = MenuWidgets.bigButton(group, "WatchButton", SpinnerKeys.watchToRoll, assets, MenuArt.blue, AnchorPreset.TopCenter, new Vector2(-44, 0), new Vector2(420, 88), 30);
        var counter = MenuWidgets.image(group, "Counter", assets.sprite("circle"), MenuArt.red, AnchorPreset.TopCenter, new Vector2(210, 4), new Vector2(80, 80));
        counter.raycastTarget = false;
        var counterText = MenuWidgets.text(counter.node, "Count", "", display, 36, Rgba.white, AnchorPreset.StretchAll, new Vector2(0, 8), Vector2.Zero);
        counterText.wrap = false;
        var left = MenuWidgets.text(counter.node, "Label", SpinnerKeys.rollsLeft, body, 14, Rgba.white, AnchorPreset.BottomCenter, new Vector2(0, 8), new Vector2(76, 22));
        left.wrap = false;
        left.bestFit = true;
        left.maxFontSize = 14;
        left.minFontSize = 8;
        var timer = MenuWidgets.text(group, "TimerText", "", body, 26, UISkin.textColor, AnchorPreset.BottomCenter, new Vector2(0, 4), new Vector2(540, 44));
        timer.wrap = false;

        // Lies in the same strip at the bottom as the advert group, so the two would overlap if
        // both were shown.
        var free = MenuWidgets.text(win, "FreeText", SpinnerKeys.freeRoll, display, 28, MenuArt.green, AnchorPreset.BottomCenter, new Vector2(0, 70), new Vector2(540, 60));
        free.wrap = false;

        var confettiNode = win.createUIChild("Confetti");
        // A tiny node near the middle of the tray, which spans -194 to -444. The bits start from
        // its centre, so the burst seems to come from the dice.
        confettiNode.rect!.place(AnchorPreset.TopCenter, new Vector2(0, -320), new Vector2(10, 10));
        var confetti = confettiNode.addComponent<SpinnerConfetti>();
        for (var i = 0; i < 40; i++)
        {
            // Each third bit is a square and the others are strips, for a mixed look; bits need no
            // sprite, just a colour.
            var bit = MenuWidgets.image(confettiNode, "Bit" + i, null, confettiColors[i % confettiColors.Length], AnchorPreset.MiddleCenter, Vector2.Zero, i % 3 == 0 ? new Vector2(12, 12) : new Vector2(10, 20));
            bit.raycastTarget = false;
            confetti.pieces.Add(bit);
        }
        // Stays off until SpinnerConfetti.play activates it, so no pile of bits shows at the
        // start.
        confettiNode.setActive(false);

        // The component lives beside the screen, not in it: the screen is inactive while closed.
        var host = menu.createUIChild("SpinnerUI");
        host.rect!.place(AnchorPreset.TopLeft, Vector2.Zero, Vector2.Zero);
        var ui = host.addComponent<SpinnerUI>();
        ui.die1 = d1;
        ui.die2 = d2;
        ui.spinnerScreen = animator;
        ui.rollButton = rollButton;
        ui.rollText = rollText;
        ui.watchAd = group;
        ui.watchAdButton = watch;
        ui.counterText = counterText;
        ui.totalText = total;
        ui.earnedText = earned;
        ui.multiplierText = multiplier;
        ui.timerText = timer;
        ui.confetti = confetti;
        ui.freeText = free;
        ui.balanceChanged = balanceChanged;
        ui.flow = flow;
        // Both buttons run the same handler, which is not told which of them was pressed.
        rollButton.onClick.add(ui.roll);
        watch.onClick.add(ui.roll);
        // These are plain assignments, so setting either callback again elsewhere would cut the
        // component off from the window's opening or closing.
        animator.willOpenCallback = ui.opened;
        animator.didFinishClosing = ui.closed;
        // The dice start hidden, though their shadows are children of the tray and are not hidden
        // with them.
        d1.node.setActive(false);
        d2.node.setActive(false);
        // Runs last, when the widgets it may touch have been assigned.
        ui.refresh(false);
        return ui;
    }

    /// <summary>
    /// Makes a die and its shadow. The parent must already hang under the tray, because the shadow
    /// is attached to the parent's own parent.
    /// </summary>
    private static SpinnerDie die(Node parent, string name, AssetStore assets, Vector2 position, int seed)
    {
        // On the tray, behind the container: the dice stay its first and second children.
        var shadow = MenuWidgets.image(parent.parent!, name + "Shadow", assets.sprite("circle"), new Rgba(0, 0, 0, 0.25f), AnchorPreset.MiddleCenter, position + new Vector2(0, -76), new Vector2(120, 26));
        shadow.raycastTarget = false;
        var img = MenuWidgets.image(parent, name, assets.sprite("die_6"), Rgba.white, AnchorPreset.MiddleCenter, position, new Vector2(130, 130));
        img.raycastTarget = false;
        var d = img.node.addComponent<SpinnerDie>();
        // The die changes faces by writing to this image, so it must be set before the first roll
        // or show.
        d.face = img;
        d.assets = assets;
        d.random = new Random(seed);
        return d;
    }
}
