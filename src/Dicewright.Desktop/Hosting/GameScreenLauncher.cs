using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Dicewright.Desktop.Menus.GameSelection;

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
}
