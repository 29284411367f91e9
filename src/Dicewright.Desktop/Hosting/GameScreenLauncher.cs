using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.Assets;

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

    public void openMenu() => backToMenu();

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
