/*
 * Calls MainUI.rankChange with an in-memory store and a small ladder loaded for the test. The
 * store keeps the last rank announced, so the calls within a test build on one another: the first
 * records a rank silently, and a later one reports a change when the wins have reached a higher
 * rank.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Desktop.Menus;

namespace Dicewright.Desktop.Tests.Menus;

/// <summary>The rank-change check on the return to the menu: a rank the wins reached is announced once.</summary>
[Collection(GameSelection.SelectionCollection.name)]
public sealed class RankChangeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the ladder from before the
    /// load, and Dispose can put it back for other tests.
    /// </summary>
    private readonly Rank[]? kept = Ranks.ranks;

    public RankChangeTests()
        => Assert.True(Ranks.load(JsonNode.Parse("[[20,3,700,[150],150],[5,2,400,[100],100],[0,1,200,[50],50]]")));

    public void Dispose() => Ranks.ranks = kept;

    [Fact]
    public void a_rise_is_announced_once_with_the_rank_it_left()
    {
        var prefs = new MemoryPrefs();
        var me = new PlayerInfo { uuid = "Meera", wins = 4 };
        Assert.Null(MainUI.rankChange(prefs, me));

        me.wins = 5;
        // The ladder starts rank 2 at 5 wins, so going from 4 to 5 crosses from rank 1 to rank 2,
        // while 6 wins stay within it.
        var change = MainUI.rankChange(prefs, me);
        Assert.NotNull(change);
        Assert.Equal(2, change.Value.now.number);
        Assert.Equal(1, change.Value.before.number);
        Assert.Equal(2, me.rank.number);

        Assert.Null(MainUI.rankChange(prefs, me));
        me.wins = 6;
        Assert.Null(MainUI.rankChange(prefs, me));
    }

    [Fact]
    public void the_first_run_remembers_the_rank_without_announcing_it()
    {
        var prefs = new MemoryPrefs();
        Assert.Null(MainUI.rankChange(prefs, new PlayerInfo { uuid = "Meera", wins = 30 }));
        Assert.Equal(3, prefs.get(MainUI.announcedRankKey, 0));
    }

    [Fact]
    public void two_ranks_at_once_announce_the_highest_from_the_last_one_announced()
    {
        var prefs = new MemoryPrefs();
        var me = new PlayerInfo { uuid = "Meera", wins = 0 };
        // The result is ignored; the call is there to record rank 1. The jump to 25 wins then
        // passes rank 2 and lands on rank 3, in one announcement.
        MainUI.rankChange(prefs, me);
        me.wins = 25;
        var change = MainUI.rankChange(prefs, me)!.Value;
        Assert.Equal((3, 1), (change.now.number, change.before.number));
    }
}
