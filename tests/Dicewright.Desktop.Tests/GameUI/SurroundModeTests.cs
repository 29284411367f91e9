using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;

namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>Pass and play seats the players around the screen: the top corners turn to the players across.</summary>
[Collection(GameScreenCollection.name)]
public sealed class SurroundModeTests
{
    private static (float minX, float minY, float maxX, float maxY) box(TeamUI panel)
    {
        var c = panel.node.rect!.worldCorners();
        return (c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void the_top_panels_turn_in_their_corners_and_the_figures_turn_on_a_top_corners_turn(bool local, bool turned)
    {
        var rig = new GameRig();
        var before = rig.hud.playerUIs.Select(box).ToArray();
        var l = rig.show(local ? new BoardLogic([0, 1, 2, 3], rig.context(5)) : new BoardLogic(4, 0, GameMode.Classic, rig.context(5)));
        rig.step(2);

        Assert.Equal(turned, rig.hud.surroundMode);
        for (var i = 0; i < 4; i++)
        {
            var panel = rig.hud.playerUIs[i];
            Assert.Equal(turned && panel.uiIndex is 1 or 2 ? 180f : 0f, panel.node.localRotation);
            // Turned about its middle: it covers the same corner as before.
            var (a, b) = (before[i], box(panel));
            Assert.Equal(a.minX, b.minX, 2);
            Assert.Equal(a.maxY, b.maxY, 2);
        }

        // A three with every pawn in the yard passes the turn to the top left corner.
        Assert.Equal(0, l.current);
        rig.roll(l, 3);
        rig.until(() => l.current == 1, what: "the top left corner's turn");
        rig.seconds(1.5f);
        Assert.All(l.teamList.SelectMany(t => t.pawns), p => Assert.Equal(turned, rig.figure(p).node.localScale.Y < 0));
    }
}
