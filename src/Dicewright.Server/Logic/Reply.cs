using Dicewright.Server.Protocol;

namespace Dicewright.Server.Logic;

/// <summary>The answer to one request and the key it goes out under.</summary>
public sealed record Reply(ServerMessage message, byte[] key);
