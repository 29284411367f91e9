/*
 * Renders the selection panels and further screens in one window run, then compares each saved
 * picture with its reference. Choices, coins and fee tiers are fixed first so that the pictures
 * are repeatable, and process-wide values are put back when the run ends, even after a failure.
 * Comparison starts only after the game has closed, and it stops at the first picture that is
 * missing or differs too much.
 */
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Desktop.Menus.WaitingRoom;
using Dicewright.UIKit.Panels;

namespace Dicewright.Desktop.Tests.GameSelection;

/// <summary>The panels, the waiting rooms, the house adverts, the settings, a how-to-play page and the social windows drawn in a real window (a virtual display in CI) against their reference pictures.</summary>
[Collection(SelectionCollection.name)]
public sealed class PanelScreenshotTests
{
    [DisplayFact]
    public void the_panels_look_as_their_reference_pictures()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var prefs = new MemoryPrefs();
        prefs.set(CoreGameSelectionUI.prefGamemode, 1);
        prefs.set(CoreGameSelectionUI.prefPlayers, 4);
        prefs.set(CoreGameSelectionUI.prefColor, 1);
        // A saved match against the computer, so its panel offers to continue.
        new BoardLogic(2, 1, GameMode.Classic, new MatchContext { prefs = prefs }).saveState();
        ClientPlayer.myInfo = new PlayerInfo { uuid = "Me", rank = new Rank { number = 1, coinsOnComputerWin = 250, adRewards = [] } };
        UIAnimator.openAnimators.Clear();
        // With the two tiers loaded below, 1000 coins make an online panel choose the 500 fee, the
        // highest one under the coins.
        ClientPlayer.myInfo.coins = 1000;
        var tiers = BetTierData.data;
        BetTierData.load(JsonNode.Parse("[[100, [180], [200, 70], [250, 100, 30]], [500, [900], [1000, 350], [1200, 500, 150]]]"));
        (GamePanelType, string)[] shots =
        [
            (GamePanelType.Computer, "selection-computer.png"), (GamePanelType.LocalMultiplayer, "selection-local.png"),
            (GamePanelType.RegularOnline, "selection-online.png"), (GamePanelType.FriendsOnline, "selection-friends.png"),
        ];
        (Func<Dicewright.Engine.World, Dicewright.Engine.Assets.AssetStore, Dicewright.Engine.Node>, string)[] extras =
        [
            ((w, a) => waitingRoom(w, a, OnlineMatchType.Friends), "waiting-friends.png"),
            ((w, a) => waitingRoom(w, a, OnlineMatchType.Regular), "waiting-matchmaking.png"),
            .. Ads.AdvertPictures.extras,
            .. Buddies.SocialPictures.extras,
        ];
        // The ladder and the five skin values are static, so they are kept here and restored in
        // the finally block for the tests that run later in this process.
        var ladder = Ranks.ranks;
        var skin = (UIKit.UISkin.panel, UIKit.UISkin.button, UIKit.UISkin.circle, UIKit.UISkin.displayFont, UIKit.UISkin.bodyFont);
        try
        {
            using var game = new PanelShotGame(folder, shots, prefs, 540, 960, extras);
            // Blocks until the game calls Exit after its last picture, so the files are written
            // before the loop below reads them.
            game.Run();
        }
        finally
        {
            BetTierData.data = tiers;
            Ranks.ranks = ladder;
            BoardLogic.currentGame = null;
            (UIKit.UISkin.panel, UIKit.UISkin.button, UIKit.UISkin.circle, UIKit.UISkin.displayFont, UIKit.UISkin.bodyFont) = skin;
        }

        foreach (var file in shots.Select(s => s.Item2).Concat(extras.Select(e => e.Item2)))
        {
            var actual = Path.Combine(folder, file);
            Assert.True(File.Exists(actual), "no picture " + actual);
            // The file name decides the reference folder: advert pictures first, then social ones,
            // and this test's own folder for the rest.
            var folderOf = Ads.AdvertPictures.extras.Any(e => e.file == file) ? Ads.AdvertPictures.referenceFolder
                : Buddies.SocialPictures.extras.Any(e => e.file == file) ? Buddies.SocialPictures.referenceFolder
                : Path.Combine(AppContext.BaseDirectory, "GameSelection", "Reference");
            var reference = Path.Combine(folderOf, file);
            // A null result means the pictures match closely enough, with a differing share of up
            // to 0.002 (0.2 per cent) allowed; otherwise it is the failure message. The difference
            // picture for selection-online.png is named selection-online.diff.png.
            var problem = ImageCompare.compare(reference, actual, Path.ChangeExtension(actual, ".diff.png"), maxDifferingShare: 0.002);
            Assert.True(problem == null, problem);
        }
    }

    // A room as the server reported it: the owner here and one guest; matchmaking for three with nobody else yet.
    private static Dicewright.Engine.Node waitingRoom(Dicewright.Engine.World world, Dicewright.Engine.Assets.AssetStore assets, OnlineMatchType type)
    {
        // Called by the game while it runs, so myInfo must already be set by the test. The picture
        // is set on that same shared object, which the match also reads as its local player.
        var me = ClientPlayer.myInfo!;
        me.profilePictureUrl = "ppIndex3";
        var match = new BoardLogic(1, new MatchContext { localPlayerSource = () => me });
        var guest = new PlayerInfo { uuid = "RiverOtter", profilePictureUrl = "ppIndex7" };
        var players = type == OnlineMatchType.Friends ? new JsonArray(guest.toJson()) : [];
        if (type == OnlineMatchType.Friends)
            match.createRoom(false, 1, GameMode.Classic, null);
        else
            match.makeMatch(3, 1, GameMode.Classic);
        // Hands the match the server's reply directly, without a network. The room or matchmaking
        // request comes first, so the reply meets a match that has already asked for one.
        match.readData(OrbitClientResult.Success, Function.RoomStarted, new JsonObject { ["roomUUID"] = "K7RM2Q", ["players"] = players });
        BoardLogic.currentGame = match;
        var ui = WaitingRoomUI.show(world, match, new RecordingLauncher(), assets)!;
        var root = ui.node;
        // Climbs to the topmost node because the game destroys what it is given before the next
        // screen; returning only the inner node would leave its ancestors in the world.
        while (root.parent != null)
            root = root.parent;
        return root;
    }
}
