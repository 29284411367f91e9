/*
 * Runs the built game in a process of its own, has it save a picture of the main menu and compares
 * that with a stored one. store fills a data folder as an earlier run would, shoot hands that
 * folder to the game and returns the picture's path, and matchesReference compares.
 */
using System.Diagnostics;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Tests.Menus;

/// <summary>
/// Runs the game under the display (a virtual one in CI) and compares the main menu with the
/// reference pictures. A failure leaves the picture taken and a difference picture beside it.
/// </summary>
public sealed class MainMenuScreenshotTests
{
    private static readonly string referenceFolder = Path.Combine(AppContext.BaseDirectory, "Reference");

    private static async Task<string> shoot(string name, Action<string>? prepareData)
    {
        // A new folder for each run, so the game sees only what prepareData wrote; with null it
        // starts as on a first run.
        var data = Directory.CreateTempSubdirectory("dicewright-menu-").FullName;
        prepareData?.Invoke(data);
        var output = Path.Combine(data, name + ".png");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dicewright.Desktop.dll"), "--screenshot", output, "--after", "1.5", "--window", "720x1280" })
            psi.ArgumentList.Add(a);
        psi.Environment[DevicePlatform.dataFolderVariable] = data;
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. A child that fills a pipe nobody reads would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(timeout.Token);
        // A zero exit code without a picture is a failure too; the game's output goes into the
        // message.
        Assert.True(p.ExitCode == 0 && File.Exists(output), $"the game exited with {p.ExitCode}: {await stdout} {await stderr}");
        return output;
    }

    private static void store(string data, int? language, PlayerInfo? record)
    {
        // The store is keyed by the machine's identifier, which the game works out again for
        // itself on the same machine.
        var prefs = new EncPrefs(Path.Combine(data, LUtils.storeFileName), DevicePlatform.machineIdentifier());
        if (language is int l)
            prefs.set("selected_language", l);
        if (record != null)
            prefs.set("ma_info_2.0", record.toJson());
        // The game is another process and reads the file, so the values must be on disk before it
        // starts.
        prefs.flush();
    }

    private static void matchesReference(string actualPath, string referenceName)
    {
        var reference = Path.Combine(referenceFolder, referenceName);
        Assert.True(File.Exists(reference), $"no reference {referenceName}; the picture taken is {actualPath}");
        // The same machine draws the same pixels; a moved glyph or a changed word must show.
        var problem = ImageCompare.compare(reference, actualPath, Path.ChangeExtension(actualPath, ".diff.png"), 32, 0.0002);
        Assert.True(problem == null, problem);
    }

    [DisplayFact]
    public async Task A_first_run_asks_for_the_language_over_the_menu()
    {
        matchesReference(await shoot("language", null), "first-run-language.png");
    }

    [DisplayTheory]
    [InlineData(0, "main-menu-english.png")]
    [InlineData(1, "main-menu-hindi.png")]
    public async Task The_main_menu_shows_the_stored_player_in_the_chosen_language(int language, string reference)
    {
        var me = new PlayerInfo { uuid = "LuckySix", wins = 12, coins = 12500, gems = 48 };
        matchesReference(await shoot("menu" + language, d => store(d, language, me)), reference);
    }
}
