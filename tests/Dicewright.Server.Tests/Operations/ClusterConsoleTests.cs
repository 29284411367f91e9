/*
 * Starts two servers on one storage, keeps a player connected to the second and operates on that
 * player from the console of the first. A grant must show in the player's next answer, and a ban
 * must end the open connection and hold for a new one. Both consoles are signed in, to show that
 * they read the same accounts, players and ledger.
 */
using System.Net;
using Dicewright.Server.Protocol;
using Dicewright.Server.Tests.Storage;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Operations;

/// <summary>Two servers on one database (Storage:Shared): either one's console serves the players of both.</summary>
public sealed class ClusterConsoleTests
{
    public static TheoryData<string> backends => StoreBackend.all;

    /// <summary>
    /// Runs once per storage back end, and a case can be skipped instead of failing.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(backends))]
    public async Task an_operator_of_one_server_signs_in_on_the_other_and_its_grant_and_ban_hold_for_a_player_there(string backend)
    {
        await using var first = await OperatorServers.startAsync(backend, o =>
        {
            o.Storage.Shared = true;
            // A server learns of bans made elsewhere by refreshing, so a short interval keeps the
            // wait for the ban short.
            o.Operator.BanRefreshSeconds = 0.2;
        });
        await using var second = await TestGameServer.startAsync(o =>
        {
            Rooms.RoomServers.configure(o);
            // The same options object as the first server's, so Shared is already set in it.
            o.Storage = first.server.options.Storage;
            o.Operator.Enabled = true;
            o.Operator.Port = 0;
            o.Operator.BanRefreshSeconds = 0.2;
        });
        await using var player = await second.registeredAsync("Roamer1");
        // The starting balance, against which the grant is measured below.
        Assert.Equal(1000UL, await OperatorServers.coinsInInfoAsync(player));
        var id = await OperatorServers.idOf(second, "Roamer1");

        using var onSecond = new ConsoleClient(second.operatorPort);
        Assert.Equal(HttpStatusCode.Redirect, (await onSecond.signInAsync(OperatorServers.Operator, OperatorServers.Password)).StatusCode);
        Assert.Contains("Roamer1", await onSecond.pageAsync("/console/players?q=roam"));
        using var onFirst = await first.signedInAsync();
        // The form's nonce is read from this page, so the page has to be fetched before the grant
        // is posted.
        var page = await onFirst.pageAsync("/console/players/" + id);
        Assert.Equal(HttpStatusCode.Redirect, (await onFirst.postAsync("/console/players/" + id + "/grant", new()
        {
            ["coins"] = "40", ["reason"] = "granted on the other server", ["nonce"] = ConsoleClient.nonceIn(page)!,
        })).StatusCode);

        // 1000 + 40, asked over the connection that was open before the grant: the second server
        // must not answer from an old balance.
        Assert.Equal(1040UL, await OperatorServers.coinsInInfoAsync(player));
        Assert.Contains("granted on the other server", await onSecond.pageAsync("/console/players/" + id));

        Assert.Equal(HttpStatusCode.Redirect, (await onFirst.postAsync("/console/players/" + id + "/ban", new() { ["reason"] = "banned on the other server" })).StatusCode);
        // The player sent nothing after the ban, so the server has to close the connection of its
        // own accord.
        Assert.True(await player.closedWithoutAnswerAsync(), "the server the player was on kept its connection after a ban on the other");
        // A new connection with the same identity and key, to show that the ban holds for the
        // player and not just for the connection that was closed.
        await using var again = await second.connectAsync();
        (again.identity, again.key) = (player.identity, player.key);
        await again.sendAsync(RequestFunction.InfoRequest);
        Assert.True(await again.closedWithoutAnswerAsync(), "the ban made on one server was not held on the other");
    }
}
