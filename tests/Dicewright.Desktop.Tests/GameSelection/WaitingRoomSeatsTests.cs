/*
 * Opens the waiting room for an open room and for two kinds of challenge, with the server's reply
 * fed in by hand, and checks its seats, share button and status line. The match must have its room
 * and be current before the screen is shown.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Menus.WaitingRoom;
using Dicewright.UIKit.Localisation;

namespace Dicewright.Desktop.Tests.GameSelection;

/// <summary>What a private room's waiting room offers: seats, the invitation, the owner's line.</summary>
[Collection(SelectionCollection.name)]
public sealed class WaitingRoomSeatsTests
{
    [Theory]
    [InlineData("friends", 4, true, "shareCodeHint")]
    [InlineData("challenge", 2, false, "opponentWaiting")]
    [InlineData("double", 2, false, "opponentWaiting")]
    public void a_room_kept_for_a_challenged_buddy_has_two_seats_and_nobody_to_invite(string room, int seats, bool invitable, string ownerLine)
    {
        var rig = new SelectionRig();
        try
        {
            var match = new BoardLogic(1, new MatchContext { localPlayerSource = () => rig.me });
            // Only the open room passes null as the invited buddy, and it gets four seats; naming
            // a buddy gives two.
            match.createRoom(room == "double", 0, GameMode.Classic, room == "friends" ? null : "RiverOtter");
            // The empty player list leaves the owner alone, so the status line is the one for
            // waiting.
            match.readData(OrbitClientResult.Success, Function.RoomStarted, new JsonObject { ["roomUUID"] = "K7RM2Q", ["players"] = new JsonArray() });
            BoardLogic.currentGame = match;
            var ui = WaitingRoomUI.show(rig.world, match, rig.launcher, rig.assets)!;
            rig.seconds(0.5f);

            Assert.Equal(seats, ui.seats);
            // Counts only active cards, so a hidden spare card does not count as a seat.
            Assert.Equal(seats, ui.cards.Count(c => c.node.activeSelf));
            Assert.Equal(invitable, ui.shareButton is not null);
            Assert.Equal(ownerLine, ui.statusText!.node.getComponent<LocalisedUI>()!.key);
        }
        finally
        {
            BoardLogic.currentGame = null;
        }
    }
}
