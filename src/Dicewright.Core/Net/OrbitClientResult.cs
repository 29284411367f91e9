namespace Dicewright.Core.Net;

/// <summary>How a request to the game server ended.</summary>
public enum OrbitClientResult
{
    Success = 0,

    /// <summary>No connection was made, or it dropped while the request was out.</summary>
    ConnectFailed = 1,

    /// <summary>A message could be decrypted with neither the personal nor the default key.</summary>
    DecryptionError = 2,

    /// <summary>Writing to the socket failed.</summary>
    SendError = 3,

    /// <summary>The server answered with an "error" text.</summary>
    ServerError = 4,

    /// <summary>No message came within the time limit.</summary>
    TimeoutError = 5,

    /// <summary>Reserved for a broken read; the client never reports it.</summary>
    ReadError = 6,
}
