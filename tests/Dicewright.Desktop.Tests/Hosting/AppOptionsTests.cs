/*
 * Checks how AppOptions.parse turns command line arguments into options. Accepted sets are
 * compared with the properties they fill, including ones that follow from other flags, such as
 * deterministic. Refused sets must throw an ArgumentException that carries a message.
 */
using Dicewright.Desktop.Hosting;

namespace Dicewright.Desktop.Tests.Hosting;

public class AppOptionsTests
{
    [Fact]
    public void screenshot_and_report_flags_are_read_with_their_values()
    {
        var o = AppOptions.parse(["--screenshot", "out/a.png", "--after", "2.5", "--window", "1280x720"]);
        Assert.Equal("out/a.png", o.screenshotPath);
        Assert.Equal(2.5f, o.screenshotAfter);
        Assert.Equal((1280, 720), (o.windowWidth!.Value, o.windowHeight!.Value));
        // No flag asks for this directly; it follows from the others given here.
        Assert.True(o.deterministic);

        var r = AppOptions.parse(["--frames", "300", "--frame-report"]);
        Assert.Equal(300, r.frames);
        Assert.True(r.frameReport);
    }

    /// <summary>
    /// Besides malformed and out of range values, the rows hold flags that depend on others:
    /// --players is refused without --demo, and a list such as 2,3 is refused without --matches,
    /// though the soak test below shows a list accepted with it.
    /// </summary>
    [Theory]
    [InlineData("--after", "-1")]
    [InlineData("--after", "soon")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "12x")]
    [InlineData("--window", "100")]
    [InlineData("--window", "10x10")]
    [InlineData("--frame-report")]
    [InlineData("--screenshot")]
    [InlineData("--fullscreen")]
    [InlineData("--demo", "--players", "5")]
    [InlineData("--demo", "--speed", "0")]
    [InlineData("--demo", "--speed", "100")]
    [InlineData("--demo", "--mode", "snakes")]
    [InlineData("--players", "3")]
    [InlineData("--end-game")]
    [InlineData("--scene", "../menu")]
    [InlineData("--matches", "3")]
    [InlineData("--demo", "--matches", "0")]
    [InlineData("--demo", "--players", "2,3")]
    [InlineData("--demo", "--players", "2,5", "--matches", "2")]
    [InlineData("--demo", "--seed", "4")]
    [InlineData("--demo", "--virtual-frames")]
    [InlineData("--demo", "--matches", "2", "--end-game")]
    public void bad_arguments_are_refused_with_a_message(params string[] args)
    {
        // Assert.Throws wants exactly this type, so a derived exception such as
        // ArgumentNullException would fail the row.
        var e = Assert.Throws<ArgumentException>(() => AppOptions.parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void demo_flags_are_read_with_their_values()
    {
        var o = AppOptions.parse(["--demo", "--players", "3", "--mode", "magnate", "--speed", "4", "--end-game"]);
        Assert.True(o.demo);
        Assert.Equal((3, Dicewright.Core.Rules.GameMode.Magnate, 4f, true), (o.demoPlayers, o.demoMode, o.demoSpeed, o.demoEndGame));
    }

    [Fact]
    public void a_soak_takes_its_players_and_modes_in_turn()
    {
        var o = AppOptions.parse(["--demo", "--matches", "5", "--players", "2,4", "--mode", "classic,magnate", "--seed", "40", "--virtual-frames"]);
        Assert.Equal(5, o.demoMatches);
        Assert.Equal(40, o.demoSeed);
        // Virtual frames go with an unpaced run that is not marked deterministic, unlike the
        // screenshot run above.
        Assert.True(o.virtualFrames && o.unpaced && !o.deterministic);
        // The modes change fastest: both are paired with 2 players before 4 comes up. The list
        // holds the four pairs once, although five matches are asked for.
        Assert.Equal(
            [(2, Dicewright.Core.Rules.GameMode.Classic), (2, Dicewright.Core.Rules.GameMode.Magnate), (4, Dicewright.Core.Rules.GameMode.Classic), (4, Dicewright.Core.Rules.GameMode.Magnate)],
            o.demoRotation);
    }

    [Fact]
    public void no_arguments_means_an_interactive_window()
    {
        var o = AppOptions.parse([]);
        Assert.False(o.deterministic);
        Assert.Null(o.screenshotPath);
    }
}
