using System.Collections;
using System.Globalization;
using Dicewright.Engine;
using Dicewright.Engine.UI;

namespace Dicewright.UIKit.Panels;

/// <summary>
/// The reward effect of the main screen: the panel behind dims, a burst of coins flies out and
/// into the coin counter, and the counter counts up to the new balance.
/// </summary>
public sealed class CoinsAnimator : Component
{
    public static CoinsAnimator? instance;

    /// <summary>The coin pictures, each with a <see cref="CoinMover"/>.</summary>
    public List<Node> coins = [];

    /// <summary>The coin counter the coins fly into.</summary>
    public Node? endPoint;

    public float lerpTime1 = 0.3f;
    public float waitTime = 0.1f;
    public float lerpTime2 = 0.5f;
    public Rgba fColor = new(0, 0, 0, 0.5f);

    /// <summary>The coins' random spread, turn and size.</summary>
    public Random random = new();

    /// <summary>Each frame the dimming covers this share of what is left, per second.</summary>
    public const float dimRate = 10f;

    protected override void awake() => instance = this;

    protected override void onEnable()
    {
        foreach (var c in coins)
            c.setActive(false);
    }

    protected override void onDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Plays the effect: <paramref name="text"/> counts from <paramref name="prevCoins"/> to <paramref name="newCoins"/>; <paramref name="uianim"/>'s image dims meanwhile.</summary>
    public Routine AddCoins(Text text, long prevCoins, long newCoins, UIAnimator? uianim)
        => startRoutine(play(text, prevCoins, newCoins, uianim));

    private IEnumerator play(Text text, long prevCoins, long newCoins, UIAnimator? uianim)
    {
        var image = uianim != null && !uianim.isDestroyed ? uianim.node.getComponent<Image>() : null;
        var restColor = image?.color ?? Rgba.white;
        if (image != null)
        {
            while (!Utils.MUtils.isInRange(image.color, fColor, 0.1f))
            {
                image.color = Rgba.lerp(image.color, fColor, clock.deltaTime * dimRate);
                yield return null;
            }
        }
        var host = UIKitHost.current;
        var bannerWasShowing = host.bannerShowing;
        if (bannerWasShowing)
            host.hideBanner();

        yield return Wait.seconds(0.2f);
        foreach (var c in coins)
            c.setActive(true);

        yield return Wait.seconds(lerpTime1 + waitTime);
        var elapsed = 0f;
        while (elapsed < lerpTime2)
        {
            var v = prevCoins + ((newCoins - prevCoins) * (elapsed / lerpTime2));
            text.text = Math.Round(v).ToString("N0", CultureInfo.InvariantCulture);
            yield return null;
            elapsed += clock.deltaTime;
        }
        text.text = newCoins.ToString("N0", CultureInfo.InvariantCulture);

        yield return Wait.seconds(0.5f);
        if (image == null)
            yield break;
        if (bannerWasShowing)
            host.showBanner(() => uianim is { isDestroyed: false } a && a.node.activeInHierarchy && !a.isClosing());
        while (!image.isDestroyed && !Utils.MUtils.isInRange(image.color, restColor, 0.1f))
        {
            image.color = Rgba.lerp(image.color, restColor, clock.deltaTime * dimRate);
            yield return null;
        }
    }
}
