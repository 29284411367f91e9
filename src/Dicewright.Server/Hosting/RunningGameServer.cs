using Microsoft.Extensions.Hosting;

namespace Dicewright.Server.Hosting;

/// <summary>A server started in this process; dispose it (or call <see cref="StopAsync"/>) to stop it.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly IHost host;
    private int stopped;

    internal RunningGameServer(IHost host, GameServerService service)
    {
        this.host = host;
        this.service = service;
        operatorPort = (host.Services.GetService(typeof(Operations.OperatorHttpService)) as Operations.OperatorHttpService)?.port ?? 0;
    }

    /// <summary>The bound operator port (metrics, health, console); 0 when it is off.</summary>
    public int operatorPort { get; }

    public GameServerService service { get; }

    /// <summary>The host's services: the silo's grain factory and membership among them.</summary>
    public IServiceProvider services => host.Services;

    /// <summary>The bound game port.</summary>
    public int port => service.port;

    /// <summary>The bound TLS port; 0 when it is off.</summary>
    public int tlsPort => service.tlsPort;

    /// <summary>The bound push relay port.</summary>
    public int relayPort => service.relayPort;

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
            return;
        await host.StopAsync(ct);
        host.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
