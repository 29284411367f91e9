/*
 * Tests tournaments between playing styles at three levels: the run itself, the confidence
 * interval behind its win rates, and the sim verb with --strategies, which writes a JSON report
 * and a picture. Runs are compared as JSON after the fields that vary with machine or thread count
 * are taken out. Bad line-ups must be refused while parsing, whereas a conflicting player count is
 * tested by invoking the command.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using Dicewright.Core.Rules;
using Dicewright.Tools.Sim;

namespace Dicewright.Tools.Tests;

public class TournamentTests
{
    /// <summary>
    /// Times and the thread count differ between runs that played the same matches; whatever
    /// remains must be identical.
    /// </summary>
    private static JsonObject withoutTimes(TournamentResult result)
    {
        var json = result.toJson();
        json.Remove("expert_decisions");
        json.Remove("seconds");
        json.Remove("threads");
        return json;
    }

    [Fact]
    public void every_style_sits_in_every_seat_equally_and_threads_do_not_change_the_results()
    {
        var lineUp = new[] { TeamStrategy.Expert, TeamStrategy.Killer, TeamStrategy.Regular, TeamStrategy.SafeZoneHop };
        var alone = Tournament.run(new TournamentOptions(80, lineUp, GameMode.Classic, 4, 1));
        // Same options but for the last, which is 3 here and 1 above; splitting the work must not
        // affect any match.
        var together = Tournament.run(new TournamentOptions(80, lineUp, GameMode.Classic, 4, 3));

        Assert.Equal(withoutTimes(alone).ToJsonString(), withoutTimes(together).ToJsonString());
        Assert.Equal(80, alone.matches);
        Assert.Equal(80, alone.styles.Sum(s => s.wins));
        // Over 80 matches the four styles share each seat equally, 80 / 4 = 20 times each. A match
        // count that four does not divide could not give equal numbers.
        Assert.All(alone.styles, style => Assert.Equal([20, 20, 20, 20], style.seatsBySeat.Values));
        // How long they took is the tournament's figure to report, not something a test can hold a loaded machine to.
        Assert.NotEmpty(alone.decisionMs);
    }

    /// <summary>
    /// For 10 wins in 10 the upper end is 1 and the lower is 10 / (10 + 1.96²) = 0.7225. No wins in
    /// 10 is the mirror image, with an upper end of 1 - 0.7225 = 0.2775.
    /// </summary>
    [Theory]
    [InlineData(50, 100, 0.4038, 0.5962)]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(10, 10, 0.7225, 1.0)]
    public void win_rates_carry_the_wilson_interval(int wins, int trials, double low, double high)
    {
        var (l, h) = TournamentResult.wilson(wins, trials);
        Assert.Equal(low, l, 3);
        Assert.Equal(high, h, 3);
    }

    [Fact]
    public void the_report_is_written_as_json_and_a_picture_beside_it()
    {
        var folder = Directory.CreateTempSubdirectory("dicewright-tournament-");
        try
        {
            var report = Path.Combine(folder.FullName, "expert.json");
            var output = new StringWriter();
            var error = new StringWriter();
            // The styles are typed in lowercase here but must appear in the report as Expert and
            // Killer.
            var code = Program.buildRoot().Parse(["sim", "--strategies", "expert,killer", "--matches", "12", "--report", report])
                .Invoke(new InvocationConfiguration { Output = output, Error = error });

            Assert.Equal(0, code);
            var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
            Assert.Equal(12, (int)json["matches"]!);
            Assert.Equal(["Expert", "Killer"], json["line_up"]!.AsArray().Select(s => (string)s!));
            // With two styles the seats in play are 0 and 2, not 0 and 1.
            Assert.Equal(["0", "2"], json["styles"]!["Expert"]!["wins_by_seat"]!.AsObject().Select(p => p.Key));
            Assert.True((int)json["expert_decisions"]!["count"]! > 0);
            // The picture takes the report's path with the extension changed, so expert.json gets
            // expert.png; its first four bytes must be the PNG signature.
            var png = File.ReadAllBytes(Path.ChangeExtension(report, ".png"));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            Assert.Contains("Expert: ", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// One and five styles lie just outside the limits. The number 7 has its own row because .NET's
    /// enum parsing accepts numeric text even when no member has that value.
    /// </summary>
    [Theory]
    [InlineData("Expert,Nobody", "unknown style \"Nobody\"")]
    [InlineData("Expert", "2 to 4 styles")]
    [InlineData("Expert,Killer,Regular,SafeZoneHop,Killer", "2 to 4 styles")]
    [InlineData("Expert,7", "unknown style \"7\"")]
    public void a_bad_line_up_is_refused_before_anything_runs(string lineUp, string message)
    {
        var errors = Program.buildRoot().Parse(["sim", "--strategies", lineUp]).Errors;
        Assert.Contains(errors, e => e.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void a_player_count_that_contradicts_the_line_up_is_refused()
    {
        var error = new StringWriter();
        var code = Program.buildRoot().Parse(["sim", "--strategies", "Expert,Killer,Regular", "--players", "4", "--matches", "1"])
            .Invoke(new InvocationConfiguration { Output = new StringWriter(), Error = error });
        // Three styles against four players gives exit code 2, with the reason on the error
        // output.
        Assert.Equal(2, code);
        Assert.Contains("--players must match", error.ToString(), StringComparison.Ordinal);
    }
}
