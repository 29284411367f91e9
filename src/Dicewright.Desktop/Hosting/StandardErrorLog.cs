using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Hosting;

/// <summary>
/// The game's log: warnings and errors go to standard error, so a fault the game survives (an
/// animation that could not advance, a connection that failed) can be read after the fact.
/// Ordinary lines are the request client's and the rules' traces, and are dropped.
/// </summary>
internal sealed class StandardErrorLog(TextWriter output) : IGameLog
{
    public void Log(string line) { }

    public void LogWarning(string line) => write("warning: " + line);

    public void LogError(string line) => write("error: " + line);

    private void write(string line)
    {
        lock (output)
            output.WriteLine(line);
    }
}
