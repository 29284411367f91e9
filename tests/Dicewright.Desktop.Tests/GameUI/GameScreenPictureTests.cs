/*
 * Starts the application as a process of its own for each case, lets it write a 360x640 screenshot
 * and compares that with the reference picture of the same name. Exit code and file are checked
 * before the comparison, so a failed start is reported with the process output and not as a
 * picture difference.
 */
namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>The game screen in a real window (under Xvfb) against reference pictures.</summary>
public class GameScreenPictureTests
{
    private static readonly TimeSpan limit = TimeSpan.FromSeconds(120);

    [DisplayTheory]
    [InlineData("board-start-4", new[] { "--demo", "--players", "4", "--after", "0.3" })]
    [InlineData("game-over-win", new[] { "--demo", "--players", "4", "--end-game", "--speed", "8", "--after", "25" })]
    public async Task the_game_screen_matches_its_reference_picture(string name, string[] args)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var actual = Path.Combine(dir, name + ".png");
        // A picture left by an earlier run would otherwise satisfy the existence check below.
        File.Delete(actual);
        var (code, stdout, stderr) = await AppProcess.run(limit, [.. args, "--screenshot", actual, "--window", "360x640"]);
        Assert.True(code == 0, $"exit code {code}; stdout: {stdout}; stderr: {stderr}");
        Assert.True(File.Exists(actual), $"no screenshot written; stdout: {stdout}; stderr: {stderr}");
        var reference = Path.Combine(AppContext.BaseDirectory, "Reference", name + ".png");
        var problem = ImageCompare.compare(reference, actual, Path.Combine(dir, name + "-diff.png"));
        Assert.True(problem == null, problem);
    }
}
