/*
 * Creates the waiting room's node tree in one pass and hands back the WaitingRoomUI with its
 * texts, buttons, cards and spinner filled in. The kind of match decides the shape: a room among
 * friends or a challenge gets a code box, while matchmaking gets a large spinner and a search
 * line. WaitingRoomUI.show calls build, then sets the match and launcher and draws the players, so
 * nothing here may read those two from the component. Content that changes later starts empty or
 * in a default state, and WaitingRoomUI's refresh methods fill it.
 */
using Dicewright.Assets;
using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus.WaitingRoom;

/// <summary>
/// Builds the waiting room on a canvas of its own: a dimmed cover that keeps taps off the board,
/// and a window with "Title", "Code/Text" (the room code), "Spinner", "Cards/Card0".."Card3",
/// "InfoText", "StatusText", "Buttons/LeaveButton" and "Buttons/StartButton".
/// </summary>
internal static class WaitingRoomLayout
{
    public const float width = 660;
    public const float height = 900;

    private static readonly Rgba ink = Rgba.fromBytes(0x3A, 0x2A, 0x6E);
    private static readonly Rgba softInk = Rgba.fromBytes(0x5A, 0x4C, 0x8A);
    private static readonly Rgba cream = new(1f, 0.98f, 0.94f);

    public static WaitingRoomUI build(World world, AssetStore assets, BoardLogic match)
    {
        var display = assets.font(MenuArt.displayFont) ?? UISkin.displayFont;
        var body = assets.font(MenuArt.bodyFont) ?? UISkin.bodyFont;
        // The root of the whole tree. WaitingRoomUI.close climbs to the topmost parent and
        // destroys it, so anything built outside this node would outlive the room.
        var canvasNode = world.createUINode(WaitingRoomUI.canvasName);
        // Above the game screen's canvas, below the popups that say why a room failed.
        canvasNode.addComponent<Canvas>().sortingOrder = 50;
        var cover = UIBuild.image(canvasNode, "Cover", new Rgba(0.05f, 0.02f, 0.12f, 0.82f));
        cover.rectTransform.stretch();

        var window = UIBuild.image(cover.node, "Window", cream, assets.sprite(AssetNames.panel));
        window.rectTransform.place(AnchorPreset.MiddleCenter, new Vector2(0, -10), new Vector2(width, height));
        var ui = window.node.addComponent<WaitingRoomUI>();
        var w = window.node;
        // The same test as WaitingRoomUI.isPrivateRoom, made on the parameter because ui.match is
        // not set until build has returned.
        var isPrivate = match.matchType is OnlineMatchType.Friends or OnlineMatchType.Challenge;

        var ribbon = UIBuild.image(w, "Ribbon", Rgba.white, assets.sprite(AssetNames.ribbon));
        // 40 wider than the window, so it overhangs by 20 on each side, and it starts 34 above the
        // window's top edge.
        ribbon.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, 34), new Vector2(width + 40, 128));
        ribbon.rectTransform.pivot = new Vector2(0.5f, 1);
        ribbon.raycastTarget = false;
        ui.titleText = fitted(ribbon.node, "Title", isPrivate ? WaitingRoomKeys.title : WaitingRoomKeys.searchingTitle, display, 44, Rgba.white);
        ui.titleText.rectTransform.stretch(60, 36, 60, 14);
        ui.titleText.shadowColor = new Rgba(0, 0, 0, 0.3f);
        ui.titleText.shadowOffset = new Vector2(0, -3);

        // Only one branch runs, so roomCodeText stays null in matchmaking and its users must check
        // for that.
        if (isPrivate)
        {
            var label = fitted(w, "CodeLabel", WaitingRoomKeys.roomCode, body, 28, softInk);
            label.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, -112), new Vector2(560, 40));
            var box = UIBuild.image(w, "Code", Rgba.fromBytes(0xFF, 0xF1, 0xC9), assets.sprite(AssetNames.panelInset));
            box.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, -158), new Vector2(480, 130));
            box.rectTransform.pivot = new Vector2(0.5f, 1);
            box.raycastTarget = false;
            ui.roomCodeText = fitted(box.node, "Text", "", display, 92, ink);
            ui.roomCodeText.rectTransform.stretch(20, 10, 20, 4);
            ui.roomCodeText.richText = false;
        }
        else
        {
            var spinner = UIBuild.image(w, "Spinner", Rgba.white, assets.sprite("die_6"));
            spinner.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, -226), new Vector2(100, 100));
            // It turns about its middle.
            spinner.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            spinner.preserveAspect = true;
            spinner.raycastTarget = false;
            ui.spinner = spinner.node;
            var looking = fitted(w, "Looking", WaitingRoomKeys.lookingForPlayers, display, 38, ink);
            looking.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, -296), new Vector2(580, 56));
        }

        // Four cards of 142 with three gaps of 12 take 604 of the 620 available. A wider card or
        // gap has to keep within that.
        var cards = w.createUIChild("Cards");
        cards.rect!.place(AnchorPreset.TopCenter, new Vector2(0, -376), new Vector2(width - 40, 230));
        var row = cards.addComponent<HorizontalLayoutGroup>();
        row.spacing = 12;
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childControlWidth = false;
        row.childControlHeight = false;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        // Four are built for every room; refreshPlayerUIs hides those beyond the room's seats, and
        // the centred row closes up around the rest.
        for (var i = 0; i < 4; i++)
            ui.cards.Add(card(cards, i, assets, body));

        ui.infoText = fitted(w, "InfoText", "", display, 34, ink);
        ui.infoText.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, -624), new Vector2(580, 50));
        ui.statusText = fitted(w, "StatusText", "", body, 26, softInk);
        // With a code, the line sits between the code box, which ends at -288, and the cards at
        // -376. Matchmaking has the search line up there, so the status goes below the prize line
        // instead.
        ui.statusText.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, isPrivate ? -294 : -682), new Vector2(580, 70));
        // Undoes what fitted set: this text may run over several lines at a fixed size instead of
        // shrinking onto one.
        ui.statusText.wrap = true;
        ui.statusText.bestFit = false;
        // refreshButtons hides this spinner from the owner, who has the Start button instead.
        if (isPrivate && ui.spinner == null)
        {
            // The guest's sign that the room is alive while the owner decides.
            var small = UIBuild.image(w, "Spinner", Rgba.white, assets.sprite("die_6"));
            small.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, -718), new Vector2(48, 48));
            small.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            small.preserveAspect = true;
            small.raycastTarget = false;
            ui.spinner = small.node;
        }

        var buttons = w.createUIChild("Buttons");
        buttons.rect!.place(AnchorPreset.BottomCenter, new Vector2(0, 34), new Vector2(width - 60, 104));
        // The group positions the buttons, which is why they are given a zero offset. With a code,
        // 170 + 170 + 200 and two gaps of 24 make 588 of the 600 available, hence the smaller
        // sizes there.
        var h = buttons.addComponent<HorizontalLayoutGroup>();
        h.spacing = 24;
        h.childAlignment = TextAnchor.MiddleCenter;
        h.childControlWidth = false;
        h.childControlHeight = false;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        // A room with a code has a third button: the invitation to it.
        ui.leaveButton = MenuWidgets.bigButton(buttons, "LeaveButton", WaitingRoomKeys.leave, assets, MenuArt.red, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(isPrivate ? 170 : 260, 100), isPrivate ? 32 : 38);
        ui.leaveButton.onClick.add(ui.cancelMatch);
        // A room kept for one opponent gets no share button, so shareButton stays null there as it
        // does in matchmaking.
        if (isPrivate && !WaitingRoomUI.isOneToOne(match))
        {
            ui.shareButton = MenuWidgets.bigButton(buttons, "ShareButton", WaitingRoomKeys.share, assets, MenuArt.blue, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(170, 100), 32);
            ui.shareButton.onClick.add(ui.shareRoomCode);
        }
        // Built for every room, but refreshButtons shows it only to an owner who can start, and
        // enables it once two teams are in.
        ui.startButton = MenuWidgets.bigButton(buttons, "StartButton", WaitingRoomKeys.start, assets, MenuArt.green, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(isPrivate ? 200 : 300, 100), isPrivate ? 36 : 42);
        // refreshButtons colours the button's image itself, green or grey, so the disabled tint
        // stays white.
        ui.startButton.disabledColor = Rgba.white;
        ui.startButton.onClick.add(ui.startMatch);
        return ui;
    }

    /// <summary>
    /// Nests ring, hole and picture: the ring takes the seat's colour, and the hole masks both the
    /// avatar and the rolling column. WaitingRoomCard.show later switches between those two,
    /// depending on whether the seat is taken.
    /// </summary>
    private static WaitingRoomCard card(Node parent, int index, AssetStore assets, Font? body)
    {
        var bg = UIBuild.image(parent, "Card" + index, Rgba.fromBytes(0xEC, 0xE6, 0xF7), assets.sprite(AssetNames.panelInset));
        bg.rectTransform.sizeDelta = new Vector2(142, 220);
        bg.raycastTarget = false;
        var c = bg.node.addComponent<WaitingRoomCard>();
        // show loads the player's avatar through this store, so it must be set before the first
        // show.
        c.assets = assets;
        c.ring = UIBuild.image(bg.node, "Ring", Rgba.white, assets.sprite(AssetNames.avatarMask));
        c.ring.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, -14), new Vector2(112, 112));
        c.ring.rectTransform.pivot = new Vector2(0.5f, 1);
        c.ring.raycastTarget = false;
        var hole = UIBuild.image(c.ring.node, "Hole", Rgba.white, assets.sprite(AssetNames.avatarMask));
        // An inset of 7 on each side of the 112 ring leaves a 98 hole and a coloured rim 7 thick.
        hole.rectTransform.stretch(7, 7, 7, 7);
        hole.raycastTarget = false;
        // The square picture shows round, inside the seat's ring.
        hole.node.addComponent<Mask>();
        c.avatar = UIBuild.image(hole.node, "Avatar", Rgba.white, assets.sprite("avatar_0"));
        c.avatar.rectTransform.stretch();
        c.avatar.raycastTarget = false;
        var rolling = hole.node.createUIChild("Repeater");
        // Stretched before PPRepeater.build, which reads this node's height to size and space its
        // pictures.
        rolling.rect!.stretch();
        c.repeater = PPRepeater.build(rolling, assets);
        c.nameText = fitted(bg.node, "Name", "", body, 24, ink);
        c.nameText.rectTransform.place(AnchorPreset.BottomCenter, new Vector2(0, 50), new Vector2(132, 36));
        // Names are shown literally, so markup characters in one are not read as formatting.
        c.nameText.richText = false;
        c.nameText.minFontSize = 12;
        c.youText = fitted(bg.node, "You", WaitingRoomKeys.you, body, 20, softInk);
        c.youText.rectTransform.place(AnchorPreset.BottomCenter, new Vector2(0, 16), new Vector2(130, 30));
        return c;
    }

    /// <summary>
    /// Makes a one-line text that shrinks to fit its box, with size as the upper limit. An empty
    /// key is passed for texts that WaitingRoomUI fills later.
    /// </summary>
    private static Text fitted(Node parent, string name, string key, Font? font, float size, Rgba color)
    {
        var t = UIBuild.text(parent, name, "", size, color, font);
        t.wrap = false;
        t.bestFit = true;
        t.maxFontSize = size;
        t.raycastTarget = false;
        t.setLocalizedText(key);
        return t;
    }
}
