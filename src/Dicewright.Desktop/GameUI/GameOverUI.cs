using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// The panel over the board when the player's part of a match ends: the result, the coins won, the
/// finished players in place order, and the ways on: keep watching, play again, back to the menu.
/// </summary>
internal sealed class GameOverUI : Component
{
    public GameUI gameUI = null!;
    public Text titleText = null!;
    public Node coinWinContainer = null!;
    public Text coinsText = null!;
    public Node spectateButton = null!;
    public Node playAgainButton = null!;
    public Node players = null!;
    public Node rowTemplate = null!;
    public Fireworks fireworksAnimation = null!;
    public Node challengeButton = null!;
    public Text challengeInfoText = null!;
    public Text challengeEntryText = null!;
    public Node menuButton = null!;

    /// <summary>The window, sized to what it shows each time it is filled.</summary>
    public RectTransform? window;

    public const float challengeHeight = 122;
    private const float rowHeight = 72;
    private const float rowSpacing = 10;

    /// <summary>Shows a match that the game screen did not start itself (a challenge room); set by the screen.</summary>
    public Action<BoardLogic> showMatch = _ => { };

    /// <summary>Whether the player's coins pay an online match's entry; says why not when they do not. The host sets it.</summary>
    public Func<ulong, bool> canPay = _ => true;

    private static ulong entryOf(BoardLogic match) => Dicewright.Core.Data.BetTierData.dataFor(match.betTier)?.entryCoins() ?? 0;

    /// <summary>Starts the next match like the last one (the game selection's job; set by the screen).</summary>
    public Action<BoardLogic> startLike = _ => { };

    public bool isOpen => node.activeSelf;

    public void set(int position, ulong coinsWon)
    {
        var l = gameUI.logic!;
        var n = l.teamList.Count;
        spectateButton.setActive(l.activeTeams().Count() > 1);
        playAgainButton.setActive(l.gameType != GameType.Online || l.matchType == OnlineMatchType.Regular);
        string title;
        fireworksAnimation.node.setActive(false);
        if (l.gameType == GameType.Local)
        {
            title = "_greatGame";
        }
        else if (position == 1)
        {
            title = "_congratulations";
            gameUI.board.playSfx("WinningGames");
            fireworksAnimation.node.setActive(true);
            fireworksAnimation.play();
        }
        else if (position == n)
        {
            title = "_ohNoYouLost";
            gameUI.board.playSfx("LooseGames");
        }
        else
        {
            title = "_youCameIn_" + GameTexts.positionString(position);
        }
        titleText.setLocalizedText(title);
        if (coinsWon > 0)
        {
            gameUI.board.playSfx("CoinSound");
            coinsText.setLocalizedText("_youWonCoins_" + coinsWon.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        coinWinContainer.setActive(coinsWon > 0);
        common();
    }

    public void setChancesOver()
    {
        spectateButton.setActive(false);
        titleText.setLocalizedText("_tookTooLong");
        coinWinContainer.setActive(false);
        common();
    }

    private void common()
    {
        node.setActive(true);
        showChallenge();
        // The list moves up into the place of the coin line when there is none.
        var list = players.rect!;
        var listTop = coinWinContainer.activeSelf ? 220f : 150f;
        list.anchoredPosition = new Microsoft.Xna.Framework.Vector2(list.anchoredPosition.X, -listTop);
        setPlayers();
        fitWindow(listTop);
    }

    // The window ends where its content does, so no empty stretch lies between the list and the
    // buttons; Menu alone (no play again) takes the whole row.
    private void fitWindow(float listTop)
    {
        var shown = players.children.Where(c => c.activeSelf).ToList();
        var listHeight = shown.Sum(c => c == challengeButton ? challengeHeight : rowHeight) + (Math.Max(0, shown.Count - 1) * rowSpacing);
        players.rect!.sizeDelta = new Microsoft.Xna.Framework.Vector2(players.rect.sizeDelta.X, listHeight);
        var buttons = spectateButton.activeSelf ? 150f : 72f;
        if (window != null)
            window.sizeDelta = new Microsoft.Xna.Framework.Vector2(window.sizeDelta.X, listTop + listHeight + 34 + buttons + 28);
        if (menuButton.rect is { } menu)
        {
            var alone = !playAgainButton.activeSelf;
            menu.place(alone ? Engine.UI.AnchorPreset.BottomCenter : Engine.UI.AnchorPreset.BottomRight, Microsoft.Xna.Framework.Vector2.Zero, new Microsoft.Xna.Framework.Vector2(alone ? 552 : 268, 72));
        }
    }

    /// <summary>One row per team that has finished or quit, in place order.</summary>
    public void setPlayers()
    {
        for (var i = players.childCount - 1; i >= 0; i--)
        {
            var row = players.getChild(i);
            if (row.name == "TeamFinished")
                row.destroy();
        }
        var l = gameUI.logic!;
        var ordered = l.teamList.Where(t => t.position > 0).OrderBy(t => t.position).ToList();
        rowTemplate.setActive(true);
        foreach (var team in ordered)
        {
            var row = rowTemplate.clone(players);
            row.name = "TeamFinished";
            var panel = gameUI.playerUIs.FirstOrDefault(p => p.logic == team);
            var picture = row.find("PPContainer")!.getChild(0).getComponent<Image>()!;
            if (panel is not null)
            {
                picture.sprite = panel.profilePicture.sprite;
                row.find("PPContainer")!.getComponent<Image>()!.color = panel.sColor;
            }
            GameTexts.showName(row.find("NameText")!.getComponent<Text>()!, team, team.status == TeamStatus.Quit ? "playerLeft" : null);
            row.find("PositionText")!.getComponent<Text>()!.setLocalizedText(GameTexts.placeKey(team.position));
        }
        rowTemplate.setActive(false);
        challengeButton.setAsLastSibling();
    }

    /// <summary>After a two-player online match against a person that was not itself a challenge: double or nothing against the opponent.</summary>
    private void showChallenge()
    {
        var l = gameUI.logic;
        var opponent = l?.teamList.FirstOrDefault(t => t.index != BoardLogic.heroIndex);
        // A computer seat cannot be challenged: nobody would answer.
        var on = l is { gameType: GameType.Online, teamList.Count: 2 } && l.matchType != OnlineMatchType.Challenge && opponent is not null && !l.isComputerSeat(opponent);
        challengeButton.setActive(on);
        if (!on)
            return;
        var fee = (ulong)(Dicewright.Core.Data.BetTierData.dataFor(l!.betTier)?.entryCoins() ?? 0);
        challengeEntryText.setLocalizedText("_forDoubleOrNothing_" + (2 * fee).ToString(System.Globalization.CultureInfo.InvariantCulture));
        challengeInfoText.setLiteralText(opponent!.info.uuid);
    }

    /// <summary>Leaves this match and challenges its opponent to a room of two at twice the stake.</summary>
    public void challenge()
    {
        var last = gameUI.logic;
        var opponent = last?.teamList.FirstOrDefault(t => t.index != BoardLogic.heroIndex);
        if (last is null || opponent is null || last.isComputerSeat(opponent))
            return;
        // Double or nothing: twice the entry, as the start charges it.
        if (!canPay(2 * entryOf(last)))
            return;
        gameUI.leave(false);
        last.context.services.LogEvent(last.gameCategoryName(), "sending_challenge", null);
        var next = new BoardLogic(last.selectedColorIndex, last.context);
        next.createRoom(true, last.betTier, last.gameMode, opponent.info.uuid);
        BoardLogic.currentGame = next;
        showMatch(next);
    }

    public void close()
    {
        fireworksAnimation.stop();
        fireworksAnimation.node.setActive(false);
        node.setActive(false);
    }

    public void playAgain()
    {
        var last = gameUI.logic;
        if (last is null)
            return;
        if (last.gameType == GameType.Online && !canPay(entryOf(last)))
            return;
        gameUI.leave(false);
        last.context.services.LogEvent(last.gameCategoryName(), "play_again", null);
        startLike(last);
    }

    /// <summary>A new match with the settings of <paramref name="last"/>: same players, colours and mode.</summary>
    public static BoardLogic matchLike(BoardLogic last)
    {
        // Online the next match is a public one of the same size, tier and mode, also after a friends room.
        if (last.gameType == GameType.Online)
        {
            var online = new BoardLogic(last.selectedColorIndex, last.context);
            online.makeMatch(last.numberOfPlayers, last.betTier, last.gameMode);
            return online;
        }
        if (last.gameType == GameType.Local)
        {
            var colours = last.teamList.Select(t => DirectionInstruction.next(last.selectedColorIndex, t.index)).ToList();
            colours.Sort();
            return new BoardLogic(colours, MatchContext.forClient());
        }
        return new BoardLogic(last.teamList.Count, last.selectedColorIndex, last.gameMode, MatchContext.forClient());
    }
}
