/*
 * Builds the rewards window as a tree of UI nodes and hands its parts to an AchievementsUI
 * component placed on the window's root. Control starts in build, which makes the three tabs, then
 * one page for each, and leaves the tasks page as the one showing. Nothing here fills in progress,
 * rewards or days: the texts start empty and the badges hidden, for other code to set through the
 * component's fields. That code adds list rows with row and recolours the tabs with lookOfTabs.
 * The class keeps no state besides its fixed sizes and colours.
 */
using Dicewright.Assets;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus.RewardsPanel;

/// <summary>Builds the rewards window: two tabs, the tasks page with its countdown, the achievements page, and the rows.</summary>
internal static class RewardsLayout
{
    /// <summary>
    /// The tab strip, the pages and the check-in tiles are placed with fixed offsets that suit this
    /// size, so changing it means checking those offsets too.
    /// </summary>
    public static readonly Vector2 windowSize = new(660, 1040);
    /// <summary>
    /// The parts of a row are laid out for this height: the title's box ends 72 below the top and
    /// the bar starts at 128 - 12 - 34 = 82, which leaves a gap of 10.
    /// </summary>
    public const float rowHeight = 128;

    /// <summary>
    /// The pair lookOfTabs chooses between; a new tab starts in tabOff until that method has run.
    /// </summary>
    private static readonly Rgba tabOn = MenuArt.violet;
    private static readonly Rgba tabOff = new(0.6f, 0.54f, 0.8f);

    /// <summary>
    /// The window under <paramref name="menu"/>; <paramref name="menuButton"/> (the menu's button
    /// that opens it) gets the badge that tells the player something can be claimed.
    /// </summary>
    public static AchievementsUI build(Node menu, MainUI? main, AssetStore assets, Node? menuButton = null)
    {
        // The window's root carries the animator and the component, while the visible content goes
        // under its child "Window", which must exist under that name or the first use of win
        // throws.
        var animator = MenuWidgets.window(menu, AchievementsUI.panelName, RewardsKeys.title, assets, windowSize);
        var win = animator.node.findChild("Window")!;
        var ui = animator.node.addComponent<AchievementsUI>();
        ui.animator = animator;
        ui.main = main;
        ui.assets = assets;
        // The sprites go in by icon number, so their place in the list matches the number given to
        // achievementIcon.
        for (var i = 0; i < AssetNames.achievementIconCount; i++)
            ui.achievementSprites.Add(assets.sprite(AssetNames.achievementIcon(i)));
        // Added after the loop so that it follows the numbered icons; putting it earlier would
        // shift their places in the list.
        ui.achievementSprites.Add(assets.sprite(AssetNames.dieFace(5)));

        // Three tabs 192 wide, centred at -200, 0 and 200, leave gaps of 8 and reach from -296 to
        // 296, just inside the strip's 600.
        var tabs = win.createUIChild("Tabs");
        tabs.rect!.place(AnchorPreset.TopCenter, new Vector2(0, -116), new Vector2(600, 76));
        ui.tasksTab = tab(tabs, "TasksTab", RewardsKeys.tasksTab, -200, assets, out ui.tasksIndicator);
        ui.achievementsTab = tab(tabs, "AchievementsTab", RewardsKeys.achievementsTab, 0, assets, out ui.achIndicator);
        ui.checkInTab = tab(tabs, "CheckinTab", RewardsKeys.checkInTab, 200, assets, out ui.checkInIndicator);
        // The handlers only pass on the page wanted; showPage on the component does the switching.
        ui.tasksTab.onClick.add(() => ui.showPage(RewardsPage.Tasks));
        ui.achievementsTab.onClick.add(() => ui.showPage(RewardsPage.Achievements));
        ui.checkInTab.onClick.add(() => ui.showPage(RewardsPage.CheckIn));

        // The tasks page starts 40 lower than the achievements page (-252 against -212). That
        // leaves room for the countdown, a child of the page raised above its top edge, so it
        // shows and hides together with the page.
        ui.tasksPanel = page(win, "TasksPanel", -252, assets, out ui.tasksParent);
        var timer = MenuWidgets.text(ui.tasksPanel, "TimerText", "", assets.font(MenuArt.bodyFont), 26, MenuArt.violet, AnchorPreset.TopCenter, new Vector2(0, 44), new Vector2(600, 40));
        timer.wrap = false;
        timer.raycastTarget = false;
        ui.timerText = timer;
        ui.achievementsPanel = page(win, "AchievementsPanel", -212, assets, out ui.achievementParent);
        // This page and the check-in page start inactive, so the tasks page is the one seen first;
        // the index 0 given to lookOfTabs below must agree with that.
        ui.achievementsPanel.setActive(false);
        ui.checkinPanel = checkInPage(win, assets, ui);
        ui.checkinPanel.setActive(false);
        lookOfTabs([ui.tasksTab, ui.achievementsTab, ui.checkInTab], 0);

        // The menu button is optional: without one no outer badge is made and indicatorObj is left
        // as it was.
        if (menuButton != null)
            ui.indicatorObj = badge(menuButton, assets, new Vector2(-8, -2));
        return ui;
    }

    /// <summary>
    /// Makes one tab centred at x in the strip. Its badge comes back through indicator, still
    /// hidden, so the caller can keep it beside the button.
    /// </summary>
    private static Button tab(Node tabs, string name, string key, float x, AssetStore assets, out Node indicator)
    {
        var img = MenuWidgets.image(tabs, name, assets.sprite("button"), tabOff, AnchorPreset.MiddleCenter, new Vector2(x, 0), new Vector2(192, 72));
        img.pixelsPerUnitMultiplier = 1.4f;
        var b = img.node.addComponent<Button>();
        var label = MenuWidgets.text(img.node, "Label", key, assets.font(MenuArt.displayFont), 32, Rgba.white, AnchorPreset.StretchAll, new Vector2(0, 3), new Vector2(-24, -10));
        // One line that shrinks to fit, so a longer translation stays inside the tab; the label
        // takes no taps, which leaves them to the button beneath.
        label.wrap = false;
        label.bestFit = true;
        label.maxFontSize = 30;
        label.raycastTarget = false;
        indicator = badge(img.node, assets, new Vector2(6, 6));
        return b;
    }

    /// <summary>A red dot at the top right of <paramref name="parent"/>, hidden until something can be claimed.</summary>
    private static Node badge(Node parent, AssetStore assets, Vector2 offset)
    {
        // The dot and its shine ignore taps so they don't block the button they overlap. The shine
        // is the dot's child, so switching the returned node on or off covers both.
        var dot = MenuWidgets.image(parent, "Badge", assets.sprite("circle"), MenuArt.red, AnchorPreset.TopRight, offset, new Vector2(30, 30));
        dot.raycastTarget = false;
        var ring = MenuWidgets.image(dot.node, "Shine", assets.sprite("circle"), new Rgba(1, 1, 1, 0.85f), AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(12, 12));
        ring.raycastTarget = false;
        dot.node.setActive(false);
        return dot.node;
    }

    // A scrolling list from `top` (below the window's top edge) to near its bottom.
    private static Node page(Node win, string name, float top, AssetStore assets, out Node list)
    {
        // Returns the page node, which is switched on and off as a whole, and gives the scrolling
        // content through list, which is where rows have to be added.
        var pageNode = win.createUIChild(name);
        pageNode.rect!.place(AnchorPreset.StretchAll, new Vector2(0, (top - 24) / 2), new Vector2(-40, top - 24));
        var view = MenuWidgets.image(pageNode, "Scroll View", assets.sprite(AssetNames.panelInset), new Rgba(0.93f, 0.9f, 0.98f), AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        // Rows size themselves here, which is why row states its height through UIBuild.prefer.
        var (_, content) = MenuWidgets.scrollColumn(view.node, rowsSizeThemselves: true);
        list = content;
        return pageNode;
    }

    /// <summary>One row: icon, title, progress bar with its counter, the reward, the claim button.</summary>
    public static Node row(Node list, string name, AssetStore assets)
    {
        // Only the row's root is returned, so code that fills a row has to find the title, bar,
        // count, reward and button by node name; renaming a node here breaks such a lookup.
        var bg = UIBuild.image(list, name, Rgba.white, assets.sprite("panel"));
        bg.pixelsPerUnitMultiplier = 2f;
        UIBuild.prefer(bg.node, rowHeight);
        var holder = MenuWidgets.image(bg.node, "IconHolder", assets.sprite("circle"), new Rgba(0.9f, 0.86f, 1f), AnchorPreset.MiddleLeft, new Vector2(14, 0), new Vector2(96, 96));
        holder.raycastTarget = false;
        // Starts without a sprite; whichever one is set later keeps its proportions inside the 76
        // by 76 square.
        var icon = MenuWidgets.image(holder.node, "Icon", null, Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(76, 76));
        icon.raycastTarget = false;
        icon.preserveAspect = true;

        // Wraps first and may shrink from 27 down to 16, so a long task text stays in its box
        // above the bar.
        var title = MenuWidgets.text(bg.node, "TitleText", "", assets.font(MenuArt.bodyFont), 27, UIKit.UISkin.textColor, AnchorPreset.TopLeft, new Vector2(124, -6), new Vector2(290, 66), TextAnchor.MiddleLeft);
        title.wrap = true;
        title.bestFit = true;
        title.maxFontSize = 27;
        title.minFontSize = 16;
        title.raycastTarget = false;

        // Below a title of two lines with a gap, so the second line does not sit on the bar.
        var bar = MenuWidgets.image(bg.node, "Bar", assets.sprite(AssetNames.barTrack), new Rgba(0.82f, 0.79f, 0.9f), AnchorPreset.BottomLeft, new Vector2(124, 12), new Vector2(290, 34));
        bar.raycastTarget = false;
        var fill = MenuWidgets.image(bar.node, "Fill", assets.sprite(AssetNames.barFill), MenuArt.green, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        // The fill is stretched over the whole track, and a horizontal filled image shows progress
        // by drawing part of its width, so its rectangle never needs resizing.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        // Added after the fill so that it is drawn over it; the shadow keeps white digits readable
        // on both the green and the pale track.
        var count = MenuWidgets.text(bar.node, "Text", "", assets.font(MenuArt.displayFont), 22, Rgba.white, AnchorPreset.StretchAll, new Vector2(0, 1), Vector2.Zero);
        count.wrap = false;
        count.shadowColor = new Rgba(0, 0, 0, 0.35f);
        count.raycastTarget = false;

        var reward = MenuWidgets.text(bg.node, "RewardText", "", assets.font(MenuArt.displayFont), 28, MenuArt.orange, AnchorPreset.TopRight, new Vector2(-14, -8), new Vector2(170, 46));
        reward.wrap = false;
        reward.bestFit = true;
        reward.maxFontSize = 28;
        reward.raycastTarget = false;
        var claim = MenuWidgets.bigButton(bg.node, "ClaimButton", RewardsKeys.claim, assets, MenuArt.green, AnchorPreset.BottomRight, new Vector2(-14, 12), new Vector2(170, 64), 28);
        // A grey that sets a button that can't be pressed apart from the green one.
        claim.disabledColor = new Rgba(0.7f, 0.7f, 0.74f, 0.9f);
        return bg.node;
    }

    /// <summary>Colours the tabs for the page shown.</summary>
    public static void lookOfTabs(IReadOnlyList<Button> tabs, int shown)
    {
        // The index is compared with a tab's place in the list, so the tabs must be passed in the
        // order of RewardsPage. An index outside the list leaves them all in tabOff.
        for (var i = 0; i < tabs.Count; i++)
            tabs[i].node.getComponent<Image>()!.color = i == shown ? tabOn : tabOff;
    }

    // Days 1 to 6 in two rows of three, the seventh, bigger, below.
    private static Node checkInPage(Node win, AssetStore assets, AchievementsUI ui)
    {
        var pageNode = win.createUIChild("CheckinPanel");
        pageNode.rect!.place(AnchorPreset.StretchAll, new Vector2(0, -118), new Vector2(-40, -236));
        var parent = pageNode.createUIChild("Parent");
        parent.rect!.stretch();
        for (var day = 1; day <= 7; day++)
        {
            // Day 5 gives column 1 and row 1, so it sits at (0, -262); day 6 sits at (196, -262).
            // The second row ends at -262 - 206 = -468, which leaves 32 above the seventh tile at
            // -500.
            var big = day == 7;
            var col = (day - 1) % 3;
            var rowIndex = (day - 1) / 3;
            var position = big ? new Vector2(0, -500) : new Vector2((col - 1) * 196, -20 - (rowIndex * 242));
            var b = dayButton(parent, "Day" + day, assets, position, big ? new Vector2(580, 190) : new Vector2(180, 206));
            // Added in day order, so a tile's place in the list tells its day; keep the loop
            // ascending.
            ui.dayButtons.Add(b);
        }
        return pageNode;
    }

    /// <summary>
    /// Makes one day's tile with empty texts and with its tick and tag hidden. The inner widths
    /// follow size, so the same code serves the small tiles and the wide seventh.
    /// </summary>
    private static Button dayButton(Node parent, string name, AssetStore assets, Vector2 position, Vector2 size)
    {
        var img = MenuWidgets.image(parent, name, assets.sprite("panel"), Rgba.white, AnchorPreset.TopCenter, position, size);
        img.pixelsPerUnitMultiplier = 2f;
        var b = img.node.addComponent<Button>();
        // White leaves the tile's colours as they are when it is disabled, where the claim button
        // of a row turns grey.
        b.disabledColor = Rgba.white;
        var title = MenuWidgets.text(img.node, "TitleText", "", assets.font(MenuArt.displayFont), 28, Rgba.white, AnchorPreset.TopCenter, new Vector2(0, -8), new Vector2(size.X - 20, 40));
        title.wrap = false;
        title.raycastTarget = false;
        var coin = MenuWidgets.image(img.node, "Coin", assets.sprite("glyph_coin"), Rgba.white, AnchorPreset.MiddleCenter, new Vector2(0, 4), new Vector2(72, 72));
        coin.raycastTarget = false;
        var reward = MenuWidgets.text(img.node, "RewardText", "", assets.font(MenuArt.displayFont), 28, Rgba.white, AnchorPreset.BottomCenter, new Vector2(0, 10), new Vector2(size.X - 20, 40));
        reward.wrap = false;
        reward.raycastTarget = false;
        var tick = MenuWidgets.image(img.node, "Tick", assets.sprite(AssetNames.check), MenuArt.green, AnchorPreset.TopRight, new Vector2(-6, -6), new Vector2(44, 44));
        tick.raycastTarget = false;
        tick.node.setActive(false);
        // A tag on the tile's lower edge, so it reads as the tile's own and not the row's below.
        var tag = MenuWidgets.image(img.node, "ClaimTomorrow", assets.sprite("panel"), MenuArt.violet, AnchorPreset.BottomCenter, new Vector2(0, -16), new Vector2(MathF.Min(size.X - 8, 260), 32));
        // The tag is 8 narrower than its tile but at most 260 wide: 172 on a small tile and 260 on
        // the seventh.
        tag.pixelsPerUnitMultiplier = 3f;
        tag.raycastTarget = false;
        var tomorrow = MenuWidgets.text(tag.node, "Text", RewardsKeys.claimTomorrow, assets.font(MenuArt.bodyFont), 20, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, new Vector2(-14, 0));
        tomorrow.wrap = false;
        tomorrow.bestFit = true;
        tomorrow.maxFontSize = 20;
        tomorrow.minFontSize = 12;
        tomorrow.raycastTarget = false;
        tag.node.setActive(false);
        return b;
    }
}
