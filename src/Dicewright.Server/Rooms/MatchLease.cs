using System.Globalization;
using System.Security.Cryptography;

namespace Dicewright.Server.Rooms;

/// <summary>
/// How a server process holds its matches among the servers that share a database: the name its
/// journal rows carry, how long a row stays its own without a word from it, and how often it says
/// so for all of them at once.
/// </summary>
public sealed record MatchLease(string nodeId, TimeSpan length, TimeSpan renewEvery)
{
    public const int MaxNodeIdLength = 100;

    /// <summary>A lease of 30 s renewed every 10 s under a name no other process has.</summary>
    public static MatchLease standard() => new(randomNodeId(), TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(10));

    /// <summary>The lease the settings ask for; a clear error for settings that cannot work.</summary>
    public static MatchLease from(string nodeId, double leaseSeconds, double renewSeconds)
    {
        if (string.IsNullOrWhiteSpace(nodeId) || nodeId.Length > MaxNodeIdLength)
            throw new InvalidOperationException($"GameServer:NodeId must be 1 to {MaxNodeIdLength} characters, not '{nodeId}'");
        // Renewing less often than the lease lasts would let every live match fall to another node.
        if (!(renewSeconds > 0) || !(leaseSeconds > renewSeconds) || double.IsInfinity(leaseSeconds))
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                $"GameServer:Rooms:MatchLeaseRenewSeconds ({renewSeconds}) must be above 0 and below GameServer:Rooms:MatchLeaseSeconds ({leaseSeconds})"));
        return new MatchLease(nodeId, TimeSpan.FromSeconds(leaseSeconds), TimeSpan.FromSeconds(renewSeconds));
    }

    /// <summary>
    /// The machine and the game port: a restart of the same server takes its own matches back at
    /// once, and two live processes on one machine cannot share a port. A port picked at start gets
    /// a random part instead.
    /// </summary>
    public static string defaultNodeId(int port) => port > 0
        ? Environment.MachineName.ToLowerInvariant() + ":" + port.ToString(CultureInfo.InvariantCulture)
        : randomNodeId();

    private static string randomNodeId() => Environment.MachineName.ToLowerInvariant() + ":" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
}
