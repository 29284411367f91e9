using Dicewright.Desktop.Ads;
using Dicewright.Desktop.Menus;
using Dicewright.Engine;
using Dicewright.Engine.Assets;

namespace Dicewright.Desktop.Tests.Ads;

/// <summary>The house adverts, the settings window and a how-to-play page, drawn by the panel picture test against their reference pictures.</summary>
internal static class AdvertPictures
{
    private static AdObject advert(AdType kind) => new() { adParams = new AdParameters("", "", AdNetwork.Admob, kind, AdShowParameters.TopBanner) };

    // The menu's own art and the kit's skin, as the game loads them before any menu.
    private static void menuArt(AssetStore assets)
    {
        if (assets.sprite("icon_gear") == null)
            MenuArt.load(assets, assets.device!);
    }

    private static Node stage(World world, AssetStore assets, AdType kind)
    {
        menuArt(assets);
        var s = HouseAdStage.create(world, new AdSettings());
        s.show(advert(kind), () => { });
        return s.node;
    }

    private static Node settings(World world, AssetStore assets)
    {
        menuArt(assets);
        var canvas = world.find("MainCanvas")!;
        var panel = SettingsPanel.build(canvas, null!, assets);
        panel.animator!.open();
        // Both switches on, whatever sound manager an earlier test left behind.
        panel.music!.setIsOnWithoutNotify(true);
        panel.sfx!.setIsOnWithoutNotify(true);
        return panel.node;
    }

    private static Node tutorial(World world, AssetStore assets)
    {
        menuArt(assets);
        var t = HowToPlay.build(world.find("MainCanvas")!, assets);
        t.show();
        t.nextTutorial();
        return t.node;
    }

    /// <summary>
    /// The screens drawn after the selection panels in the same window (one game window a process):
    /// the menu's art is loaded for them, so they come last.
    /// </summary>
    public static readonly (Func<World, AssetStore, Node> build, string file)[] extras =
    [
        ((w, a) => stage(w, a, AdType.Banner), "advert-banner.png"),
        ((w, a) => stage(w, a, AdType.Interstitial), "advert-interstitial.png"),
        ((w, a) => stage(w, a, AdType.Rewarded), "advert-rewarded.png"),
        (settings, "settings.png"),
        (tutorial, "tutorial-page.png"),
    ];

    public static string referenceFolder => Path.Combine(AppContext.BaseDirectory, "Ads", "Reference");
}
