using Dicewright.Server.Hosting;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Rooms;

/// <summary>Servers with room settings small enough for tests.</summary>
internal static class RoomServers
{
    public static Task<TestGameServer> startAsync(Action<GameServerOptions>? configure = null, RecordingLoggerProvider? log = null) => TestGameServer.startAsync(o =>
    {
        RoomServers.configure(o);
        configure?.Invoke(o);
    }, log);

    /// <summary>The room settings of <see cref="startAsync"/>.</summary>
    public static void configure(GameServerOptions o)
    {
        o.Rooms.MatchmakingWaitSeconds = 30;
        o.Rooms.ComputerDelayMinSeconds = 0;
        o.Rooms.ComputerDelayMaxSeconds = 0.002;
        o.Rooms.TurnSeconds = 30;
        // Many honest test players roll sixes on purpose; keep the per-identity limits out of the way.
        o.IdentityRequestsPerSecond = 1000;
        o.IdentityRequestBurst = 1000;
        o.ConnectionFramesPerSecond = 1000;
        o.ConnectionFrameBurst = 1000;
        // The test players choose their numbers to get on; their matches are not held unless a test asks.
        o.Rooms.DiceAlarmScore = double.PositiveInfinity;
    }

    public static async Task<List<RoomTestPlayer>> playersAsync(TestGameServer server, int count, string prefix = "Player")
    {
        var list = new List<RoomTestPlayer>();
        for (var i = 0; i < count; i++)
            list.Add(await RoomTestPlayer.registerAsync(server, prefix + (char)('A' + i) + "xx"));
        return list;
    }
}
