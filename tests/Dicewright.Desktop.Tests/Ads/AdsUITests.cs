/*
 * Plays rewarded adverts through AdsUI, the dice spinner and the popup for missing coins, and
 * compares the client's coins with those the server holds. InitializeAsync writes a changed
 * economy file, starts the server on it, registers a player and only then installs the adverts.
 * Each test asks for an advert, closes it through RecordingStage and pumps client and rig until
 * the answer has come. Player data, language table, analytics and adverts are reached through
 * static members, so DisposeAsync resets what the setup put there.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Desktop.Ads;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Desktop.Menus.SpinnerScreen;
using Dicewright.Desktop.Services;
using Dicewright.Desktop.Tests.GameSelection;
using Dicewright.TestSupport;
using Dicewright.TestSupport.Server;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Popups;

namespace Dicewright.Desktop.Tests.Ads;

/// <summary>
/// Coins for rewarded adverts against a game server in this process whose lowest rank pays
/// 10, 20, 30, 40 and 50 coins: the adverts come from the mediator, the reward from the server.
/// </summary>
[Collection(SelectionCollection.name)]
public sealed class AdsUITests : IAsyncLifetime
{
    private readonly SelectionRig rig = new();
    private readonly RecordingStage stage = new();
    /// <summary>
    /// Moves only when a test advances it, so hours of waiting for new adverts pass in one call.
    /// </summary>
    private readonly FakeClock wall = new(DateTimeOffset.UtcNow);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dicewright-ads-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The null! fields are filled by InitializeAsync, which xUnit awaits before each test on a new
    /// instance of the class.
    /// </summary>
    private TestGameServer server = null!;
    private OrbitTestClient mine = null!;
    private AdsUI ads = null!;
    private Dicewright.Engine.UI.Text counter = null!;
    private Dicewright.Engine.UI.Text info = null!;

    public async Task InitializeAsync()
    {
        LangaugeManager.manager = new LangaugeManager(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName)));
        WorkingScreen.create(rig.canvas);
        Directory.CreateDirectory(folder);
        var economy = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "economy.json")))!;
        var ranks = economy["ranks"]!.AsArray();
        // Entry 3 of a rank's array is its list of advert rewards, and the last rank is the one a
        // new player gets. The assertion on adRewards below fails if either position changes.
        ranks[^1]![3] = new JsonArray(10, 20, 30, 40, 50);
        // Adverts here end in a fraction of a second; the server's own pause is tested with the server.
        economy["limits"]!["minSecondsBetweenAds"] = 0;
        var economyFile = Path.Combine(folder, "economy.json");
        // Has to be on disk before the server starts, since the server is given only the path.
        File.WriteAllText(economyFile, economy.ToJsonString());
        server = await TestGameServer.startAsync(o => o.EconomyFile = economyFile);
        mine = new OrbitTestClient(server, sharesProcessState: true);
        Assert.Equal(OrbitClientResult.Success, await mine.registerAsync());
        // Shows that the changed rewards travelled from the file through the server to the client.
        // The sums in the tests rest on them.
        Assert.Equal(new uint[] { 10, 20, 30, 40, 50 }, ClientPlayer.myInfo!.rank.adRewards);

        var settings = new AdSettings { fill = [] };
        ads = DesktopAds.install(rig.world, settings, stage);
        // A function rather than the client itself, so the client is looked up when it is needed.
        ads.client = () => mine.client;
        ads.time = wall;
        var badge = Dicewright.UIKit.Utils.UIBuild.image(rig.canvas, "Badge", Dicewright.Engine.Rgba.white);
        // The counter is a child of the badge, which lets the tests check the badge through
        // counter.node.parent.
        counter = Dicewright.UIKit.Utils.UIBuild.text(badge.node, "Count", "", 20, Dicewright.Engine.Rgba.white);
        info = Dicewright.UIKit.Utils.UIBuild.text(rig.canvas, "Info", "", 20, Dicewright.Engine.Rgba.white);
        ads.counterText = counter;
        ads.infoText = info;
        // The first test reads both texts before any step of its own, so they have to be filled
        // here.
        rig.step();
    }

    /// <summary>
    /// The client goes before the server it talks to, and the folder goes last because the server's
    /// economy file lies in it.
    /// </summary>
    public async Task DisposeAsync()
    {
        DesktopAds.uninstall();
        AnalyticsHandler.reset();
        LangaugeManager.manager = null;
        mine.Dispose();
        await server.DisposeAsync();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Waiting has to run the rig as well as the client: a plain await would leave the adverts and
    /// popups standing still.
    /// </summary>
    private Task pumpUntil(Func<bool> done, string what) => ServerPump.until(mine, rig.seconds, done, what);

    /// <summary>
    /// Asks the server for the balance, so a client that merely added coins to its own copy would
    /// not pass.
    /// </summary>
    private async Task<long> serverCoins() => (await server.playerAsync(ClientPlayer.myInfo!.uuid))!.coins;

    /// <summary>Waits for the rewarded advert and closes it at once, long before its end.</summary>
    private async Task watchAndClose()
    {
        // The stage sets current once the advert is on screen, which comes some frames after the
        // request, so closing straight away would find nothing to close.
        await pumpUntil(() => stage.current is { adParams.adType: AdType.Rewarded }, "a rewarded advert showed");
        stage.close();
    }

    [Fact]
    public async Task each_advert_pays_the_servers_next_reward_until_none_are_left_and_the_timer_runs()
    {
        var coins = ClientPlayer.myInfo!.coins;
        var serverBefore = await serverCoins();
        var expected = 0UL;
        for (var i = 1; i <= 5; i++)
        {
            // The offer is read before watching. In round 1 it is 10 coins with 5 adverts left, in
            // round 5 it is 50 coins with 1 left.
            Assert.Equal("+^" + (10 * i), info.text);
            Assert.Equal((6 - i).ToString(System.Globalization.CultureInfo.InvariantCulture), counter.text);
            var gems = ClientPlayer.myInfo.gems;
            ads.showAd(true);
            await watchAndClose();
            // Closing the advert is not yet the reward: the count rises once the reward has been
            // granted, and the coins are compared after that.
            await pumpUntil(() => ads.rewardsGranted == i, "reward " + i);
            expected += (ulong)(10 * i);
            Assert.Equal(coins + expected, ClientPlayer.myInfo.coins);
            // The server adds a gem now and then, by the rank's chance.
            var gemsWon = ClientPlayer.myInfo.gems - gems;
            // A dismissed popup stays in the list while its closing animation runs, so those are
            // filtered out.
            var popup = Assert.Single(rig.popups(), p => !p.animator.isClosing());
            Assert.Equal("You got " + (10 * i) + "^" + (gemsWon > 0 ? " and *" + gemsWon : "") + "!", popup.titleText.text);
            // One button while more adverts are left; after the fifth the popup differs.
            Assert.Equal(i < 5, popup.buttons.Count == 1);
            rig.dismiss(popup);
        }
        // 10 + 20 + 30 + 40 + 50 = 150 coins, the same on the server as on the client.
        Assert.Equal((long)expected, await serverCoins() - serverBefore);
        Assert.Equal(0, MiscPlayerData.adsLeft);
        Assert.False(counter.node.parent!.activeSelf, "no badge without adverts");
        Assert.Equal(MiscPlayerData.adIntervalHours.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":00:00", info.text);

        // With none left the button shows nothing and sends nothing.
        var shown = stage.shown.Count;
        ads.showAd(true);
        rig.seconds(2);
        Assert.Equal(shown, stage.shown.Count);
        Assert.Equal(LangaugeManager.manager!["watchMoreAds"], Assert.Single(rig.popups()).messageText.text);
        Assert.Equal((long)expected, await serverCoins() - serverBefore);

        // The timer reaching zero gives the allowance back.
        wall.advance(TimeSpan.FromHours(MiscPlayerData.adIntervalHours));
        // The clock has jumped, and these frames give the UI the chance to notice. The offer then
        // starts again at the first reward, 10.
        rig.seconds(1.1f);
        Assert.Equal(MiscPlayerData.maxAds, MiscPlayerData.adsLeft);
        Assert.Equal("+^10", info.text);
        Assert.True(counter.node.parent!.activeSelf);
    }

    [Fact]
    public async Task the_analytics_file_of_a_session_holds_the_events_of_what_was_done()
    {
        var log = new AnalyticsLog(Path.Combine(folder, AnalyticsLog.fileName));
        // Has to come before the spinner is used, or its first events would miss the file; it also
        // accounts for app_start at the head of the list.
        AnalyticsHandler.Initialize(log);
        var spinner = SpinnerScreenBuilder.build(rig.canvas, rig.assets);
        spinner.client = () => mine.client;
        spinner.time = wall;
        spinner.spinnerScreen.open();
        rig.seconds(1f);
        rig.tap(spinner.rollButton.node);
        await pumpUntil(() => !spinner.busy, "the free roll");
        rig.tap(spinner.watchAdButton.node);
        await watchAndClose();
        await pumpUntil(() => !spinner.busy, "the roll by advert");
        spinner.spinnerScreen.close();
        rig.seconds(1f);
        ads.showAd(true);
        await watchAndClose();
        await pumpUntil(() => ads.rewardsGranted == 1, "the reward");
        // Set by hand to reach the branch without adverts, which logs the last event, instead of
        // watching all the adverts first.
        MiscPlayerData.adsLeft = 0;
        ads.showAd(true);
        rig.step();

        // Each line of the log is a JSON object of its own. Lines of another kind than "event" are
        // dropped before the names are compared.
        var names = File.ReadAllLines(log.path).Select(l => JsonNode.Parse(l)!.AsObject())
            .Where(l => (string)l["kind"]! == "event").Select(l => (string)l["name"]!).ToList();
        Assert.All(names, n => Assert.True(Services.AnalyticsEvents.known(n), n + " is not a promised event"));
        // The order is part of the check. An advert for a die roll logs its impression and then
        // the spinner's own events, while an advert for coins logs its impression, success and
        // reward.
        Assert.Equal(
            [
                "app_start", "spinner__roll_die_pressed", "spinner__roll_die_success", "spinner__watch_ad_pressed", "ad_watch__impression_logged",
                "spinner__watched_ad", "spinner__roll_die_success", "ad_watch__impression_logged", "ad_watch__show_success", "ad_watch__recieved_reward",
                "ad_watch__no_ads_left_try",
            ], names);
    }

    [Fact]
    public async Task on_ad_success_runs_once_for_the_next_reward_only()
    {
        var runs = 0;
        // Set once and not again before the second advert, so a count of 1 at the end proves that
        // AdsUI drops the callback after running it.
        ads.onAdSuccess = () => runs++;
        ads.showAd(false);
        await watchAndClose();
        await pumpUntil(() => ads.rewardsGranted == 1, "the first reward");
        // showAd(false) grants the reward without the "You got" popup that showAd(true) opens.
        Assert.Empty(rig.popups());
        ads.showAd(false);
        await watchAndClose();
        await pumpUntil(() => ads.rewardsGranted == 2, "the second reward");
        Assert.Equal(1, runs);
    }

    [Fact]
    public async Task a_player_short_of_coins_watches_an_advert_and_the_play_resumes()
    {
        var me = ClientPlayer.myInfo!;
        // 5 coins short, which the first reward of 10 covers, so one advert is enough.
        var entry = me.coins + 5;
        var started = 0;
        // Passes itself on as the action to resume. The first call finds too few coins, opens the
        // popup and starts nothing; after the reward it is run again, passes the check and counts
        // one start.
        void play()
        {
            if (CoreGameSelectionUI.coinsSufficient(rig.world, entry, play))
                started++;
        }
        play();
        rig.seconds(1);
        var popup = Assert.Single(rig.popups());
        Assert.Equal("watchAdsToGet", popup.buttons[0].node.getChild(0).getComponent<LocalisedUI>()!.key);
        Assert.Contains("10", popup.buttons[0].node.getChild(0).getComponent<Dicewright.Engine.UI.Text>()!.text);
        rig.tap(popup.buttons[0].node);
        await watchAndClose();
        await pumpUntil(() => started > 0, "the play resumed");
        Assert.Equal(1, started);
        Assert.Equal(1, ads.rewardsGranted);
        // The player goes straight on to the play, so no reward popup may stand in the way.
        Assert.DoesNotContain(rig.popups(), p => !p.animator.isClosing() && p.titleText.text.StartsWith("You got", StringComparison.Ordinal));
    }

    [Fact]
    public async Task the_daily_dice_rolls_by_advert_until_the_servers_limit()
    {
        var spinner = SpinnerScreenBuilder.build(rig.canvas, rig.assets);
        spinner.client = () => mine.client;
        spinner.time = wall;
        spinner.spinnerScreen.open();
        rig.seconds(1f);
        var serverBefore = await serverCoins();
        rig.tap(spinner.rollButton.node);
        await pumpUntil(() => !spinner.busy, "the free roll");
        // The dice show only the latest roll, so each prize is added before the next one. Dice of
        // 3 and 4 with a multiplier of 2 would pay 3 * 4 * 2 = 24.
        var prizes = (long)(spinner.die1.num * spinner.die2.num * ClientPlayer.myInfo!.rank.multiplier);
        // Starts at 2 because the free roll was the first, which leaves maxSpins - 1 rolls by
        // advert.
        for (var roll = 2; roll <= MiscPlayerData.maxSpins; roll++)
        {
            Assert.True(spinner.watchAdButton.isInteractable, "roll " + roll + " is open by video");
            rig.tap(spinner.watchAdButton.node);
            await watchAndClose();
            await pumpUntil(() => !spinner.busy, "roll " + roll);
            prizes += spinner.die1.num * spinner.die2.num * ClientPlayer.myInfo.rank.multiplier;
        }
        Assert.Equal(0, MiscPlayerData.spinsLeft);
        Assert.False(spinner.watchAdButton.isInteractable);
        Assert.Equal(prizes, await serverCoins() - serverBefore);
        Assert.Equal(MiscPlayerData.maxSpins - 1, stage.shown.Count(a => a.adParams.adType == AdType.Rewarded));
        // The dice pay no advert reward of their own.
        Assert.Equal(0, ads.rewardsGranted);
    }
}
