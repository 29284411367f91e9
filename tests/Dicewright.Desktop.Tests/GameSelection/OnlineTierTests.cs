/*
 * Checks how an online panel picks a fee tier from the player's coins, how the arrows move it, and
 * which entry and prize lines follow from it. Each case runs on its own instance with a new rig
 * and a four-row fee table, and disposal puts the earlier table back. The coins have to be set
 * before a panel opens, because opening is when the tier is chosen.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.UIKit.Localisation;

namespace Dicewright.Desktop.Tests.GameSelection;

/// <summary>The tier the online panels choose by themselves, the arrows, and the entry and prize lines they write.</summary>
[Collection(SelectionCollection.name)]
public sealed class OnlineTierTests : IDisposable
{
    private readonly SelectionRig rig = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the table as it was before
    /// the load below replaces it.
    /// </summary>
    private readonly List<BetTierData>? before = BetTierData.data;

    public OnlineTierTests()
    {
        // Fees 100, 500, 1000, 5000; prizes for 2, 3 and 4 players.
        Assert.True(BetTierData.load(JsonNode.Parse("""
            [[100, [180], [200, 70], [250, 100, 30]],
             [500, [900], [1000, 350], [1200, 500, 150]],
             [1000, [1800], [2000, 700], [2500, 1000, 300]],
             [5000, [9000], [10000, 3500], [12000, 5000, 1500]]]
            """)));
    }

    public void Dispose() => BetTierData.data = before;

    // The key and its values, as "key 1 2 3".
    private static string shown(Dicewright.Engine.UI.Text? text)
    {
        // Reads the localisation key and its values rather than the translated text, so the
        // expected strings do not depend on a language table.
        var l = text!.node.getComponent<LocalisedUI>()!;
        return string.Join(' ', l.textReplacements.Prepend(l.key));
    }

    /// <summary>
    /// The fee must be strictly below the coins: 1000 coins skip the 1000 fee and take tier 1
    /// (500). With 50 or 100 coins no fee is below them, and the result falls back to tier 0.
    /// </summary>
    [Theory]
    [InlineData(1000UL, 1)]
    [InlineData(50UL, 0)]
    [InlineData(100UL, 0)]
    [InlineData(999UL, 1)]
    [InlineData(6000UL, 3)]
    public void the_panel_takes_the_highest_tier_in_a_row_whose_fee_is_below_the_coins(ulong coins, int tier)
    {
        Assert.Equal(tier, CoreGameSelectionUI.automaticTier(coins));
        rig.me.coins = coins;
        var panel = rig.open(GamePanelType.FriendsOnline);
        Assert.Equal(tier, panel.betTier);
        Assert.True(panel.didAutomaticallySetTier);

        // Once only: a tier the player picked stays when the panel opens again.
        panel.nextBetTier();
        var picked = panel.betTier;
        // One coin would choose tier 0 if the choice were made again; starting from 1000 coins,
        // the picked tier is 2 and must survive the refresh.
        rig.me.coins = 1;
        panel.refresh();
        Assert.Equal(picked, panel.betTier);
    }

    [Fact]
    public void the_arrows_wrap_round_the_tiers()
    {
        // 50 coins start the panel at tier 0, so one step back has to wrap to tier 3.
        rig.me.coins = 50;
        var panel = rig.open(GamePanelType.RegularOnline);
        rig.tap(SelectionRig.part(panel, "LobbySelection/PrevButton"));
        Assert.Equal(3, panel.betTier);
        Assert.Equal("entry 5000", shown(panel.entryText));
        rig.tap(SelectionRig.part(panel, "LobbySelection/NextButton"));
        Assert.Equal(0, panel.betTier);
        Assert.Equal("entry 100", shown(panel.entryText));
    }

    [Theory]
    [InlineData(2, "win2p", new[] { "900" })]
    [InlineData(3, "win3p", new[] { "1000", "350" })]
    [InlineData(4, "win4p", new[] { "1200", "500", "150" })]
    public void matchmaking_shows_the_prizes_for_the_number_of_players(int players, string key, string[] prizes)
    {
        // 1000 coins select tier 1, hence the 500 row in the expected prizes.
        rig.me.coins = 1000;
        var panel = rig.open(GamePanelType.RegularOnline);
        rig.tap(SelectionRig.part(panel, "PlayerSelection/Toggles/Players" + players));
        rig.step(2);
        Assert.Equal(string.Join(' ', prizes.Prepend(key)), shown(panel.prizeText));
        Assert.Equal("entry 500", shown(panel.entryText));
    }

    [Fact]
    public void an_accepted_challenge_shows_its_own_entry_and_the_first_tiers_prize_to_scale()
    {
        rig.me.coins = 1000;
        var panel = rig.open(GamePanelType.ChallengeOnline);
        panel.joinRoomUUID = "ROOM42";
        // 250 is no fee in the table, so the entry line can only come from this value. It is set
        // before setTier, which writes both lines.
        panel.entryCoins = 250;
        panel.setTier();
        // 180 / 100 × 250.
        Assert.Equal("win2p 450", shown(panel.prizeText));
        Assert.Equal("entry 250", shown(panel.entryText));
    }
}
