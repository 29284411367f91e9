namespace Dicewright.Desktop.Ads;

/// <summary>Draws the house adverts; the mediator's objects open and close them.</summary>
public interface IAdStage
{
    /// <summary>Puts <paramref name="ad"/> on screen; a full-screen kind runs <paramref name="closed"/> when the player closes it.</summary>
    void show(AdObject ad, Action closed);

    /// <summary>Takes <paramref name="ad"/> off screen without running its close task.</summary>
    void hide(AdObject ad);
}

/// <summary>
/// The shared work of the desktop's network wrappers: a load asks the network's simulation, a
/// shown advert is drawn by the stage. Every load ends in <see cref="AdLoadState.Loaded"/> or,
/// failed, in <see cref="AdLoadState.NotLoaded"/> with one more failure; a closed advert ends in
/// <see cref="AdLoadState.NotLoaded"/>.
/// </summary>
public abstract class HouseAdObject : AdObject
{
    // A load overtaken by a destroy or a newer load must not change the state when it answers.
    private int generation;

    protected abstract bool serves(AdType kind);

    /// <summary>The network's own bookkeeping of a load's answer; an empty message after a fill.</summary>
    protected virtual void loadFailed(string message) { }

    /// <summary>Whether this load may start; a network with a back-off says no here.</summary>
    protected virtual bool mayLoad() => true;

    public override void load(bool forceLoad)
    {
        if (state == AdLoadState.Loading || state == AdLoadState.Showing)
            return;
        if (state == AdLoadState.Loaded)
        {
            if (!forceLoad)
                return;
            destroyAd();
        }
        if (!serves(adParams.adType))
        {
            log("this ad type is not supported");
            return;
        }
        if (owner?.networkFor(adParams.adNetwork) is not { } network || !mayLoad())
            return;
        state = AdLoadState.Loading;
        var mine = ++generation;
        network.request(adParams.adType, owner.after, (filled, message) =>
        {
            if (mine != generation || state != AdLoadState.Loading)
                return;
            if (filled)
            {
                state = AdLoadState.Loaded;
                log("loaded");
                loadFailed("");
                return;
            }
            state = AdLoadState.NotLoaded;
            numFails++;
            log("failed: " + message);
            loadFailed(message);
        });
    }

    public override void show()
    {
        if (state != AdLoadState.Loaded || owner?.stage is not { } stage)
            return;
        state = AdLoadState.Showing;
        var mine = generation;
        stage.show(this, () =>
        {
            if (mine == generation && state == AdLoadState.Showing)
                destroyAd();
        });
    }

    public override void hide(bool shouldLoadAd)
    {
        if (state != AdLoadState.Showing)
        {
            log("ad not showing");
            return;
        }
        destroyAd();
        if (shouldLoadAd)
            load(false);
    }

    public override void destroyAd()
    {
        if (state == AdLoadState.Showing)
            owner?.stage?.hide(this);
        generation++;
        state = AdLoadState.NotLoaded;
    }
}

/// <summary>Serves all four kinds; a "too frequent" failure keeps it quiet for three minutes.</summary>
public sealed class FBAdObject : HouseAdObject
{
    public const float frequencyBackoffSeconds = 180f;

    public double lastLoadTime = -1;
    public bool lastErrorTooFrequent;

    protected override bool serves(AdType kind) => true;

    public override void setDebugging(bool debugging)
    {
        if (!debugging)
            return;
        var marker = adParams.adType == AdType.Rewarded ? "VID_HD_16_9_46S_APP_INSTALL#" : "IMG_16_9_APP_INSTALL#";
        adParams = adParams with { iosID = marker + adParams.iosID, androidID = marker + adParams.androidID };
    }

    protected override bool mayLoad()
    {
        var now = owner?.now ?? 0;
        if (lastErrorTooFrequent && now - lastLoadTime < frequencyBackoffSeconds)
        {
            log("had ad frequency error, waiting for " + (int)(frequencyBackoffSeconds - (now - lastLoadTime)) + " more seconds");
            return false;
        }
        lastLoadTime = now;
        return true;
    }

    protected override void loadFailed(string message) => lastErrorTooFrequent = message.Contains("too frequent", StringComparison.Ordinal);
}

/// <summary>Banners, interstitials and rewarded adverts.</summary>
public sealed class AdmobAdObject : HouseAdObject
{
    public const string testPrefix = "test-admob/";

    protected override bool serves(AdType kind) => kind != AdType.FBNative;

    public override void setDebugging(bool debugging)
    {
        if (debugging)
            adParams = adParams with { iosID = testPrefix + adParams.adType, androidID = testPrefix + adParams.adType };
    }
}

/// <summary>Interstitials and rewarded adverts only.</summary>
public sealed class ChocolateAdObject : HouseAdObject
{
    protected override bool serves(AdType kind) => kind is AdType.Interstitial or AdType.Rewarded;
}

/// <summary>Never loads: its entries stay <see cref="AdLoadState.NotLoaded"/> and are passed over.</summary>
public sealed class AppodealAdObject : AdObject;
