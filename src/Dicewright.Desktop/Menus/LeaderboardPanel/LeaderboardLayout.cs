/*
 * Builds the leaderboard window and the player profile card as node trees in code, and hands the
 * parts that change later to the Leaderboard and PlayerProfileCard components. The build method
 * goes from the outside in: window, tabs, scrolling list with its hidden row template, loading
 * text, and last the card, which it stores in the returned board. The card can also be built alone
 * through profileCard. Texts created empty get their content afterwards; on the card,
 * PlayerProfileCard.set writes them. Node names and the order of a row's children are part of the
 * contract, because code looks nodes up by them.
 */
using Dicewright.Assets;
using Dicewright.Desktop.Content;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus.LeaderboardPanel;

/// <summary>Builds the leaderboard window with its two tabs, its list and the profile card its rows open.</summary>
internal static class LeaderboardLayout
{
    public const string panelName = "LeaderboardPanel";
    public const string profileName = "LeaderboardProfile";

    private static readonly Rgba ink = UIKit.UISkin.textColor;
    /// <summary>
    /// Shared by the list rows and the card's two info boxes, so a change here shows in both.
    /// </summary>
    private static readonly Rgba rowColour = new(0.93f, 0.9f, 0.98f);

    /// <summary>The position badge's colour: gold, silver and bronze for the first three.</summary>
    public static Rgba placeColour(int position) => position switch
    {
        1 => MenuArt.gold,
        2 => Rgba.fromBytes(0xC9, 0xCF, 0xDB),
        3 => Rgba.fromBytes(0xE0, 0x9A, 0x5A),
        _ => Rgba.fromBytes(0x8E, 0x82, 0xC0),
    };

    public static Leaderboard build(Node menu, AssetStore assets)
    {
        // The window's outer node carries the animator and the board component, while the visible
        // content goes into its "Window" child. That child is looked up by name, so renaming it in
        // MenuWidgets.window breaks the build here.
        var animator = MenuWidgets.window(menu, panelName, "_leaderboard", assets, new Vector2(640, 940));
        var win = animator.node.findChild("Window")!;
        var board = animator.node.addComponent<Leaderboard>();
        board.animator = animator;
        board.assets = assets;

        var tabs = win.createUIChild("Buttons");
        tabs.rect!.place(AnchorPreset.TopCenter, new Vector2(0, -118), new Vector2(560, 80));
        var group = tabs.addComponent<ToggleGroup>();
        // With switching off disallowed, pressing the lit tab leaves it lit, so one section stays
        // chosen.
        group.allowSwitchOff = false;
        // The tabs are 270 wide and centred at -142 and 142, so they span -277 to -7 and 7 to 277.
        // That leaves 14 between them and fits the 560 wide strip.
        var global = tab(tabs, "Global", "_global", assets, AssetNames.buttonBlue, group, -142);
        var buddies = tab(tabs, "Buddies", "_buddies", assets, AssetNames.buttonGreen, group, 142);
        global.isOn = true;
        // The board can tell the two toggles apart by position in this array, global first and
        // buddies second, so keep the order.
        board.sectionToggles = [global, buddies];

        var view = MenuWidgets.image(win, "ScrollView", assets.sprite(AssetNames.panelInset), new Rgba(0.86f, 0.82f, 0.94f), AnchorPreset.StretchAll, new Vector2(0, -70), new Vector2(-48, -260));
        var (scroll, content) = MenuWidgets.scrollColumn(view.node, rowsSizeThemselves: false);
        board.scroll = scroll;
        board.ListParent = content;
        // The template sits inside the list it serves but is switched off, so it does not show as
        // an empty row.
        rowTemplate(content, assets).setActive(false);

        board.loading = MenuWidgets.text(view.node, "Loading", "_loading", assets.font(MenuArt.bodyFont), 30, ink, AnchorPreset.StretchAll, Vector2.Zero, new Vector2(-60, -60));
        board.loading.wrap = true;
        // The text covers the whole list area, so it must not catch the pointer, or rows under it
        // could be neither pressed nor dragged.
        board.loading.raycastTarget = false;

        // The card hangs from the menu and not from this window, so it can open by itself, as it
        // does from the picture in the menu's header.
        board.profile = profileCard(menu, assets);
        return board;
    }

    /// <summary>
    /// A tab is a pale image with a coloured "On" image stretched over it, which the toggle uses as
    /// its graphic. The overlay and the label ignore the pointer, so a press lands on the pale
    /// image, the node that holds the Toggle.
    /// </summary>
    private static Toggle tab(Node parent, string name, string key, AssetStore assets, string onSkin, ToggleGroup group, float x)
    {
        var bg = MenuWidgets.image(parent, name, assets.sprite(AssetNames.panelInset), new Rgba(0.88f, 0.85f, 0.96f), AnchorPreset.MiddleCenter, new Vector2(x, 0), new Vector2(270, 80));
        var lit = MenuWidgets.image(bg.node, "On", assets.sprite(onSkin), Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        lit.raycastTarget = false;
        var t = MenuWidgets.text(bg.node, "Label", key, assets.font(MenuArt.displayFont), 32, Rgba.white, AnchorPreset.StretchAll, new Vector2(0, 3), new Vector2(-20, -12));
        t.wrap = false;
        t.bestFit = true;
        t.maxFontSize = 32;
        t.raycastTarget = false;
        var toggle = bg.node.addComponent<Toggle>();
        toggle.graphic = lit;
        toggle.group = group;
        toggle.onValueChanged.add(on =>
        {
            // Changing tabs raises this event on both toggles, off for one and on for the other;
            // reacting to "on" alone gives one click sound.
            if (on)
                SoundManager.manager?.playButtonClickSfx();
        });
        // The caption changes with the state: white on the coloured skin, violet on the pale one.
        var look = bg.node.addComponent<ToggleLook>();
        look.toggle = toggle;
        look.caption = t;
        look.captionOn = Rgba.white;
        look.captionOff = MenuArt.violet;
        return toggle;
    }

    // Children in order: the picture button (mask, avatar; rank badge), the name button (name,
    // coins won), the position badge, the position, the rank's name.
    private static Node rowTemplate(Node content, AssetStore assets)
    {
        // The row itself ignores the pointer; its picture and name buttons are what can be
        // pressed.
        var row = MenuWidgets.image(content, "Template", assets.sprite(AssetNames.panel), rowColour, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(540, 112));
        row.pixelsPerUnitMultiplier = 1.6f;
        row.raycastTarget = false;
        var node = row.node;

        // An image without a sprite and in a clear colour is invisible but still catches the
        // pointer, which gives the button its area. At 96 by 96 it reaches 5 past the 86 wide
        // picture on each side.
        var pictureButton = MenuWidgets.image(node, "Picture", null, Rgba.clear, AnchorPreset.MiddleLeft, new Vector2(78, 0), new Vector2(96, 96));
        pictureButton.node.addComponent<Button>();
        var mask = MenuWidgets.image(pictureButton.node, "Mask", assets.sprite(AssetNames.avatarMask), Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(86, 86));
        // The mask cuts the avatar to its shape without being drawn itself.
        mask.node.addComponent<Mask>().showMaskGraphic = false;
        mask.raycastTarget = false;
        var avatar = MenuWidgets.image(mask.node, "Avatar", assets.sprite(GameAssets.avatarPrefix + "0"), Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        avatar.raycastTarget = false;
        // The rank badge is a sibling of the mask, not a child, so it is not clipped. With its
        // pivot at the bottom right corner it sticks out 6 to the right of the button and 4 below
        // it.
        var rank = MenuWidgets.image(pictureButton.node, "Rank", assets.sprite(AssetNames.rankBadge(1)), Rgba.white, AnchorPreset.BottomRight, new Vector2(6, -4), new Vector2(42, 42));
        rank.node.rect!.pivot = new Vector2(1, 0);
        rank.preserveAspect = true;
        rank.raycastTarget = false;

        var nameButton = MenuWidgets.image(node, "NameButton", null, Rgba.clear, AnchorPreset.StretchAll, new Vector2(60, 0), new Vector2(-300, -12));
        nameButton.node.addComponent<Button>();
        var name = MenuWidgets.text(nameButton.node, "Name", "", assets.font(MenuArt.bodyFont), 32, ink, AnchorPreset.StretchTop, new Vector2(0, -8), new Vector2(0, 46), TextAnchor.MiddleLeft);
        // The pivot on the top edge makes -8 the gap above the name. The coins line mirrors this
        // with its pivot on the bottom edge and 8 below it.
        name.node.rect!.pivot = new Vector2(0.5f, 1);
        name.wrap = false;
        name.bestFit = true;
        name.maxFontSize = 32;
        name.raycastTarget = false;
        var coins = MenuWidgets.text(nameButton.node, "CoinsWon", "", assets.font(MenuArt.bodyFont), 24, Rgba.fromBytes(0xC8, 0x8A, 0x00), AnchorPreset.StretchBottom, new Vector2(0, 8), new Vector2(0, 40), TextAnchor.MiddleLeft);
        coins.node.rect!.pivot = new Vector2(0.5f, 0);
        coins.wrap = false;
        coins.bestFit = true;
        coins.maxFontSize = 24;
        coins.raycastTarget = false;

        // The badge is created before the number so that the number is drawn on top. Position 4
        // picks the colour used for places after the third.
        var badge = MenuWidgets.image(node, "Badge", assets.sprite("circle"), placeColour(4), AnchorPreset.MiddleLeft, new Vector2(12, 0), new Vector2(54, 54));
        badge.raycastTarget = false;
        var position = MenuWidgets.text(node, "Position", "", assets.font(MenuArt.displayFont), 28, Rgba.white, AnchorPreset.MiddleLeft, new Vector2(12, 2), new Vector2(54, 54));
        position.wrap = false;
        position.bestFit = true;
        position.maxFontSize = 28;
        position.shadowColor = new Rgba(0, 0, 0, 0.35f);
        position.raycastTarget = false;
        var rankName = MenuWidgets.text(node, "RankName", "", assets.font(MenuArt.displayFont), 24, MenuArt.violet, AnchorPreset.MiddleRight, new Vector2(-14, 0), new Vector2(150, 80), TextAnchor.MiddleRight);
        rankName.wrap = true;
        rankName.bestFit = true;
        rankName.maxFontSize = 24;
        // A long rank name may wrap within its 150 wide box and shrink from 24, but not below 14.
        rankName.minFontSize = 14;
        rankName.raycastTarget = false;
        return node;
    }

    /// <summary>A player's card on <paramref name="menu"/> (the game screen has one of its own).</summary>
    public static PlayerProfileCard profileCard(Node menu, AssetStore assets)
    {
        var animator = MenuWidgets.window(menu, profileName, "", assets, new Vector2(600, 800));
        var win = animator.node.findChild("Window")!;
        var card = animator.node.addComponent<PlayerProfileCard>();
        card.animator = animator;
        card.assets = assets;
        // The window is made with an empty title key because PlayerProfileCard.set writes the
        // record's uuid here as literal text. The path has to match the tree that
        // MenuWidgets.window builds.
        card.titleText = animator.node.find("Window/Header/Title")!.getComponent<Text>();

        card.profilePicture = MenuWidgets.ringedPicture(win, assets, new Vector2(36, -130), 170, 150);

        card.rankImg = MenuWidgets.image(win, "RankImage", assets.sprite(AssetNames.rankBadge(1)), Rgba.white, AnchorPreset.TopLeft, new Vector2(236, -136), new Vector2(72, 72));
        card.rankImg.node.rect!.pivot = new Vector2(0, 1);
        card.rankImg.preserveAspect = true;
        card.rankImg.raycastTarget = false;
        card.rankText = MenuWidgets.text(win, "RankText", "", assets.font(MenuArt.displayFont), 32, MenuArt.violet, AnchorPreset.TopLeft, new Vector2(320, -136), new Vector2(250, 72), TextAnchor.MiddleLeft);
        card.rankText.node.rect!.pivot = new Vector2(0, 1);
        card.rankText.wrap = false;
        card.rankText.bestFit = true;
        card.rankText.maxFontSize = 32;
        card.winsLeftText = MenuWidgets.text(win, "WinsLeft", "", assets.font(MenuArt.bodyFont), 24, ink, AnchorPreset.TopLeft, new Vector2(236, -214), new Vector2(330, 40), TextAnchor.MiddleLeft);
        card.winsLeftText.node.rect!.pivot = new Vector2(0, 1);
        card.winsLeftText.wrap = false;
        card.winsLeftText.bestFit = true;
        card.winsLeftText.maxFontSize = 24;
        var track = MenuWidgets.image(win, "ProgressTrack", assets.sprite(AssetNames.barTrack), new Rgba(0.8f, 0.76f, 0.9f), AnchorPreset.TopLeft, new Vector2(236, -262), new Vector2(330, 30));
        track.node.rect!.pivot = new Vector2(0, 1);
        track.raycastTarget = false;
        card.progressBar = MenuWidgets.image(track.node, "Fill", assets.sprite(AssetNames.barFill), MenuArt.green, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        // The card drives this bar through fillAmount, which needs the Filled type. With a rank
        // starting at 10 wins, the next at 20 and 15 won, progressTo gives 0.5 and half the track
        // is covered.
        card.progressBar.type = ImageType.Filled;
        card.progressBar.fillMethod = FillMethod.Horizontal;
        card.progressBar.raycastTarget = false;

        // The online box is the taller one because it holds more values: on one's own card wins,
        // losses, streak and coins, against three for the computer box. It ends at -320 - 176 =
        // -496, which leaves a gap of 20 before the next box at -516.
        card.onlineInfoText = infoRow(win, "OnlineInfo", "_online", -320, 176, assets);
        card.vsComputerInfoText = infoRow(win, "VsComputerInfo", "_vsComputer", -516, 130, assets);
        // Label, colour and place are only a starting state. PlayerProfileCard.setActions later
        // hides or relabels the buttons and layOut spreads the shown ones: two stand at -136 and
        // 136, three at -188, 0 and 188.
        for (var i = 0; i < card.actions.Length; i++)
            card.actions[i] = MenuWidgets.bigButton(win, "Action" + i, "", assets, MenuArt.blue, AnchorPreset.BottomCenter, new Vector2(i == 0 ? -136 : 136, 30), new Vector2(256, 84), 30);
        return card;
    }

    // A shaded box with its caption ("TextL") on the left and the values on the right.
    private static Text infoRow(Node win, string name, string captionKey, float y, float height, AssetStore assets)
    {
        var box = MenuWidgets.image(win, name, assets.sprite(AssetNames.panelInset), rowColour, AnchorPreset.TopCenter, new Vector2(0, y), new Vector2(528, height));
        // With the pivot on the top edge, y is where the box begins, so the next box can be placed
        // from y minus height.
        box.node.rect!.pivot = new Vector2(0.5f, 1);
        box.raycastTarget = false;
        var caption = MenuWidgets.text(box.node, "TextL", captionKey, assets.font(MenuArt.displayFont), 30, MenuArt.violet, AnchorPreset.MiddleLeft, new Vector2(24, 0), new Vector2(200, height - 20), TextAnchor.MiddleLeft);
        caption.node.rect!.pivot = new Vector2(0, 0.5f);
        caption.wrap = true;
        caption.bestFit = true;
        caption.maxFontSize = 30;
        var values = MenuWidgets.text(box.node, "Text", "", assets.font(MenuArt.bodyFont), 28, ink, AnchorPreset.MiddleRight, new Vector2(-24, 0), new Vector2(290, height - 16), TextAnchor.MiddleRight);
        values.node.rect!.pivot = new Vector2(1, 0.5f);
        values.wrap = false;
        values.bestFit = true;
        values.maxFontSize = 28;
        // Only the values change with the record, so the caption is set once here and not handed
        // back.
        return values;
    }
}
