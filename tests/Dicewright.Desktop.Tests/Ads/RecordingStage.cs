using Dicewright.Desktop.Ads;

namespace Dicewright.Desktop.Tests.Ads;

/// <summary>A stage that remembers what is on screen and lets the test close it.</summary>
internal sealed class RecordingStage : IAdStage
{
    public readonly List<AdObject> shown = [];
    public AdObject? current;
    private Action? closed;

    public void show(AdObject ad, Action closed)
    {
        shown.Add(ad);
        // Banners and native adverts have nothing to close.
        if (ad.adParams.adType is not (AdType.Interstitial or AdType.Rewarded))
            return;
        current = ad;
        this.closed = closed;
    }

    public void hide(AdObject ad)
    {
        if (current == ad)
        {
            current = null;
            closed = null;
        }
    }

    /// <summary>The player closes the advert on screen.</summary>
    public void close()
    {
        var c = closed;
        current = null;
        closed = null;
        c?.Invoke();
    }
}
