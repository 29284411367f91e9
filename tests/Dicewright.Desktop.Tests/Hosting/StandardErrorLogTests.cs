/*
 * Logs one trace, one warning and one error into a StringWriter and expects just the last two, in
 * order and with their prefixes. Empty entries are dropped because the final line break would add
 * one.
 */
using Dicewright.Desktop.Hosting;

namespace Dicewright.Desktop.Tests.Hosting;

public class StandardErrorLogTests
{
    [Fact]
    public void warnings_and_errors_are_written_and_traces_are_not()
    {
        var output = new StringWriter();
        var log = new StandardErrorLog(output);

        log.Log("sending: f=InfoRequest");
        log.LogWarning("animation of Board/Pawn0 cannot advance; completing it");
        log.LogError("connect failed: refused");

        Assert.Equal(["warning: animation of Board/Pawn0 cannot advance; completing it", "error: connect failed: refused"],
            output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
