using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Ads;

/// <summary>
/// One network's advert of one kind behind the small interface the mediator drives. The base
/// does nothing: a network this build does not know never loads and is passed over.
/// </summary>
public class AdObject
{
    public AdParameters adParams = new("", "", AdNetwork.Appodeal, AdType.Banner);
    public int numFails;
    public AdLoadState state = AdLoadState.NotLoaded;

    /// <summary>The mediator that made this object: its clock, its scheduler and its stage.</summary>
    public UniAds? owner;

    public string adId() => adParams.androidID;

    public void log(string message) => GameLog.Current.Log("[" + adParams.adNetwork + "] " + adParams.adType + ": " + message);

    public virtual void setDebugging(bool debugging) { }

    public virtual void load(bool forceLoad) { }

    public virtual void show() { }

    public virtual void hide(bool shouldLoadAd) { }

    public virtual void destroyAd() { }
}

/// <summary>Makes the object of a network; any value this build does not know gets the plain one.</summary>
public static class AdObjectInstanceCreator
{
    public static AdObject createInstance(AdNetwork network) => network switch
    {
        AdNetwork.Facebook => new FBAdObject(),
        AdNetwork.Admob => new AdmobAdObject(),
        AdNetwork.Chocolate => new ChocolateAdObject(),
        AdNetwork.Appodeal => new AppodealAdObject(),
        _ => new AdObject(),
    };
}
