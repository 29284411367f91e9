/*
 * Plays a tournament, prints its figures and, on request, writes them to a JSON file with a
 * picture beside it. Messages go to the error writer, so the output holds only the figures. A
 * report that cannot be written gives 2, even if matches are also unfinished, because that check
 * comes last.
 */
namespace Dicewright.Tools.Sim;

/// <summary>Runs a tournament for `sim --strategies` and prints or writes its figures.</summary>
internal static class TournamentCommand
{
    public static int run(TournamentOptions options, bool json, FileInfo? report, TextWriter output, TextWriter error)
    {
        var result = Tournament.run(options);
        // Printed before the report is written, so a failed write does not lose the figures.
        output.WriteLine(json ? result.toJson().ToJsonString() : result.toText());
        if (report is not null)
        {
            try
            {
                // Does nothing if the directory already exists.
                report.Directory?.Create();
                File.WriteAllText(report.FullName, result.toJson().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
                // Only the extension changes: out/a.json gives out/a.png.
                var picture = Path.ChangeExtension(report.FullName, ".png");
                TournamentPicture.write(result, picture);
                error.WriteLine("wrote " + report.FullName + " and " + picture);
            }
            catch (IOException e)
            {
                error.WriteLine("cannot write the report: " + e.Message);
                return 2;
            }
            catch (UnauthorizedAccessException e)
            {
                error.WriteLine("cannot write the report: " + e.Message);
                return 2;
            }
        }
        if (result.unfinished > 0)
        {
            error.WriteLine(result.unfinished + " matches did not finish");
            return 1;
        }
        return 0;
    }
}
