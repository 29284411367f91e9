using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.Engine.Sprites;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// One corner of the game screen and its team's markers on the board: the panel with name,
/// picture, turn highlight and place; the flashing yard cover; the team's four pawn figures; and
/// the board input of that team (tap the die to roll, tap a pawn to move it or to pick it for a power-up).
/// </summary>
internal sealed class TeamUI : Component, ITeamUI, IPictureElement
{
    public static readonly Rgba[] timerFlashColors = [new(0.6f, 0.29f, 1f), new(1f, 0f, 0f), new(0.5f, 0f, 0f)];

    public float speed = 5f;
    public float flashSpeed = 3f;
    public TeamLogic? logic;
    public int uiIndex;
    public BoardUI board = null!;
    public GameUI gameUI = null!;

    public Text text = null!;
    public Text gemsText = null!;
    public Image currentDisplay = null!;
    public Image pawnColor = null!;
    public Image profilePicture = null!;
    public Image? rankImg;

    /// <summary>Opens the card of a player online (the game screen sets it; none elsewhere).</summary>
    public static Action<Dicewright.Core.Data.PlayerInfo>? showPlayerCard;
    public Image frame = null!;
    public Image image = null!;

    /// <summary>The turn timer ring around the picture (online matches only).</summary>
    public Image fill = null!;

    /// <summary>The row of missed-turn pips and its hidden template (a pip_empty image with a "Fill" child).</summary>
    public Node chanceMeter = null!;
    public Node chanceTemplate = null!;
    public readonly List<Image> chanceFills = [];
    public Text speechText = null!;
    public Node speechBubble = null!;
    public Image emojiImage = null!;
    public Dicewright.Engine.Assets.Sprite[] emojiSprites = [];

    public Node teamsParent = null!;
    public Node gameTransform = null!;
    public SpriteRenderer cover = null!;
    public SpriteRenderer positionBG = null!;
    public TextMesh positionText = null!;
    public readonly PawnUI[] figures = new PawnUI[4];

    public TeamColor ludoColor = TeamColor.of(0);
    public Rgba sColor = Rgba.white;
    public Rgba[] coverFlashColors = [Rgba.white, Rgba.white];
    public Rgba panelColor = new(0.17f, 0.13f, 0.38f, 0.9f);

    public void setup()
    {
        var l = logic!;
        l.ui = this;
        gameTransform = teamsParent.findChild("Team" + l.index)!;
        var start = startPoint(l.index);
        var selected = l.board.selectedColorIndex;
        ludoColor = TeamColor.of(DirectionInstruction.next(selected, l.index));
        sColor = ludoColor.uiColor;
        coverFlashColors = [sColor.scaledRgb(1.2f).withAlpha(0.55f), sColor.scaledRgb(0.72f).withAlpha(0.2f)];
        for (var i = 0; i < 4; i++)
        {
            // The figures belong to the team's own seat on the board, whatever corner shows its panel.
            var f = gameTransform.findChild("Pawn" + i)!.getComponent<PawnUI>()!;
            figures[i] = f;
            if (i >= l.board.pawnCount)
            {
                f.node.setActive(false);
                continue;
            }
            f.logic = l.pawns[i];
            f.team = this;
            f.node.setActive(true);
            f.setup(yardSpot(l.index, i), start);
        }
        cover = gameTransform.findChild("Cover")!.getComponent<SpriteRenderer>()!;
        cover.color = Rgba.clear;
        positionBG = gameTransform.findChild("BGText")!.getComponent<SpriteRenderer>()!;
        positionText = positionBG.node.getChild(0).getComponent<TextMesh>()!;
        setPositionText(l.position);
        l.info.setPicture(this);
        setInfo();
        frame.color = sColor;
        pawnColor.color = sColor;
        fill.enabled = false;
        buildChanceMeter(l);
        node.setActive(true);
    }

    private void buildChanceMeter(TeamLogic l)
    {
        clearChanceMeter();
        chanceTemplate.setActive(false);
        var on = l.board.chancesEnabled() && l.board.maxChances > 0;
        // With a meter the name and gems lines move up to make room for it.
        layoutLines(on);
        chanceMeter.setActive(on);
        if (!on)
            return;
        var size = chanceTemplate.rect!.size.X;
        const float gap = 4f;
        var mirrored = uiIndex is 2 or 3;
        for (var i = 0; i < l.board.maxChances; i++)
        {
            var pip = chanceTemplate.clone(chanceMeter);
            pip.name = "Chance" + i;
            pip.setActive(true);
            var r = pip.rect!;
            var x = i * (size + gap);
            r.anchoredPosition = new Vector2(mirrored ? -x : x, 0);
            var f = pip.findChild("Fill")!.getComponent<Image>()!;
            var c = sColor.scaledRgb(0.9f);
            f.color = c.withAlpha(f.color.a);
            chanceFills.Add(f);
        }
        updateChances();
    }

    private void clearChanceMeter()
    {
        foreach (var f in chanceFills)
            f.node.parent?.destroy();
        chanceFills.Clear();
    }

    private void layoutLines(bool withMeter)
    {
        var mirrored = uiIndex is 2 or 3;
        void inset(Text t, float left, float bottom, float right, float top)
            => t.node.rect!.stretch(mirrored ? right : left, bottom, mirrored ? left : right, top);
        if (withMeter)
        {
            inset(text, 114, 58, 56, 8);
            inset(gemsText, 114, 36, 56, 54);
        }
        else
        {
            inset(text, 114, 46, 56, 14);
            inset(gemsText, 114, 14, 56, 60);
        }
    }

    /// <summary>The start square of seat <paramref name="seat"/> in board units.</summary>
    public static Vector3 startPoint(int seat)
    {
        // Seat 0's start lies one square left of the centre column and six below the centre.
        var turned = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(-1, -6, 0), DirectionInstruction.angles[seat]);
        return new Vector3(turned.X, turned.Y, 0);
    }

    /// <summary>Yard spot <paramref name="i"/> of seat <paramref name="seat"/>: seat 0's spots mirrored into the seat's corner.</summary>
    public static Vector3 yardSpot(int seat, int i)
    {
        var (x, y) = Dicewright.Assets.BoardGeometry.yardSpot(i);
        if (seat is 2 or 3)
            x = -x;
        if (seat is 1 or 2)
            y = -y;
        return new Vector3(x, y, PawnUI.playerZ);
    }

    public void showPicture(object? picture)
    {
        if (picture is Dicewright.Engine.Assets.Sprite s)
            profilePicture.sprite = s;
    }

    public void turnStarted()
    {
        var l = logic!;
        gameUI.refreshPowerups();
        if (l.boostedRollsLeft > 0)
            board.die.showBoost();
        else
            board.die.hideBoost();
        gameUI.maybeShowPowerupsTutorial(l.index);
        board.die.changeColor(ludoColor.dieColor);
        gameUI.positionDice(l.index);
        if (gameUI.surroundMode)
        {
            foreach (var panel in gameUI.playerUIs)
            {
                foreach (var f in panel.figures)
                {
                    if (f.logic is not null)
                        f.setOrientation();
                }
            }
        }
    }

    /// <summary>
    /// The top corners' panels turn round for the players across the table in surround mode, so
    /// their names read from that side; the bottom ones stay as they are.
    /// </summary>
    public void setSurroundMode(bool surroundMode)
    {
        if (uiIndex is not (1 or 2) || node.rect is not { } r)
            return;
        var turned = node.localRotation != 0;
        if (turned == surroundMode)
            return;
        // Turned about its middle, not its pivot, so it stays in its corner.
        var size = r.size;
        var shift = new Vector2((1 - (2 * r.pivot.X)) * size.X, (1 - (2 * r.pivot.Y)) * size.Y);
        node.localRotation = surroundMode ? 180 : 0;
        r.anchoredPosition += surroundMode ? shift : -shift;
    }

    public void setInfo()
    {
        var l = logic;
        if (l is null)
        {
            text.setLiteralText("");
            gemsText.text = "";
            return;
        }
        // Names come from other players: shown literally, never read as markup.
        GameTexts.showName(text, l);
        if (rankImg != null)
        {
            var badge = l.info.rank.number >= 1 ? l.info.rank.sprite() as Dicewright.Engine.Assets.Sprite : null;
            rankImg.sprite = badge;
            rankImg.node.setActive(badge != null);
        }
        // "*" is drawn as the gem.
        gemsText.text = l.board.gameMode == GameMode.Magnate ? "*" + l.info.gems.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    /// <summary>The picture's press: online, the player's card with what may be done with them.</summary>
    public void openPlayerUI()
    {
        if (logic is not { board.gameType: GameType.Online } l || showPlayerCard is not { } show || l.board.isComputerSeat(l))
            return;
        Dicewright.UIKit.Utils.SoundManager.manager?.playButtonClickSfx();
        show(l.info);
    }

    public void setPositionText(int i)
    {
        // Online the prize line follows the places taken.
        if (logic?.board.gameType == GameType.Online && i > 0)
            gameUI.refreshGameInfoText();
        if (i is >= 1 and <= 4)
        {
            positionText.text = GameTexts.positionString(i);
            positionBG.color = Rgba.white;
            positionText.color = new Rgba(0.18f, 0.15f, 0.31f);
        }
        else
        {
            positionText.text = "";
            positionBG.color = Rgba.clear;
        }
    }

    /// <summary>Pip i is full while i is below the team's chances left.</summary>
    public void updateChances()
    {
        var chances = logic?.chances ?? 0;
        for (var i = 0; i < chanceFills.Count; i++)
            chanceFills[i].enabled = i < chances;
    }

    /// <summary>A chat message: "e" and a number of at most two digits is an emoji, anything else text in the bubble.</summary>
    public void showMessage(string message)
    {
        if (message.StartsWith('e') && message.Length < 4)
        {
            var digits = message.Replace("e", "", StringComparison.Ordinal);
            if (int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n < emojiSprites.Length)
                startRoutine(emojiRoutine(emojiSprites[n]));
            return;
        }
        board.playSfx("Message");
        speechText.setLiteral(message);
        var r = speechBubble.rect!;
        r.sizeDelta = new Vector2(speechText.preferredWidth + 20 + 24, r.sizeDelta.Y);
        // Earlier bubbles are not cut short: the bubble closes four seconds after the first message still showing.
        startRoutine(bubble());
    }

    private System.Collections.IEnumerator emojiRoutine(Dicewright.Engine.Assets.Sprite sprite)
    {
        var n = emojiImage.node;
        n.localScale = Vector3.Zero;
        n.setActive(true);
        emojiImage.sprite = sprite;
        emojiImage.color = Rgba.white;
        yield return Wait.seconds(0.1f);
        board.tweens.scale(n, Vector3.One, 0.3f, null, 0.3f);
        yield return Wait.seconds(3.5f);
        board.tweens.scale(n, Vector3.Zero, 0.3f, () => n.setActive(false), -0.3f);
    }

    private System.Collections.IEnumerator bubble()
    {
        var n = speechBubble;
        n.localScale = Vector3.Zero;
        n.setActive(true);
        board.tweens.scale(n, Vector3.One, 0.2f, null, 0.4f);
        yield return Wait.seconds(4f);
        board.tweens.scale(n, Vector3.Zero, 0.2f, () => n.setActive(false), -0.3f);
    }

    public bool isShowingMessage() => speechBubble.activeSelf || emojiImage.node.activeSelf;

    public void runAfter(float seconds, Action action) => startRoutine(after(seconds, action));

    private static System.Collections.IEnumerator after(float seconds, Action action)
    {
        yield return Wait.seconds(seconds);
        action();
    }

    public void onExit()
    {
        foreach (var f in figures)
            f.onExit();
        stopAllRoutines();
        clearChanceMeter();
        chanceMeter.setActive(false);
        layoutLines(false);
        fill.enabled = false;
        speechBubble.setActive(false);
        emojiImage.node.setActive(false);
        if (cover is not null)
            cover.color = Rgba.clear;
        if (positionBG is not null)
            setPositionText(0);
        if (logic is not null)
            logic.ui = null;
        logic = null;
        text.setLiteral("");
        gemsText.text = "";
        node.setActive(false);
    }

    protected override void update()
    {
        var l = logic;
        if (l is null)
            return;
        var b = l.board;
        var input = world.input;
        if ((b.gameType == GameType.Local || l.index == BoardLogic.heroIndex) && l.teamType == TeamType.Human
            && input.pointerPressed && !world.events.pointerOverUI)
            raycast(input.pointerPosition);

        var dt = clock.deltaTime;
        var f = Math.Clamp(flashSpeed * dt, 0, 1);
        if (b.current == l.index && l.status == TeamStatus.Playing)
        {
            var t = (float)(clock.time * flashSpeed % 2);
            var tri = t <= 1 ? t : 2 - t;
            cover.color = Rgba.lerp(coverFlashColors[0], coverFlashColors[1], tri);
            currentDisplay.color = Rgba.lerp(currentDisplay.color, Rgba.white, f);
            image.color = Rgba.lerp(image.color, panelColor.scaledRgb(1.45f), f);
            if (b.gameType == GameType.Online)
                showTimer(b);
        }
        else
        {
            cover.color = Rgba.lerp(cover.color, Rgba.clear, f);
            currentDisplay.color = Rgba.lerp(currentDisplay.color, Rgba.white.withAlpha(0), f);
            image.color = Rgba.lerp(image.color, panelColor, f);
            fill.enabled = false;
        }
    }

    /// <summary>The ring empties over the turn; from 70 % of the time on it flashes red.</summary>
    private void showTimer(BoardLogic b)
    {
        fill.enabled = true;
        var p = b.timeLeftProgress();
        if (p < 0)
        {
            // Between a roll and the server naming the next player the ring stays as it was.
            return;
        }
        if (p < 0.7f)
        {
            fill.color = timerFlashColors[0];
        }
        else
        {
            var t = (float)(clock.time * speed % 2);
            fill.color = Rgba.lerp(timerFlashColors[1], timerFlashColors[2], t <= 1 ? t : 2 - t);
        }
        fill.fillAmount = 1 - p;
    }

    /// <summary>A tap at a screen point: a pawn pick for a power-up, a move, or a roll.</summary>
    public void raycast(Vector2 point)
    {
        var l = logic!;
        var b = l.board;
        if (gameUI.selectingPawn)
        {
            if (l.index != BoardLogic.heroIndex)
                return;
            var picked = getPawnAt(point, 1.5f);
            if (picked is null)
                gameUI.cancelPawnSelection();
            else if (!picked.isAtEnd() && picked.isMovementActive())
                gameUI.finishPawnSelection(picked.index);
            return;
        }
        if (b.current != l.index || l.status != TeamStatus.Playing || !b.isTiming())
            return;
        if (b.isWaitingForTeamForMove())
        {
            var pawn = getPawnAt(point, 1f);
            if (pawn is not null && pawn.canMove(l.currentNum))
            {
                b.context.services.LogEvent(b.gameCategoryName(), "moved_pawn", null);
                pawn.move(l.currentNum);
            }
            return;
        }
        var hit = HitArea.topmostAt(world, point);
        if (hit?.node.getComponent<Die>() is not null)
        {
            b.context.services.LogEvent(b.gameCategoryName(), "rolled_die", null);
            l.roll();
        }
    }

    /// <summary>The team's pawn nearest to a screen point within <paramref name="radius"/> board units; ties go to the lower index.</summary>
    public PawnLogic? getPawnAt(Vector2 screenPoint, float radius)
    {
        var cam = world.mainCamera;
        var l = logic;
        if (cam is null || l is null)
            return null;
        var p = cam.screenToWorld(screenPoint);
        PawnLogic? best = null;
        var bestD = float.MaxValue;
        foreach (var pawn in l.pawns)
        {
            if (pawn.ui is not PawnUI f || !f.node.activeInHierarchy)
                continue;
            var w = f.node.position;
            var dx = w.X - p.X;
            var dy = w.Y - p.Y;
            if ((dx * dx) + (dy * dy) >= radius * radius)
                continue;
            var d3 = (dx * dx) + (dy * dy) + ((w.Z - p.Z) * (w.Z - p.Z));
            if (d3 < bestD)
            {
                bestD = d3;
                best = pawn;
            }
        }
        return best;
    }
}
