/*
 * Calls the server's roomHost directly, in process, to check what a room can do to a player's
 * account: move coins, raise a record and add to a counter. Each test registers a player over the
 * connection and looks up the stored id, because roomHost works by id and not by name. Results are
 * then read back through the store or through the player's own requests.
 */
using Dicewright.Server.Protocol;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.EndToEnd;

/// <summary>The money path rooms will use: entry fees and prizes through the ledger.</summary>
public sealed class RoomHostTests
{
    [Fact]
    public async Task an_entry_fee_is_taken_whole_once_per_key_and_never_from_too_small_a_balance()
    {
        await using var server = await TestGameServer.startAsync();
        await using var client = await server.registeredAsync("Entrant1");
        var id = (await server.playerAsync("Entrant1"))!.id;
        var host = server.server.service.roomHost;

        var charged = await host.transferAsync(id, "room7:entry:Entrant1", -600, 0, "entry");
        var again = await host.transferAsync(id, "room7:entry:Entrant1", -600, 0, "entry");
        // The key is new, but 400 coins are left and the fee is 600, so the transfer is refused
        // whole and takes no part of the 400. The prize then brings the balance to 1500.
        var tooMuch = await host.transferAsync(id, "room8:entry:Entrant1", -600, 0, "entry");
        var prize = await host.transferAsync(id, "room7:prize:Entrant1", 1100, 0, "prize");

        Assert.Equal((true, false, false, true), (charged, again, tooMuch, prize));
        Assert.Equal(1000 - 600 + 1100, (await server.playerAsync("Entrant1"))!.coins);
    }

    [Fact]
    public async Task a_winning_streak_record_only_rises()
    {
        await using var server = await TestGameServer.startAsync();
        await using var client = await server.registeredAsync("Streaker");
        var id = (await server.playerAsync("Streaker"))!.id;
        var host = server.server.service.roomHost;

        // The closing 1 is lower than the record of 3 and must leave it alone. A plain overwrite
        // would make the entry below start with 1.
        foreach (var streak in new[] { 1, 2, 3, 1 })
            await host.raiseAsync(id, "om_winstreak", streak);
        var info = await client.requestAsync(RequestFunction.InfoRequest, new() { ["needs_initdata"] = 0 });

        // The streak achievement is the third in the default file.
        Assert.Equal("3,0", ((string)info["misc"]!["achievements"]!).Split(';')[2]);
    }

    [Fact]
    public async Task room_counters_advance_the_servers_own_progress()
    {
        await using var server = await TestGameServer.startAsync();
        await using var client = await server.registeredAsync("Winner11");
        var id = (await server.playerAsync("Winner11"))!.id;

        // The count is added by id in process, while the claim comes over the connection, so
        // success shows that both work on the same progress.
        await server.server.service.roomHost.countAsync(id, "om_wins", 1);
        // The daily task "win an online match" needs one win.
        var claim = await client.requestAsync(RequestFunction.ClaimReward, new() { ["type"] = 0, ["index"] = 1, ["pos"] = 0 });

        Assert.False(claim.ContainsKey("error"));
        Assert.Equal(1000 + 500, (await server.playerAsync("Winner11"))!.coins);
    }
}
