/*
 * Checks when the power-up tutorial opens, how it closes and when it comes back. Each test builds
 * its own GameRig, shows matches on it, and reads the panel on the HUD and the number stored under
 * the tutorial's key. Preferences belong to the rig, so matches shown one after another on the
 * same rig share that number. roundTrip carries a match on to later turns, where the panel must
 * still be closed.
 */
using Dicewright.Core.Rules;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>The power-up tutorial of Magnate matches: once, until the player taps it away.</summary>
[Collection(GameScreenCollection.name)]
public class PowerupsTutorialTests
{
    private const string key = Dicewright.Desktop.GameUI.GameUI.powerupsTutorialKey;

    // Passes turns until the hero has had the turn again, so every seat has started a turn at least once.
    private static void roundTrip(GameRig rig, BoardLogic l)
    {
        // The hero's index alone does not show that a new turn is ready, so the wait also needs
        // the turn to be timing, no move to be pending and the die to be at rest.
        rig.roll(l, 1);
        rig.settle(l);
        rig.until(() => l.current == BoardLogic.heroIndex && l.isTiming() && !l.isWaitingForTeamForMove() && !rig.board.die.animating, 30f, "the hero's next turn");
    }

    [Fact]
    public void the_first_magnate_match_shows_the_three_powerups_and_a_tap_closes_it_for_good()
    {
        var rig = new GameRig();
        // Three different costs make a swapped or repeated label fail the check on the texts
        // below.
        var l = rig.show(new BoardLogic(2, 0, GameMode.Magnate, rig.context(powerupCosts: [20, 30, 40])));
        var panel = rig.hud.powerupsTutorialPanel;
        Assert.True(panel.isShowing);
        var page = Assert.Single(panel.tutorials);
        Assert.True(page.activeSelf);
        Assert.Equal("Tap to close", panel.tapToContinueText.text);
        Assert.Equal(["20 gems", "30 gems", "40 gems"], rig.hud.powerupsTutorialCosts.Select(t => t.text));
        var icons = Enumerable.Range(0, 3).Select(i => page.findDeep("Powerup" + i)!.findDeep("Icon")!.getComponent<Dicewright.Engine.UI.Image>()!.sprite);
        Assert.Equal(GameRig.art.powerupIcons, icons);

        // A tap on the board while it shows closes it and does not reach the die.
        var flushes = rig.prefs.flushCount;
        // Emptied first, so the click found below can only come from the tap.
        rig.sounds.Clear();
        // Aimed at the die itself, where a tap that got through the panel would show as an
        // animating die.
        rig.tapWorld(rig.board.die.node.position);
        Assert.False(panel.isShowing);
        Assert.False(page.activeSelf);
        Assert.False(rig.board.die.animating);
        Assert.Equal(GameState.Playing, l.gameState);
        Assert.Contains("ButtonClick", rig.sounds);
        Assert.Equal(1, rig.prefs.get(key, 0));
        Assert.True(rig.prefs.flushCount > flushes, "the completed tutorial is written out at once");

        // Not again at later turns of this match, nor in the next one.
        roundTrip(rig, l);
        Assert.False(panel.isShowing);
        rig.hud.leave(false);
        var next = rig.show(new BoardLogic(3, 1, GameMode.Magnate, rig.context(2)));
        roundTrip(rig, next);
        Assert.False(panel.isShowing);
    }

    [Fact]
    public void a_tutorial_left_open_when_the_match_is_left_shows_again_next_time()
    {
        var rig = new GameRig();
        rig.show(new BoardLogic(2, 0, GameMode.Magnate, rig.context()));
        Assert.True(rig.hud.powerupsTutorialPanel.isShowing);
        rig.hud.leave(false);
        Assert.False(rig.hud.powerupsTutorialPanel.isShowing);
        // The default is 0 too, so this holds whether the key is absent or stored as 0.
        Assert.Equal(0, rig.prefs.get(key, 0));
        rig.show(new BoardLogic(2, 0, GameMode.Magnate, rig.context()));
        Assert.True(rig.hud.powerupsTutorialPanel.isShowing);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(false, 4)]
    [InlineData(true, 2)]
    public void classic_matches_never_show_it(bool local, int players)
    {
        var rig = new GameRig();
        var l = rig.show(local ? new BoardLogic([0, 2], rig.context()) : new BoardLogic(players, 0, GameMode.Classic, rig.context()));
        Assert.False(rig.hud.powerupsTutorialPanel.isShowing);
        // Only the matches against other teams are played on; the pass and play case checks the
        // opening alone.
        if (!local)
            roundTrip(rig, l);
        Assert.False(rig.hud.powerupsTutorialPanel.isShowing);
        Assert.Equal(0, rig.prefs.get(key, 0));
    }
}
