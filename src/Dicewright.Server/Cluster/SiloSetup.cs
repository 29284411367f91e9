using System.Net;
using System.Net.Sockets;
using Dicewright.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Hosting;

namespace Dicewright.Server.Cluster;

/// <summary>Makes the server's host an Orleans silo: membership, ports and names from <see cref="ClusterSettings"/>.</summary>
internal static class SiloSetup
{
    public const string PostgresInvariant = "Npgsql";

    public static void addSilo(IServiceCollection services, GameServerOptions options)
    {
        var cluster = options.Cluster;
        var onDatabase = cluster.usesDatabase(options.Storage);
        var ports = SiloPorts.choose(options);
        services.AddSingleton(ports);
        if (onDatabase)
        {
            // Before the silo's own start, which reads them at once.
            services.AddSingleton(new MembershipTables(options.Storage.PostgresConnectionString));
            services.AddHostedService(sp => sp.GetRequiredService<MembershipTables>());
        }
        services.AddOrleans(silo =>
        {
            silo.Configure<Orleans.Configuration.ClusterOptions>(o =>
            {
                o.ClusterId = cluster.ClusterId;
                o.ServiceId = cluster.ServiceId;
            });
            // The node id as it is: a silo the cluster declares dead names the node whose matches the
            // survivors take over (Cluster/LostNodes).
            silo.Configure<SiloOptions>(o => o.SiloName = options.nodeIdInUse());
            if (onDatabase)
            {
                silo.UseAdoNetClustering(o =>
                {
                    o.Invariant = PostgresInvariant;
                    o.ConnectionString = options.Storage.PostgresConnectionString;
                });
                silo.Configure<EndpointOptions>(o =>
                {
                    o.SiloPort = ports.silo;
                    o.GatewayPort = ports.gateway;
                    // The silos listen on the address they advertise only: grain calls between them
                    // are not authenticated, so that address belongs on the cluster's own network.
                    if (cluster.AdvertisedAddress.Length > 0)
                        o.AdvertisedIPAddress = IPAddress.Parse(cluster.AdvertisedAddress);
                });
            }
            else
            {
                silo.UseLocalhostClustering(ports.silo, ports.gateway, null, cluster.ServiceId, cluster.ClusterId);
                if (cluster.AdvertisedAddress.Length > 0)
                    silo.Configure<EndpointOptions>(o => o.AdvertisedIPAddress = IPAddress.Parse(cluster.AdvertisedAddress));
            }
        });
    }

    /// <summary>A start failed because another process took one of the ports picked as free.</summary>
    public static bool isPortTaken(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
            if (x is AggregateException all && all.InnerExceptions.Any(isPortTaken))
                return true;
        }
        return false;
    }
}

/// <summary>The ports this silo listens on, chosen once per start.</summary>
internal sealed record SiloPorts(int silo, int gateway)
{
    public static SiloPorts choose(GameServerOptions options)
    {
        var cluster = options.Cluster;
        var silo = cluster.SiloPort ?? (options.Port == 0 ? 0 : options.Port + ClusterSettings.SiloPortOffset);
        // The silo must know its port before it binds (it advertises it): a free one is picked here.
        if (silo == 0)
            silo = freePort();
        var gateway = cluster.GatewayPort;
        return new SiloPorts(silo, gateway);
    }

    // Ports handed to silos of this process: servers started at once here (tests, the load tool) may
    // be given the same just-freed port by the system, and the later silo's listener would fail.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte> handedOut = new();

    private static int freePort()
    {
        for (var attempt = 0; ; attempt++)
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(IPAddress.Any, 0));
            var port = ((IPEndPoint)probe.LocalEndPoint!).Port;
            if (handedOut.TryAdd(port, 0) || attempt == 20)
                return port;
        }
    }
}
