/*
 * Builds four social screens for picture comparison, each from a world and an asset store. The
 * extras table pairs a builder with its reference file name, and the picture test runs the
 * delegates it finds there. A builder starts with canvas, which readies the art and the ranks
 * ladder, then fills its panel with fixed data and returns the node to draw. The player record is
 * shared through ClientPlayer.myInfo, which me replaces on each call.
 */
using Dicewright.Core.Data;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Menus;
using Dicewright.Desktop.Menus.BuddiesPanel;
using Dicewright.Desktop.Menus.LeaderboardPanel;
using Dicewright.Desktop.Menus.ProfileEditor;
using Dicewright.Desktop.Menus.RewardsPanel;
using Dicewright.Desktop.Services;
using Dicewright.Engine;
using Dicewright.Engine.Assets;

namespace Dicewright.Desktop.Tests.Buddies;

/// <summary>The challenge popup, the player's own card, the profile editor and the ranks panel, drawn by the panel picture test against their reference pictures.</summary>
internal static class SocialPictures
{
    private static Node canvas(World world, AssetStore assets)
    {
        // One known sprite tells whether the menu art is in this store, so builders sharing a
        // store load it once. Loading needs a store with a graphics device.
        if (assets.sprite("icon_gear") == null)
            MenuArt.load(assets, assets.device!);
        // The server's own ladder, as the info answer brings it.
        Ranks.load(Dicewright.Server.Economy.EconomyTables.builtIn().rankData);
        return world.find("MainCanvas")!;
    }

    // A player some way up the ladder, with a record on both sides.
    private static PlayerInfo me()
    {
        var record = new PlayerInfo
        {
            uuid = "MeeraK", profilePictureUrl = "ppIndex5", wins = 120, losses = 61, coinsWon = 482500, computerWins = 39, computerLosses = 14,
        };
        // Runs after the tallies are set, and after canvas has loaded the ladder, because callers
        // build their panel first.
        record.computeRank();
        ClientPlayer.myInfo = record;
        return record;
    }

    private static Node challenge(World world, AssetStore assets)
    {
        var popup = ChallengePopupUI.show(canvas(world, assets), assets);
        popup.set(new ChallengeInvite("RiverOtter", "K7RM2Q", 500, GameMode.Magnate, doubleOrNothing: true));
        return popup.node;
    }

    private static Node ownCard(World world, AssetStore assets)
    {
        var card = LeaderboardLayout.profileCard(canvas(world, assets), assets);
        // A fixed number of hours keeps the picture the same whenever it is drawn.
        card.hoursUntilNewPlayer = static () => 7;
        var streaks = new Dicewright.Core.Platform.MemoryPrefs();
        streaks.set("om_winstreak", 3);
        streaks.set("c_winstreak", 2);
        card.streaks = () => streaks;
        card.show(me());
        return card.node;
    }

    private static Node editor(World world, AssetStore assets)
    {
        var ui = EditPPUI.build(canvas(world, assets), assets);
        // Only the side effect is wanted: open takes no player, so the record must already be in
        // ClientPlayer.myInfo.
        me();
        ui.open();
        return ui.node;
    }

    private static Node ranks(World world, AssetStore assets)
    {
        var panel = RanksPanel.build(canvas(world, assets), assets);
        panel.show(me());
        return panel.node;
    }

    public static readonly (Func<World, AssetStore, Node> build, string file)[] extras =
    [
        (challenge, "challenge-popup.png"),
        (ownCard, "own-profile.png"),
        (editor, "profile-editor.png"),
        (ranks, "ranks-panel.png"),
    ];

    public static string referenceFolder => Path.Combine(AppContext.BaseDirectory, "Buddies", "Reference");
}
