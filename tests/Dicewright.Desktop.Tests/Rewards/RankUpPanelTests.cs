using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Desktop.Menus.RewardsPanel;
using Dicewright.Desktop.Tests.GameSelection;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;

namespace Dicewright.Desktop.Tests.Rewards;

/// <summary>The window that announces a new rank: its texts from the ladder, and the coins it leaves alone.</summary>
[Collection(SelectionCollection.name)]
public sealed class RankUpPanelTests : IDisposable
{
    private readonly SelectionRig rig = new();
    private readonly Rank[]? before = Ranks.ranks;

    public void Dispose() => Ranks.ranks = before;

    private static string shown(Text? text)
    {
        var l = text!.node.getComponent<LocalisedUI>()!;
        return string.Join(' ', l.textReplacements.Prepend(l.key));
    }

    [Theory]
    // Lowest to second: ad reward 30 -> 50.
    [InlineData(0, 1, "multiplierDiceRoll 3 20 700", "freeCoins 700")]
    // A ladder whose higher rank pays less for adverts shows no gain rather than a wrapped number.
    [InlineData(5, 2, "multiplierDiceRoll 5 0 1500", "freeCoins 1500")]
    public void the_panel_shows_the_new_rank_and_what_it_gives_without_paying_coins_on_the_device(int winsBefore, int winsAfter, string benefits, string coins)
    {
        Assert.True(Ranks.load(JsonNode.Parse("""
            [[2, 5, 1500, [20], 100],
             [1, 3, 700, [50], 50],
             [0, 1, 500, [30], 25]]
            """)));
        var panel = RankUpPanel.build(rig.canvas, rig.assets);
        var coinsBefore = rig.me.coins = 1234;
        var rank = Ranks.computeRank(winsAfter);
        panel.showRankUp(rank, Ranks.computeRank(winsBefore == 5 ? 1 : winsBefore));
        rig.seconds(1f);

        Assert.True(panel.node.activeSelf);
        Assert.Equal("rankUp " + rank.localisedName(), shown(panel.titleText));
        Assert.Equal(benefits, shown(panel.benifitsText));
        Assert.Equal(coins, shown(panel.freeCoinsText));
        Assert.Equal(coinsBefore, rig.me.coins);

        rig.tap(SelectionRig.part(panel.node, "Window/OkButton"));
        rig.seconds(1f);
        Assert.False(panel.node.activeSelf);
    }
}
