using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Sprites;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// Move hints: the hint button in the top bar (and the H key) shows the Expert's choice for the
/// number just rolled, with the pawn ringed, its landing square marked and a line saying what the
/// move achieves. Offered against the computer and between people here; online the button stays
/// greyed, since a hint there would be an unfair advantage, and its tooltip says so. The hint goes
/// away by itself as soon as the roll it was for has been played.
/// </summary>
internal sealed class HintUI : Component
{
    public const string hintKey = "_hint";
    public const string tooltipKey = "_hintTooltip";
    public const string onlineTooltipKey = "_hintOnlineTooltip";
    public const string rollFirstKey = "_hintRollFirst";
    public const string waitTurnKey = "_hintWaitTurn";

    public GameUI hud = null!;
    public Button button = null!;
    public Node tooltip = null!;
    public Text tooltipText = null!;
    public Node banner = null!;
    public Text bannerText = null!;
    public Sprite ringSprite = null!;
    public Sprite markSprite = null!;
    public Sprite arrowSprite = null!;

    /// <summary>The hint's colour: the die arrow's, which already means "here".</summary>
    public static readonly Rgba hintColor = new(1f, 0.86f, 0.3f);

    private SpriteRenderer? ring;
    private SpriteRenderer? mark;
    private SpriteRenderer? pointer;
    private PawnLogic? hintedPawn;
    private TeamLogic? hintedTeam;
    private int hintedRoll;
    private float bannerSeconds;
    private bool lastOnline;

    /// <summary>The reason line of each <see cref="MoveReason"/>.</summary>
    public static string reasonKey(MoveReason reason) => reason switch
    {
        MoveReason.Kill => "_hintKill",
        MoveReason.ReachHome => "_hintHome",
        MoveReason.LeaveYard => "_hintLeaveYard",
        MoveReason.EscapeThreat => "_hintEscape",
        MoveReason.ReachSafety => "_hintSafety",
        MoveReason.OnlyMove => "_hintOnly",
        _ => "_hintAdvance",
    };

    /// <summary>Builds the button in the top bar, its tooltip and the reason banner.</summary>
    public static HintUI build(Node canvas, Node top, Node bottom, GameArt art, GameUI hud)
    {
        var hint = canvas.addComponent<HintUI>();
        hint.hud = hud;
        hint.ringSprite = art.glow;
        hint.markSprite = art.circle;
        hint.arrowSprite = art.arrow;
        hint.button = GameScene.button(top, "HintButton", hintKey, art, GameScene.orange, AnchorPreset.TopRight, new Vector2(-18, -20), new Vector2(132, 64), 26, hint.request);

        var tip = GameScene.image(top, "HintTooltip", art.panel, GameScene.ink, AnchorPreset.TopRight, new Vector2(-18, -92), new Vector2(440, 92), ImageType.Sliced);
        tip.raycastTarget = false;
        hint.tooltipText = GameScene.label(tip.node, "Text", "", art.bold, 22, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        hint.tooltipText.node.rect!.stretch(16, 10, 16, 10);
        hint.tooltipText.wrap = true;
        hint.tooltip = tip.node;
        tip.node.setActive(false);

        var line = GameScene.image(bottom, "HintBanner", art.panel, GameScene.ink, AnchorPreset.BottomCenter, new Vector2(0, 206), new Vector2(620, 58), ImageType.Sliced);
        line.raycastTarget = false;
        hint.bannerText = GameScene.label(line.node, "Text", "", art.bold, 24, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        hint.bannerText.node.rect!.stretch(14, 6, 14, 6);
        hint.bannerText.wrap = false;
        hint.bannerText.bestFit = true;
        hint.bannerText.maxFontSize = 24;
        hint.banner = line.node;
        line.node.setActive(false);
        return hint;
    }

    /// <summary>False online; true against the computer and between people here.</summary>
    public static bool offeredIn(BoardLogic match) => match.gameType != GameType.Online;

    /// <summary>The local team that has rolled and must now choose a pawn, if any.</summary>
    public static TeamLogic? choosingTeam(BoardLogic match)
    {
        if (!offeredIn(match) || match.gameState != GameState.Playing || !match.isTiming())
            return null;
        var team = match.teamMap[match.current];
        if (team is not { teamType: TeamType.Human, status: TeamStatus.Playing, currentNum: > 0 })
            return null;
        var mine = match.gameType == GameType.Local || match.current == BoardLogic.heroIndex;
        return mine && team.movablePawns(team.currentNum).Count > 0 ? team : null;
    }

    // Whether a person at this machine has the turn (before or after the roll).
    private static bool isLocalTurn(BoardLogic match)
        => match.teamMap[match.current] is { teamType: TeamType.Human } && (match.gameType == GameType.Local || match.current == BoardLogic.heroIndex);

    /// <summary>The hint button or the H key: shows the Expert's move for the current roll, or says to roll first.</summary>
    public void request()
    {
        var match = hud.logic;
        if (match is null || !offeredIn(match))
            return;
        hud.board.playSfx("ButtonClick");
        var team = choosingTeam(match);
        var advice = team is null ? null : ExpertPlayer.advise(team, team.currentNum);
        if (team is null || advice is not { } chosen)
        {
            clearMarks();
            showBanner(isLocalTurn(match) ? rollFirstKey : waitTurnKey, 2.5f);
            return;
        }
        var pawn = team.pawns[chosen.pawnIndex];
        hintedPawn = pawn;
        hintedTeam = team;
        hintedRoll = team.currentNum;
        showBanner(reasonKey(chosen.reason), float.PositiveInfinity);
        if (pawn.ui is PawnUI figure)
            markOnBoard(figure, chosen.to);
    }

    private void markOnBoard(PawnUI figure, int to)
    {
        var parent = figure.node.parent;
        if (parent is null)
            return;
        ring ??= marker(parent, "HintRing", ringSprite, 2.2f, 12);
        // Over the pawns, so a square with an opponent to knock out still shows its ring.
        mark ??= marker(parent, "HintTarget", markSprite, 1.25f, 11);
        pointer ??= marker(parent, "HintArrow", arrowSprite, 1.2f, 14);
        ring.node.setParent(parent);
        mark.node.setParent(parent);
        pointer.node.setParent(parent);
        pointer.node.setActive(true);
        var square = DirectionInstruction.positionFor(to, new System.Numerics.Vector3(figure.startPosition.X, figure.startPosition.Y, figure.startPosition.Z), figure.logic!.team.index);
        mark.node.localPosition = new Vector3(square.X, square.Y, PawnUI.getZ(square.Y) + 0.01f);
        ring.node.setActive(true);
        mark.node.setActive(true);
    }

    private static SpriteRenderer marker(Node parent, string name, Sprite sprite, float size, int order)
    {
        var renderer = parent.createChild(name).addComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.size = new Vector2(size, size);
        renderer.sortingOrder = order;
        return renderer;
    }

    private void showBanner(string key, float seconds)
    {
        bannerText.setLocalizedText(key);
        banner.setActive(true);
        bannerSeconds = seconds;
    }

    private void clearMarks()
    {
        hintedPawn = null;
        hintedTeam = null;
        ring?.node.setActive(false);
        mark?.node.setActive(false);
        pointer?.node.setActive(false);
    }

    /// <summary>Hides the marks and the line, for a new match or leaving one.</summary>
    public void clear()
    {
        clearMarks();
        banner.setActive(false);
        tooltip.setActive(false);
    }

    protected override void update()
    {
        var match = hud.logic;
        if (match is null && (hintedPawn is not null || banner.activeSelf || tooltip.activeSelf))
            clear();
        var online = match is not null && !offeredIn(match);
        if (online != lastOnline)
        {
            // Online the chat button takes the corner; the greyed hint button sits beside it.
            button.node.rect!.anchoredPosition = new Vector2(online ? -112 : -18, -20);
            tooltip.rect!.anchoredPosition = new Vector2(online ? -112 : -18, -92);
            lastOnline = online;
        }
        // A match of computers only (the demo) has nobody to advise.
        button.node.setActive(match is not null && match.teamList.Exists(t => t.teamType == TeamType.Human));
        button.interactable = match is not null && !online;
        var hovered = button.isHovered && match is not null;
        if (hovered && !tooltip.activeSelf)
            tooltipText.setLocalizedText(online ? onlineTooltipKey : tooltipKey);
        tooltip.setActive(hovered);

        if (hintedPawn is { } pawn)
        {
            // The hint is for one roll: gone once it is played (or the turn passed).
            var stale = match is null || hintedTeam is null || match.teamMap[match.current] != hintedTeam
                || hintedTeam.currentNum != hintedRoll || !match.isWaitingForTeamForMove() || pawn.ui is PawnUI { walking: true };
            if (stale)
            {
                clearMarks();
                banner.setActive(false);
            }
            else if (pawn.ui is PawnUI figure && ring is not null && mark is not null && pointer is not null)
            {
                var at = figure.node.localPosition;
                var t = (float)(clock.time * 2 % 2);
                var tri = t <= 1 ? t : 2 - t;
                ring.node.localPosition = new Vector3(at.X, at.Y, at.Z + 0.01f);
                ring.node.localRotation -= 90f * clock.deltaTime;
                ring.color = hintColor.withAlpha(0.6f + (0.4f * tri));
                // The arrow bobs over the pawn, as the die's arrow does over the die.
                pointer.node.localPosition = new Vector3(at.X, at.Y + 1.35f + (0.25f * tri), at.Z - 0.05f);
                pointer.color = hintColor;
                mark.color = hintColor.withAlpha(0.55f + (0.45f * tri));
            }
        }
        else if (banner.activeSelf)
        {
            bannerSeconds -= clock.deltaTime;
            if (bannerSeconds <= 0)
                banner.setActive(false);
        }
    }
}
