using Dicewright.Core.Rules;

namespace Dicewright.Desktop.Menus.GameSelection;

/// <summary>
/// How a game selection panel hands a ready match over: the menu closes and the game screen takes
/// <see cref="BoardLogic.currentGame"/>. The game wires it to its game screen and main menu.
/// </summary>
internal interface IMatchLauncher
{
    /// <summary>Shows <paramref name="match"/> (already <see cref="BoardLogic.currentGame"/>) on the game screen.</summary>
    void showMatch(BoardLogic match);

    /// <summary>Hides the menu before the match is shown.</summary>
    void closeMenu() { }

    /// <summary>Shows the menu again after a match could not start.</summary>
    void openMenu() { }

    /// <summary>Stops the menu music as the match starts.</summary>
    void stopMusic() { }

    /// <summary>Runs <paramref name="action"/> once the screen <see cref="showMatch"/> opened is there (at once by default).</summary>
    void whenShown(Action action) => action();

    /// <summary>Leaves a match that is still current before a new one starts, without saving it.</summary>
    void leaveMatch(BoardLogic match) => match.quit();
}
