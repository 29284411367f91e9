/*
 * Checks the timer ring around a player's panel in an online match without a network.
 * startedOnline feeds the match the room's messages as JSON through readData, and the tests then
 * advance the rig's clock or send another message. The ring's state is read from the fill of each
 * panel in playerUIs.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Dicewright.Engine;

namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>The turn timer ring of an online match, driven by room messages on the frame clock.</summary>
[Collection(GameScreenCollection.name)]
public class TurnTimerRingTests
{
    private static BoardLogic startedOnline(GameRig rig, int timeout)
    {
        // gotCurrentGame takes no match, so the static currentGame has to be set before the call.
        var l = new BoardLogic(0, rig.context());
        BoardLogic.currentGame = l;
        rig.board.gotCurrentGame();
        // Rival is introduced by this message; StartMatch then gives only the seats by name, Me at
        // 0 and Rival at 2.
        l.readData(OrbitClientResult.Success, Function.RoomStarted, new JsonObject
        {
            ["roomUUID"] = "R1",
            ["players"] = new JsonArray(new JsonArray("Rival", 0, 0, 1000, 50, "ppIndex2", 0, 0, 0)),
        });
        l.readData(OrbitClientResult.Success, Function.StartMatch, new JsonObject
        {
            ["game"] = new JsonObject { ["roomUUID"] = "R1", ["timeout"] = (double)timeout, ["powerups"] = 0, ["players"] = new JsonObject { ["Me"] = 0, ["Rival"] = 2 } },
        });
        rig.step();
        return l;
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.6f, false)]
    [InlineData(0.8f, true)]
    [InlineData(0.95f, true)]
    public void the_ring_empties_over_the_turn_and_turns_red_from_seventy_percent(float spent, bool red)
    {
        var rig = new GameRig();
        var l = startedOnline(rig, 10);
        Assert.Equal(BoardLogic.heroIndex, l.current);
        rig.seconds(spent * 10);
        var ring = rig.hud.playerUIs[0].fill;

        Assert.True(ring.enabled);
        Assert.False(rig.hud.playerUIs[3].fill.enabled);
        // With 0.3 of a ten second turn spent, three seconds have run and the fill must lie
        // between 0.68 and 0.72.
        Assert.InRange(ring.fillAmount, 1 - spent - 0.02f, 1 - spent + 0.02f);
        // Red may vary in brightness, so only its range is checked; before the change the colour
        // must be exactly the first flash colour.
        if (red)
            Assert.True(ring.color.r >= 0.5f && ring.color.g == 0 && ring.color.b == 0, "ring colour " + ring.color);
        else
            Assert.Equal(TeamUI.timerFlashColors[0], ring.color);
    }

    [Fact]
    public void the_ring_moves_to_the_team_the_room_names_and_goes_when_the_match_is_left()
    {
        var rig = new GameRig();
        var l = startedOnline(rig, 10);
        l.readData(OrbitClientResult.Success, Function.SetCurrentPlayer, new JsonObject { ["uuid"] = "Rival" });
        rig.step(2);
        // Rival sits at seat 2 but is drawn by the panel at index 3, so seat numbers do not index
        // playerUIs.
        Assert.False(rig.hud.playerUIs[0].fill.enabled);
        Assert.True(rig.hud.playerUIs[3].fill.enabled);

        rig.hud.leave(false);
        Assert.All(rig.hud.playerUIs, p => Assert.False(p.fill.enabled));
        Assert.All(rig.hud.playerUIs, p => Assert.Empty(p.chanceFills));
    }
}
