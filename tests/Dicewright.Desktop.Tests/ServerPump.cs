/*
 * Waits for a condition that may need both server answers and frames. Each pass lets a pending
 * connection finish, waits briefly for data, then moves the client and the menu world on by the
 * same interval. The condition is tested first, so one that already holds costs no step.
 */
using System.Net.Sockets;
using Dicewright.Core.Net;
using Dicewright.TestSupport.Server;

namespace Dicewright.Desktop.Tests;

/// <summary>Steps a menu world and the request client of an in-process server together.</summary>
internal static class ServerPump
{
    /// <summary>Reads and frames until <paramref name="done"/> holds: the client polls, the world runs a read interval.</summary>
    public static async Task until(OrbitTestClient mine, Action<float> seconds, Func<bool> done, string what)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!done())
        {
            if (deadline.IsCancellationRequested)
                throw new TimeoutException("never: " + what + "; log:\n" + string.Join("\n", mine.log.lines.TakeLast(30)));
            // The empty continuation absorbs a failed or cancelled attempt, leaving the loop to go
            // on or report the timeout with its log.
            if (mine.client.connectAttempt is { IsCompleted: false } attempt)
                await attempt.WaitAsync(deadline.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            if (mine.client.client?.socket is { Connected: true, Available: 0 } socket)
            {
                using var bound = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
                bound.CancelAfter(TimeSpan.FromMilliseconds(40));
                try
                {
                    // An empty receive completes when data is waiting but takes none of it,
                    // leaving the bytes for client.update.
                    await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, bound.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                }
            }
            mine.gameTime.advance(TimeSpan.FromSeconds(OrbitClient.readInterval));
            mine.client.update();
            seconds((float)OrbitClient.readInterval);
        }
    }
}
