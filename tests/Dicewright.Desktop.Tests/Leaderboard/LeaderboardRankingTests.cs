/*
 * Checks two calculations of the leaderboard without a server or a window: Board.buddiesRanking,
 * which merges the player into the buddies and sorts them, and PlayerProfileCard.progressTo, which
 * turns a number of wins into a text key and a bar fill. The second depends on the static rank
 * table, so its test loads a small table and puts the old one back.
 */
using Dicewright.Core.Data;
using Dicewright.Desktop.Menus.LeaderboardPanel;
using Dicewright.Desktop.Tests.GameSelection;
using System.Text.Json.Nodes;
using Board = Dicewright.Desktop.Menus.LeaderboardPanel.Leaderboard;

namespace Dicewright.Desktop.Tests.Leaderboard;

/// <summary>The buddies tab's ranking and the profile's way to the next rank.</summary>
[Collection(SelectionCollection.name)]
public sealed class LeaderboardRankingTests
{
    /// <summary>
    /// The player takes one row and the total stops at forty: 39 buddies give 40 rows, 45 also give
    /// 40, and none gives 1.
    /// </summary>
    [Theory]
    [InlineData(45, 40)]
    [InlineData(39, 40)]
    [InlineData(3, 4)]
    [InlineData(0, 1)]
    public void the_buddies_tab_holds_the_buddies_and_the_player_up_to_forty(int buddies, int rows)
    {
        // Buddies come in with the fewest coins first and reach 440 at most, so the ranking has to
        // reorder them and the player's 5,000 must lead.
        var list = Enumerable.Range(0, buddies).Select(i => new PlayerInfo { uuid = "B" + i, coinsWon = (ulong)(i * 10) }).ToList();
        var me = new PlayerInfo { uuid = "Me", coinsWon = 5_000 };

        var ranked = Board.buddiesRanking(list, me);

        Assert.Equal(rows, ranked.Count);
        Assert.Same(me, ranked[0]);
        Assert.True(ranked.Zip(ranked.Skip(1)).All(p => p.First.coinsWon >= p.Second.coinsWon), "most coins won first");
    }

    [Fact]
    public void among_equal_coins_won_the_later_record_goes_first_so_the_player_leads_level_buddies()
    {
        var a = new PlayerInfo { uuid = "A", coinsWon = 50 };
        var b = new PlayerInfo { uuid = "B", coinsWon = 50 };
        var me = new PlayerInfo { uuid = "Me", coinsWon = 50 };

        Assert.Equal(["Me", "B", "A"], Board.buddiesRanking([a, b], me).Select(p => p.uuid));
    }

    // Three ranks needing 0, 5 and 20 wins, top first as the server sends them.
    private static void threeRanks()
        => Assert.True(Ranks.load(JsonNode.Parse("[[20,3,700,[1],150,5,450],[5,2,400,[1],100,4,350],[0,1,200,[1],50,4,250]]")));

    /// <summary>
    /// With ranks at 0, 5 and 20 wins, 4 wins lack 1 and fill 4/5 of the bar. At 5 wins the bar
    /// starts again from 0 with 15 to go, and from 20 on it is full. The key ends in s unless one
    /// win is missing.
    /// </summary>
    [Theory]
    [InlineData(0, "_winToRankUp_5_s", 0f)]
    [InlineData(4, "_winToRankUp_1_", 0.8f)]
    [InlineData(5, "_winToRankUp_15_s", 0f)]
    [InlineData(20, "_maxedOut", 1f)]
    [InlineData(31, "_maxedOut", 1f)]
    public void the_profile_shows_the_wins_to_the_next_rank_and_maxed_out_at_the_top(int wins, string key, float fill)
    {
        // Ranks.ranks is shared by the whole process, so it is restored even when an assertion
        // fails.
        var before = Ranks.ranks;
        try
        {
            threeRanks();
            // The rank is computed from the table just loaded, so threeRanks must come first.
            var record = new PlayerInfo { uuid = "P", wins = wins, rank = Ranks.computeRank(wins) };

            var (text, bar) = PlayerProfileCard.progressTo(record);

            Assert.Equal(key, text);
            Assert.Equal(fill, bar, 3);
        }
        finally
        {
            Ranks.ranks = before;
        }
    }
}
