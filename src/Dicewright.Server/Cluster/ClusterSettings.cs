namespace Dicewright.Server.Cluster;

/// <summary>
/// How this process joins its cluster ("GameServer:Cluster"). Every server is a silo: alone on
/// SQLite (localhost clustering), or with the other servers of one PostgreSQL database (its
/// membership tables).
/// </summary>
public sealed class ClusterSettings
{
    /// <summary>Servers with the same cluster id on one database form one cluster.</summary>
    public string ClusterId { get; set; } = "dicewright";

    /// <summary>Stays the same across deployments of the service.</summary>
    public string ServiceId { get; set; } = "dicewright";

    /// <summary>
    /// "localhost" (this process alone), "adonet" (the membership tables of the PostgreSQL database)
    /// or empty: adonet on PostgreSQL, localhost otherwise.
    /// </summary>
    public string Membership { get; set; } = "";

    /// <summary>The port the silos talk on; unset: the game port + <see cref="SiloPortOffset"/>, a free one when the game port is 0.</summary>
    public int? SiloPort { get; set; }

    /// <summary>The port for outside cluster clients; 0 (the default) opens none, as the gateway reaches grains in-process.</summary>
    public int GatewayPort { get; set; }

    /// <summary>The address the other silos reach this one on; empty: loopback alone, else the machine's first address.</summary>
    public string AdvertisedAddress { get; set; } = "";

    public const int SiloPortOffset = 4;

    internal bool usesDatabase(Hosting.StorageOptions storage) => Membership.ToLowerInvariant() switch
    {
        "" => !storage.Provider.Equals("sqlite", StringComparison.OrdinalIgnoreCase),
        "adonet" => true,
        "localhost" => false,
        var other => throw new InvalidOperationException($"unknown GameServer:Cluster:Membership '{other}'; use localhost or adonet"),
    };
}
