/*
 * Builds the match selection panel on a bare canvas and presses its buttons by node name. The
 * panel's startMatch callback puts each match it makes into a list, so the tests examine the
 * BoardLogic itself and no game screen is needed. The preferences live in memory and are shared
 * between panel and test, which lets a test plant a kept match or see that one was removed.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Dicewright.Engine;
using Dicewright.Engine.Audio;
using Dicewright.Engine.UI;

namespace Dicewright.Desktop.Tests.GameUI;

[Collection(GameScreenCollection.name)]
public class MatchSelectionTests
{
    private static (MatchSelectionPanel panel, MemoryPrefs prefs, List<BoardLogic> started) make()
    {
        var world = new World(null, new SilentAudioBackend());
        var canvas = world.createUINode("Canvas");
        canvas.addComponent<Canvas>();
        var prefs = new MemoryPrefs();
        var panel = MatchSelectionPanel.build(canvas, GameRig.art);
        panel.prefs = () => prefs;
        var started = new List<BoardLogic>();
        panel.startMatch = started.Add;
        return (panel, prefs, started);
    }

    /// <summary>
    /// A missing node or button throws here, so a renamed button fails the test at the click.
    /// </summary>
    private static void click(MatchSelectionPanel panel, string name) => panel.node.findDeep(name)!.getComponent<Button>()!.click();

    [Fact]
    public void the_chosen_players_mode_and_colour_make_the_match_against_the_computer()
    {
        var (panel, prefs, started) = make();
        panel.open(GameType.Singleplayer);
        click(panel, "Players3");
        click(panel, "Magnate");
        click(panel, "Colour2");
        // An empty object is enough to count as a kept match under this key; pressing Play has to
        // remove it.
        prefs.set(BoardLogic.singleplayerGameKey, new JsonObject());
        click(panel, "PlayButton");
        var match = Assert.Single(started);
        Assert.Equal((GameType.Singleplayer, 3, GameMode.Magnate, 2), (match.gameType, match.teamList.Count, match.gameMode, match.selectedColorIndex));
        // A new match replaces the one that was kept.
        Assert.False(prefs.has(BoardLogic.singleplayerGameKey));
        Assert.False(panel.isOpen);
    }

    [Theory]
    [InlineData(2, new[] { 0, 2 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    public void a_match_between_people_here_seats_its_players_round_the_board(int players, int[] seats)
    {
        // Two players sit at seats 0 and 2, not 0 and 1, so the seat numbers are compared and not
        // just their count.
        var (panel, _, started) = make();
        panel.open(GameType.Local);
        Assert.False(panel.node.findDeep("ModeRow")!.activeSelf);
        click(panel, "Players" + players);
        click(panel, "PlayButton");
        var match = Assert.Single(started);
        Assert.Equal(GameType.Local, match.gameType);
        Assert.Equal(seats, match.teamList.Select(t => t.index));
    }

    [Fact]
    public void continue_is_offered_only_for_a_kept_match_of_that_kind_and_opens_it()
    {
        var (panel, prefs, started) = make();
        // The match saves into the same preferences the panel reads. It is a match against the
        // computer, so the local panel must not offer it.
        var kept = new BoardLogic(3, 1, GameMode.Classic, new MatchContext { prefs = prefs });
        kept.teamMap[1]!.pawns[0].setPosition(17);
        kept.saveState();
        panel.open(GameType.Local);
        Assert.False(panel.node.findDeep("ContinueButton")!.activeSelf);
        panel.open(GameType.Singleplayer);
        Assert.True(panel.node.findDeep("ContinueButton")!.activeSelf);
        click(panel, "ContinueButton");
        var match = Assert.Single(started);
        // A fresh match would not have this pawn at 17, so the value shows that the saved state
        // was loaded.
        Assert.Equal(17, match.teamMap[1]!.pawns[0].totalSteps);
        Assert.Equal(1, match.selectedColorIndex);
    }
}
