using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Desktop.Menus.SpinnerScreen;
using Dicewright.Desktop.Services;
using Dicewright.Engine;
using Dicewright.UIKit;

namespace Dicewright.Desktop.Ads;

/// <summary>
/// The UI kit's host in the running game: screen views go to analytics, banners and native
/// adverts to the mediator.
/// </summary>
public sealed class DesktopUIKitHost : IUIKitHost
{
    public void logScreen(string screenName) => AnalyticsHandler.LogScreen(screenName);

    public void showBanner(Func<bool> stillWanted) => UniAds.shared?.showAd(AdType.Banner, _ => stillWanted(), null);

    public void hideBanner() => UniAds.shared?.hideAd(AdType.Banner);

    public bool bannerShowing => UniAds.shared?.isAdShowing(AdType.Banner) ?? false;

    public void showNativeAd(Func<bool> stillWanted) => UniAds.shared?.showAd(AdType.FBNative, _ => stillWanted(), null);

    public void hideNativeAd() => UniAds.shared?.hideAd(AdType.FBNative);
}

/// <summary>Puts the advert layer into the running game once: the stage, the mediator, the reward screen and every hook that shows a rewarded advert.</summary>
public static class DesktopAds
{
    public static AdsUI install(World world, string dataFolder) => install(world, AdSettings.load(dataFolder), null);

    public static AdsUI install(World world, AdSettings settings, IAdStage? stage)
    {
        if (AdsUI.instance is { isDestroyed: false } existing)
            return existing;
        stage ??= HouseAdStage.create(world, settings);
        var ads = UniAds.create(world, settings, stage);
        var ui = ads.node.addComponent<AdsUI>();
        UIKitHost.current = new DesktopUIKitHost();
        SpinnerUI.showAdvert = (watched, failed) => AdsUI.showAd(watched, failed);
        CoreGameSelectionUI.rewardedAdvert = onCoinsReceived =>
        {
            ui.onAdSuccess = onCoinsReceived;
            ui.showAd(false);
        };
        return ui;
    }

    /// <summary>Takes the hooks out again (a test that installed the layer).</summary>
    public static void uninstall()
    {
        SpinnerUI.showAdvert = null;
        CoreGameSelectionUI.rewardedAdvert = null;
        UIKitHost.current = UIKitHost.silent;
        if (UniAds.shared?.stage is HouseAdStage stage)
            stage.node.destroy();
        UniAds.shared?.node.destroy();
        UniAds.shared = null;
        AdsUI.instance = null;
    }
}
