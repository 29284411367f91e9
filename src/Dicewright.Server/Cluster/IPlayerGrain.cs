using Dicewright.Server.Storage;

namespace Dicewright.Server.Cluster;

/// <summary>
/// What belongs to one player across the cluster, whichever node the device reaches: the stamps
/// accepted within the replay window, the request rate, the identity key, the room the player
/// sits in, and a copy of the player's last committed row.
/// </summary>
public interface IPlayerGrain : Orleans.IGrainWithIntegerKey
{
    /// <summary>
    /// Takes a request's stamp once in the whole cluster, within the player's request rate; with it
    /// comes the copy of the player's row this grain holds, if any.
    /// </summary>
    Task<PlayerAdmission> admit(long stampTicks, long nowTicks);

    /// <summary>The player's identity changed on some node (a new key, a new name): every node hears it before this returns.</summary>
    Task identityChanged(string? oldName, string name, byte[] key);

    /// <summary>The code of the room the player sits in, or null.</summary>
    Task<string?> roomCode();

    Task enteredRoom(string? code);

    /// <summary>The room of that code has ended for the player (a later room's code stays).</summary>
    Task leftRoom(string code);

    /// <summary>The copy of the player's row held here, or none (then read it from storage and offer it with <see cref="rowRead"/>).</summary>
    Task<CachedRow> row();

    /// <summary>
    /// A node read the row from storage after this grain said, at <paramref name="generation"/>, that
    /// it held none or an older one: it is kept unless a change was heard of since.
    /// </summary>
    Task rowRead(PlayerRow row, long generation);

    /// <summary>A transaction that changed the row committed, leaving it as given.</summary>
    Task rowCommitted(PlayerRow row);

    /// <summary>A transaction that changed the row failed at its commit: the copy held is no longer to be trusted.</summary>
    Task rowUncertain();
}

public enum Admission
{
    Accepted,
    StampSeen,
    RateExceeded,
}

/// <summary>The grain's copy of the row (none when it holds none it trusts) and the count of changes it has heard of.</summary>
[Orleans.GenerateSerializer]
public sealed record CachedRow([property: Orleans.Id(0)] PlayerRow? row, [property: Orleans.Id(1)] long generation);

/// <summary>A request's admission, and the grain's copy of the player's row with it.</summary>
[Orleans.GenerateSerializer]
public sealed record PlayerAdmission([property: Orleans.Id(0)] Admission admission, [property: Orleans.Id(1)] CachedRow row);
