/*
 * Builds the node tree of the game selection window in one pass, for all kinds of panel at once.
 * The build method creates the window with its vertical column, then calls one builder per
 * section, and the order of those calls is the order on screen. The section builders share small
 * helpers for labels, rows, pill toggles, colour buttons and large buttons, and draw sprites and
 * fonts from one Kit. No click or change handlers are attached here: callers reach the controls
 * through their node names, so a renamed node breaks those lookups. Default choices are set while
 * building, whereas hiding the sections a panel does not need is left to the caller.
 */
using Dicewright.Assets;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus.GameSelection;

/// <summary>
/// Builds the game selection window: a column of named sections that the panel finds by path
/// ("GamemodeSelection/Panel", "ColorSelection/Toggles", "PlayerSelection/Toggles",
/// "LocalMultiplayerControls/ColorSelection", "LocalMultiplayerControls/PlayerCount",
/// "LobbySelection/BG/Inside", "FriendCreation/CreateButton", "JoinSection/Code" (the code input),
/// "PlayButtonParent/ContinueButton"), so hiding a section closes the gap.
/// </summary>
internal static class GameSelectionLayout
{
    public const float width = 640;
    /// <summary>
    /// The 60 is the column's side padding, 30 + 30, which leaves 580 for a section. The column
    /// does not control widths, so a changed padding must be matched here by hand.
    /// </summary>
    private const float inner = width - 60;

    public static readonly Rgba violet = Rgba.fromBytes(0x3A, 0x2A, 0x6E);
    public static readonly Rgba cream = new(1f, 0.98f, 0.94f);
    /// <summary>
    /// Background of a pill toggle, seen while it is off; the lit picture covers it while it is on.
    /// </summary>
    public static readonly Rgba slot = Rgba.fromBytes(0xEC, 0xE6, 0xF7);
    /// <summary>
    /// Also the caption colour of a pill that is off, so it has to stay readable on the slot colour
    /// as well as on the cream window.
    /// </summary>
    public static readonly Rgba labelInk = Rgba.fromBytes(0x5A, 0x4C, 0x8A);

    /// <summary>Achievement pictures by the same index: buddies, online, computer, one device.</summary>
    public static readonly int[] iconPictures = [2, 1, 0, 3];

    /// <summary>
    /// Bundles the asset lookups so that the builders pass one argument. Nothing is cached here:
    /// each read of a font property asks the store again.
    /// </summary>
    private sealed record Kit(AssetStore assets)
    {
        public Sprite? sprite(string name) => assets.sprite(name);

        /// <summary>
        /// A font missing from the store falls back to the skin's font, which may itself be null,
        /// so the result stays nullable.
        /// </summary>
        public Font? display => assets.font(AssetNames.fontDisplay) ?? UISkin.displayFont;

        public Font? body => assets.font(AssetNames.fontBodyBold) ?? UISkin.bodyFont;
    }

    /// <summary>Builds the window under <paramref name="parent"/>; returns it.</summary>
    public static Node build(Node parent, AssetStore assets)
    {
        var k = new Kit(assets);
        var window = UIBuild.image(parent, "Window", cream, k.sprite(AssetNames.panel)).node;
        // The 900 is just a starting height; the size fitter added below replaces it with the
        // height the sections need.
        window.rect!.sizeDelta = new Vector2(width, 900);
        var column = window.addComponent<VerticalLayoutGroup>();
        // The 116 clears the ribbon, which reaches 94 below the window's top edge, and leaves a
        // gap of 22 before the first section.
        column.padding = new Padding(30, 30, 116, 36);
        column.spacing = 18;
        column.childAlignment = TextAnchor.UpperCenter;
        // Heights come from each section's preferred height, while widths stay as the sections set
        // them. Switching this off would make the column ignore what UIBuild.prefer stored.
        column.childControlHeight = true;
        column.childControlWidth = false;
        column.childForceExpandHeight = false;
        column.childForceExpandWidth = false;
        // Height is the visible sections plus gaps and padding. With mode 140, colour 170, players
        // 140 and play buttons 116 showing, that is 566 + 3 × 18 + 116 + 36 = 772.
        window.addComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        header(window, k);
        modeSection(window, k);
        colourSection(window, k);
        friendSection(window, k);
        playerSection(window, k);
        difficultySection(window, k);
        localSection(window, k);
        lobbySection(window, k);
        joinSection(window, k);
        playButtons(window, k);
        return window;
    }

    /// <summary>
    /// The height is given twice: as the node's own size and as the preferred height the column
    /// reads. Children are placed at fixed offsets inside, so it must cover the lowest of them; in
    /// the mode section the row ends at 46 + 90 = 136 of 140.
    /// </summary>
    private static Node section(Node window, string name, float height)
    {
        var n = window.createUIChild(name);
        n.rect!.sizeDelta = new Vector2(inner, height);
        UIBuild.prefer(n, height);
        return n;
    }

    /// <summary>
    /// The y value is the label's top edge measured from the parent's top, negative going down,
    /// because the pivot is moved to the top centre. Best fit shrinks long translations below 28
    /// instead of wrapping them.
    /// </summary>
    private static Text label(Node parent, string name, string key, Kit k, float y = 0)
    {
        var t = UIBuild.text(parent, name, "", 28, labelInk, k.body);
        t.rectTransform.place(AnchorPreset.StretchTop, new Vector2(0, y), new Vector2(0, 40));
        t.rectTransform.pivot = new Vector2(0.5f, 1);
        t.wrap = false;
        t.bestFit = true;
        t.maxFontSize = 28;
        t.setLocalizedText(key);
        return t;
    }

    private static void header(Node window, Kit k)
    {
        // The ribbon and the badge hang over the window's top edge and are not part of the column.
        var ribbon = UIBuild.image(window, "Ribbon", Rgba.white, k.sprite(AssetNames.ribbon));
        // The top edge sits 34 above the window, so 94 of the 128 hang inside it. The extra 40 of
        // width lets the ribbon stick out 20 on each side.
        ribbon.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, 34), new Vector2(width + 40, 128));
        ribbon.rectTransform.pivot = new Vector2(0.5f, 1);
        ribbon.raycastTarget = false;
        ignore(ribbon.node);
        var title = UIBuild.text(ribbon.node, "Title", "", 44, Rgba.white, k.display);
        title.rectTransform.stretch(150, 36, 110, 14);
        title.wrap = false;
        title.bestFit = true;
        title.maxFontSize = 44;
        title.minFontSize = 20;
        title.shadowColor = new Rgba(0, 0, 0, 0.3f);
        title.shadowOffset = new Vector2(0, -3);
        // The players-online line: a small pill on the ribbon's lower edge, shown once the menu fills it.
        var pill = UIBuild.image(title.node, "PlayersOnline", new Rgba(0.16f, 0.1f, 0.42f, 0.9f), k.sprite(AssetNames.panelDark));
        pill.rectTransform.place(AnchorPreset.BottomCenter, new Vector2(-20, -36), new Vector2(300, 34));
        pill.raycastTarget = false;
        var online = UIBuild.text(pill.node, "Text", "", 22, Rgba.white, k.body);
        online.rectTransform.stretch(12, 0, 12, 0);
        online.wrap = false;
        online.bestFit = true;
        online.maxFontSize = 22;
        pill.node.setActive(false);

        var badge = UIBuild.image(window, "Icon", Rgba.white, k.sprite(AssetNames.achievementIcon(0)));
        // The badge rises 52 above the window's edge and reaches 76 below it. It opts out of the
        // column, so these offsets count from the window's corner.
        badge.rectTransform.place(AnchorPreset.TopLeft, new Vector2(6, 52), new Vector2(128, 128));
        badge.rectTransform.pivot = new Vector2(0, 1);
        badge.preserveAspect = true;
        badge.raycastTarget = false;
        ignore(badge.node);

        var close = UIBuild.image(window, "Close", Rgba.white, k.sprite(AssetNames.iconClose));
        close.rectTransform.place(AnchorPreset.TopRight, new Vector2(-6, 24), new Vector2(76, 76));
        close.rectTransform.pivot = new Vector2(1, 1);
        close.preserveAspect = true;
        close.node.addComponent<Button>();
        ignore(close.node);
    }

    /// <summary>
    /// Without this flag the column would stack the node as one more section and override its
    /// anchored place. An existing LayoutElement is reused, so a node does not end up with two.
    /// </summary>
    private static void ignore(Node n) => n.getOrAddComponent<LayoutElement>().ignoreLayout = true;

    // Children keep their own sizes and sit side by side in the middle.
    private static void centred(Node n, float spacing)
    {
        var h = n.addComponent<HorizontalLayoutGroup>();
        h.spacing = spacing;
        h.childAlignment = TextAnchor.MiddleCenter;
        h.childControlWidth = false;
        h.childControlHeight = false;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
    }

    /// <summary>
    /// Spans the parent's full width, with y as its top edge, negative going down. The colour row,
    /// for example, starts 48 down and is 122 high, ending exactly at its section's 170.
    /// </summary>
    private static Node row(Node parent, string name, float y, float height, float spacing)
    {
        var r = parent.createUIChild(name);
        r.rect!.place(AnchorPreset.StretchTop, new Vector2(0, y), new Vector2(0, height));
        r.rect.pivot = new Vector2(0.5f, 1);
        centred(r, spacing);
        return r;
    }

    /// <summary>A pill that lights up in <paramref name="onColour"/> while it is on.</summary>
    private static Toggle segment(Node parent, string name, string key, Kit k, Vector2 size, string onSkin, ToggleGroup? group, float fontSize = 34)
    {
        var bg = UIBuild.image(parent, name, slot, k.sprite(AssetNames.panelInset));
        bg.rectTransform.sizeDelta = size;
        // Covers the whole pill and serves as the toggle's check graphic, so switching on swaps
        // the skin without touching the background. It lets the pointer through to the pill
        // beneath.
        var lit = UIBuild.image(bg.node, "On", Rgba.white, k.sprite(onSkin));
        lit.rectTransform.stretch();
        lit.raycastTarget = false;
        var t = UIBuild.text(bg.node, "Label", "", fontSize, Rgba.white, k.display);
        t.rectTransform.stretch(10, 10, 10, 6);
        t.wrap = false;
        t.bestFit = true;
        t.maxFontSize = fontSize;
        t.setLocalizedText(key);
        var toggle = bg.node.addComponent<Toggle>();
        toggle.graphic = lit;
        toggle.group = group;
        // The toggle drives one graphic; this component recolours the caption as well, white on
        // the lit skin and dark on the pale slot.
        var look = bg.node.addComponent<ToggleLook>();
        look.toggle = toggle;
        look.caption = t;
        look.captionOn = Rgba.white;
        look.captionOff = labelInk;
        return toggle;
    }

    /// <summary>
    /// Once a member is on, the group keeps one on, so a tap on the active choice cannot clear it.
    /// Callers therefore switch one member on while building. The group must exist before its
    /// toggles, which receive it as an argument.
    /// </summary>
    private static ToggleGroup group(Node n)
    {
        var g = n.addComponent<ToggleGroup>();
        g.allowSwitchOff = false;
        return g;
    }

    private static void modeSection(Node window, Kit k)
    {
        var s = section(window, "GamemodeSelection", 140);
        label(s, "Label", GameSelectionKeys.modeLabel, k);
        var panel = row(s, "Panel", -46, 90, 20);
        var g = group(panel);
        // The starting choice. Two pills and the gap take 270 + 20 + 270 = 560 of the 580
        // available, so a third mode would need narrower pills.
        segment(panel, "Classic", GameSelectionKeys.classic, k, new Vector2(270, 88), AssetNames.buttonBlue, g).isOn = true;
        segment(panel, "Magnate", GameSelectionKeys.magnate, k, new Vector2(270, 88), AssetNames.buttonPurple, g);
    }

    /// <summary>A round seat-colour button with its pawn; on, it gets a white ring and a tick.</summary>
    private static Toggle colourButton(Node parent, int colour, Kit k, float size, ToggleGroup? group)
    {
        // The name ends in the colour index, as in "Color2". The same index picks the shade and
        // the pawn picture, so it must be valid for both; the callers here pass 0 to 3.
        var n = parent.createUIChild("Color" + colour);
        n.rect!.sizeDelta = new Vector2(size, size);
        // The whole round button catches the pointer, whichever of its pictures shows.
        n.addComponent<Image>().color = Rgba.clear;
        // Full size, while the disc over it is inset by 9, so what shows of the ring is a rim 9
        // wide.
        var ring = UIBuild.image(n, "Ring", Rgba.white, k.sprite(AssetNames.avatarMask));
        ring.rectTransform.stretch();
        var shade = LudoColors.ludoColors[colour].uiColor;
        var disc = UIBuild.image(n, "Disc", shade, k.sprite(AssetNames.avatarMask));
        disc.rectTransform.stretch(9, 9, 9, 9);
        disc.raycastTarget = false;
        // A darker centre, at 0.8 of the shade, that shows while the colour is off; on, the disc
        // is one plain shade.
        var inset = UIBuild.image(disc.node, "Inset", MUtils.multiplied(shade, 0.8f), k.sprite(AssetNames.avatarMask));
        inset.rectTransform.stretch(8, 8, 8, 8);
        inset.raycastTarget = false;
        var pawn = UIBuild.image(disc.node, "Pawn", Rgba.white, k.sprite(AssetNames.pawn(colour)));
        // Insets scale with the button. At size 118 the disc is 100 wide and the side insets are
        // 23.6 each, leaving 52.8 for the pawn.
        pawn.rectTransform.stretch(size * 0.2f, size * 0.14f, size * 0.2f, size * 0.16f);
        pawn.preserveAspect = true;
        pawn.raycastTarget = false;
        var tick = UIBuild.image(n, "Tick", Rgba.white, k.sprite(AssetNames.checkboxOn));
        tick.rectTransform.place(AnchorPreset.TopRight, new Vector2(8, 8), new Vector2(size * 0.38f, size * 0.38f));
        tick.rectTransform.pivot = new Vector2(1, 1);
        tick.preserveAspect = true;
        tick.raycastTarget = false;

        var toggle = n.addComponent<Toggle>();
        toggle.targetGraphic = disc;
        // The toggle itself shows the tick; the ring and the inset follow the same state through
        // ToggleLook below.
        toggle.graphic = tick;
        toggle.group = group;
        var look = n.addComponent<ToggleLook>();
        look.toggle = toggle;
        look.whenOn.Add(ring);
        look.whenOff.Add(inset);
        return toggle;
    }

    private static void colourSection(Node window, Kit k)
    {
        var s = section(window, "ColorSelection", 170);
        label(s, "Label", GameSelectionKeys.colourLabel, k);
        var toggles = row(s, "Toggles", -48, 122, 26);
        var g = group(toggles);
        // Colour 0 starts on. Four buttons of 118 with gaps of 26 take 550 of the 580 width.
        for (var c = 0; c < 4; c++)
            colourButton(toggles, c, k, 118, g).isOn = c == 0;
    }

    private static void playerSection(Node window, Kit k)
    {
        var s = section(window, "PlayerSelection", 140);
        label(s, "Label", GameSelectionKeys.playersLabel, k);
        var toggles = row(s, "Toggles", -46, 90, 20);
        var g = group(toggles);
        // The loop value is the player count itself, not an index: the nodes are "Players2" to
        // "Players4", and 2 starts on.
        for (var n = 2; n <= 4; n++)
            segment(toggles, "Players" + n, n.ToString(System.Globalization.CultureInfo.InvariantCulture), k, new Vector2(170, 88), AssetNames.buttonOrange, g, 44).isOn = n == 2;
    }

    // Against the computer only: the rules' styles drawn at random, or every computer team an Expert.
    private static void difficultySection(Node window, Kit k)
    {
        var s = section(window, "DifficultySelection", 118);
        label(s, "Label", GameSelectionKeys.difficultyLabel, k);
        var panel = row(s, "Panel", -44, 70, 20);
        var g = group(panel);
        segment(panel, "Mixed", GameSelectionKeys.difficultyMixed, k, new Vector2(270, 68), AssetNames.buttonBlue, g, 30).isOn = true;
        segment(panel, "Expert", GameSelectionKeys.difficultyExpert, k, new Vector2(270, 68), AssetNames.buttonRed, g, 30);
    }

    private static void localSection(Node window, Kit k)
    {
        var s = section(window, "LocalMultiplayerControls", 320);
        label(s, "Label", GameSelectionKeys.whoPlays, k);
        var colours = row(s, "ColorSelection", -48, 128, 22);
        // Opposite corners play by default; every tap adds or removes a colour.
        for (var c = 0; c < 4; c++)
            colourButton(colours, c, k, 124, null).isOn = c is 0 or 2;
        // Fits between the two rows: the colours end at 48 + 128 = 176, the label runs from 192 to
        // 232, and the count row begins there.
        label(s, "CountLabel", GameSelectionKeys.playersLabel, k, -192);
        var count = row(s, "PlayerCount", -232, 84, 20);
        // Just the counts are grouped; the colours above get a null group, so several can be on
        // together. The starting count of 2 agrees with colours 0 and 2 starting on, so change
        // those defaults together.
        var g = group(count);
        // It shows how many colours are chosen; a tap on a count chooses that many colours.
        for (var n = 2; n <= 4; n++)
            segment(count, "Players" + n, n.ToString(System.Globalization.CultureInfo.InvariantCulture), k, new Vector2(150, 80), AssetNames.buttonOrange, g, 40).isOn = n == 2;
    }

    /// <summary>Friends panel: open a new room, or join one by its code.</summary>
    private static void friendSection(Node window, Kit k)
    {
        var s = section(window, "FriendCreation", 90);
        // The section is its own row here, which makes the two choices its direct children.
        // Despite their names, "CreateButton" and "JoinButton" are toggles in one group, with
        // creating a room chosen at the start.
        centred(s, 20);
        var g = group(s);
        segment(s, "CreateButton", GameSelectionKeys.createRoom, k, new Vector2(270, 84), AssetNames.buttonGreen, g, 30).isOn = true;
        segment(s, "JoinButton", GameSelectionKeys.joinByCode, k, new Vector2(270, 84), AssetNames.buttonBlue, g, 30);
    }

    /// <summary>Friends panel, joining: the room code a friend read out, big enough to check at a glance.</summary>
    private static void joinSection(Node window, Kit k)
    {
        var s = section(window, "JoinSection", 150);
        label(s, "Label", GameSelectionKeys.enterRoomCode, k);
        var bg = UIBuild.image(s, "Code", Rgba.white, k.sprite(AssetNames.panelInset));
        bg.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, -48), new Vector2(420, 96));
        bg.rectTransform.pivot = new Vector2(0.5f, 1);
        var shown = UIBuild.text(bg.node, "Text", "", 52, violet, k.display);
        shown.rectTransform.stretch(16, 8, 16, 4);
        shown.wrap = false;
        var hint = UIBuild.text(bg.node, "Placeholder", "", 34, new Rgba(labelInk.r, labelInk.g, labelInk.b, 0.55f), k.body);
        hint.rectTransform.stretch(16, 8, 16, 4);
        hint.wrap = false;
        hint.bestFit = true;
        hint.maxFontSize = 34;
        // The hint lies over the field, so it must let the pointer through for a tap to reach the
        // input.
        hint.raycastTarget = false;
        hint.setLocalizedText(GameSelectionKeys.roomCodeHint);
        // The input sits on the "Code" node itself, beside its background, and needs both texts as
        // children: one for what is typed, one for the hint. The content type admits letters and
        // digits, so a code with spaces or dashes could not be typed.
        var input = bg.node.addComponent<InputField>();
        input.textComponent = shown;
        input.placeholder = hint;
        input.contentType = ContentType.Alphanumeric;
        input.characterLimit = 12;
    }

    private static void lobbySection(Node window, Kit k)
    {
        var s = section(window, "LobbySelection", 96);
        var bg = UIBuild.image(s, "BG", Rgba.fromBytes(0xFF, 0xF1, 0xC9), k.sprite(AssetNames.panelInset));
        bg.rectTransform.stretch();
        bg.raycastTarget = false;
        var inside = bg.node.createUIChild("Inside");
        // The side insets of 80 keep the texts clear of the arrows, which end 10 + 64 = 74 from
        // each edge.
        inside.rect!.stretch(80, 0, 80, 0);
        var prize = UIBuild.text(inside, "PrizeText", "", 34, violet, k.display);
        prize.rectTransform.stretch(0, 0, 0, 0);
        prize.wrap = false;
        prize.bestFit = true;
        prize.maxFontSize = 34;
        var entry = UIBuild.text(inside, "EntryText", "", 24, labelInk, k.body);
        // The entry line takes a band 30 high at the bottom, inside the area the prize text also
        // spans. Both start empty for the caller to fill.
        entry.rectTransform.place(AnchorPreset.StretchBottom, new Vector2(0, 4), new Vector2(0, 30));
        entry.wrap = false;
        arrow(s, "PrevButton", AnchorPreset.MiddleLeft, new Vector2(10, 0), k, 180);
        arrow(s, "NextButton", AnchorPreset.MiddleRight, new Vector2(-10, 0), k, 0);
    }

    /// <summary>
    /// The offset is measured from the section's edge to the arrow's near side, because the pivot
    /// goes to that side: 0 for MiddleLeft, 1 for any other preset.
    /// </summary>
    private static void arrow(Node parent, string name, AnchorPreset preset, Vector2 at, Kit k, float rotation)
    {
        var img = UIBuild.image(parent, name, Rgba.white, k.sprite(AssetNames.buttonBlue));
        img.rectTransform.place(preset, at, new Vector2(64, 64));
        img.rectTransform.pivot = new Vector2(preset == AnchorPreset.MiddleLeft ? 0 : 1, 0.5f);
        img.node.addComponent<Button>();
        var t = UIBuild.text(img.node, "Label", "›", 44, Rgba.white, k.display);
        t.rectTransform.stretch(0, 4, 0, 0);
        // Both arrows use the same "›" sign; a half turn makes it point left. Just the label
        // turns, so the button's skin stays upright.
        t.node.localRotation = rotation;
    }

    /// <summary>
    /// The height of 112 is fixed to suit the 116 of the play section, and the caller picks the
    /// width. A long translation shrinks from 46 down to 18 at the least.
    /// </summary>
    private static Button bigButton(Node parent, string name, string key, string skin, Kit k, float w)
    {
        var img = UIBuild.image(parent, name, Rgba.white, k.sprite(skin));
        img.rectTransform.sizeDelta = new Vector2(w, 112);
        var b = img.node.addComponent<Button>();
        var t = UIBuild.text(img.node, "Label", "", 46, Rgba.white, k.display);
        t.rectTransform.stretch(16, 18, 16, 8);
        t.wrap = false;
        t.bestFit = true;
        t.maxFontSize = 46;
        t.minFontSize = 18;
        t.shadowColor = new Rgba(0, 0, 0, 0.3f);
        t.shadowOffset = new Vector2(0, -3);
        t.setLocalizedText(key);
        return b;
    }

    private static void playButtons(Node window, Kit k)
    {
        var s = section(window, "PlayButtonParent", 116);
        // The row fits two buttons at a time: continue and play need 270 + 20 + 290 = 580, the
        // full section width. All three would need 850, so a panel has to keep at least one
        // hidden.
        centred(s, 20);
        bigButton(s, "ContinueButton", GameSelectionKeys.continueGame, AssetNames.buttonOrange, k, 270);
        bigButton(s, "FriendsButton", GameSelectionKeys.playWithFriends, AssetNames.buttonBlue, k, 250);
        bigButton(s, "PlayButton", GameSelectionKeys.play, AssetNames.buttonGreen, k, 290);
    }
}
