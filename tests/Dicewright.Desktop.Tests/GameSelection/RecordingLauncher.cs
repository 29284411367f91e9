using Dicewright.Core.Rules;
using Dicewright.Desktop.Menus.GameSelection;

namespace Dicewright.Desktop.Tests.GameSelection;

/// <summary>Stands in for the game screen and the menu: records what the panel hands over.</summary>
internal sealed class RecordingLauncher : IMatchLauncher
{
    public readonly List<BoardLogic> shown = [];
    public readonly List<BoardLogic> left = [];
    public int menuClosed;
    public int menuOpened;
    public int musicStopped;

    public void showMatch(BoardLogic match) => shown.Add(match);

    public void closeMenu() => menuClosed++;

    public void openMenu() => menuOpened++;

    public void stopMusic() => musicStopped++;

    public void leaveMatch(BoardLogic match)
    {
        left.Add(match);
        match.quit();
    }
}
