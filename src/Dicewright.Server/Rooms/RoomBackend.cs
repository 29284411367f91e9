using Dicewright.Server.Economy;
using Dicewright.Server.Push;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Rooms;

/// <summary>What the rooms need from the running server, handed over once storage and the relay are up.</summary>
public sealed record RoomBackend(GameStore store, EconomyTables economy, PushRelay relay, ILogger logger);
