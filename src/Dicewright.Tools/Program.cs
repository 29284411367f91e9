/*
 * Puts the verbs of the tool under one root command and runs the one that the arguments name; its
 * exit code becomes that of the process.
 */
using System.CommandLine;
using Dicewright.Tools.Bench;
using Dicewright.Tools.Sim;

namespace Dicewright.Tools;

internal static class Program
{
    private static int Main(string[] args) => buildRoot().Parse(args).Invoke();

    /// <summary>Every verb of the tool; each lives in its own file.</summary>
    internal static RootCommand buildRoot()
    {
        // A verb can be reached only if its command is added here.
        var root = new RootCommand("Dicewright tools: simulation, benchmarks and load.");
        root.Subcommands.Add(SimCommand.create());
        root.Subcommands.Add(BenchCommand.create());
        root.Subcommands.Add(Prefs.PrefsCommand.create());
        root.Subcommands.Add(LoadTest.LoadTestCommand.create());
        root.Subcommands.Add(DiceCheck.DiceCheckCommand.create());
        root.Subcommands.Add(Probe.ProbeCommand.create());
        return root;
    }
}
