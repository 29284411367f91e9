using System.Collections;
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.UIKit.Popups;

namespace Dicewright.Desktop.Hosting;

/// <summary>
/// Hands a next match to the game screen that is already showing (playing again, a double or
/// nothing challenge from the end screen); giving up on it goes back to the menu.
/// </summary>
internal sealed class GameScreenLauncher(BoardUI board, Action backToMenu) : IMatchLauncher
{
    public void showMatch(BoardLogic match)
    {
        BoardLogic.currentGame = match;
        board.gotCurrentGame();
    }

    /// <summary>Back to the menu once the player has read why the match could not start: the popup would go with this screen.</summary>
    public void openMenu()
    {
        if (openPopups(board.world))
            board.startRoutine(menuAfterPopups());
        else
            backToMenu();
    }

    private static bool openPopups(World world) => world.findAll<AlertPopup>().Any(p => p.node.activeInHierarchy && !p.animator.isClosing());

    private IEnumerator menuAfterPopups()
    {
        while (openPopups(board.world))
            yield return null;
        // A match started meanwhile (the player tried again) keeps the screen.
        if (BoardLogic.currentGame is null)
            backToMenu();
    }

    /// <summary>
    /// The end screen's next matches: an online one is asked for only when the coins pay its entry,
    /// and waits for its room like one started from the menu (the waiting room over the board, or
    /// back to the menu when the room cannot start).
    /// </summary>
    public static void wire(World world, GameOverUI over, BoardUI board, AssetStore? assets, Action backToMenu)
    {
        var sameScreen = new GameScreenLauncher(board, backToMenu);
        void next(BoardLogic match)
        {
            BoardLogic.currentGame = match;
            if (match.gameType == GameType.Online)
                board.startRoutine(CoreGameSelectionUI.waitForRoomStart(world, sameScreen, assets));
            else
                board.gotCurrentGame();
        }
        over.startLike = last => next(GameOverUI.matchLike(last));
        over.showMatch = next;
        over.canPay = entry => CoreGameSelectionUI.coinsSufficient(world, entry, () => { });
    }
}
