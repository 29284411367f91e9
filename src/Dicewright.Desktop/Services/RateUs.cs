using System.Collections;
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.UIKit.Popups;

namespace Dicewright.Desktop.Services;

/// <summary>
/// The rating prompt of the whole run: every few good moments (a won match, a claimed check-in,
/// a daily dice result) it asks, two seconds later, for a review; rating opens the project page
/// and the prompt never returns.
/// </summary>
public sealed class RateUs : Component
{
    public const float promptDelay = 2f;

    public static RateUs? instance;

    /// <summary>The counter it listens to; the start-up's, once there is one.</summary>
    public Func<RatingCounter?> counter = () => StartupFlow.current?.rating;

    private RatingCounter? listening;

    public static RateUs create(World world)
    {
        if (instance is { isDestroyed: false } existing)
            return existing;
        var node = world.createNode("RateUs");
        world.keepAcrossScenes(node);
        return node.addComponent<RateUs>();
    }

    protected override void awake()
    {
        if (instance is { isDestroyed: false } && instance != this)
        {
            destroy();
            return;
        }
        instance = this;
    }

    protected override void onDestroy()
    {
        if (listening != null)
            listening.promptDue -= onPromptDue;
        if (instance == this)
            instance = null;
    }

    protected override void update()
    {
        // The start-up makes its counter after the menu exists: join it when it appears.
        var c = counter();
        if (c == null || c == listening)
            return;
        if (listening != null)
            listening.promptDue -= onPromptDue;
        listening = c;
        c.promptDue += onPromptDue;
    }

    /// <summary>A good moment: the player's won match, claimed check-in or daily dice result.</summary>
    public static void increaseWinCounter() => instance?.counter()?.increaseWinCounter();

    private void onPromptDue() => startRoutine(later());

    private IEnumerator later()
    {
        yield return Wait.seconds(promptDelay);
        showRatePopup();
    }

    public AlertPopup showRatePopup()
    {
        var popup = AlertPopup.showAlert(world, AlertType.HorizontalButtons, "_rateUs", "_goodReview", ["_rate"], [rate]);
        listening?.resetWinCounter();
        return popup;
    }

    public void rate()
    {
        SettingsLinks.open(world, LinkSettings.current.projectUrl);
        AnalyticsHandler.LogEvent(EventCategory.sharing, "rated_app", null);
        var prefs = LUtils.prefs ?? ClientPlatform.prefs;
        prefs.set(RatingCounter.ratedKey, JsonValue.Create(1));
        prefs.flush();
    }
}

/// <summary>Opens the side screens' addresses; without an opener a popup shows the address to copy.</summary>
public static class SettingsLinks
{
    public static bool open(World world, string address)
    {
        if (DesktopOpener.open(address))
            return true;
        var popup = AlertPopup.showAlert(world, AlertType.VerticalButtons, "_noOpener", "");
        popup.messageText.setLiteral(address);
        return false;
    }
}
