namespace Dicewright.Server.Cluster;

/// <summary>
/// What belongs to one player across the cluster, whichever node the device reaches: the stamps
/// accepted within the replay window, the request rate, the identity key, and the room the player
/// sits in.
/// </summary>
public interface IPlayerGrain : Orleans.IGrainWithIntegerKey
{
    /// <summary>Takes a request's stamp once in the whole cluster, within the player's request rate.</summary>
    Task<Admission> admit(long stampTicks, long nowTicks);

    /// <summary>The player's identity changed on some node (a new key, a new name): every node hears it before this returns.</summary>
    Task identityChanged(string? oldName, string name, byte[] key);

    /// <summary>The code of the room the player sits in, or null.</summary>
    Task<string?> roomCode();

    Task enteredRoom(string? code);

    /// <summary>The room of that code has ended for the player (a later room's code stays).</summary>
    Task leftRoom(string code);
}

public enum Admission
{
    Accepted,
    StampSeen,
    RateExceeded,
}
