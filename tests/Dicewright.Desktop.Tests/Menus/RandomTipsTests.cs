/*
 * Checks how often RandomTips shows a popup by running a second Random with the same seed beside
 * it and predicting every roll.
 */
using Dicewright.Desktop.Menus;
using Dicewright.Desktop.Tests.GameSelection;

namespace Dicewright.Desktop.Tests.Menus;

[Collection(SelectionCollection.name)]
public sealed class RandomTipsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(99)]
    public void a_tip_shows_when_the_number_drawn_is_at_most_the_percentage(int percentage)
    {
        var rig = new SelectionRig();
        var tips = new RandomTips { tipShowPercentage = percentage, random = new Random(5) };
        var twin = new Random(5);
        for (var i = 0; i < 300; i++)
        {
            // The comparison includes the percentage itself: 0 still shows a tip on a roll of 0,
            // and 99 shows one on every roll, as Next(100) ends at 99.
            var shows = twin.Next(100) <= percentage;
            var popup = tips.ShowTip(rig.world);
            Assert.Equal(shows, popup != null);
            if (popup == null)
                continue;
            Assert.Contains(popup.titleText.text, tips.tipsTitles);
            Assert.Contains(popup.messageText.text, tips.tipsMsgs);
            // The two draws of the popup's texts.
            twin.Next(tips.tipsTitles.Length);
            // These draws are used up after a shown popup alone; otherwise the twin would fall out
            // of step and the next prediction would be wrong.
            twin.Next(tips.tipsMsgs.Length);
            popup.node.destroy();
        }
    }
}
