/*
 * Checks how CloseOnSignal answers termination signals: the first asks the loop to close, and a
 * second one, or the end of the grace time, calls the exit callback. The tests pass signal
 * contexts straight to handle and catch exit codes in a callback, so the test process itself keeps
 * running.
 */
using System.Runtime.InteropServices;
using Dicewright.Desktop.Hosting;

namespace Dicewright.Desktop.Tests.Hosting;

public class CloseOnSignalTests
{
    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    [InlineData(PosixSignal.SIGHUP)]
    public void a_signal_asks_the_loop_to_close_instead_of_ending_the_process(PosixSignal signal)
    {
        var exits = new List<int>();
        // Five minutes of grace is far longer than the test, so an exit recorded here could not
        // come from the timeout.
        using var closer = new CloseOnSignal(TimeSpan.FromMinutes(5), exits.Add, register: false);
        var context = new PosixSignalContext(signal);

        closer.handle(context);

        Assert.True(context.Cancel, "the runtime would end the process before anything is saved");
        Assert.True(closer.closeRequested);
        Assert.Empty(exits);
    }

    [Fact]
    public void a_second_signal_ends_the_process_at_once()
    {
        var exits = new List<int>();
        using var closer = new CloseOnSignal(TimeSpan.FromMinutes(5), exits.Add, register: false);
        closer.handle(new PosixSignalContext(PosixSignal.SIGINT));
        closer.handle(new PosixSignalContext(PosixSignal.SIGTERM));
        // 143 is 128 plus 15, the number of SIGTERM, so the code follows the second signal; SIGINT
        // would give 130.
        Assert.Equal([143], exits);
    }

    [Fact]
    public async Task a_loop_that_does_not_close_within_the_grace_time_is_ended()
    {
        // The test's continuation then does not run inside the exit callback that sets the result.
        var exited = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var closer = new CloseOnSignal(TimeSpan.FromMilliseconds(20), code => exited.TrySetResult(code), register: false);
        closer.handle(new PosixSignalContext(PosixSignal.SIGTERM));
        Assert.Equal(143, await exited.Task.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task a_loop_that_closed_in_time_is_left_to_end_by_itself()
    {
        var exits = new List<int>();
        var closer = new CloseOnSignal(TimeSpan.FromMinutes(5), exits.Add, register: false);
        closer.handle(new PosixSignalContext(PosixSignal.SIGTERM));
        // Disposed by hand, since the disposal stands for the loop having closed in time.
        closer.Dispose();
        // Waiting for the grace period to finish first makes the empty list meaningful; it must
        // end well before its five minutes.
        await closer.graceEnded.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Empty(exits);
    }
}
