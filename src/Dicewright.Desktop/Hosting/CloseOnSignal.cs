using System.Runtime.InteropServices;

namespace Dicewright.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP close the window the way its close button does: the frame loop sees
/// <see cref="closeRequested"/> and exits on its own thread, so the running match and the store are
/// saved first. The runtime's default would end the process at once. A loop that has not closed
/// within the grace time, or a second signal, ends the process anyway.
/// </summary>
internal sealed class CloseOnSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly TimeSpan grace;
    private readonly Action<int> exit;
    private readonly CancellationTokenSource closed = new();
    private int signalled;

    /// <param name="grace">How long the frame loop has to close.</param>
    /// <param name="exit">Ends the process with an exit code (<see cref="Environment.Exit"/> in the game).</param>
    /// <param name="register">False in tests, which hand signals to <see cref="handle"/> themselves.</param>
    public CloseOnSignal(TimeSpan grace, Action<int> exit, bool register = true)
    {
        this.grace = grace;
        this.exit = exit;
        if (!register)
            return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, handle));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every signal exists everywhere (Windows has no SIGHUP of its own).
            }
        }
    }

    /// <summary>Set once a signal arrived; read by the frame loop.</summary>
    public bool closeRequested => Volatile.Read(ref signalled) != 0;

    internal void handle(PosixSignalContext context)
    {
        context.Cancel = true;
        var code = 128 + number(context.Signal);
        if (Interlocked.Exchange(ref signalled, 1) != 0)
        {
            exit(code);
            return;
        }
        Console.Error.WriteLine($"{context.Signal}: saving and closing");
        graceEnded = exitAfterGrace(code);
    }

    /// <summary>Ends when the grace time after the first signal is over or was cut short by <see cref="Dispose"/>.</summary>
    internal Task graceEnded { get; private set; } = Task.CompletedTask;

    private async Task exitAfterGrace(int code)
    {
        try
        {
            await Task.Delay(grace, closed.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        Console.Error.WriteLine($"the window did not close within {grace.TotalSeconds:0} s of the signal; ending");
        exit(code);
    }

    private static int number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => 0,
    };

    /// <summary>The loop has closed: the grace timer stops and signals go back to their defaults.</summary>
    public void Dispose()
    {
        closed.Cancel();
        foreach (var registration in registrations)
            registration.Dispose();
        registrations.Clear();
    }
}
