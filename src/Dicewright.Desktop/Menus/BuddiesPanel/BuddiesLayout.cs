/*
 * Builds the buddies panel's node tree and stores its live parts on a BuddiesUI component. build
 * comes first: it makes the window, then tabs, searchRow, list and, where there is a menu button,
 * badge hang their nodes and fill in the fields. row, infoRow and heading come after it, since
 * they read ui.assets and ui.Content, and add entries to the scrolling column. Input flows back
 * through the callbacks wired here to BuddiesUI, or to the BuddyUI of a single row. The class
 * itself keeps nothing but constants and colours.
 */
using System.Globalization;
using Dicewright.Assets;
using Dicewright.Core.Data;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus.BuddiesPanel;

/// <summary>Builds the buddies panel, its rows and the request count on the menu's buddies button.</summary>
internal static class BuddiesLayout
{
    public const string panelName = "BuddiesPanel";
    private const float rowHeight = 112;
    // A received request: a big Accept at the right, Reject small and far from it, under the name.
    private const float requestRowHeight = 148;
    private static readonly Rgba ink = UIKit.UISkin.textColor;
    /// <summary>
    /// The secondary text colour: total, unlit tab captions, ranks, empty lines and headings, and
    /// at 0.7 opacity the search hint.
    /// </summary>
    private static readonly Rgba soft = new(0.42f, 0.36f, 0.58f);
    /// <summary>
    /// Also backs the tabs, where it shows while the blue image over it is off.
    /// </summary>
    private static readonly Rgba rowColor = new(0.93f, 0.9f, 0.98f);
    // Quieter than Accept: the answer a player means less often should not be the one the eye lands on.
    private static readonly Rgba rejectColor = new(0.66f, 0.6f, 0.78f);

    /// <summary>
    /// The panel under <paramref name="menu"/>, closed; <paramref name="menuButton"/> (the menu's buddies
    /// button) gets the badge. The lists' keeper sits on a node that stays on, so answers that come
    /// while the panel is shut still reach it.
    /// </summary>
    public static BuddiesUI build(Node menu, AssetStore assets, IMatchLauncher launcher, Node? menuButton = null)
    {
        var animator = MenuWidgets.window(menu, panelName, BuddiesKeys.title, assets, new Vector2(660, 1040));
        // Content hangs from the child named Window, not from the animator's own node, so this
        // depends on the name MenuWidgets.window gives it.
        var win = animator.node.findChild("Window")!;
        var ui = menu.createUIChild("BuddiesUI").addComponent<BuddiesUI>();
        ui.animator = animator;
        ui.assets = assets;
        ui.launcher = launcher;
        animator.willOpenCallback = ui.willOpen;
        animator.didFinishClosing = ui.BackFromBuddies;

        // Each helper parents its nodes to win and leaves on ui what later code needs. The tabs
        // come first, so ui.Content, ui.searchName and the info text are not yet set while they
        // are built.
        tabs(win, ui, assets);
        ui.buddiesSlotsText = MenuWidgets.text(win, "TotalText", "", assets.font(MenuArt.bodyFont), 26, soft, AnchorPreset.TopCenter, new Vector2(0, -350), new Vector2(590, 36), TextAnchor.MiddleLeft);
        ui.buddiesSlotsText.wrap = false;
        searchRow(win, ui, assets);
        list(win, ui, assets);
        // Without a menu button no badge is made and ui.counterObj and ui.counterText are not
        // assigned here, so code that updates the count has to allow for that.
        if (menuButton is not null)
            badge(menuButton, ui, assets);
        return ui;
    }

    private static void tabs(Node win, BuddiesUI ui, AssetStore assets)
    {
        var bar = win.createUIChild("Buttons");
        bar.rect!.place(AnchorPreset.TopCenter, new Vector2(0, -148), new Vector2(600, 80));
        var group = bar.addComponent<ToggleGroup>();
        // One tab stays lit: pressing the lit one again does not clear it.
        group.allowSwitchOff = false;
        (string name, string key, int section, float x)[] tabs = [("Buddies", BuddiesKeys.buddiesTab, 0, -152), ("Requests", BuddiesKeys.requestsTab, 2, 152)];
        // The section is a number for openSection, not an index: the second entry of
        // sectionToggles carries section 2. At 292 wide and centred on -152 and 152, the tabs run
        // from -298 to -6 and from 6 to 298, leaving a gap of 12 inside the 600 bar.
        foreach (var (name, key, section, x) in tabs)
        {
            var bg = MenuWidgets.image(bar, name, assets.sprite(AssetNames.panelInset), rowColor, AnchorPreset.MiddleCenter, new Vector2(x, 0), new Vector2(292, 76));
            // The lit look covers the whole tab and is the toggle's graphic, so it shows only
            // while the tab is on. The caption is made after it in order to draw on top.
            var lit = MenuWidgets.image(bg.node, "On", assets.sprite(AssetNames.buttonBlue), Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
            lit.raycastTarget = false;
            var caption = MenuWidgets.text(bg.node, "Label", key, assets.font(MenuArt.displayFont), 32, Rgba.white, AnchorPreset.StretchAll, new Vector2(0, 2), new Vector2(-20, -12));
            caption.wrap = false;
            caption.bestFit = true;
            caption.maxFontSize = 32;
            var toggle = bg.node.addComponent<Toggle>();
            toggle.graphic = lit;
            toggle.group = group;
            var look = bg.node.addComponent<ToggleLook>();
            look.toggle = toggle;
            look.caption = caption;
            look.captionOn = Rgba.white;
            look.captionOff = soft;
            var s = section;
            // A tab that goes off reports false here; without the test, the section being left
            // would be opened too.
            toggle.onValueChanged.add(on =>
            {
                if (on)
                    ui.openSection(s);
            });
            ui.sectionToggles.Add((toggle, section));
        }
        // Comes after the loop so that both tabs already have their group, their listener and
        // their entry in sectionToggles when the first is switched on.
        ui.sectionToggles[0].toggle.isOn = true;
    }

    private static void searchRow(Node win, BuddiesUI ui, AssetStore assets)
    {
        // The field takes 420 of the 600 from the left and the button 166 from the right, which
        // leaves 14 between them; widen one only by narrowing the other.
        var row = win.createUIChild("Search");
        row.rect!.place(AnchorPreset.TopCenter, new Vector2(0, -244), new Vector2(600, 84));
        var bg = MenuWidgets.image(row, "Field", assets.sprite(AssetNames.panelInset), Rgba.white, AnchorPreset.MiddleLeft, Vector2.Zero, new Vector2(420, 84));
        var shown = UIBuild.text(bg.node, "Text", "", 34, ink, assets.font(MenuArt.bodyFont), TextAnchor.MiddleLeft);
        shown.rectTransform.stretch(22, 6, 16, 6);
        shown.wrap = false;
        // Stretched with the same margins as the typed text, so the hint stands exactly where the
        // typing will appear.
        var hint = UIBuild.text(bg.node, "Placeholder", "", 30, new Rgba(soft.r, soft.g, soft.b, 0.7f), assets.font(MenuArt.bodyFont), TextAnchor.MiddleLeft);
        hint.rectTransform.stretch(22, 6, 16, 6);
        hint.wrap = false;
        hint.bestFit = true;
        hint.maxFontSize = 30;
        hint.setLocalizedText(BuddiesKeys.searchHint);
        var input = bg.node.addComponent<InputField>();
        input.textComponent = shown;
        input.placeholder = hint;
        // Room for a few more than a name may hold, so an over-long search is refused, not cut.
        input.characterLimit = BuddiesUI.maxSearchLength + 5;
        ui.searchName = input;
        var go = MenuWidgets.bigButton(row, "SearchButton", BuddiesKeys.search, assets, MenuArt.green, AnchorPreset.MiddleRight, Vector2.Zero, new Vector2(166, 84), 30);
        go.onClick.add(() =>
        {
            SoundManager.manager?.playButtonClickSfx();
            ui.CheckNameEntered();
        });
    }

    private static void list(Node win, BuddiesUI ui, AssetStore assets)
    {
        var view = win.createUIChild("View");
        view.rect!.stretch(30, 30, 30, 390);
        var viewport = view.createUIChild("Viewport");
        viewport.rect!.stretch();
        // Row backgrounds turn raycastTarget off, so between the buttons this clear image is what
        // lies under the pointer.
        viewport.addComponent<Image>().color = Rgba.clear;
        viewport.addComponent<RectMask>();
        var content = viewport.createUIChild("Content");
        content.rect!.place(AnchorPreset.StretchTop, Vector2.Zero, new Vector2(0, 0));
        // With the pivot on the top edge the content grows downwards as rows are added, and the
        // first row keeps its place.
        content.rect.pivot = new Vector2(0.5f, 1);
        // The column sets the size of its children, so an entry gets its height from
        // UIBuild.prefer and one without it falls back on its own content. The fitter then sizes
        // the content to the sum: three ordinary rows give 3 * 112 + 2 * 12 = 360.
        var column = content.addComponent<VerticalLayoutGroup>();
        column.spacing = 12;
        column.childControlWidth = true;
        column.childControlHeight = true;
        column.childForceExpandHeight = false;
        column.childForceExpandWidth = true;
        content.addComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var scroll = view.addComponent<ScrollView>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.viewport = viewport.rect;
        scroll.content = content.rect;
        ui.Content = content;

        // A child of the view rather than of the content, so it neither scrolls, nor is clipped by
        // the mask, nor takes a place in the column.
        ui.infoText = MenuWidgets.text(view, "InfoText", "", assets.font(MenuArt.bodyFont), 28, MenuArt.red, AnchorPreset.BottomCenter, new Vector2(0, 0), new Vector2(600, 80));
        ui.infoText.wrap = true;
        // The message doubles as a button that refreshes the list, which is why it must accept the
        // pointer although it is text.
        ui.infoText.node.addComponent<Button>().onClick.add(ui.RefreshBuddyList);
        ui.infoText.raycastTarget = true;
        ui.infoText.node.setActive(false);
    }

    private static void badge(Node menuButton, BuddiesUI ui, AssetStore assets)
    {
        // Sits on the button's Disc child where there is one, else on the button itself, pushed 8
        // past the top right corner.
        var holder = menuButton.findChild("Disc") ?? menuButton;
        var dot = MenuWidgets.image(holder, "Counter", assets.sprite("circle"), MenuArt.red, AnchorPreset.TopRight, new Vector2(8, 8), new Vector2(42, 42));
        dot.raycastTarget = false;
        var t = UIBuild.text(dot.node, "Text", "0", 26, Rgba.white, assets.font(MenuArt.displayFont));
        t.rectTransform.stretch(0, 2, 0, 0);
        t.wrap = false;
        // The whole dot is kept, not just its number, so hiding it hides both. It starts hidden,
        // so the initial 0 does not show.
        ui.counterObj = dot.node;
        ui.counterText = t;
        dot.node.setActive(false);
    }

    /// <summary>One player's row in section digit first of <paramref name="name"/>.</summary>
    public static BuddyUI row(BuddiesUI ui, string name, PlayerInfo info, BuddySlotType type)
    {
        // Needs a ui that build has filled: both assets and Content are taken as set.
        var assets = ui.assets!;
        var request = type == BuddySlotType.Pending;
        var bg = UIBuild.image(ui.Content!, name, rowColor, assets.sprite(AssetNames.panelInset));
        UIBuild.prefer(bg.node, request ? requestRowHeight : rowHeight);
        bg.raycastTarget = false;
        var slot = bg.node.addComponent<BuddyUI>();
        slot.owner = ui;
        var ring = MenuWidgets.image(bg.node, "Ring", assets.sprite("circle"), MenuArt.gold, AnchorPreset.MiddleLeft, new Vector2(14, 0), new Vector2(86, 86));
        ring.raycastTarget = false;
        slot.playerImage = MenuWidgets.image(ring.node, "Picture", avatar(assets, info), Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(74, 74));
        slot.playerImage.raycastTarget = false;
        // The picture opens the player's card, with the buddy actions.
        ring.raycastTarget = true;
        ring.node.addComponent<Button>().onClick.add(slot.ShowBuddyInfo);
        slot.playerUuid = UIBuild.text(bg.node, "Name", "", 32, ink, assets.font(MenuArt.displayFont), TextAnchor.MiddleLeft);
        // Text starts at 116, 16 past the ring's edge at 14 + 86 = 100. In a request row 148 high
        // the name ends at 54, the rank runs from 52 to 80 and Reject begins at 148 - 12 - 52 =
        // 84, so a taller line needs a taller row.
        slot.playerUuid.rectTransform.place(AnchorPreset.TopLeft, new Vector2(116, request ? -8 : -12), new Vector2(request ? 250 : 260, 46));
        slot.playerUuid.wrap = false;
        slot.playerUuid.bestFit = true;
        slot.playerUuid.maxFontSize = 32;
        slot.rankText = UIBuild.text(bg.node, "Rank", "", 24, soft, assets.font(MenuArt.bodyFont), TextAnchor.MiddleLeft);
        if (request)
            slot.rankText.rectTransform.place(AnchorPreset.TopLeft, new Vector2(116, -52), new Vector2(250, 28));
        else
            slot.rankText.rectTransform.place(AnchorPreset.BottomLeft, new Vector2(116, 12), new Vector2(260, 36));
        slot.rankText.wrap = false;
        slot.rankText.bestFit = true;
        slot.rankText.maxFontSize = 24;

        // All three buttons are made whatever the type, and the type goes on to SetInfo.
        slot.miscButton = MenuWidgets.bigButton(bg.node, "MiscButton", "", assets, Rgba.white, AnchorPreset.MiddleRight, new Vector2(-14, 0), new Vector2(190, 78), 28);
        // Relies on bigButton naming its caption node Label; a rename there would fail here when
        // the row is built.
        slot.miscText = slot.miscButton.node.findChild("Label")!.getComponent<Text>();
        slot.miscButton.onClick.add(slot.miscButtonPressed);
        slot.acceptButton = MenuWidgets.bigButton(bg.node, "AcceptButton", BuddiesKeys.accept, assets, MenuArt.green, AnchorPreset.BottomRight, new Vector2(-14, 14), new Vector2(210, 80), 32);
        slot.acceptButton.onClick.add(slot.AcceptBuddy);
        slot.rejectButton = MenuWidgets.bigButton(bg.node, "RejectButton", BuddiesKeys.reject, assets, rejectColor, AnchorPreset.BottomLeft, new Vector2(116, 12), new Vector2(170, 52), 24);
        slot.rejectButton.onClick.add(slot.RejectBuddy);
        // Last, so that SetInfo finds every text, image and button of the slot already assigned.
        slot.SetInfo(info, type);
        return slot;
    }

    /// <summary>A line of text in the list, for an empty section.</summary>
    public static void infoRow(BuddiesUI ui, string name, string key)
    {
        // Joins the same column as the player rows, so it scrolls with them and its place follows
        // the order of the calls.
        var t = UIBuild.text(ui.Content!, name, "", 28, soft, ui.assets!.font(MenuArt.bodyFont));
        UIBuild.prefer(t.node, 120);
        t.wrap = true;
        t.setLocalizedText(key);
    }

    /// <summary>The heading between received and sent requests.</summary>
    public static void heading(BuddiesUI ui, string name, string key)
    {
        var t = UIBuild.text(ui.Content!, name, "", 30, soft, ui.assets!.font(MenuArt.displayFont), TextAnchor.LowerLeft);
        UIBuild.prefer(t.node, 56);
        t.wrap = false;
        t.bestFit = true;
        t.maxFontSize = 30;
        t.setLocalizedText(key);
    }

    private static Sprite? avatar(AssetStore assets, PlayerInfo info)
    {
        var url = info.profilePictureUrl ?? "";
        // Only the avatar prefix followed by plain digits picks a picture: a rest of 12 gives
        // avatar_12 and 007 gives avatar_7. A missing url, any other address, an empty rest, a
        // sign or space, a number too big for an int, or a number without a sprite falls through
        // to avatar_0.
        if (url.StartsWith(PlayerInfo.avatarPrefix, StringComparison.Ordinal)
            && int.TryParse(url.AsSpan(PlayerInfo.avatarPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            && assets.sprite("avatar_" + n) is { } pic)
            return pic;
        return assets.sprite("avatar_0");
    }
}
