namespace Dicewright.UIKit;

/// <summary>
/// The services the UI kit asks of the program around it: analytics screen views and the
/// advert layer's banner and native advert. Every default does nothing, so the kit runs
/// headless and before those layers exist; the game installs its own in <see cref="UIKitHost.current"/>.
/// </summary>
public interface IUIKitHost
{
    /// <summary>Reports the screen the player now looks at.</summary>
    void logScreen(string screenName) { }

    /// <summary>Asks for the banner advert; <paramref name="stillWanted"/> says, when it is ready, whether to show it.</summary>
    void showBanner(Func<bool> stillWanted) { }

    void hideBanner() { }

    /// <summary>True while a banner advert is on screen.</summary>
    bool bannerShowing => false;

    /// <summary>Asks for a native advert; <paramref name="stillWanted"/> answers whether its popup still wants it.</summary>
    void showNativeAd(Func<bool> stillWanted) { }

    void hideNativeAd() { }
}
