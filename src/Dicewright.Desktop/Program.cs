/*
 * Chooses what this process does: run the embedded server, hand a link to a game already running,
 * or run the game itself. Options and deployment settings are read before the game is built. Main
 * returns the exit code of whichever path was taken.
 */
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Desktop.Hosting;
using Dicewright.Desktop.Services;

namespace Dicewright.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The flag counts only as the first argument, and is tested before AppOptions.parse so
        // that server arguments don't reach that parser.
        if (args.Length > 0 && args[0] == EmbeddedServerProgram.flag)
            return EmbeddedServerProgram.run(args);
        AppOptions options;
        try
        {
            options = AppOptions.parse(args);
            DeploymentSettings.Current = DeploymentSettings.Current.withEnvironment(Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.usage);
            return 2;
        }
        // A link for a game already running on this data folder goes to it; this start ends.
        if (options.link is { } link && DeepLinks.handToRunning(Dicewright.Core.Platform.DevicePlatform.Current.persistentDataPath, link))
        {
            Console.WriteLine("handed " + link + " to the running game");
            return 0;
        }
        using var signals = new CloseOnSignal(TimeSpan.FromSeconds(10), Environment.Exit);
        GameLog.Current = new StandardErrorLog(Console.Error);
        // The close callback reads signals, so signals is created first; using disposes in reverse
        // order, which keeps it alive until the game is disposed.
        using var game = new DicewrightGame(options, () => LUtils.prefs, () => signals.closeRequested);
        game.Run();
        return game.exitCode;
    }
}
