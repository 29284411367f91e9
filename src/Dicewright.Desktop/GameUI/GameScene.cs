/*
 * Builds the match screen in code, node by node, and leaves its running to the components it
 * attaches. Control starts in `build`, which makes the camera, the board, the team corners and the
 * die, and then calls `buildCanvas` for the screen layer. That order matters, because `buildPanel`
 * looks up the team and pawn nodes by name and ties them to their panel. The builders share state
 * by storing what they make in fields of the one `BoardUI` and the one `GameUI`, which refer to
 * each other once `build` is done. Panels that are not wanted at the start are built in full and
 * then set inactive. The small builders at the end give images, labels and buttons a common form.
 */
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.Engine.Sprites;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// Builds the game screen: camera, board with its four team corners and the die, the screen
/// layer with the team panels, bars, power-up bar, selection banner, leave confirmation and the
/// game over panel. Positions are in board squares (world) and design pixels of the 720 × 1280 canvas.
/// </summary>
internal static class GameScene
{
    public const string sceneName = "Game";

    /// <summary>Half the world height the camera shows; the 720-pixel canvas width spans about 16.6 board squares.</summary>
    public const float orthographicSize = 14.75f;

    /// <summary>
    /// The alpha of 0.92 lets a little of the board show through the banner that uses this colour.
    /// </summary>
    public static readonly Rgba ink = new(0.17f, 0.13f, 0.38f, 0.92f);
    public static readonly Rgba cream = new(1f, 0.98f, 0.94f);
    public static readonly Rgba textDark = new(0.18f, 0.15f, 0.31f);
    /// <summary>
    /// This and the four colours below are also passed to `art.buttonFor`, which returns a skin and
    /// a tint for them, so a changed value reaches the button lookup as well as the places that
    /// tint with it directly.
    /// </summary>
    public static readonly Rgba green = new(0.18f, 0.74f, 0.38f);
    public static readonly Rgba orange = new(1f, 0.6f, 0.16f);
    public static readonly Rgba red = new(0.94f, 0.27f, 0.29f);
    public static readonly Rgba blue = new(0.25f, 0.62f, 1f);
    public static readonly Rgba purple = new(0.62f, 0.36f, 1f);

    /// <summary>What the scene hands back: its driver and HUD.</summary>
    public sealed record Built(BoardUI board, GameUI hud);

    /// <summary>
    /// Art is read by fixed index here and in the builders below, so it needs at least six die
    /// faces, three power-up icons, one pawn and one avatar; a shorter list fails while the scene
    /// is being built. The caller gets the board and the HUD already linked to each other.
    /// </summary>
    public static Built build(World world, GameArt art, Action<string> sfx, Action openMenu)
    {
        // The loader is static and set only when there is none, so building the scene again keeps
        // the first loader, along with the avatars it was given.
        PlayerInfo.pictureLoader ??= new AvatarPictures(art.avatars);
        var tweens = Tweens.of(world);

        var camNode = world.createNode("Main Camera");
        camNode.tag = "MainCamera";
        var cam = camNode.addComponent<OrthoCamera>();
        // This is half the height: 2 × 14.75 = 29.5 units from top to bottom, and 29.5 × 720 /
        // 1280 gives about 16.6 units across. Raising it makes the board smaller on the screen.
        cam.orthographicSize = orthographicSize;
        cam.backgroundColor = new Rgba(0.29f, 0.23f, 0.62f);

        var boardNode = world.createNode("Board");
        var board = boardNode.addComponent<BoardUI>();
        board.sfx = sfx;
        board.tweens = tweens;
        var fx = boardNode.addComponent<GameEffects>();
        fx.spark = art.dot;
        board.effects = fx;

        var shadow = boardNode.createChild("Shadow").addComponent<SpriteRenderer>();
        shadow.sprite = art.panel;
        shadow.color = Rgba.clear;
        // At 16.2 units the shadow stays just inside the 16.6 units that the camera shows across,
        // about 0.2 from each side.
        shadow.size = new Vector2(16.2f, 16.2f);
        shadow.color = new Rgba(0.05f, 0.03f, 0.2f, 0.3f);
        // The shadow is shifted down by 0.3 so that it shows below the board, and its sorting
        // order of -1 keeps it behind the other sprites made here, whose orders are set higher or
        // left alone.
        shadow.node.localPosition = new Vector3(0, -0.3f, 1);
        shadow.sortingOrder = -1;
        var bg = boardNode.createChild("BoardBG");
        var bgSprite = bg.addComponent<SpriteRenderer>();
        bgSprite.sprite = art.board;
        // One board square is one world unit.
        bgSprite.size = new Vector2(Dicewright.Assets.BoardGeometry.imageUnits, Dicewright.Assets.BoardGeometry.imageUnits);
        board.boardBG = bg;

        var teams = boardNode.createChild("Teams");
        // The team nodes have to be made before `buildCanvas` runs, since the panels find `Team0`
        // to `Team3` under this parent and take their pawns from them.
        for (var t = 0; t < 4; t++)
            buildTeamNode(teams, t, art);

        var dieNode = boardNode.createChild("GameDice");
        dieNode.localPosition = new Vector3(0, 0, -6);
        var backing = dieNode.createChild("Backing").addComponent<SpriteRenderer>();
        backing.sprite = art.circle2;
        backing.size = new Vector2(2.5f, 2.5f);
        // The backing sits one step under the die face at 20, and the sparkle one step over it at
        // 21. Badges at 15 and 16 and pawns at 10 stay below all three.
        backing.sortingOrder = 19;
        backing.color = Rgba.white.withAlpha(0.6f);
        var dieSprite = dieNode.addComponent<SpriteRenderer>();
        // The sixth entry is what the die shows until something changes its face.
        dieSprite.sprite = art.dieFaces[5];
        dieSprite.size = new Vector2(1.9f, 1.9f);
        dieSprite.sortingOrder = 20;
        var hit = dieNode.addComponent<HitArea>();
        hit.shape = HitShape.Box;
        // The touch box is wider than the 1.9 face by (2.3 - 1.9) / 2 = 0.2 units on each side, so
        // a tap that just misses the picture still counts.
        hit.size = new Vector2(2.3f, 2.3f);
        hit.sortingOrder = 20;
        var die = dieNode.addComponent<Die>();
        die.rend = dieSprite;
        die.backing = backing;
        die.faces = art.dieFaces;
        die.tumbleFrames = art.dieRoll;
        die.isGameDice = true;
        var dieFx = dieNode.createChild("DieEffect");
        var sparkle = dieFx.addComponent<ParticleEmitter>();
        // The emitter must not start by itself; it waits for whoever holds it through
        // `die.system`.
        sparkle.playOnAwake = false;
        sparkle.sprites.Add(art.dot);
        sparkle.rate = 18;
        sparkle.burst = 4;
        sparkle.radius = 0.9f;
        sparkle.speedMin = 0.3f;
        sparkle.speedMax = 1.2f;
        sparkle.sizeMin = 0.12f;
        sparkle.sizeMax = 0.28f;
        sparkle.gravity = new Vector2(0, 1.2f);
        sparkle.startColor = new Rgba(1f, 0.85f, 0.3f);
        sparkle.startColorAlt = new Rgba(1f, 0.55f, 0.2f);
        sparkle.endAlpha = 0;
        sparkle.sortingOrder = 21;
        sparkle.maxParticles = 60;
        die.system = sparkle;
        board.die = die;
        // The link runs both ways: the board holds the die, and the die reports back to the board
        // through its delegate.
        die.Delegate = board;

        var confettiNode = boardNode.createChild("ConfettiBlast");
        confettiNode.localPosition = new Vector3(0, 0, -8);
        var confetti = confettiNode.addComponent<ParticleEmitter>();
        confetti.playOnAwake = false;
        confetti.sprites.AddRange(art.confetti);
        // The burst of 120 stays under the cap of 160 particles set below. Raise the cap as well
        // if the burst is to grow beyond it.
        confetti.burst = 120;
        confetti.speedMin = 6;
        confetti.speedMax = 14;
        confetti.sizeMin = 0.25f;
        confetti.sizeMax = 0.45f;
        confetti.lifetimeMin = 1.2f;
        confetti.lifetimeMax = 2.2f;
        confetti.gravity = new Vector2(0, -12);
        confetti.startColor = new Rgba(1f, 0.78f, 0.11f);
        confetti.startColorAlt = new Rgba(0.94f, 0.27f, 0.45f);
        confetti.endAlpha = 0;
        // With order 45 the confetti has the highest sorting order of the world objects built
        // here, above the die and its sparkle.
        confetti.sortingOrder = 45;
        confetti.maxParticles = 160;
        // The node is switched off as well as not playing on awake, so whoever fires the confetti
        // through `board.confetti` has to make the node active too.
        confettiNode.setActive(false);
        board.confetti = confetti;

        // The canvas comes last because it needs the finished board and team nodes. While it is
        // being built the HUD already knows the board, but `board.gameUI` is not yet set, so
        // builders called from there must not reach the HUD through the board.
        var hud = buildCanvas(world, art, board, teams, boardNode, openMenu);
        board.gameUI = hud;
        return new Built(board, hud);
    }

    /// <summary>
    /// Makes one corner in world space: a tint over the yard, a badge for the finishing place, the
    /// start point and four pawns. The node names are a contract, because `buildPanel` later
    /// searches for `Team` plus the seat and `Pawn` plus the index.
    /// </summary>
    private static void buildTeamNode(Node teams, int seat, GameArt art)
    {
        var team = teams.createChild("Team" + seat);
        var corner = TeamUI.yardSpot(seat, 0);
        // Only the signs of the first yard spot are used, to choose the quarter of the board the
        // seat lies in. A spot at (-3, 5), say, gives a yard centre of (-4.5, 4.5). The 6 × 6
        // cover then reaches from 1.5 to 7.5 units out from the middle on both axes.
        var yard = new Vector2(corner.X < 0 ? -4.5f : 4.5f, corner.Y < 0 ? -4.5f : 4.5f);
        var cover = team.createChild("Cover").addComponent<SpriteRenderer>();
        cover.sprite = art.yardCover;
        cover.size = new Vector2(6f, 6f);
        cover.node.localPosition = new Vector3(yard, 0.5f);
        // A clear colour leaves the cover active but unseen, so showing it means giving it a
        // colour, not activating the node. The badge below works the same way.
        cover.color = Rgba.clear;
        cover.sortingOrder = 1;
        var badge = team.createChild("BGText").addComponent<SpriteRenderer>();
        badge.sprite = art.placeBadge;
        badge.size = new Vector2(2.8f, 2.8f);
        badge.node.localPosition = new Vector3(yard, -4f);
        badge.color = Rgba.clear;
        badge.sortingOrder = 15;
        var badgeText = badge.node.createChild("Text").addComponent<TextMesh>();
        badgeText.font = art.display;
        badgeText.fontSize = 0.9f;
        badgeText.sortingOrder = 16;
        badgeText.color = textDark;
        var start = team.createChild("Player");
        start.localPosition = TeamUI.startPoint(seat);
        for (var i = 0; i < 4; i++)
        {
            // The spots are named from one, `P1` to `P4`, but the pawns from zero, `Pawn0` to
            // `Pawn3`. Spot `P1` and `Pawn0` share the position `yardSpot(seat, 0)`.
            var spot = team.createChild("P" + (i + 1));
            spot.localPosition = TeamUI.yardSpot(seat, i);
            buildPawn(team, i, art, seat);
        }
    }

    /// <summary>
    /// Builds the pawn's nodes and gives `PawnUI` its renderers. The pawn is not complete
    /// afterwards: its `board` and `team` are filled in by `buildPanel`, so it should not be used
    /// before the canvas is built.
    /// </summary>
    private static void buildPawn(Node team, int i, GameArt art, int seat)
    {
        var n = team.createChild("Pawn" + i);
        n.localPosition = TeamUI.yardSpot(seat, i);
        var f = n.addComponent<PawnUI>();
        var glow = n.createChild("Glow").addComponent<SpriteRenderer>();
        glow.sprite = art.glow;
        glow.size = new Vector2(1.6f, 1.6f);
        glow.sortingOrder = 9;
        glow.color = Rgba.clear;
        var body = n.createChild("Body");
        var main = body.createChild("Main");
        // The picture is raised by 0.28 so that the pawn seems to stand on its square, while the
        // pawn node itself stays at the square's centre.
        main.localPosition = new Vector3(0, 0.28f, -0.001f);
        var mainSprite = main.addComponent<SpriteRenderer>();
        mainSprite.sprite = art.pawns[0];
        // The width is fixed at 1.05 and the height follows the picture's proportions: a 100 × 150
        // sprite becomes 1.05 × 1.575. A width of zero is taken as one, so the division cannot
        // give an infinite height.
        mainSprite.size = new Vector2(1.05f, 1.05f * art.pawns[0].height / Math.Max(1, art.pawns[0].width));
        mainSprite.sortingOrder = 10;
        var circle = main.createChild("Circle").addComponent<SpriteRenderer>();
        circle.sprite = art.circle;
        circle.size = new Vector2(0.95f, 0.95f);
        // The offset of -0.3 nearly undoes the 0.28 by which the parent is raised, which puts the
        // circle 0.02 below the centre of the square. The circle, the picture and the shield share
        // sorting order 10, so only the small z steps set them apart.
        circle.node.localPosition = new Vector3(0, -0.3f, 0.002f);
        circle.sortingOrder = 10;
        var shield = main.createChild("Shield").addComponent<SpriteRenderer>();
        shield.sprite = art.shield;
        shield.size = new Vector2(1.5f, 1.5f);
        shield.node.localPosition = new Vector3(0, 0, -0.002f);
        shield.sortingOrder = 10;
        var shieldText = shield.node.createChild("Count").addComponent<TextMesh>();
        shieldText.font = art.display;
        shieldText.fontSize = 0.5f;
        shieldText.node.localPosition = new Vector3(0.45f, 0.45f, -0.001f);
        shieldText.sortingOrder = 11;
        shieldText.outlineColor = textDark;
        shieldText.outlineWidth = 3;
        f.pawnSprites = art.pawns;
        f.bodyT = body;
        f.mainRenderer = mainSprite;
        f.bgRenderer = circle;
        f.shieldRenderer = shield;
        f.shieldText = shieldText;
        f.glowRenderer = glow;
        // The shield is switched off on its own account, so activating the pawn does not bring it
        // up; it needs its own call.
        shield.node.setActive(false);
        n.setActive(false);
    }

    // ----- screen layer -----

    private static GameUI buildCanvas(World world, GameArt art, BoardUI board, Node teams, Node boardNode, Action openMenu)
    {
        var canvasNode = world.createUINode("GameCanvas");
        canvasNode.addComponent<Canvas>();
        var hud = canvasNode.addComponent<GameUI>();
        // This must be set first: `buildPowerupsTutorial` reads `hud.board.playSfx` at once, and
        // the build would fail there if the board were still null.
        hud.board = board;
        hud.boardNode = boardNode;
        hud.openMenu = openMenu;

        var bottom = canvasNode.createUIChild("BottomPanel");
        bottom.rect!.place(AnchorPreset.StretchBottom, Vector2.Zero, new Vector2(0, 200));
        var top = canvasNode.createUIChild("TopPanel");
        top.rect!.place(AnchorPreset.StretchTop, Vector2.Zero, new Vector2(0, 330));
        // The bottom bar carries the power-up tutorial, which must lie over the top bar too.
        bottom.setAsLastSibling();

        // Top bar: leave button and the match line.
        var leave = image(top, "LeaveButton", art.button, new Rgba(1, 1, 1, 0.16f), AnchorPreset.TopLeft, new Vector2(18, -20), new Vector2(84, 64), ImageType.Sliced);
        leave.pixelsPerUnitMultiplier = 2f;
        leave.node.addComponent<Button>().onClick.add(hud.leaveOnConfirm);
        // On a stretched preset the position and size are differences from the parent's rectangle,
        // so two zero vectors make the label fill the button.
        var exit = label(leave.node, "Text", "", art.bold, 22, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        exit.wrap = false;
        // Best fit with wrapping off lets a long translation shrink to stay on one line, and 22 is
        // the largest size it may take. The same trio of settings is used for other captions
        // below.
        exit.bestFit = true;
        exit.maxFontSize = 22;
        exit.setLocalizedText("_exit");
        hud.leaveButton = leave.node;
        // The leave button's rectangle doubles as the die's upper place, so moving or resizing the
        // button changes what the HUD gets as that place too.
        hud.diePositionUp = leave.node.rect!;
        var info = label(top, "GameInfoText", "", art.bold, 24, new Rgba(1, 1, 1, 0.88f), AnchorPreset.TopCenter, new Vector2(0, -34), new Vector2(420, 40));
        hud.gameInfoText = info;

        // Power-up bar (Magnate only).
        var pp = top.createUIChild("PowerupsPanel");
        pp.rect!.place(AnchorPreset.TopCenter, new Vector2(0, -92), new Vector2(500, 80));
        var row = pp.createUIChild("Buttons");
        row.rect!.stretch();
        // These arrays run in step with one another, with `art.powerupIcons` and with the HUD's
        // button, cost and count arrays: index 0 is boost, 1 is shield and 2 is zap. The tutorial
        // repeats the same order, so a change has to be made in both places.
        string[] names = ["_boost", "_shield", "_zap"];
        Rgba[] colours = [orange, blue, purple];
        Action[] actions = [hud.requestBoost, hud.requestShield, hud.requestZap];
        for (var i = 0; i < 3; i++)
        {
            var (skin, tint) = art.buttonFor(colours[i]);
            // The centres lie at -168, 0 and 168. With a width of 156 that leaves gaps of 12
            // between the buttons, and the row spans 168 × 2 + 156 = 492 of the panel's 500
            // pixels.
            var b = image(row, "Powerup" + i, skin, tint, AnchorPreset.MiddleCenter, new Vector2((i - 1) * 168, 0), new Vector2(156, 76), ImageType.Sliced);
            b.pixelsPerUnitMultiplier = 1.6f;
            var button = b.node.addComponent<Button>();
            // The handler itself is passed, not a lambda that reads `actions[i]` later. Such a
            // lambda would share the one loop variable, which is 3 by the time anyone taps, and
            // would index past the end of the array.
            button.onClick.add(actions[i]);
            hud.powerupButtons[i] = button;
            var icon = image(b.node, "Icon", art.powerupIcons[i], Rgba.white, AnchorPreset.MiddleLeft, new Vector2(12, 2), new Vector2(44, 44));
            // The icon lies over the button, so it must let taps through to it; the count badge
            // does the same.
            icon.raycastTarget = false;
            icon.preserveAspect = true;
            // The negative width is taken off the button's own: 156 - 70 = 86 pixels, which leaves
            // room for the icon on the left.
            var nameText = label(b.node, "Name", "", art.bold, 24, Rgba.white, AnchorPreset.StretchTop, new Vector2(24, -8), new Vector2(-70, 32));
            nameText.alignment = TextAnchor.MiddleLeft;
            nameText.wrap = false;
            nameText.bestFit = true;
            nameText.maxFontSize = 24;
            nameText.setLocalizedText(names[i]);
            hud.powerupCosts[i] = label(b.node, "CostText", "", art.bold, 18, new Rgba(1, 1, 1, 0.9f), AnchorPreset.StretchBottom, new Vector2(24, 12), new Vector2(-70, 26), TextAnchor.MiddleLeft);
            var count = image(b.node, "Badge", art.dot, Rgba.white, AnchorPreset.TopRight, new Vector2(10, 10), new Vector2(34, 34));
            count.raycastTarget = false;
            hud.powerupCounts[i] = label(count.node, "Text", "", art.display, 20, textDark, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
            // Only the boost button starts with its count badge showing; the badges of the other
            // two are made but hidden.
            count.node.setActive(i == 0);
        }
        hud.powerupsPanel = pp;
        pp.setActive(false);

        // Team panels: corner 0 bottom left, 3 bottom right, 1 top left, 2 top right.
        for (var corner = 0; corner < 4; corner++)
        {
            // The choice of parent decides which bar carries the panel, and `buildPanel` tests the
            // same corners again to pick the matching anchor. The two tests have to agree.
            var parent = corner is 1 or 2 ? top : bottom;
            // The slot in `playerUIs` is the corner number, which is also the number of the team
            // node whose pawns the panel takes.
            hud.playerUIs[corner] = buildPanel(parent, corner, art, board, hud, teams);
        }

        // The die's place between the bottom panels, and the arrow over it.
        var diePos = bottom.createUIChild("DicePosition");
        diePos.rect!.place(AnchorPreset.BottomCenter, new Vector2(0, 36), new Vector2(96, 96));
        hud.diePositionBottom = diePos.rect!;
        var arrow = image(bottom, "Arrow", art.arrow, new Rgba(1f, 0.86f, 0.3f), AnchorPreset.BottomCenter, new Vector2(0, 150), new Vector2(44, 44));
        arrow.raycastTarget = false;
        hud.arrow = arrow.node.rect!;
        // The height is read back from the placed arrow, so it follows the 150 given above. It has
        // to be read before anything moves the arrow.
        hud.minArrowY = hud.arrow.anchoredPosition.Y;
        arrow.node.setActive(false);

        // Built after the bottom panels, the die's place and the arrow, so that it is the last
        // child of the bottom bar and covers them all.
        hud.powerupsTutorialPanel = buildPowerupsTutorial(bottom, art, hud);

        // Power-up pawn picking banner.
        var pick = image(canvasNode, "PawnSelectionPanel", art.panel, ink, AnchorPreset.MiddleCenter, new Vector2(0, 0), new Vector2(520, 84), ImageType.Sliced);
        pick.raycastTarget = false;
        hud.pawnSelectionText = label(pick.node, "Text", "", art.bold, 28, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        hud.pawnSelectionPanel = pick.node;
        pick.node.setActive(false);

        // Later siblings lie over earlier ones, so the order of these calls is also the stacking
        // order. Moving a call changes which panel covers which.
        buildChat(canvasNode, top, art, hud);
        hud.hint = HintUI.build(canvasNode, top, bottom, art, hud);
        hud.gameOverPanel = buildGameOver(canvasNode, art, hud);
        hud.leaveConfirm = buildLeaveConfirm(canvasNode, art, hud, out var title, out var hint);
        hud.leaveTitle = title;
        hud.leaveHint = hint;
        board.reconnectingPanel = buildReconnectPanel(canvasNode, art, hud);
        return hud;
    }

    /// <summary>
    /// Builds one player's panel, laid out for the left side of the screen, mirrors it for the
    /// right-hand corners and then ties it to the four pawns of its team. The team nodes must exist
    /// by then: a missing `Team` or `Pawn` node ends in a null reference.
    /// </summary>
    private static TeamUI buildPanel(Node parent, int corner, GameArt art, BoardUI board, GameUI hud, Node teams)
    {
        var n = parent.createUIChild("UI_" + corner);
        var topCorner = corner is 1 or 2;
        // The panel starts on the left in every case and covers x from 14 to 298. Once mirrored,
        // corners 2 and 3 cover 422 to 706 on the 720-pixel canvas. The 124 pixels left in the
        // middle are where the 96-pixel place for the die fits.
        n.rect!.place(topCorner ? AnchorPreset.TopLeft : AnchorPreset.BottomLeft, new Vector2(14, topCorner ? -196 : 26), new Vector2(284, 112));
        var ui = n.addComponent<TeamUI>();
        ui.uiIndex = corner;
        ui.board = board;
        ui.gameUI = hud;
        ui.teamsParent = teams;
        var highlight = image(n, "CurrentDisplay", art.panel, Rgba.white.withAlpha(0), AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        // The arguments run left, bottom, right, top, and negative insets push the edges outwards.
        // The highlight therefore shows as a 6-pixel rim around the panel image that lies over it.
        // Its alpha starts at zero, so it is unseen until it is given a colour.
        highlight.node.rect!.stretch(-6, -6, -6, -6);
        highlight.pixelsPerUnitMultiplier = 1.5f;
        highlight.raycastTarget = false;
        var bgImg = image(n, "Image", art.panel, ui.panelColor, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        bgImg.node.rect!.stretch();
        bgImg.pixelsPerUnitMultiplier = 1.5f;
        bgImg.raycastTarget = false;
        var pp = image(bgImg.node, "PPContainer", art.circle2, Rgba.white, AnchorPreset.MiddleLeft, new Vector2(10, 0), new Vector2(92, 92));
        var mask = pp.node.createUIChild("ImageMask");
        mask.rect!.stretch(5, 5, 5, 5);
        var pic = image(mask, "ProfilePicture", art.avatars[0], Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        pic.node.rect!.stretch();
        // The turn timer ring sits round the picture frame, under the picture.
        var ring = image(pp.node, "Fill", art.timerRing, TeamUI.timerFlashColors[0], AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, ImageType.Filled);
        // The ring reaches 9 pixels past the frame on each side, so it measures 92 + 18 = 110
        // pixels across.
        ring.node.rect!.stretch(-9, -9, -9, -9);
        ring.fillMethod = FillMethod.Radial360;
        ring.raycastTarget = false;
        ring.node.setAsFirstSibling();
        // Only the image component is disabled; its node stays active. Whoever shows the timer
        // must enable the component.
        ring.enabled = false;
        ui.fill = ring;
        var name = label(bgImg.node, "Text", "", art.bold, 27, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
        // The left inset of 114 clears the picture, which ends at 10 + 92 = 102, and the right
        // inset of 56 clears the pawn icon, which takes 12 + 38 = 50. That leaves 284 - 114 - 56 =
        // 114 pixels for the name, hence the best-fit sizes from 27 down to 14.
        name.node.rect!.stretch(114, 46, 56, 14);
        name.wrap = false;
        name.bestFit = true;
        name.maxFontSize = 27;
        name.minFontSize = 14;
        // Names are shown letter for letter: with rich text on, markup typed into a name would
        // change how it is drawn. The speech bubble is set the same way.
        name.richText = false;
        var gems = label(bgImg.node, "GemsText", "", art.bold, 20, new Rgba(1f, 0.88f, 0.45f), AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
        gems.node.rect!.stretch(114, 14, 56, 60);
        var meter = bgImg.node.createUIChild("ChanceMeter");
        meter.rect!.place(AnchorPreset.BottomLeft, new Vector2(114, 12), new Vector2(120, 20));
        var pipTemplate = image(meter, "Image", art.pipEmpty, Rgba.white.withAlpha(0.85f), AnchorPreset.MiddleLeft, Vector2.Zero, new Vector2(20, 20));
        pipTemplate.raycastTarget = false;
        var pipFill = image(pipTemplate.node, "Fill", art.pipFull, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        pipFill.node.rect!.stretch();
        pipFill.raycastTarget = false;
        // One pip, an empty back with a full front inside it, serves as the pattern that the panel
        // gets as `chanceTemplate`. Both it and the meter around it start hidden.
        pipTemplate.node.setActive(false);
        meter.setActive(false);
        ui.chanceMeter = meter;
        ui.chanceTemplate = pipTemplate.node;
        var pawnColor = image(bgImg.node, "PawnColor", art.pawnWhite, Rgba.white, AnchorPreset.MiddleRight, new Vector2(-12, 0), new Vector2(38, 38));
        pawnColor.preserveAspect = true;
        // Panels in the top bar put the bubble below themselves and those in the bottom bar put it
        // above, so it opens towards the board and not off the screen.
        var bubble = image(n, "SpeechBubble", art.panel, cream, AnchorPreset.MiddleCenter, new Vector2(0, topCorner ? -100 : 100), new Vector2(260, 60), ImageType.Sliced);
        bubble.pixelsPerUnitMultiplier = 2f;
        var bubbleText = label(bubble.node, "Text", "", art.bold, 22, textDark, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        bubbleText.richText = false;
        bubble.node.setActive(false);
        var emoji = image(n, "Emoji", null, Rgba.white, AnchorPreset.MiddleCenter, new Vector2(corner is 2 or 3 ? -110 : 110, topCorner ? -96 : 96), new Vector2(84, 84));
        emoji.raycastTarget = false;
        emoji.preserveAspect = true;
        emoji.node.setActive(false);
        ui.emojiImage = emoji;
        ui.emojiSprites = art.emoji;

        ui.currentDisplay = highlight;
        ui.image = bgImg;
        ui.frame = pp;
        ui.profilePicture = pic;
        // The rank badge on the picture's lower edge; the picture opens the player's card online.
        var rank = image(pp.node, "RankImg", null, Rgba.white, AnchorPreset.BottomRight, new Vector2(6, -6), new Vector2(38, 38));
        rank.preserveAspect = true;
        rank.raycastTarget = false;
        rank.node.setActive(false);
        ui.rankImg = rank;
        pp.raycastTarget = true;
        // The frame image takes the taps for this button, which is why the ring and the rank badge
        // over it are set to ignore them.
        pp.node.addComponent<Button>().onClick.add(ui.openPlayerUI);
        ui.text = name;
        ui.gemsText = gems;
        ui.pawnColor = pawnColor;
        ui.speechBubble = bubble.node;
        ui.speechText = bubbleText;

        // This has to come after the panel's parts are built, because a part added later would
        // keep its left-hand layout. Mirroring moves rectangles but not the text inside them, so
        // the two labels need their alignment turned round separately.
        if (corner is 2 or 3)
        {
            foreach (var r in n.getComponentsInChildren<RectTransform>())
                mirrorX(r);
            name.alignment = TextAnchor.MiddleRight;
            gems.alignment = TextAnchor.MiddleRight;
        }
        var teamNode = teams.findChild("Team" + corner)!;
        for (var i = 0; i < 4; i++)
        {
            // Pawns are matched by name and index, so `figures[i]` is always `Pawn` plus `i`. The
            // links back to the board and the panel complete what `buildPawn` left open.
            var f = teamNode.findChild("Pawn" + i)!.getComponent<PawnUI>()!;
            ui.figures[i] = f;
            f.board = board;
            f.team = ui;
        }
        n.setActive(false);
        return ui;
    }

    /// <summary>Mirrors a rectangle left to right inside its parent.</summary>
    public static void mirrorX(RectTransform rect)
    {
        rect.pivot = new Vector2(1 - rect.pivot.X, rect.pivot.Y);
        // The old values are copied first because the two sides swap: the new minimum comes from
        // the old maximum and the other way round, so writing one directly would lose the value
        // the other needs.
        var oldMin = rect.anchorMin;
        var oldMax = rect.anchorMax;
        var oldOffMin = rect.offsetMin;
        var oldOffMax = rect.offsetMax;
        rect.anchorMin = new Vector2(1 - oldMax.X, oldMin.Y);
        rect.anchorMax = new Vector2(1 - oldMin.X, oldMax.Y);
        // Equal anchors mean a fixed width. The exact comparison of floats is sound here, since
        // equal old anchors go through the same subtraction and come out equal.
        if (rect.anchorMin.X == rect.anchorMax.X)
        {
            // A rectangle 14 pixels in from the left, with pivot and anchors at 0, ends with pivot
            // and anchors at 1 and x at -14, so it lies 14 pixels in from the right.
            rect.anchoredPosition = new Vector2(-rect.anchoredPosition.X, rect.anchoredPosition.Y);
        }
        else
        {
            // The insets change sides. For a label with 114 on the left and 56 on the right, the
            // offsets 114 and -56 become 56 and -114, so it now has 56 on the left and 114 on the
            // right.
            rect.offsetMin = new Vector2(-oldOffMax.X, oldOffMin.Y);
            rect.offsetMax = new Vector2(-oldOffMin.X, oldOffMax.Y);
        }
    }

    /// <summary>
    /// Builds the result window in its hidden state, with one pattern row for the players and a
    /// hidden challenge button. Names, places, coins and the title are left empty here for
    /// `GameOverUI` to fill in.
    /// </summary>
    private static GameOverUI buildGameOver(Node canvas, GameArt art, GameUI hud)
    {
        var n = canvas.createUIChild("GameOverPanel");
        n.rect!.stretch();
        var dim = n.addComponent<Image>();
        dim.color = new Rgba(0.05f, 0.03f, 0.18f, 0.62f);
        var ui = n.addComponent<GameOverUI>();
        ui.gameUI = hud;
        // The argument is ignored: showing the match asks the board for its current game. The
        // board is looked up when the call comes, not now.
        ui.showMatch = _ => hud.board.gotCurrentGame();
        var fwNode = n.createUIChild("Fireworks");
        fwNode.rect!.stretch();
        var fw = fwNode.addComponent<Fireworks>();
        fw.spark = art.dot;
        fw.colors = [new Rgba(1f, 0.8f, 0.2f), new Rgba(0.95f, 0.3f, 0.45f), new Rgba(0.3f, 0.8f, 1f), new Rgba(0.45f, 0.95f, 0.5f)];
        ui.fireworksAnimation = fw;

        var window = image(n, "Window", art.panel, cream, AnchorPreset.MiddleCenter, new Vector2(0, -30), new Vector2(600, 720), ImageType.Sliced);
        window.pixelsPerUnitMultiplier = 1.2f;
        var header = image(window.node, "Header", art.panel, new Rgba(0.36f, 0.27f, 0.78f), AnchorPreset.StretchTop, new Vector2(0, 0), new Vector2(0, 120), ImageType.Sliced);
        header.pixelsPerUnitMultiplier = 1.2f;
        ui.titleText = label(header.node, "Title", "", art.display, 46, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        ui.titleText.node.rect!.stretch(24, 8, 24, 8);
        ui.titleText.bestFit = true;
        ui.titleText.maxFontSize = 46;
        ui.titleText.wrap = false;
        ui.titleText.shadowColor = new Rgba(0, 0, 0, 0.25f);
        ui.titleText.shadowOffset = new Vector2(0, -3);

        var win = window.node.createUIChild("WinContainer");
        win.rect!.place(AnchorPreset.TopCenter, new Vector2(0, -140), new Vector2(520, 64));
        var coinBg = win.addComponent<Image>();
        coinBg.sprite = art.panel;
        coinBg.type = ImageType.Sliced;
        coinBg.pixelsPerUnitMultiplier = 2.2f;
        coinBg.color = new Rgba(1f, 0.9f, 0.55f);
        image(win, "Coin", art.coin, Rgba.white, AnchorPreset.MiddleLeft, new Vector2(16, 0), new Vector2(44, 44));
        ui.coinsText = label(win, "Text", "", art.bold, 28, textDark, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        ui.coinsText.node.rect!.stretch(70, 0, 20, 0);
        ui.coinWinContainer = win;

        var players = window.node.createUIChild("Players");
        players.rect!.place(AnchorPreset.TopCenter, new Vector2(0, -220), new Vector2(520, 330));
        var list = players.addComponent<VerticalLayoutGroup>();
        // Four rows of 72 with three gaps of 10 take 318 of the list's 330 pixels. The rows keep
        // that height because the group neither controls nor expands heights; it only spaces them
        // and sets their width.
        list.spacing = 10;
        list.childControlWidth = true;
        list.childControlHeight = false;
        list.childForceExpandHeight = false;
        var rowNode = players.createUIChild("P0");
        rowNode.rect!.place(AnchorPreset.TopCenter, Vector2.Zero, new Vector2(520, 72));
        var rowBg = rowNode.addComponent<Image>();
        rowBg.sprite = art.panel;
        rowBg.type = ImageType.Sliced;
        rowBg.pixelsPerUnitMultiplier = 2.2f;
        rowBg.color = new Rgba(0.93f, 0.91f, 0.99f);
        var ppc = image(rowNode, "PPContainer", art.circle2, Rgba.white, AnchorPreset.MiddleLeft, new Vector2(10, 0), new Vector2(58, 58));
        var rowPic = image(ppc.node, "Picture", art.avatars[0], Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        rowPic.node.rect!.stretch(4, 4, 4, 4);
        var rowName = label(rowNode, "NameText", "", art.bold, 26, textDark, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
        rowName.node.rect!.stretch(84, 0, 110, 0);
        rowName.richText = false;
        rowName.wrap = false;
        rowName.bestFit = true;
        rowName.maxFontSize = 26;
        var rowPlace = label(rowNode, "PositionText", "", art.display, 32, new Rgba(0.36f, 0.27f, 0.78f), AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleRight);
        rowPlace.node.rect!.stretch(0, 0, 24, 0);
        ui.players = players;
        // The row is a pattern: it is handed to `GameOverUI` and hidden, so that it does not
        // appear as a player itself.
        ui.rowTemplate = rowNode;
        rowNode.setActive(false);
        // Double or nothing: a badge, then what it is, whom, and for how much, one per line.
        var challenge = image(players, "ChallengeButton", art.buttonFor(orange).skin, Rgba.white, AnchorPreset.TopCenter, Vector2.Zero, new Vector2(520, GameOverUI.challengeHeight), ImageType.Sliced);
        challenge.pixelsPerUnitMultiplier = 1.3f;
        challenge.node.addComponent<Button>().onClick.add(ui.challenge);
        var badge = image(challenge.node, "Badge", art.circle2, new Rgba(1, 1, 1, 0.25f), AnchorPreset.MiddleLeft, new Vector2(18, 4), new Vector2(78, 78));
        badge.raycastTarget = false;
        var twice = label(badge.node, "Text", "×2", art.display, 34, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        twice.node.rect!.stretch(0, 4, 0, 0);
        twice.wrap = false;
        // Three lines over the skin's lower lip: what, whom, for how much.
        Text line(string name, Dicewright.Engine.Assets.Font? font, float size, Rgba color, float top, float height)
        {
            var t = label(challenge.node, name, "", font, size, color, AnchorPreset.StretchTop, new Vector2(0, -top), new Vector2(0, height), TextAnchor.MiddleLeft);
            // Only the horizontal insets are replaced; the vertical ones set by `label` are read
            // back and kept. The badge ends at 18 + 78 = 96, so 112 leaves 16 pixels before the
            // text.
            t.node.rect!.offsetMin = new Vector2(112, t.node.rect.offsetMin.Y);
            t.node.rect.offsetMax = new Vector2(-20, t.node.rect.offsetMax.Y);
            t.wrap = false;
            t.bestFit = true;
            t.maxFontSize = size;
            return t;
        }
        var challengeTitle = line("Title", art.display, 30, Rgba.white, 10, 38);
        challengeTitle.shadowColor = new Rgba(0, 0, 0, 0.2f);
        challengeTitle.setLocalizedText("_challenge");
        ui.challengeInfoText = line("UUIDText", art.bold, 24, Rgba.white, 48, 30);
        ui.challengeInfoText.richText = false;
        ui.challengeEntryText = line("EntryText", art.bold, 22, new Rgba(1, 1, 1, 0.92f), 78, 28);
        ui.challengeButton = challenge.node;
        challenge.node.setActive(false);

        var buttons = window.node.createUIChild("Buttons");
        buttons.rect!.place(AnchorPreset.BottomCenter, new Vector2(0, 28), new Vector2(552, 150));
        // The upper button is 66 high and the two below are 72, which leaves 150 - 138 = 12 pixels
        // between the rows. Side by side, the two lower ones take 536 of 552 pixels, with 16
        // between them. The fields keep the nodes, so each button can be shown or hidden as a
        // whole.
        ui.spectateButton = button(buttons, "SpectateButton", "_spectate", art, blue, AnchorPreset.TopCenter, new Vector2(0, 0), new Vector2(552, 66), 26, hud.spectate).node;
        ui.playAgainButton = button(buttons, "PlayAgainButton", "_playAgain", art, green, AnchorPreset.BottomLeft, new Vector2(0, 0), new Vector2(268, 72), 28, ui.playAgain).node;
        ui.menuButton = button(buttons, "MenuButton", "_menu", art, orange, AnchorPreset.BottomRight, new Vector2(0, 0), new Vector2(268, 72), 28, () => hud.leave(true)).node;
        ui.window = window.rectTransform;
        n.setActive(false);
        return ui;
    }

    // One page: the three power-ups with their icons and prices; a tap anywhere closes it.
    private static TutorialPanel buildPowerupsTutorial(Node bottom, GameArt art, GameUI hud)
    {
        var n = bottom.createUIChild("PowerupsTutorial");
        // Reaches from the bottom bar over the whole screen, so any tap lands on it.
        n.rect!.stretch(0, 0, 0, -4000);
        var dim = n.addComponent<Image>();
        dim.color = new Rgba(0.05f, 0.03f, 0.18f, 0.6f);
        var panel = n.addComponent<TutorialPanel>();
        panel.tutorialKey = GameUI.powerupsTutorialKey;
        panel.tParent = n;
        panel.sfx = hud.board.playSfx;
        // Preferences and services are passed as functions, so they are read when the panel needs
        // them, not while the scene is being built.
        panel.prefs = () => hud.prefs;
        // With no match logic in place the HUD has no services of its own to offer, so the
        // platform's are used; once `hud.logic` is set, later calls get those of the match.
        panel.services = () => hud.logic?.context.services ?? ClientPlatform.services;
        n.addComponent<Button>().onClick.add(panel.nextTutorial);

        var window = image(n, "T0", art.panel, cream, AnchorPreset.BottomCenter, new Vector2(0, 250), new Vector2(620, 590), ImageType.Sliced);
        window.pixelsPerUnitMultiplier = 1.2f;
        // The window and the images in it ignore taps, which leaves them to the button that covers
        // the whole overlay.
        window.raycastTarget = false;
        var header = image(window.node, "Header", art.panel, new Rgba(0.36f, 0.27f, 0.78f), AnchorPreset.StretchTop, Vector2.Zero, new Vector2(0, 100), ImageType.Sliced);
        header.pixelsPerUnitMultiplier = 1.2f;
        header.raycastTarget = false;
        var title = label(header.node, "Title", "", art.display, 42, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        title.node.rect!.stretch(24, 8, 24, 8);
        title.wrap = false;
        title.bestFit = true;
        title.maxFontSize = 42;
        title.shadowColor = new Rgba(0, 0, 0, 0.25f);
        title.shadowOffset = new Vector2(0, -3);
        title.setLocalizedText("_powerupsTutorial");

        string[] names = ["_boost", "_shield", "_zap"];
        string[] hints = ["_boostTutorial", "_shieldTutorial", "_zapTutorial"];
        Rgba[] colours = [orange, blue, purple];
        for (var i = 0; i < 3; i++)
        {
            // The rows start at 124, 274 and 424 below the window's top edge, which leaves 24
            // pixels under the 100-pixel header and 14 between rows. The last one ends at 560 of
            // 590, so a fourth would need a taller window.
            var row = image(window.node, "Powerup" + i, art.panel, colours[i].withAlpha(0.14f), AnchorPreset.TopCenter, new Vector2(0, -124 - (i * 150)), new Vector2(572, 136), ImageType.Sliced);
            row.raycastTarget = false;
            var badge = image(row.node, "IconBack", art.dot, colours[i], AnchorPreset.MiddleLeft, new Vector2(16, 0), new Vector2(96, 96));
            badge.raycastTarget = false;
            var icon = image(badge.node, "Icon", art.powerupIcons[i], Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(64, 64));
            icon.raycastTarget = false;
            icon.preserveAspect = true;
            var name = label(row.node, "Name", "", art.bold, 30, textDark, AnchorPreset.TopLeft, new Vector2(130, -12), new Vector2(250, 40), TextAnchor.MiddleLeft);
            name.setLocalizedText(names[i]);
            var hint = label(row.node, "Text", "", art.body, 22, textDark.withAlpha(0.78f), AnchorPreset.StretchBottom, new Vector2(60, 12), new Vector2(-150, 76), TextAnchor.UpperLeft);
            hint.setLocalizedText(hints[i]);
            var price = image(row.node, "Cost", art.panel, colours[i], AnchorPreset.TopRight, new Vector2(-14, -12), new Vector2(150, 40), ImageType.Sliced);
            price.raycastTarget = false;
            hud.powerupsTutorialCosts[i] = label(price.node, "CostText", "", art.bold, 22, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        }

        panel.tapToContinueText = label(n, "TapContinue", "", art.bold, 26, Rgba.white, AnchorPreset.BottomCenter, new Vector2(0, 190), new Vector2(600, 44));
        panel.tapToContinueText.shadowColor = new Rgba(0, 0, 0, 0.35f);
        panel.tapToContinueText.shadowOffset = new Vector2(0, -2);
        // The page joins the list before `hidePages` is called, so that the call can take it in; a
        // page added afterwards would keep the state it was built in.
        panel.tutorials.Add(window.node);
        panel.hidePages();
        n.setActive(false);
        return panel;
    }

    /// <summary>
    /// Returns the panel hidden and hands out the title and hint labels empty, so the HUD can word
    /// the warning to suit the moment.
    /// </summary>
    private static Node buildLeaveConfirm(Node canvas, GameArt art, GameUI hud, out Text title, out Text hint)
    {
        var n = canvas.createUIChild("LeavePanel");
        n.rect!.stretch();
        var dim = n.addComponent<Image>();
        dim.color = new Rgba(0.05f, 0.03f, 0.18f, 0.6f);
        var window = image(n, "Window", art.panel, cream, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(580, 560), ImageType.Sliced);
        window.pixelsPerUnitMultiplier = 1.2f;
        title = label(window.node, "Title", "", art.display, 36, textDark, AnchorPreset.TopCenter, new Vector2(0, -46), new Vector2(520, 80));
        hint = label(window.node, "Hint", "", art.body, 22, textDark.withAlpha(0.75f), AnchorPreset.TopCenter, new Vector2(0, -118), new Vector2(500, 64));
        // The native advert's place, as in the popups that ask for one.
        var ad = UIKit.Popups.AlertPopup.buildHouseAd(window.node, art.display, art.body);
        ad.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, -188), new Vector2(520, 220));
        ad.rectTransform.pivot = new Vector2(0.5f, 1);
        ad.raycastTarget = false;
        var buttons = window.node.createUIChild("Buttons");
        buttons.rect!.place(AnchorPreset.BottomCenter, new Vector2(0, 34), new Vector2(520, 84));
        button(buttons, "Button0", "_leave", art, red, AnchorPreset.MiddleLeft, Vector2.Zero, new Vector2(248, 84), 30, () =>
        {
            // The logic is read once into a local. If it is null, the rest of the call is skipped,
            // including the argument that calls `gameCategoryName`, and the player still leaves
            // through the line below.
            var l = hud.logic;
            l?.context.services.LogEvent(l.gameCategoryName(), "quit", null);
            hud.leave(true);
        });
        button(buttons, "Button1", "_newGame", art, green, AnchorPreset.MiddleRight, Vector2.Zero, new Vector2(248, 84), 30, () =>
        {
            // The confirmation is closed first, and then the new game takes the same path as the
            // button on the game over panel, so both ways of starting again share one piece of
            // code.
            hud.closeLeaveConfirm();
            hud.gameOverPanel.playAgain();
        });
        n.setActive(false);
        return n;
    }

    // The chat button in the top bar's right corner and the panel it slides up from the bottom edge.
    private static void buildChat(Node canvas, Node top, GameArt art, GameUI hud)
    {
        var chat = image(top, "ChatButton", art.button, new Rgba(1, 1, 1, 0.16f), AnchorPreset.TopRight, new Vector2(-18, -20), new Vector2(84, 64), ImageType.Sliced);
        chat.pixelsPerUnitMultiplier = 2f;
        chat.node.addComponent<Button>().onClick.add(hud.toggleChat);
        var icon = image(chat.node, "Icon", art.iconChat, Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(48, 48));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        hud.chatButton = chat.node;
        chat.node.setActive(false);

        // One constant sets the panel's size, its hidden position and the height the HUD is told,
        // so the three cannot drift apart.
        const float height = 300f;
        // The panel starts out of sight: with its pivot on the lower edge, y = -340 puts its top
        // 40 pixels below the screen's edge. At y = 0 it would stand fully in view.
        var panel = image(canvas, "MessageUI", art.panel, new Rgba(0.14f, 0.1f, 0.33f, 0.97f), AnchorPreset.StretchBottom, new Vector2(0, -height - 40), new Vector2(-16, height), ImageType.Sliced);
        panel.pixelsPerUnitMultiplier = 1.2f;
        panel.node.rect!.pivot = new Vector2(0.5f, 0);
        hud.messageUIParent = panel.node;
        hud.messagePanelHeight = height;
        hud.emojiSprites = art.emoji;

        var tabs = panel.node.createUIChild("Tabs");
        tabs.rect!.place(AnchorPreset.StretchTop, new Vector2(0, -12), new Vector2(-28, 60));
        // The section number is 0 for texts and 1 for emoji, while the close button passes -1. The
        // tabs end at 200, 382 and 544 of a strip 720 - 16 - 28 = 676 pixels wide, and the close
        // button starts at 606.
        button(tabs, "TextTab", "_chatMessages", art, purple, AnchorPreset.MiddleLeft, Vector2.Zero, new Vector2(200, 58), 24, () => hud.setMessageSection(0));
        button(tabs, "EmojiTab", "_chatEmoji", art, orange, AnchorPreset.MiddleLeft, new Vector2(212, 0), new Vector2(170, 58), 24, () => hud.setMessageSection(1));
        var custom = button(tabs, "CustomChatButton", "_typeMessage", art, blue, AnchorPreset.MiddleLeft, new Vector2(394, 0), new Vector2(150, 58), 24, () => hud.sendTextMessage(0));
        hud.customChatButton = custom;
        var close = image(tabs, "Close", art.button, new Rgba(1, 1, 1, 0.16f), AnchorPreset.MiddleRight, Vector2.Zero, new Vector2(70, 58), ImageType.Sliced);
        close.pixelsPerUnitMultiplier = 2f;
        close.node.addComponent<Button>().onClick.add(() => hud.setMessageSection(-1));
        var cross = image(close.node, "Icon", art.iconClose, Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(34, 34));
        cross.preserveAspect = true;
        cross.raycastTarget = false;

        hud.textArea = scrollArea(panel.node, "TextArea", art, out var textContent);
        hud.emojiArea = scrollArea(panel.node, "EmojiArea", art, out var emojiContent);
        hud.scrollContentText = textContent;
        hud.scrollContentEmoji = emojiContent;

        var template = image(panel.node, "MessageButton", art.panel, cream, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(120, 60), ImageType.Sliced);
        template.pixelsPerUnitMultiplier = 2.2f;
        // The pivot is moved to the centre after placing, so the position given to a message
        // button means its middle and not its corner.
        template.node.rect!.pivot = new Vector2(0.5f, 0.5f);
        // No handler is attached here, nor to the emoji pattern below: the buttons made from these
        // patterns need their own.
        template.node.addComponent<Button>();
        var caption = label(template.node, "Text", "", art.bold, 22, textDark, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        caption.wrap = false;
        caption.richText = false;
        template.node.setActive(false);
        hud.messageButtonTemplate = template.node;

        var emojiTemplate = image(panel.node, "EmojiButton", art.panel, new Rgba(1, 1, 1, 0.1f), AnchorPreset.TopLeft, Vector2.Zero, new Vector2(118, 150), ImageType.Sliced);
        emojiTemplate.pixelsPerUnitMultiplier = 2.2f;
        emojiTemplate.node.rect!.pivot = new Vector2(0.5f, 0.5f);
        emojiTemplate.node.addComponent<Button>();
        var face = image(emojiTemplate.node, "Emoji", null, Rgba.white, AnchorPreset.TopCenter, new Vector2(0, -10), new Vector2(92, 92));
        face.preserveAspect = true;
        face.raycastTarget = false;
        var price = label(emojiTemplate.node, "Cost", GameUI.Message.emojiCost + " ^", art.bold, 22, new Rgba(1f, 0.88f, 0.45f), AnchorPreset.BottomCenter, new Vector2(0, 8), new Vector2(110, 32));
        price.raycastTarget = false;
        emojiTemplate.node.setActive(false);
        hud.emojiButtonTemplate = emojiTemplate.node;

        // The typed message: a field and its send button over the areas, shown by the typed-message button.
        var row = image(panel.node, "CustomRow", art.panel, new Rgba(0.2f, 0.16f, 0.44f, 1f), AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        // These are the same insets as in `scrollArea`, so the row covers the text and emoji areas
        // exactly. It is opaque and made after them, which hides them while it is shown, and it
        // leaves the tabs above free.
        row.node.rect!.stretch(14, 14, 14, 84);
        var fieldBg = image(row.node, "CustomMessageField", art.panel, cream, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        // The right inset of 176 is the send button's 144 with 16 pixels on either side of it. The
        // height left is 300 - 14 - 84 = 202 for the row, less 120, so 82 for the field.
        fieldBg.node.rect!.stretch(16, 60, 176, 60);
        fieldBg.pixelsPerUnitMultiplier = 2.2f;
        var field = fieldBg.node.addComponent<InputField>();
        field.characterLimit = 120;
        var typed = label(fieldBg.node, "Text", "", art.body, 26, textDark, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
        typed.node.rect!.stretch(16, 0, 16, 0);
        typed.wrap = false;
        // What the player types is shown as typed, so markup in it has no effect in the field.
        typed.richText = false;
        var placeholder = label(fieldBg.node, "Placeholder", "", art.body, 26, textDark.withAlpha(0.45f), AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
        placeholder.node.rect!.stretch(16, 0, 16, 0);
        placeholder.setLocalizedText("_typeMessageHint");
        field.textComponent = typed;
        field.placeholder = placeholder;
        field.onEndEdit.add(_ => { });
        hud.customMessageField = field;
        button(row.node, "SendButton", "_send", art, green, AnchorPreset.MiddleRight, new Vector2(-16, 0), new Vector2(144, 76), 26, hud.submitCustomMessage);
        row.node.setActive(false);
        hud.customMessageRow = row.node;

        panel.node.setActive(false);
        // This comes last because the patterns, the scroll contents and the emoji sprites have to
        // be in the HUD's fields before it makes the message buttons.
        hud.makeMessageUIs();
    }

    /// <summary>
    /// Makes a view that scrolls sideways, as three nested nodes: the view itself, a viewport that
    /// clips, and the content that moves. The content's rectangle is handed out for the HUD to
    /// fill.
    /// </summary>
    private static Node scrollArea(Node panel, string name, GameArt art, out RectTransform content)
    {
        var view = panel.createUIChild(name);
        // The top inset of 84 clears the tab strip, which ends at 12 + 60 = 72, with 12 pixels to
        // spare.
        view.rect!.stretch(14, 14, 14, 84);
        var viewport = view.createUIChild("Viewport");
        viewport.rect!.stretch();
        viewport.addComponent<RectMask>();
        // The name is compared exactly: any other name than `TextArea` gives the emoji content's
        // name.
        var c = viewport.createUIChild(name == "TextArea" ? "ScrollContentText" : "ScrollContentEmoji");
        // The content starts with no width and the full height, so there is nothing to scroll
        // until it is widened to fit its buttons. The pivot on the left edge makes it grow to the
        // right.
        c.rect!.place(AnchorPreset.StretchLeft, Vector2.Zero, new Vector2(0, 0));
        c.rect.pivot = new Vector2(0, 0.5f);
        var scroll = view.addComponent<ScrollView>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.viewport = viewport.rect;
        scroll.content = c.rect;
        content = c.rect!;
        _ = art;
        return view;
    }

    /// <summary>
    /// Builds the overlay shown while the connection is being restored. The canvas group spans
    /// everything on it, so the panel can change the opacity of the whole with one value.
    /// </summary>
    private static ReconnectPanel buildReconnectPanel(Node canvas, GameArt art, GameUI hud)
    {
        var n = canvas.createUIChild("ReconnectingPanel");
        n.rect!.stretch();
        var dim = n.addComponent<Image>();
        dim.color = new Rgba(0.05f, 0.03f, 0.18f, 0.66f);
        var group = n.addComponent<CanvasGroup>();
        var panel = n.addComponent<ReconnectPanel>();
        panel.group = group;
        var window = image(n, "Window", art.panel, cream, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(520, 350), ImageType.Sliced);
        window.pixelsPerUnitMultiplier = 1.2f;
        window.raycastTarget = false;
        var spinner = image(window.node, "Spinner", art.timerRing, purple, AnchorPreset.TopCenter, new Vector2(0, -28), new Vector2(84, 84), ImageType.Filled);
        spinner.fillMethod = FillMethod.Radial360;
        // A full ring would look the same at every angle; the missing 30 percent is what makes the
        // turning visible.
        spinner.fillAmount = 0.7f;
        spinner.raycastTarget = false;
        // It turns about its centre, not about the top edge it is placed by.
        spinner.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot from the top edge to the centre would shift the spinner up by half its
        // height, so 84 / 2 = 42 is added to the drop of 28. Its top edge stays 28 below the
        // window's; if the size changes, the 42 must change too.
        spinner.rectTransform.anchoredPosition = new Vector2(0, -28 - 42);
        panel.spinner = spinner.node;
        var title = label(window.node, "Title", "", art.display, 36, textDark, AnchorPreset.TopCenter, new Vector2(0, -128), new Vector2(480, 50));
        title.setLocalizedText("_reconnecting");
        var hint = label(window.node, "Hint", "", art.body, 22, textDark.withAlpha(0.75f), AnchorPreset.TopCenter, new Vector2(0, -178), new Vector2(480, 40));
        hint.setLocalizedText("_reconnectingHint");
        // The server may stay away for long: the way out is always there, through the usual warning.
        panel.leaveButton = button(window.node, "LeaveButton", "_leave", art, red, AnchorPreset.BottomCenter, new Vector2(0, 30), new Vector2(240, 76), 28, hud.leaveOnConfirm);
        n.setActive(false);
        return panel;
    }

    // ----- small builders -----

    internal static Image image(Node parent, string name, Dicewright.Engine.Assets.Sprite? sprite, Rgba color, AnchorPreset preset, Vector2 position, Vector2 size, ImageType type = ImageType.Simple)
        => Scenes.Ui.image(parent, name, sprite, color, preset, position, size, type);

    /// <summary>
    /// Passes everything on to the shared builder, with centred text as the default. The box is a
    /// size for a fixed anchor and a difference from the parent's size along a stretched one.
    /// </summary>
    internal static Text label(Node parent, string name, string text, Dicewright.Engine.Assets.Font? font, float size, Rgba color, AnchorPreset preset, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
        => Scenes.Ui.label(parent, name, text, font, size, color, preset, position, box, align);

    /// <summary>
    /// Makes a button from a skin chosen by colour, with a caption that fits itself to the width.
    /// It returns the button component; callers that want to hide the whole thing take its node.
    /// </summary>
    internal static Button button(Node parent, string name, string caption, GameArt art, Rgba color, AnchorPreset preset, Vector2 position, Vector2 size, float textSize, Action onClick)
    {
        var (skin, tint) = art.buttonFor(color);
        var img = image(parent, name, skin, tint, preset, position, size, ImageType.Sliced);
        img.pixelsPerUnitMultiplier = 1.3f;
        var b = img.node.addComponent<Button>();
        b.onClick.add(onClick);
        var t = label(img.node, "Text", caption, art.display, textSize, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        // A leading underscore marks a text key, such as `_leave`, which is then shown in the
        // player's language. Any other caption, an empty one included, stays as given; null is not
        // allowed here.
        if (caption.StartsWith('_'))
            t.setLocalizedText(caption);
        // The bottom inset is 6 pixels larger than the top one, which lifts the caption 3 pixels
        // above the middle and away from the lower lip of the skin.
        t.node.rect!.stretch(14, 10, 14, 4);
        t.wrap = false;
        t.bestFit = true;
        t.maxFontSize = textSize;
        t.shadowColor = new Rgba(0, 0, 0, 0.25f);
        t.shadowOffset = new Vector2(0, -3);
        return b;
    }
}
