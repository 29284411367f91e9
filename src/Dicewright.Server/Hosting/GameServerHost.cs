using Dicewright.Core.Net;
using Dicewright.Server.Logic;
using Dicewright.Server.Rooms;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Hosting;

/// <summary>
/// Starting the game server: as its own process (<see cref="CreateBuilder"/>, configuration from
/// appsettings.json, environment variables and the command line) or inside another process
/// (<see cref="StartAsync"/>: the desktop game's embedded server, tests, the load tool).
/// </summary>
public static class GameServerHost
{
    public const string Section = "GameServer";

    /// <summary>
    /// A host builder for the stand-alone server; settings under "GameServer". The DICEWRIGHT_*
    /// deployment variables the game reads are taken first, so one set of variables serves both.
    /// </summary>
    public static HostApplicationBuilder CreateBuilder(string[] args)
    {
        DeploymentSettings.Current = DeploymentSettings.Current.withEnvironment(Environment.GetEnvironmentVariable);
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The silo's own chatter (a line per grain placed) stays out of the log unless configured in.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        var options = new GameServerOptions();
        builder.Configuration.GetSection(Section).Bind(options);
        AddGameServer(builder.Services, options);
        return builder;
    }

    /// <summary>Registers the server with its options, as a silo; rooms are hosted in this process unless another room service is registered first.</summary>
    public static IServiceCollection AddGameServer(IServiceCollection services, GameServerOptions options)
    {
        // The silo starts before the gateway opens and stops after it closes.
        Cluster.SiloSetup.addSilo(services, options);
        return AddGameServerToSilo(services, options);
    }

    /// <summary>The server on a silo its host makes itself (Orleans' in-process test cluster).</summary>
    public static IServiceCollection AddGameServerToSilo(IServiceCollection services, GameServerOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton<ServerRoomHost>();
        services.AddSingleton<IRoomHost>(sp => sp.GetRequiredService<ServerRoomHost>());
        if (!services.Any(s => s.ServiceType == typeof(IRoomService)))
        {
            // This node's rooms, behind the cluster's routing to the node of each room.
            services.AddSingleton<RoomService>();
            services.AddSingleton<IRoomService, Cluster.ClusterRooms>();
        }
        services.AddSingleton(sp => new Metrics.ServerMetrics(sp.GetService<System.Diagnostics.Metrics.IMeterFactory>()));
        services.AddSingleton<Cluster.ClusterNode>();
        services.AddSingleton<GameServerService>();
        services.AddHostedService(sp => sp.GetRequiredService<GameServerService>());
        // After the game server, so the port opens on a running server and closes first.
        if (options.Operator.Enabled)
        {
            services.AddSingleton<Operations.OperatorHttpService>();
            services.AddHostedService(sp => sp.GetRequiredService<Operations.OperatorHttpService>());
        }
        return services;
    }

    /// <summary>
    /// Starts a server in this process and returns once its ports are bound. Port 0 picks free
    /// ports; read them from the result. <paramref name="services"/> runs first, so it can put in
    /// a room service of its own.
    /// </summary>
    public static async Task<RunningGameServer> StartAsync(GameServerOptions options, Action<ILoggingBuilder>? logging = null,
        Action<IServiceCollection>? services = null, CancellationToken ct = default)
    {
        // A silo port picked as free may be taken by another process before the silo binds it.
        for (var attempt = 1; ; attempt++)
        {
            var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true, ContentRootPath = AppContext.BaseDirectory });
            builder.Logging.ClearProviders();
            logging?.Invoke(builder.Logging);
            services?.Invoke(builder.Services);
            AddGameServer(builder.Services, options);
            var host = builder.Build();
            try
            {
                await host.StartAsync(ct);
            }
            catch (Exception e) when (attempt < 3 && options.Cluster.SiloPort is null && options.Port == 0 && Cluster.SiloSetup.isPortTaken(e))
            {
                await stopQuietlyAsync(host);
                continue;
            }
            catch
            {
                await stopQuietlyAsync(host);
                throw;
            }
            return new RunningGameServer(host, host.Services.GetRequiredService<GameServerService>());
        }
    }

    private static async Task stopQuietlyAsync(IHost host)
    {
        try
        {
            await host.StopAsync(CancellationToken.None);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // What failed to start has nothing to stop cleanly.
        }
        host.Dispose();
    }
}
