using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Desktop.Services;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Ads;

/// <summary>
/// Coins for watching a rewarded advert: the menu's advert button with its badge and timer, the
/// report of each watched advert to the server (which answers with the reward), the success
/// popup, and the shared flow that shows a rewarded advert for the daily dice, the too-few-coins
/// prompt and the remove-adverts offer.
/// </summary>
public sealed class AdsUI : Component
{
    public const float rewardedTimeout = 8f;

    public static AdsUI? instance;

    /// <summary>Runs once after the next granted reward, then is cleared.</summary>
    public Action? onAdSuccess;

    public Text? counterText;
    public Text? infoText;
    public bool showAdPopup = true;

    /// <summary>The last success popup, while it is open.</summary>
    public AlertPopup? adSuccessPopup;

    /// <summary>The menu's remove-adverts button, hidden once adverts are off.</summary>
    public Node? removeAdsButton;

    public Func<OrbitClient?> client = () => OrbitClient.universal;
    public TimeProvider time = TimeProvider.System;

    /// <summary>The menu header, refreshed with its coin burst from the given panel.</summary>
    public Action<UIAnimator?>? balanceChanged;

    private Routine? timer;
    private OrbitClient? mapped;

    /// <summary>Rewards granted in this run, for the log and the tests.</summary>
    public int rewardsGranted { get; private set; }

    protected override void awake() => instance = this;

    protected override void start()
    {
        mapResponse();
        refresh();
    }

    protected override void onDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private void mapResponse()
    {
        var c = client();
        if (c == null || c == mapped)
            return;
        c.mapResponseFor(Function.WatchedAd, readData);
        mapped = c;
    }

    public void refresh()
    {
        mapResponse();
        refreshInfoText();
        refreshCounterText();
        if (MiscPlayerData.adsLeft <= 0 && timer is not { isRunning: true })
            timer = startRoutine(timerRoutine());
    }

    public void refreshCounterText()
    {
        if (counterText is not { isDestroyed: false })
            return;
        var badge = counterText.node.parent ?? counterText.node;
        badge.setActive(MiscPlayerData.adsLeft > 0);
        counterText.setLiteral(MiscPlayerData.adsLeft.ToString(CultureInfo.InvariantCulture));
    }

    public void refreshInfoText()
    {
        if (MiscPlayerData.adsLeft > 0)
        {
            liveInfo()?.setLocalizedText("+^" + MiscPlayerData.nextAdReward().ToString(CultureInfo.InvariantCulture));
            return;
        }
        var left = MiscPlayerData.adWatchTimerEndTime - time.GetUtcNow().UtcDateTime;
        if (left <= TimeSpan.Zero)
        {
            endTimer();
            return;
        }
        var s = (long)left.TotalSeconds;
        static string two(long n) => n.ToString("00", CultureInfo.InvariantCulture);
        liveInfo()?.setLocalizedText(two(s / 3600) + ":" + two(s / 60 % 60) + ":" + two(s % 60));
    }

    private Text? liveInfo() => infoText is { isDestroyed: false } t ? t : null;

    private IEnumerator timerRoutine()
    {
        while (MiscPlayerData.adsLeft <= 0)
        {
            refreshInfoText();
            yield return Wait.realSeconds(1f);
        }
    }

    public void endTimer() => resetTimer();

    public void resetTimer()
    {
        MiscPlayerData.adsLeft = MiscPlayerData.maxAds;
        refreshInfoText();
        refreshCounterText();
    }

    public void checkForTimer()
    {
        if (MiscPlayerData.adsLeft > 0)
            return;
        MiscPlayerData.adWatchTimerEndTime = time.GetUtcNow().UtcDateTime.AddHours(MiscPlayerData.adIntervalHours);
        if (timer is not { isRunning: true })
            timer = startRoutine(timerRoutine());
    }

    /// <summary>The advert button: a rewarded advert, reported to the server once it has gone away.</summary>
    public void showAd(bool showAdPopup)
    {
        if (MiscPlayerData.adsLeft <= 0)
        {
            AnalyticsHandler.LogEvent(EventCategory.ad_watch, "no_ads_left_try", null);
            AlertPopup.showAlert(world, AlertType.Error, "_sorry", "_watchMoreAds");
            return;
        }
        if (adSuccessPopup is { isDestroyed: false } open)
            open.animator.close();
        this.showAdPopup = showAdPopup;
        showAd(() =>
        {
            mapResponse();
            if (client() is { } c)
                c.sendData(Function.WatchedAd, new JsonObject());
            AnalyticsHandler.LogEvent(EventCategory.ad_watch, "show_success", null);
        }, () => AnalyticsHandler.LogEvent(EventCategory.ad_watch, "show_fail", null));
    }

    /// <summary>
    /// Loads a rewarded advert (8 s per network) behind the working screen and shows it; once it
    /// has gone away, <paramref name="onComplete"/>; when none loads, "no adverts" and <paramref name="onFail"/>.
    /// </summary>
    public static void showAd(Action onComplete, Action? onFail)
    {
        if (UniAds.shared is not { isDestroyed: false } ads)
        {
            onFail?.Invoke();
            return;
        }
        WorkingScreen.show("loadingAd");
        ads.loadAd(AdType.Rewarded, loaded =>
        {
            if (loaded)
            {
                ads.showAd(AdType.Rewarded, null, () =>
                {
                    WorkingScreen.hide();
                    onComplete();
                });
                return;
            }
            WorkingScreen.hide();
            AlertPopup.showAlert(ads.world, AlertType.Error, "_sorry", "_noAdsAvailable");
            onFail?.Invoke();
        }, rewardedTimeout);
    }

    /// <summary>The server's answer to a watched advert: the reward it granted, on success only.</summary>
    public void readData(OrbitClientResult result, Function function, JsonObject? param)
    {
        if (result != OrbitClientResult.Success)
            return;
        var coins = readCount(param, "coins");
        var gems = readCount(param, "gems");
        if (ClientPlayer.myInfo is { } me)
        {
            me.coins += coins;
            me.gems += gems;
        }
        MiscPlayerData.adsLeft--;
        rewardsGranted++;
        GameLog.Current.Log("Advert reward: " + coins.ToString(CultureInfo.InvariantCulture) + " coins, " + gems.ToString(CultureInfo.InvariantCulture) + " gems; adverts left " + MiscPlayerData.adsLeft.ToString(CultureInfo.InvariantCulture));
        checkForTimer();
        refreshInfoText();
        refreshCounterText();
        balanceChanged?.Invoke(null);
        if (showAdPopup)
            showAdSuccessPopup(coins, gems);
        var then = onAdSuccess;
        onAdSuccess = null;
        then?.Invoke();
        refresh();
    }

    private static ulong readCount(JsonObject? param, string key)
        => param != null && param.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.TryGetValue(out ulong value) ? value : 0;

    public void showAdSuccessPopup(ulong coinsWon, ulong gemsWon)
    {
        AnalyticsHandler.LogEvent(EventCategory.ad_watch, "recieved_reward", null);
        var c = coinsWon.ToString(CultureInfo.InvariantCulture);
        var title = gemsWon > 0 ? "_adRewardGems_" + c + "_" + gemsWon.ToString(CultureInfo.InvariantCulture) : "_adReward_" + c;
        if (MiscPlayerData.adsLeft > 0)
            adSuccessPopup = AlertPopup.showAlert(world, AlertType.VerticalButtons, title, "_adRewardMessage",
                ["_watchAnotherAd_" + MiscPlayerData.nextAdReward().ToString(CultureInfo.InvariantCulture)], [() => showAd(true)]);
        else
            adSuccessPopup = AlertPopup.showAlert(world, AlertType.VerticalButtons, title, "_adRewardMessage");
    }

    /// <summary>The remove-adverts offer: one rewarded advert switches the others off until the game restarts.</summary>
    public void removeAdsOffer()
    {
        AlertPopup.showAlert(world, AlertType.VerticalButtons, "_removeAds", "_sessionRemoveAds", ["_watchAndRemoveAds"], [() => showAd(() =>
        {
            UniAds.shared?.disableAds();
            removeAdsButton?.setActive(false);
            AlertPopup.showAlert(world, AlertType.VerticalButtons, "_success", "_sessionRemoveAds1");
        }, null)]);
    }
}

/// <summary>On the menu's advert button: every info answer brings new advert limits.</summary>
internal sealed class AdsMenuHook : Component
{
    public Services.StartupFlow? flow;
    public AdsUI adsUI = null!;

    protected override void start()
    {
        if (flow != null)
            flow.gotInfo += adsUI.refresh;
        adsUI.refresh();
    }

    protected override void onDestroy()
    {
        if (flow != null)
            flow.gotInfo -= adsUI.refresh;
    }
}
