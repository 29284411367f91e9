using Dicewright.Core.Net;

namespace Dicewright.Server.Hosting;

/// <summary>
/// The server's settings, bound from the "GameServer" configuration section. The values the client
/// must share start from <see cref="DeploymentSettings.Current"/>.
/// </summary>
public sealed class GameServerOptions
{
    public string BindAddress { get; set; } = "::";

    /// <summary>The game port; 0 picks a free one (tests, embedded use).</summary>
    public int Port { get; set; } = DeploymentSettings.Current.serverPort;

    private int? relayPort;

    /// <summary>The push relay's port: the game port + 1 unless set (a free one with game port 0); 0 picks a free one.</summary>
    public int RelayPort
    {
        get => relayPort ?? (Port == 0 ? 0 : Port + 1);
        set => relayPort = value;
    }

    private string? generatedNodeId;

    /// <summary>
    /// This process's name among the servers that share a database; the journal rows of its running
    /// matches carry it. Empty: the machine's name and the game port (see <see cref="global::Dicewright.Server.Rooms.MatchLease.defaultNodeId"/>).
    /// Every live process needs a name of its own.
    /// </summary>
    public string NodeId { get; set; } = "";

    /// <summary>The node id in use: the configured one, else one made once for these options (a method, so binding never makes it early).</summary>
    public string nodeIdInUse() => NodeId.Length > 0 ? NodeId : generatedNodeId ??= global::Dicewright.Server.Rooms.MatchLease.defaultNodeId(Port);

    public string RegistrationUUID { get; set; } = DeploymentSettings.Current.registrationUUID;

    /// <summary>The shared default key as 32 hexadecimal digits. Never logged.</summary>
    public string DefaultKeyHex { get; set; } = Convert.ToHexString(DeploymentSettings.Current.defaultKeyBytes);

    public string DefaultIVHex { get; set; } = Convert.ToHexString(DeploymentSettings.Current.defaultIV128);

    public int MaxFrameBytes { get; set; } = DeploymentSettings.Current.maxFrameBytes;

    /// <summary>How far a request's time stamp may lie from the server's clock, either way.</summary>
    public double ReplayWindowSeconds { get; set; } = 300;

    /// <summary>Memory all frame bodies still arriving may hold together; a body that would pass it ends its connection.</summary>
    public long MaxPendingFrameBytes { get; set; } = 64L << 20;

    /// <summary>Time allowed for a frame's body once its header has arrived.</summary>
    public double FrameReadDeadlineSeconds { get; set; } = 15;

    /// <summary>A connection that sends nothing for this long is closed.</summary>
    public double IdleTimeoutSeconds { get; set; } = 600;

    /// <summary>Connections per listener (the game port, the push relay); lowered at start to what the open-file limit allows.</summary>
    public int MaxConnections { get; set; } = 20000;

    /// <summary>Open files kept back from the connection caps for storage, logs and the runtime.</summary>
    public int DescriptorReserve { get; set; } = 256;

    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Frames a connection may send per second on average, and in a burst.</summary>
    public int ConnectionFramesPerSecond { get; set; } = 20;

    public int ConnectionFrameBurst { get; set; } = 60;

    /// <summary>Requests one player may make per second on average, and in a burst, over all connections.</summary>
    public int IdentityRequestsPerSecond { get; set; } = 20;

    public int IdentityRequestBurst { get; set; } = 60;

    /// <summary>Registrations and social logins one address (an IPv6 /64) may make per minute.</summary>
    public int RegistrationsPerAddressPerMinute { get; set; } = 30;

    /// <summary>New accounts the whole server takes per minute; each starts with coins.</summary>
    public int RegistrationsPerMinute { get; set; } = 120;

    /// <summary>The economy file; relative paths are taken from the server's own folder.</summary>
    public string EconomyFile { get; set; } = DefaultEconomyFile;

    public const string DefaultEconomyFile = "economy.json";

    public StorageOptions Storage { get; set; } = new();

    /// <summary>The TLS port, with its certificate; off unless a certificate is configured.</summary>
    public TlsOptions Tls { get; set; } = new();

    /// <summary>The operator's HTTP port: metrics, health and the console.</summary>
    public Operations.OperatorOptions Operator { get; set; } = new();

    /// <summary>How this server joins its cluster of silos.</summary>
    public global::Dicewright.Server.Cluster.ClusterSettings Cluster { get; set; } = new();

    /// <summary>Turns, matchmaking and computer players.</summary>
    public Rooms.RoomOptions Rooms { get; set; } = new();

    /// <summary>The local social-network stand-in: accepted login tokens and the account id each stands for.</summary>
    public Dictionary<string, string> SocialNetworkTokens { get; set; } = [];

    /// <summary>The clock of every period, stamp and limit; tests pass a fake one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Draws the spinner's dice and advert gems; tests pass a seeded one.</summary>
    public Random Random { get; set; } = Random.Shared;

    internal byte[] defaultKey() => Convert.FromHexString(DefaultKeyHex);

    internal byte[] defaultIV() => Convert.FromHexString(DefaultIVHex);
}
