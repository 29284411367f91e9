using System.CommandLine;

namespace Dicewright.Tools;

internal static class Program
{
    private static int Main(string[] args)
    {
        var root = new RootCommand("Dicewright tools: simulation, benchmarks and load.");
        root.Subcommands.Add(Prefs.PrefsCommand.create());
        return root.Parse(args).Invoke();
    }
}
