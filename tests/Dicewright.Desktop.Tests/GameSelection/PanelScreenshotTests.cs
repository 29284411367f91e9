using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.UIKit.Panels;

namespace Dicewright.Desktop.Tests.GameSelection;

/// <summary>The two panels drawn in a real window (a virtual display in CI) against their reference pictures.</summary>
[Collection(SelectionCollection.name)]
public sealed class PanelScreenshotTests
{
    [DisplayFact]
    public void the_panels_look_as_their_reference_pictures()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var prefs = new MemoryPrefs();
        prefs.set(CoreGameSelectionUI.prefGamemode, 1);
        prefs.set(CoreGameSelectionUI.prefPlayers, 4);
        prefs.set(CoreGameSelectionUI.prefColor, 1);
        // A saved match against the computer, so its panel offers to continue.
        new BoardLogic(2, 1, GameMode.Classic, new MatchContext { prefs = prefs }).saveState();
        PlayerInfo.myInfo = new PlayerInfo { uuid = "Me", rank = new Rank { number = 1, coinsOnComputerWin = 250, adRewards = [] } };
        UIAnimator.openAnimators.Clear();
        (GamePanelType, string)[] shots = [(GamePanelType.Computer, "selection-computer.png"), (GamePanelType.LocalMultiplayer, "selection-local.png")];
        using (var game = new PanelShotGame(folder, shots, prefs, 540, 960))
            game.Run();

        foreach (var (_, file) in shots)
        {
            var actual = Path.Combine(folder, file);
            Assert.True(File.Exists(actual), "no picture " + actual);
            var reference = Path.Combine(AppContext.BaseDirectory, "GameSelection", "Reference", file);
            var problem = ImageCompare.compare(reference, actual, Path.ChangeExtension(actual, ".diff.png"), maxDifferingShare: 0.002);
            Assert.True(problem == null, problem);
        }
    }
}
