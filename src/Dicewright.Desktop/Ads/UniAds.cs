using System.Collections;
using Dicewright.Core.Platform;
using Dicewright.Desktop.Services;
using Dicewright.Engine;

namespace Dicewright.Desktop.Ads;

/// <summary>
/// The advert mediator: one object per configured network and kind, loaded in the configured
/// order with a time-out per network, the first ready one shown, and the caller told when a shown
/// advert has gone away. Lives for the whole run on a node of its own.
/// </summary>
public sealed class UniAds : Component
{
    public const float loadPoll = 0.2f;
    public const float showPoll = 0.5f;

    public static UniAds? shared;

    public List<AdParameters> ads = [];
    public List<AdType> permanentAdTypes = [];
    public bool useTestAds = true;
    public bool debugSingleAdNetwork;
    public AdNetwork adNetworkToDebug;
    public bool adsEnabled = true;

    public readonly List<AdObject>[] adObjs = [[], [], [], []];

    /// <summary>Draws the adverts; null shows nothing (and no full-screen advert ever closes).</summary>
    public IAdStage? stage;

    public AdSettings settings = new();
    public Random random = new();

    private readonly Dictionary<AdNetwork, HouseNetwork> networks = [];

    /// <summary>What a session did with adverts, for the log and the tests.</summary>
    public readonly int[] shownCount = new int[4];
    public int fallbacks;
    public int timeouts;

    public double now => clock.time;

    /// <summary>
    /// The run's mediator, made on first call under a node kept across scenes; later calls give
    /// the same one.
    /// </summary>
    public static UniAds create(World world, AdSettings settings, IAdStage? stage, Random? random = null)
    {
        if (shared is { isDestroyed: false } existing)
            return existing;
        var node = world.createNode("UniAds");
        world.keepAcrossScenes(node);
        var ads = node.addComponent<UniAds>();
        ads.settings = settings;
        ads.stage = stage;
        ads.random = random ?? new Random();
        ads.ads = [.. settings.ads];
        ads.permanentAdTypes = [.. settings.permanentAdTypes];
        ads.useTestAds = settings.useTestAds;
        ads.configure();
        return ads;
    }

    protected override void awake()
    {
        if (shared is { isDestroyed: false } && shared != this)
        {
            destroy();
            return;
        }
        shared = this;
    }

    protected override void onDestroy()
    {
        if (shared == this)
            shared = null;
    }

    /// <summary>One object per configured advert, in order: the order of <see cref="ads"/> is the fall-back order.</summary>
    public void configure()
    {
#if !DEBUG
        useTestAds = false;
        debugSingleAdNetwork = false;
#endif
        foreach (var list in adObjs)
            list.Clear();
        foreach (var p in ads)
        {
            if (debugSingleAdNetwork && p.adNetwork != adNetworkToDebug)
                continue;
            var obj = AdObjectInstanceCreator.createInstance(p.adNetwork);
            obj.adParams = p;
            obj.owner = this;
            obj.setDebugging(useTestAds);
            adObjs[(int)p.adType].Add(obj);
        }
    }

    public HouseNetwork networkFor(AdNetwork network)
    {
        if (!networks.TryGetValue(network, out var n))
            networks[network] = n = new HouseNetwork(network, settings, random);
        return n;
    }

    /// <summary>Runs <paramref name="task"/> after <paramref name="seconds"/> of game time.</summary>
    public void after(float seconds, Action task) => startRoutine(later(seconds, task));

    private static IEnumerator later(float seconds, Action task)
    {
        yield return Wait.seconds(seconds);
        task();
    }

    public void loadAd(AdType adType, Action<bool>? onLoadCallback, float timeout) => startRoutine(loading(adType, onLoadCallback, timeout));

    public void showAd(AdType adType, Func<AdObject, bool>? confirmation, Action? onCompletion)
    {
        if (!adsEnabled && !permanentAdTypes.Contains(adType))
        {
            GameLog.Current.Log("Ads disabled!");
            return;
        }
        // One already loaded is shown at once: waiting for an earlier network still loading
        // would hold a caller that was just told an advert is ready, forever if it never answers.
        if (adObjs[(int)adType].Any(a => a.state is AdLoadState.Loaded or AdLoadState.Showing && (confirmation?.Invoke(a) ?? true)))
        {
            startRoutine(showing(adType, confirmation, onCompletion));
            return;
        }
        loadAd(adType, ok =>
        {
            if (ok)
                startRoutine(showing(adType, confirmation, onCompletion));
        }, -1);
    }

    public void hideAd(AdType type)
    {
        foreach (var ad in adObjs[(int)type])
            if (ad.state == AdLoadState.Showing)
                ad.hide(true);
    }

    public bool isAdShowing(AdType adType) => adObjs[(int)adType].Any(a => a.state == AdLoadState.Showing);

    /// <summary>Adverts off for the rest of the run, but for the permanent kinds.</summary>
    public void disableAds()
    {
        adsEnabled = false;
        foreach (var ad in adObjs[(int)AdType.Banner])
            if (ad.state == AdLoadState.Showing)
                ad.hide(false);
    }

    private IEnumerator loading(AdType adType, Action<bool>? onLoadCallback, float timeout)
    {
        var list = adObjs[(int)adType];
        for (var i = 0; i < list.Count; i++)
        {
            var ad = list[i];
            var start = now;
            if (ad.state == AdLoadState.NotLoaded)
                ad.load(false);
            while (ad.state == AdLoadState.Loading && (timeout < 0 || now - start < timeout))
                yield return Wait.seconds(loadPoll);
            if (ad.state is AdLoadState.Loaded or AdLoadState.Showing)
            {
                onLoadCallback?.Invoke(true);
                yield break;
            }
            if (ad.state == AdLoadState.Loading)
                timeouts++;
            if (i + 1 < list.Count)
                fallbacks++;
        }
        GameLog.Current.Log(adType + " loading failed");
        onLoadCallback?.Invoke(false);
    }

    private IEnumerator showing(AdType adType, Func<AdObject, bool>? confirmation, Action? onCompletion)
    {
        AdObject? chosen = null;
        foreach (var ad in adObjs[(int)adType])
        {
            if (confirmation != null && !confirmation(ad))
                continue;
            if (ad.state is AdLoadState.Showing or AdLoadState.Loaded)
            {
                chosen = ad;
                break;
            }
        }
        if (chosen == null)
            yield break;
        if (chosen.state == AdLoadState.Loaded)
        {
            chosen.show();
            if (chosen.state == AdLoadState.Showing)
                shownCount[(int)adType]++;
        }
        if (onCompletion == null)
            yield break;
        if (chosen.state != AdLoadState.Showing)
        {
            chosen.log("ad not showing");
            yield break;
        }
        while (chosen.state == AdLoadState.Showing)
            yield return Wait.seconds(showPoll);
        AnalyticsHandler.LogEvent(EventCategory.ad_watch, "impression_logged", null);
        onCompletion();
    }
}
