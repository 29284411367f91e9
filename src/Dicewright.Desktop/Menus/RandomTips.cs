using Dicewright.Engine;
using Dicewright.UIKit.Popups;

namespace Dicewright.Desktop.Menus;

/// <summary>Now and then, on the way back to the menu, a tip: a title and a message drawn separately.</summary>
public sealed class RandomTips
{
    public static RandomTips? instance;

    public string[] tipsTitles = ["_tipTitle0", "_tipTitle1", "_tipTitle2"];
    public string[] tipsMsgs = ["_tipText0", "_tipText1", "_tipText2", "_tipText3"];

    /// <summary>A tip shows when the number drawn from 0-99 is at most this.</summary>
    public int tipShowPercentage = 15;

    public Random random = new();

    /// <summary>The popup when one was drawn, else null.</summary>
    public AlertPopup? ShowTip(World world)
    {
        if (random.Next(100) > tipShowPercentage)
            return null;
        return AlertPopup.showAlert(world, AlertType.Error, tipsTitles[random.Next(tipsTitles.Length)], tipsMsgs[random.Next(tipsMsgs.Length)]);
    }
}
