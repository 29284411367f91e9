/*
 * Draws two reusable surfaces, a banner strip and a full-screen card, that are built once, hidden,
 * and then switched on and off for each advert. HouseAdObject calls show and hide; a player's
 * click reaches closeFull through the close button. Each surface remembers the advert it currently
 * shows, and the full-screen one also keeps that advert's close task and a running timer. Closing,
 * hiding and replacing a full-screen advert all end in finishFull, which resets that shared state
 * and decides whether the close task runs.
 */
using System.Collections;
using System.Globalization;
using Dicewright.Engine;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Ads;

/// <summary>
/// Draws the desktop's house adverts on a canvas above every scene: the banner strip, the
/// full-screen interstitial whose close button shows after a few seconds, and the rewarded
/// "video" with its countdown, which the player may close early. The native advert is drawn by
/// the popup that asked for it. Each advert tells of the game's own modes, features and tips.
/// </summary>
public sealed class HouseAdStage : Component, IAdStage
{
    public const int sortingOrder = 200;

    /// <summary>The texts the adverts take turns with.</summary>
    public static readonly string[] pitches = ["_houseAd", "_houseAdPowerups", "_houseAdDice", "_houseAdBuddies", "_houseAdModes"];

    public AdSettings settings = new();

    /// <summary>
    /// These stay null until build has run, so a stage has to come from create; show and hide use
    /// them without a check.
    /// </summary>
    public Node banner = null!;
    public Text bannerText = null!;
    public Node full = null!;
    public Text fullTitle = null!;
    public Text fullText = null!;
    public Text countdown = null!;
    public Button closeButton = null!;

    private AdObject? bannerAd;
    /// <summary>
    /// Set and cleared together with fullClosed; null means the full-screen surface is free.
    /// </summary>
    private AdObject? fullAd;
    private Action? fullClosed;
    private Routine? timer;
    /// <summary>
    /// Counts the adverts shown, banner and full-screen alike, so both draw from one rotation of
    /// texts.
    /// </summary>
    private int pitch;

    /// <summary>Whether the full-screen advert is up, and of what kind.</summary>
    public AdType? fullKind => fullAd?.adParams.adType;

    public bool bannerShown => banner.activeSelf;

    public static HouseAdStage create(World world, AdSettings settings)
    {
        var root = world.createUINode("HouseAds");
        // The stage has to outlive scene changes, because the advert objects go on using it
        // afterwards; DesktopAds.uninstall destroys it explicitly.
        world.keepAcrossScenes(root);
        root.addComponent<Canvas>().sortingOrder = sortingOrder;
        var stage = root.addComponent<HouseAdStage>();
        stage.settings = settings;
        stage.build();
        return stage;
    }

    private void build()
    {
        var strip = UIBuild.image(node, "Banner", Rgba.fromBytes(0xFF, 0xF1, 0xC9), UISkin.panel);
        strip.rectTransform.place(AnchorPreset.BottomCenter, new Vector2(0, 4), new Vector2(700, 96));
        strip.raycastTarget = false;
        banner = strip.node;
        var logo = UIBuild.text(banner, "Logo", "Dicewright", 30, UISkin.headerColor, UISkin.displayFont, TextAnchor.MiddleLeft);
        logo.rectTransform.place(AnchorPreset.MiddleLeft, new Vector2(18, -10), new Vector2(200, 70));
        logo.wrap = false;
        bannerText = UIBuild.text(banner, "Text", "", 22, UISkin.textColor, UISkin.bodyFont, TextAnchor.MiddleLeft);
        bannerText.rectTransform.stretch(220, 6, 80, 6);
        tag(banner);
        banner.setActive(false);

        var dim = UIBuild.image(node, "FullScreen", new Rgba(0.05f, 0.02f, 0.12f, 0.94f));
        dim.rectTransform.stretch();
        full = dim.node;
        var card = UIBuild.image(full, "Card", Rgba.fromBytes(0xFF, 0xF1, 0xC9), UISkin.panel);
        card.rectTransform.place(AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(620, 760));
        fullTitle = UIBuild.text(card.node, "Title", "Dicewright", 64, UISkin.headerColor, UISkin.displayFont);
        fullTitle.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, -70), new Vector2(560, 100));
        var die = UIBuild.image(card.node, "Die", UISkin.buttonColor, UISkin.panel);
        die.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, -170), new Vector2(200, 200));
        for (var i = 0; i < 5; i++)
        {
            var pip = UIBuild.image(die.node, "Pip" + i, Rgba.white, UISkin.circle);
            // Lays out the five face of a die: 0 and 1 are the upper left and right pips, 2 and 3
            // the lower ones, 4 the centre. For example, i = 2 is even and not below 2, giving
            // (-52, -52).
            var p = i == 4 ? Vector2.Zero : new Vector2(i % 2 == 0 ? -52 : 52, i < 2 ? 52 : -52);
            pip.rectTransform.place(AnchorPreset.MiddleCenter, p, new Vector2(40, 40));
        }
        fullText = UIBuild.text(card.node, "Text", "", 36, UISkin.textColor, UISkin.bodyFont);
        fullText.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, -420), new Vector2(540, 180));
        fullText.wrap = true;
        countdown = UIBuild.text(card.node, "Countdown", "", 32, UISkin.headerColor, UISkin.displayFont);
        countdown.rectTransform.place(AnchorPreset.BottomCenter, new Vector2(0, 50), new Vector2(540, 70));
        countdown.wrap = false;
        tag(card.node);
        var closeImg = UIBuild.image(card.node, "Close", new Rgba(1f, 0.42f, 0.27f, 1f), UISkin.circle);
        closeImg.rectTransform.place(AnchorPreset.TopRight, new Vector2(-18, -18), new Vector2(64, 64));
        closeButton = closeImg.node.addComponent<Button>();
        UIBuild.text(closeImg.node, "X", "×", 44, Rgba.white, UISkin.bodyFont).rectTransform.stretch();
        closeButton.onClick.add(closeFull);
        full.setActive(false);
    }

    private static void tag(Node parent)
    {
        var t = UIBuild.text(parent, "Tag", "", 20, new Rgba(0.5f, 0.45f, 0.6f, 1f), UISkin.bodyFont, TextAnchor.UpperLeft);
        t.rectTransform.place(AnchorPreset.TopLeft, new Vector2(16, -8), new Vector2(120, 30));
        t.wrap = false;
        t.setLocalizedText("_adTag");
    }

    /// <summary>
    /// The remainder wraps the counter round the list: with five texts, the sixth advert shows the
    /// first text again.
    /// </summary>
    private string nextPitch() => pitches[pitch++ % pitches.Length];

    /// <summary>
    /// A native advert matches no case, so nothing is drawn for it and its close task is not kept.
    /// </summary>
    public void show(AdObject ad, Action closed)
    {
        switch (ad.adParams.adType)
        {
            case AdType.Banner:
                // The close task is not stored for a banner, which has no close button here; the
                // strip stays up until hide is called with this same advert.
                bannerAd = ad;
                // Below the match's top bar; a notch pushes it further down.
                banner.rect!.place(ad.adParams.showParameters == AdShowParameters.TopBanner ? AnchorPreset.TopCenter : AnchorPreset.BottomCenter,
                    ad.adParams.showParameters == AdShowParameters.TopBanner ? new Vector2(0, -96 - MUtils.notchTopSpace()) : new Vector2(0, 4 + MUtils.notchBottomSpace()), new Vector2(700, 96));
                bannerText.setLocalizedText(nextPitch());
                banner.setActive(true);
                banner.setAsLastSibling();
                break;
            case AdType.Interstitial:
            case AdType.Rewarded:
                // Finish the earlier advert before its fields are overwritten, so its close task
                // still runs and its object can leave the Showing state.
                if (fullAd != null)
                    finishFull(true);
                fullAd = ad;
                fullClosed = closed;
                fullText.setLocalizedText(nextPitch());
                full.setActive(true);
                full.setAsLastSibling();
                timer = startRoutine(ad.adParams.adType == AdType.Rewarded ? rewardedTimer() : interstitialTimer());
                break;
        }
    }

    public void hide(AdObject ad)
    {
        // Compared by identity: hiding an advert that a newer one has already replaced leaves the
        // newer one on screen.
        if (ad == bannerAd)
        {
            bannerAd = null;
            banner.setActive(false);
        }
        if (ad == fullAd)
            finishFull(false);
    }

    private IEnumerator interstitialTimer()
    {
        closeButton.node.setActive(false);
        // The label is shared with rewarded adverts, so text left by an earlier countdown must be
        // cleared.
        countdown.setLiteral("");
        yield return Wait.realSeconds(settings.interstitialCloseAfter);
        closeButton.node.setActive(true);
    }

    private IEnumerator rewardedTimer()
    {
        // Closing early is allowed: the advert has gone away all the same and the server decides.
        closeButton.node.setActive(true);
        // Rounds up to whole seconds: 4.2 counts 5, 4, 3, 2, 1. Zero or less skips straight to the
        // ready text. The advert does not close itself at the end; it waits for the player.
        for (var left = (int)MathF.Ceiling(settings.rewardedSeconds); left > 0; left--)
        {
            countdown.setLocalizedText("_rewardIn_" + left.ToString(CultureInfo.InvariantCulture));
            yield return Wait.realSeconds(1f);
        }
        countdown.setLocalizedText("_rewardReady");
    }

    /// <summary>The close button: the advert has gone away.</summary>
    public void closeFull()
    {
        // Checking the button as well as the advert keeps a direct call from closing an
        // interstitial before its delay has passed.
        if (fullAd == null || !closeButton.node.activeInHierarchy)
            return;
        finishFull(true);
    }

    private void finishFull(bool tell)
    {
        // A timer left running would act on the next advert, for instance by revealing its close
        // button too early.
        stopRoutine(timer);
        timer = null;
        // Clear the fields before running the task. HouseAdObject's task calls destroyAd, which
        // calls hide on this stage again; with fullAd already null that call finds nothing to
        // finish. It also lets the task show another advert without that one being wiped
        // afterwards.
        var closed = fullClosed;
        fullAd = null;
        fullClosed = null;
        full.setActive(false);
        if (tell)
            closed?.Invoke();
    }
}
