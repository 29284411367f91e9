/*
 * Checks the player record: its JSON form, its picture, the generated computer and shared-device
 * players, and the advert and spin limits kept beside it in MiscPlayerData. A record is stored as
 * an array of nine values, and its rank is left out and worked out from the wins through the
 * loaded ladder. Records, ladder, prices and picture loader are reached through static members, so
 * a test sets those it needs before it asks for a result.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Rules;

namespace Dicewright.Core.Tests.Data;

[Collection(StaticDataCollection.Name)]
public sealed class PlayerInfoTests : StaticDataTest
{
    private const string Ladder = "[[100,5,500,[50,60],50],[20,3,200,[20,30,40],20],[0,1,100,[10,20,30],10]]";

    /// <summary>
    /// Keeps every picture it is shown, so a test can tell an element that was never served from
    /// one that was served twice.
    /// </summary>
    private sealed class Element : IPictureElement
    {
        public List<object?> shown { get; } = [];

        public void showPicture(object? picture) => shown.Add(picture);
    }

    /// <summary>
    /// Keeps the completions instead of calling them, so the test decides when a picture arrives.
    /// Its ten avatars are the basis of the index ranges expected below.
    /// </summary>
    private sealed class Loader : IProfilePictureLoader
    {
        public List<(string url, Action<object?> done)> requests { get; } = [];

        public int avatarCount => 10;

        public object? defaultPicture => "default";

        public void load(string url, Action<object?> completion) => requests.Add((url, completion));
    }

    /// <summary>
    /// Coins above the 32-bit range show that the balances are stored in full width. The 25 wins
    /// lie between the thresholds 20 and 100, hence rank 2 after loading.
    /// </summary>
    [Fact]
    public void A_saved_record_loads_back_equal_in_all_nine_fields_with_its_rank_recomputed()
    {
        Ranks.load(JsonNode.Parse(Ladder));
        var info = new PlayerInfo
        {
            uuid = "Ada", wins = 25, losses = 4, coins = 5_000_000_000UL, gems = 12,
            profilePictureUrl = "ppIndex7", computerWins = 3, computerLosses = 1, coinsWon = 6_000_000_000UL,
        };
        info.save(PlayerInfo.myInfoKey);
        reopen();

        Assert.True(ClientPlayer.tryLoadMyInfo());

        var back = ClientPlayer.myInfo!;
        Assert.Equal("[\"Ada\",25,4,5000000000,12,\"ppIndex7\",3,1,6000000000]", back.toJson().ToJsonString());
        Assert.Equal(2, back.rank.number);
    }

    /// <summary>
    /// The cases are a missing ninth value, a negative balance, a count written as text, a numeric
    /// uuid and an object. The record must stay as it was in every field, not just in the bad one.
    /// </summary>
    [Theory]
    [InlineData("[\"Ada\",1,2,3,4,\"\",5,6]")]
    [InlineData("[\"Ada\",1,2,-3,4,\"\",5,6,7]")]
    [InlineData("[\"Ada\",\"1\",2,3,4,\"\",5,6,7]")]
    [InlineData("[7,1,2,3,4,\"\",5,6,7]")]
    [InlineData("{\"uuid\":\"Ada\"}")]
    public void A_malformed_record_changes_nothing_and_is_logged(string bad)
    {
        var info = PlayerInfo.fromJson(JsonNode.Parse("[\"Ada\",1,2,3,4,\"\",5,6,7]"))!;

        Assert.False(info.load(JsonNode.Parse(bad)));

        Assert.Equal("[\"Ada\",1,2,3,4,\"\",5,6,7]", info.toJson().ToJsonString());
        Assert.True(log.contains("Refused a player record"));
    }

    [Fact]
    public void A_null_picture_address_reads_and_writes_as_empty()
    {
        var info = PlayerInfo.fromJson(JsonNode.Parse("[\"Ada\",1,2,3,4,null,5,6,7]"))!;

        Assert.Equal("", info.profilePictureUrl);
        info.profilePictureUrl = null!;
        Assert.Equal("", info.toJson()[5]!.GetValue<string>());
    }

    [Fact]
    public void A_record_without_a_picture_shows_the_default_at_once()
    {
        PlayerInfo.pictureLoader = new Loader();
        var element = new Element();

        new PlayerInfo { uuid = "Ada" }.setPicture(element);

        // The fake loader never completes by itself, so the picture can only have come from its
        // default.
        Assert.Equal(["default"], element.shown);
    }

    [Fact]
    public void Only_the_last_element_asked_for_gets_the_picture_when_it_arrives()
    {
        var loader = new Loader();
        PlayerInfo.pictureLoader = loader;
        var info = new PlayerInfo(JsonNode.Parse("[\"Ada\",1,2,3,4,\"https://example.org/a.png\",5,6,7]"));
        var first = new Element();
        var second = new Element();

        info.setPicture(first);
        info.setPicture(second);
        // Two elements asked but one request went out: the second call replaces the waiting
        // element and does not load again.
        var (url, done) = Assert.Single(loader.requests);
        done("picture");

        Assert.Equal("https://example.org/a.png", url);
        Assert.Empty(first.shown);
        Assert.Equal(["picture"], second.shown);
        // The loader is not completed again, so the third element is served at once from the
        // picture the record kept.
        var third = new Element();
        info.setPicture(third);
        Assert.Equal(["picture"], third.shown);
    }

    /// <summary>
    /// A boost costs 15 here, so the gems lie between 2 * 15 = 30 and 9 * 15 = 135 and are a
    /// multiple of 15. The fixed seed makes the 200 draws the same in every run.
    /// </summary>
    [Theory]
    [InlineData(TeamStrategy.Killer, "KillerBot")]
    [InlineData(TeamStrategy.SafeZoneHop, "ScaredyBot")]
    public void Computer_opponents_are_named_by_style_and_hold_two_to_nine_boosts_of_gems(TeamStrategy strategy, string name)
    {
        Powerups.loadCosts(JsonNode.Parse("[15]"));
        var random = new Random(7);

        for (var i = 0; i < 200; i++)
        {
            var bot = PlayerInfo.makeComputerInfo(strategy, random);
            Assert.Equal(name, bot.uuid);
            Assert.InRange(bot.gems, 30UL, 135UL);
            Assert.Equal(0UL, bot.gems % 15);
            Assert.Equal("ppIndex50", bot.profilePictureUrl);
        }
    }

    /// <summary>
    /// With ten avatars the last four are indices 6 to 9. The 200 draws from a fixed seed are
    /// enough for both names and all four avatars to turn up.
    /// </summary>
    [Fact]
    public void Regular_computer_opponents_take_either_name_and_one_of_the_last_four_avatars()
    {
        PlayerInfo.pictureLoader = new Loader();
        var random = new Random(3);
        var bots = Enumerable.Range(0, 200).Select(_ => PlayerInfo.makeComputerInfo(TeamStrategy.Regular, random)).ToList();

        Assert.Equal(["Computer", "NormieBot"], bots.Select(b => b.uuid).Distinct().Order());
        Assert.Equal(["ppIndex6", "ppIndex7", "ppIndex8", "ppIndex9"], bots.Select(b => b.profilePictureUrl).Distinct().Order());
    }

    /// <summary>
    /// Six of the ten avatars remain for people, 0 to 5, and the count shows that each of them is
    /// used. The seat numbers cycle from 1 to 4.
    /// </summary>
    [Fact]
    public void People_sharing_a_device_never_get_a_computers_robot()
    {
        PlayerInfo.pictureLoader = new Loader();
        var random = new Random(4);
        var seats = Enumerable.Range(0, 300).Select(i => PlayerInfo.makeGenericHumanPlayerInfo(1 + (i % 4), random)).ToList();

        Assert.DoesNotContain(seats, s => s.profilePictureUrl is "ppIndex6" or "ppIndex7" or "ppIndex8" or "ppIndex9");
        Assert.Equal(6, seats.Select(s => s.profilePictureUrl).Distinct().Count());
    }

    [Fact]
    public void People_sharing_a_device_get_numbered_names_and_the_first_avatar_without_a_loader()
    {
        var seat = PlayerInfo.makeGenericHumanPlayerInfo(3, new Random(1));

        Assert.Equal("Player 3", seat.uuid);
        Assert.Equal("ppIndex0", seat.profilePictureUrl);
        Assert.Equal(0UL, seat.coins);
    }

    /// <summary>
    /// Rank 1 pays 10, 20, 30, and the position is the number of rewards minus the adverts left: 3
    /// left gives index 0 and 1 left gives index 2. More adverts left than rewards pays the first
    /// one, and none left pays 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0u)]
    [InlineData(3, 10u)]
    [InlineData(2, 20u)]
    [InlineData(1, 30u)]
    [InlineData(5, 10u)]
    public void The_next_advert_pays_along_the_rank_rewards_in_watching_order(int adsLeft, uint reward)
    {
        Ranks.load(JsonNode.Parse(Ladder));
        ClientPlayer.myInfo = new PlayerInfo { wins = 0 };
        // The rank does not follow from setting wins, so it is computed explicitly once the ladder
        // is loaded.
        ClientPlayer.myInfo.computeRank();
        MiscPlayerData.adsLeft = adsLeft;

        Assert.Equal(reward, MiscPlayerData.nextAdReward());
    }

    /// <summary>
    /// A period ends at the last use, in Unix seconds, plus the interval in hours: 3600 s is 01:00,
    /// and 4 hours later is 05:00. An end already past is kept as it is, and an unknown key does
    /// not spoil the load.
    /// </summary>
    [Fact]
    public void Misc_sets_the_limits_and_period_ends_from_the_last_watch_and_spin()
    {
        MiscPlayerData.load(JsonNode.Parse(
            "{\"max_ad_watch\":6,\"ad_interval\":4,\"ads_left\":2,\"last_ad_watch\":3600,\"max_spins\":3,\"spin_interval\":3,\"spins_left\":1,\"last_spin_time\":0,\"extra\":true}"));

        Assert.Equal((6, 4, 2), (MiscPlayerData.maxAds, MiscPlayerData.adIntervalHours, MiscPlayerData.adsLeft));
        Assert.Equal(new DateTime(1970, 1, 1, 5, 0, 0, DateTimeKind.Utc), MiscPlayerData.adWatchTimerEndTime);
        Assert.Equal(new DateTime(1970, 1, 1, 3, 0, 0, DateTimeKind.Utc), MiscPlayerData.spinTimerEndTime);
        Assert.True(MiscPlayerData.spinTimerEndTime < DateTime.UtcNow);
        Assert.False(MiscPlayerData.load(JsonNode.Parse("{\"ads_left\":\"9\"}")));
        Assert.Equal(2, MiscPlayerData.adsLeft);
    }

    /// <summary>
    /// The balances are unsigned, so 5 - 7 would wrap to a huge number without the stop at zero.
    /// </summary>
    [Fact]
    public void Balances_stop_at_zero_instead_of_wrapping()
    {
        var info = new PlayerInfo { coins = 5, gems = 2 };

        info.takeCoins(7);
        info.takeGems(1);

        Assert.Equal((0UL, 1UL), (info.coins, info.gems));
    }
}
