using System.Net.Sockets;
using Dicewright.Core.Net;
using Dicewright.TestSupport.Server;

namespace Dicewright.Desktop.Tests.Buddies;

/// <summary>
/// Steps several request clients and the menu world together until a condition holds, waiting on
/// their sockets between steps rather than spinning; fails after twenty seconds with what was awaited.
/// </summary>
internal static class ClientPump
{
    public static async Task until(OrbitTestClient[] clients, Func<bool> done, Action<float> stepWorld, Func<string> failure)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!done())
        {
            if (deadline.IsCancellationRequested)
                throw new TimeoutException(failure());
            foreach (var c in clients)
            {
                if (c.client.connectAttempt is { IsCompleted: false } attempt)
                    await attempt.WaitAsync(deadline.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            }
            var sockets = clients.Select(c => c.client.client?.socket).OfType<Socket>().Where(s => s.Connected).ToList();
            using (var bound = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token))
            {
                bound.CancelAfter(TimeSpan.FromMilliseconds(20));
                try
                {
                    // A message may also come from elsewhere (the push relay): never wait long on the sockets.
                    if (sockets.Count > 0 && !sockets.Any(s => s.Available > 0))
                        await Task.WhenAny(sockets.Select(s => s.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, bound.Token).AsTask()));
                    else
                        await Task.Delay(5, bound.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                }
            }
            foreach (var c in clients)
            {
                c.gameTime.advance(TimeSpan.FromSeconds(OrbitClient.readInterval));
                c.client.update();
            }
            stepWorld((float)OrbitClient.readInterval);
        }
    }
}
