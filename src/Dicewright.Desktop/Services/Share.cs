using System.Collections;
using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Services;

/// <summary>The next drawn frame saved as a PNG; the window's draw step takes the request.</summary>
public static class FrameCapture
{
    public static (string path, Action<bool> done)? pending { get; private set; }

    public static void request(string path, Action<bool> done) => pending = (path, done);

    public static (string path, Action<bool> done)? take()
    {
        var p = pending;
        pending = null;
        return p;
    }
}

/// <summary>
/// Sharing on the desktop: the current screen saved as a PNG in the data folder and the invitation
/// copied to the clipboard, both said on screen, with a button to the folder.
/// </summary>
public sealed class Share : Component
{
    public const string imageName = "sharedimg.png";

    public static Share? instance;

    /// <summary>The settings panel, closed before the picture is taken.</summary>
    public UIAnimator? settings;

    public string folder = DevicePlatform.Current.persistentDataPath;

    public static Share create(World world)
    {
        if (instance is { isDestroyed: false } existing)
            return existing;
        var node = world.createNode("Share");
        world.keepAcrossScenes(node);
        return node.addComponent<Share>();
    }

    protected override void awake() => instance = this;

    protected override void onDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static string invitation(LinkSettings links)
        => "Get ready for challenges and climb ladders of success starting from an Intern and rise up different levels to become the ultimate DICEWRIGHT! Download: " + links.downloadUrl;

    public void ShareSS()
    {
        AnalyticsHandler.LogEvent(EventCategory.sharing, "shared_app", null);
        startRoutine(sharing());
    }

    private IEnumerator sharing()
    {
        settings?.close();
        yield return Wait.realSeconds(0.5f);
        yield return Wait.endOfFrame;
        var path = Path.Combine(folder, imageName);
        bool? saved = null;
        FrameCapture.request(path, ok => saved = ok);
        // Without a window (tests, headless runs) nothing draws: give up after a second.
        var waited = 0f;
        while (saved == null && waited < 1f)
        {
            yield return null;
            waited += clock.unscaledDeltaTime;
        }
        if (saved == null)
            FrameCapture.take();
        var copied = DesktopClipboard.copy(invitation(LinkSettings.current));
        var popup = AlertPopup.showAlert(world, AlertType.VerticalButtons, "_shareTitle", "", ["_openFolder"], [() => SettingsLinks.open(world, folder)]);
        var key = (saved == true ? "sharedPicture" : "sharedNoPicture") + (copied ? "" : "NotCopied");
        popup.messageText.setLocalizedKey(key, path);
    }

    /// <summary>The game's social-network page.</summary>
    public void OpenFacebookPage()
    {
        SettingsLinks.open(world, LinkSettings.current.socialUrl);
        AnalyticsHandler.LogEvent(EventCategory.sharing, "opened_FB_page", null);
    }

    public void OnRate() => RateUs.instance?.rate();
}
