using System.Text.Json;
using System.Text.Json.Nodes;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Ads;

/// <summary>How one simulated network answers a load of one kind: the share of loads that fill and the seconds a load takes.</summary>
/// <param name="fillRate">0 never fills, 1 always.</param>
/// <param name="loadSeconds">Seconds until the answer; negative never answers, which only a time-out ends.</param>
public readonly record struct HouseFill(double fillRate, float loadSeconds);

/// <summary>
/// The advertising networks of the desktop: no SDK exists here, so each network is simulated by
/// the game and its adverts are the game's own (house adverts). A real network plugs in as an
/// <see cref="AdObject"/> subclass that calls its SDK instead of <see cref="HouseNetwork.request"/>.
/// </summary>
public sealed class AdSettings
{
    public const string fileName = "adverts.json";

    public bool useTestAds = true;

    /// <summary>Seconds the interstitial waits before its close button shows.</summary>
    public float interstitialCloseAfter = 3f;

    /// <summary>Seconds of the rewarded "video".</summary>
    public float rewardedSeconds = 12f;

    /// <summary>The fall-back order within each kind.</summary>
    public List<AdParameters> ads =
    [
        // At the top: in a match against the computer the board leaves room there, and the
        // panels, die and buttons at the bottom stay free.
        new("", "banner_fb", AdNetwork.Facebook, AdType.Banner, AdShowParameters.TopBanner),
        new("", "banner_admob", AdNetwork.Admob, AdType.Banner, AdShowParameters.TopBanner),
        new("", "inter_fb", AdNetwork.Facebook, AdType.Interstitial),
        new("", "inter_admob", AdNetwork.Admob, AdType.Interstitial),
        new("", "inter_choc", AdNetwork.Chocolate, AdType.Interstitial),
        new("", "reward_fb", AdNetwork.Facebook, AdType.Rewarded),
        new("", "reward_admob", AdNetwork.Admob, AdType.Rewarded),
        new("", "reward_choc", AdNetwork.Chocolate, AdType.Rewarded),
        new("", "native_fb", AdNetwork.Facebook, AdType.FBNative),
    ];

    /// <summary>Kinds still shown after the remove-adverts offer.</summary>
    public List<AdType> permanentAdTypes = [];

    /// <summary>Per network and kind; a pair missing here fills always after half a second.</summary>
    public Dictionary<(AdNetwork, AdType), HouseFill> fill = new()
    {
        [(AdNetwork.Facebook, AdType.Banner)] = new(0.6, 1f),
        [(AdNetwork.Facebook, AdType.Interstitial)] = new(0.5, 1.5f),
        [(AdNetwork.Facebook, AdType.Rewarded)] = new(0.5, 1.5f),
        [(AdNetwork.Facebook, AdType.FBNative)] = new(0.8, 0.5f),
        [(AdNetwork.Admob, AdType.Banner)] = new(0.9, 1f),
        [(AdNetwork.Admob, AdType.Interstitial)] = new(0.7, 1f),
        [(AdNetwork.Admob, AdType.Rewarded)] = new(0.7, 2f),
        [(AdNetwork.Chocolate, AdType.Interstitial)] = new(0.9, 2f),
        [(AdNetwork.Chocolate, AdType.Rewarded)] = new(0.95, 2.5f),
    };

    public HouseFill fillFor(AdNetwork network, AdType kind) => fill.TryGetValue((network, kind), out var f) ? f : new HouseFill(1, 0.5f);

    /// <summary>
    /// The settings file in <paramref name="folder"/> over the defaults: "useTestAds",
    /// "interstitialCloseAfter", "rewardedSeconds", and "fill" as network → kind →
    /// {"fillRate", "loadSeconds"}. A file that cannot be read keeps the defaults and says why.
    /// </summary>
    public static AdSettings load(string folder)
    {
        var settings = new AdSettings();
        var path = Path.Combine(folder, fileName);
        if (!File.Exists(path))
            return settings;
        try
        {
            settings.apply(JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object"));
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or ArgumentException)
        {
            GameLog.Current.LogWarning("advert settings " + path + " ignored: " + e.Message);
            return new AdSettings();
        }
        return settings;
    }

    private void apply(JsonObject o)
    {
        if (o["useTestAds"] is { } t)
            useTestAds = t.GetValue<bool>();
        if (o["interstitialCloseAfter"] is { } c)
            interstitialCloseAfter = c.GetValue<float>();
        if (o["rewardedSeconds"] is { } r)
            rewardedSeconds = r.GetValue<float>();
        if (o["fill"] is JsonObject networks)
        {
            foreach (var (networkName, kinds) in networks)
            {
                var network = Enum.Parse<AdNetwork>(networkName);
                foreach (var (kindName, value) in kinds as JsonObject ?? throw new JsonException(networkName + " is not an object"))
                {
                    var kind = Enum.Parse<AdType>(kindName);
                    var old = fillFor(network, kind);
                    var rate = value?["fillRate"]?.GetValue<double>() ?? old.fillRate;
                    if (rate is < 0 or > 1)
                        throw new JsonException(networkName + "." + kindName + ".fillRate must lie in 0..1");
                    fill[(network, kind)] = new HouseFill(rate, value?["loadSeconds"]?.GetValue<float>() ?? old.loadSeconds);
                }
            }
        }
    }
}

/// <summary>One simulated network: answers loads after its delay, filled by its rate.</summary>
public sealed class HouseNetwork(AdNetwork network, AdSettings settings, Random random)
{
    public AdNetwork network { get; } = network;

    /// <summary>
    /// Starts a load of <paramref name="kind"/>; <paramref name="answer"/> gets true for a fill or
    /// false and the network's message, after the configured delay through <paramref name="after"/>.
    /// </summary>
    public void request(AdType kind, Action<float, Action> after, Action<bool, string> answer)
    {
        var f = settings.fillFor(network, kind);
        if (f.loadSeconds < 0)
            return;
        var filled = random.NextDouble() < f.fillRate;
        after(f.loadSeconds, () => answer(filled, filled ? "" : "no fill"));
    }
}
