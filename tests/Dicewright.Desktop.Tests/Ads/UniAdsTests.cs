/*
 * Checks how the UniAds mediator picks an advert: in what order it tries the networks, when it
 * gives up on one, and what showing, closing and disabling do. The mediator helper sets up
 * networks with a chosen fill and delay, and rig.seconds then moves simulated time on until they
 * answer or time out. RecordingStage stands in for the screen, so a test sees which advert was
 * shown and closes it itself. The last test runs the default settings with a fixed seed instead of
 * chosen fills.
 */
using Dicewright.Desktop.Ads;
using Dicewright.Desktop.Services;
using Dicewright.Desktop.Tests.GameSelection;

namespace Dicewright.Desktop.Tests.Ads;

/// <summary>The mediator over simulated networks whose fill and delay each case sets.</summary>
[Collection(SelectionCollection.name)]
public sealed class UniAdsTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly SelectionRig rig = new();
    private readonly RecordingStage stage = new();

    /// <summary>
    /// The mediator is also held in a static field, so it is taken down here or the next test would
    /// find it. The null check is needed because the test of the test ids creates none.
    /// </summary>
    public void Dispose()
    {
        UniAds.shared?.node.destroy();
        UniAds.shared = null;
        AnalyticsHandler.reset();
    }

    /// <summary>A mediator over <paramref name="networks"/> for one kind, each "fill/seconds" (seconds below 0: never answers).</summary>
    private UniAds mediator(AdType kind, params (AdNetwork network, double fill, float seconds)[] networks)
    {
        // Both lists are emptied first, so that only the networks of the case take part.
        var settings = new AdSettings { ads = [], fill = [] };
        foreach (var (network, fill, seconds) in networks)
        {
            settings.ads.Add(new AdParameters("", network + "_id", network, kind));
            // The key is network and kind, so a network listed twice for one kind shares a single
            // entry and the later values win.
            settings.fill[(network, kind)] = new HouseFill(fill, seconds);
        }
        // Seeded for repeatable runs. The cases use fills of 0 and 1, so their outcome does not
        // hang on the draw.
        return UniAds.create(rig.world, settings, stage, new Random(1));
    }

    /// <summary>
    /// After the networks come the time-out in seconds, the network expected to show (null for
    /// none), the fall-backs and the time-outs. A fall-back is a move to a next network, so when
    /// all three fail there are 2, not 3. In that case only the one that does not answer counts as
    /// a time-out.
    /// </summary>
    public static TheoryData<string, (AdNetwork, double, float)[], float, AdNetwork?, int, int> loads => new()
    {
        { "the first fills", [(AdNetwork.Facebook, 1, 0.5f), (AdNetwork.Admob, 1, 0.5f)], 8, AdNetwork.Facebook, 0, 0 },
        { "the first has nothing", [(AdNetwork.Facebook, 0, 1f), (AdNetwork.Admob, 1, 0.5f)], 8, AdNetwork.Admob, 1, 0 },
        { "the first never answers", [(AdNetwork.Facebook, 1, -1f), (AdNetwork.Admob, 1, 0.5f)], 8, AdNetwork.Admob, 1, 1 },
        { "the first is slower than the time-out", [(AdNetwork.Facebook, 1, 30f), (AdNetwork.Chocolate, 1, 1f)], 8, AdNetwork.Chocolate, 1, 1 },
        { "a network that never loads is passed over", [(AdNetwork.Appodeal, 1, 0.1f), (AdNetwork.Chocolate, 1, 1f)], 8, AdNetwork.Chocolate, 1, 0 },
        { "none can deliver", [(AdNetwork.Facebook, 0, 0.5f), (AdNetwork.Admob, 1, -1f), (AdNetwork.Chocolate, 0, 0.5f)], 8, null, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(loads))]
    public void loading_falls_back_in_the_configured_order_and_shows_the_first_ready(string why, (AdNetwork, double, float)[] networks, float timeout, AdNetwork? expected, int fallbacks, int timeouts)
    {
        var ads = mediator(AdType.Rewarded, networks);
        bool? loaded = null;
        ads.loadAd(AdType.Rewarded, ok => loaded = ok, timeout);
        // Long enough for the worst case, in which each network uses up its time-out: 8 * 3 + 2 =
        // 26 seconds for three.
        rig.seconds(timeout * networks.Length + 2);
        // loaded stays null until the callback runs, and null equals neither true nor false, so a
        // load that gives no answer fails here too.
        Assert.True(loaded == (expected != null), why);
        Assert.Equal(fallbacks, ads.fallbacks);
        Assert.Equal(timeouts, ads.timeouts);
        if (expected is not { } network)
            return;
        var completed = 0;
        ads.showAd(AdType.Rewarded, null, () => completed++);
        rig.seconds(1);
        Assert.Equal(network, Assert.Single(stage.shown).adParams.adNetwork);
        Assert.True(ads.isAdShowing(AdType.Rewarded));
        // Closed at once, long before its end: gone away all the same.
        stage.close();
        rig.seconds(1);
        // Completion is reported once, when the advert is gone, however early it was closed.
        Assert.Equal(1, completed);
        Assert.False(ads.isAdShowing(AdType.Rewarded));
        Assert.Equal(1, ads.shownCount[(int)AdType.Rewarded]);
    }

    [Fact]
    public void a_slow_first_network_gives_way_after_the_time_out_not_before()
    {
        var ads = mediator(AdType.Rewarded, (AdNetwork.Facebook, 1, -1f), (AdNetwork.Admob, 1, 0.5f));
        bool? loaded = null;
        ads.loadAd(AdType.Rewarded, ok => loaded = ok, 8);
        rig.seconds(7.5f);
        Assert.Null(loaded);
        // At 7.5 seconds the second network has not been tried: networks are asked one after the
        // other, not side by side.
        Assert.Equal(AdLoadState.NotLoaded, ads.adObjs[(int)AdType.Rewarded][1].state);
        // Now at 9 seconds: the time-out falls at 8 and the second network needs 0.5 more, so it
        // is ready at 8.5.
        rig.seconds(1.5f);
        Assert.True(loaded);
    }

    [Fact]
    public void a_refusing_confirmation_skips_to_the_next_loaded_advert()
    {
        var ads = mediator(AdType.FBNative, (AdNetwork.Facebook, 1, 0.2f), (AdNetwork.Facebook, 1, 0.2f));
        // Each advert is loaded directly, since loadAd goes on to the second only when the first
        // fails and this test needs both ready.
        foreach (var ad in ads.adObjs[(int)AdType.FBNative])
            ad.load(false);
        rig.seconds(1);
        var first = ads.adObjs[(int)AdType.FBNative][0];
        // The second argument is asked about each candidate and may refuse it. Refusing uses
        // nothing up: the first advert is still Loaded afterwards.
        ads.showAd(AdType.FBNative, ad => ad != first, null);
        rig.seconds(1);
        Assert.Same(ads.adObjs[(int)AdType.FBNative][1], Assert.Single(stage.shown));
        Assert.Equal(AdLoadState.Loaded, first.state);
    }

    [Fact]
    public void after_disabling_only_the_permanent_kinds_still_show_and_the_banner_goes()
    {
        var settings = new AdSettings
        {
            ads =
            [
                new("", "b", AdNetwork.Admob, AdType.Banner, AdShowParameters.BottomBanner),
                new("", "i", AdNetwork.Admob, AdType.Interstitial),
                new("", "r", AdNetwork.Chocolate, AdType.Rewarded),
            ],
            fill = [],
            permanentAdTypes = [AdType.Rewarded],
        };
        var ads = UniAds.create(rig.world, settings, stage);
        // No loadAd comes first: showAd fetches the advert itself, which is why a second passes
        // before the check.
        ads.showAd(AdType.Banner, null, null);
        rig.seconds(1);
        Assert.True(ads.isAdShowing(AdType.Banner));

        ads.disableAds();
        // No frame runs in between, so disabling takes down a banner on screen within the call.
        Assert.False(ads.isAdShowing(AdType.Banner));
        var interstitials = 0;
        ads.showAd(AdType.Interstitial, null, () => interstitials++);
        ads.showAd(AdType.Banner, null, null);
        rig.seconds(2);
        Assert.False(ads.isAdShowing(AdType.Interstitial));
        Assert.False(ads.isAdShowing(AdType.Banner));
        // A show refused after disabling does not run its completion callback, so a caller must
        // not wait for it.
        Assert.Equal(0, interstitials);

        var rewarded = 0;
        ads.showAd(AdType.Rewarded, null, () => rewarded++);
        rig.seconds(1);
        Assert.True(ads.isAdShowing(AdType.Rewarded));
        stage.close();
        rig.seconds(1);
        Assert.Equal(1, rewarded);
    }

    /// <summary>
    /// With debugging on, one network puts a test code and "#" before the configured id, one
    /// replaces the id by a test prefix and the kind, and one keeps the id as it is.
    /// </summary>
    [Theory]
    [InlineData(AdNetwork.Facebook, AdType.Rewarded, "VID_HD_16_9_46S_APP_INSTALL#r")]
    [InlineData(AdNetwork.Facebook, AdType.Banner, "IMG_16_9_APP_INSTALL#r")]
    [InlineData(AdNetwork.Admob, AdType.Interstitial, AdmobAdObject.testPrefix + "Interstitial")]
    [InlineData(AdNetwork.Chocolate, AdType.Rewarded, "r")]
    public void test_adverts_use_each_networks_test_ids(AdNetwork network, AdType kind, string id)
    {
        var ad = AdObjectInstanceCreator.createInstance(network);
        // The parameters are set before adId is read, because the id is built from them and from
        // the kind.
        ad.adParams = new AdParameters("r", "r", network, kind);
        ad.setDebugging(true);
        Assert.Equal(id, ad.adId());
    }

    [Fact]
    public void a_kind_the_network_does_not_serve_never_loads()
    {
        // The first network has a fill of 1 and a short delay, so only its not serving banners can
        // keep it from loading.
        var ads = mediator(AdType.Banner, (AdNetwork.Chocolate, 1, 0.1f), (AdNetwork.Admob, 1, 0.1f));
        bool? loaded = null;
        ads.loadAd(AdType.Banner, ok => loaded = ok, 8);
        // One second is far below the time-out of 8, so a success by now means that the first
        // network was skipped, not waited for.
        rig.seconds(1);
        Assert.True(loaded);
        Assert.Equal(AdLoadState.NotLoaded, ads.adObjs[(int)AdType.Banner][0].state);
        Assert.Equal(AdLoadState.Loaded, ads.adObjs[(int)AdType.Banner][1].state);
    }

    [Fact]
    public void a_scripted_session_with_the_default_networks_falls_back_and_nearly_always_delivers()
    {
        // The default settings with a fixed seed: the misses look random, but they are the same on
        // each run.
        var ads = UniAds.create(rig.world, new AdSettings(), stage, new Random(2026));
        int asked = 0, delivered = 0, failed = 0;
        foreach (var kind in new[] { AdType.Rewarded, AdType.Interstitial, AdType.Banner })
        {
            for (var i = 0; i < 30; i++)
            {
                asked++;
                bool? loaded = null;
                ads.loadAd(kind, ok => loaded = ok, AdsUI.rewardedTimeout);
                // Steps until the callback answers, with no limit of its own. A load that gave no
                // answer would hang the test here.
                while (loaded == null)
                    rig.seconds(0.2f);
                if (loaded != true)
                {
                    failed++;
                    continue;
                }
                var gone = false;
                ads.showAd(kind, null, () => gone = true);
                rig.seconds(0.5f);
                Assert.True(ads.isAdShowing(kind), kind + " " + i + " was loaded but not shown");
                // The stage has nothing to close for a banner, so it is hidden through the
                // mediator. That is also why gone is not required for banners below.
                if (kind == AdType.Banner)
                    ads.hideAd(kind);
                else
                    stage.close();
                rig.seconds(1f);
                Assert.True(gone || kind == AdType.Banner);
                delivered++;
            }
        }
        output.WriteLine($"asked {asked}, delivered {delivered}, none available {failed}; shown: rewarded {ads.shownCount[(int)AdType.Rewarded]}, interstitial {ads.shownCount[(int)AdType.Interstitial]}, banner {ads.shownCount[(int)AdType.Banner]}; fall-backs {ads.fallbacks}, time-outs {ads.timeouts}");
        // Each of the 90 requests, 30 for each of three kinds, ends as either delivered or failed.
        Assert.Equal(asked, delivered + failed);
        Assert.True(ads.fallbacks > 0, "the first networks' misses moved on to the next");
        // Three networks at 50 %, 70 % and 95 % miss together about once in 100 rewarded asks.
        Assert.True(ads.shownCount[(int)AdType.Rewarded] >= 28);
    }
}
