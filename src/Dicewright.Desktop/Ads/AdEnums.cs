namespace Dicewright.Desktop.Ads;

/// <summary>The kinds of advert; the value indexes the mediator's lists.</summary>
public enum AdType
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
    FBNative = 3,
}

public enum AdLoadState
{
    NotLoaded = 0,
    Loading = 1,
    Loaded = 2,
    Showing = 3,
}

public enum AdNetwork
{
    Facebook = 0,
    Appodeal = 1,
    Admob = 2,
    Chocolate = 3,
}

/// <summary>Where a banner sits; other kinds use <see cref="None"/>.</summary>
public enum AdShowParameters
{
    None = 0,
    BottomBanner = 1,
    TopBanner = 2,
}

/// <summary>One configured advert: the placement ids, its network and kind, and a banner's position.</summary>
public sealed record AdParameters(string iosID, string androidID, AdNetwork adNetwork, AdType adType, AdShowParameters showParameters = AdShowParameters.None);
