/*
 * Follows the check of sixes from a flagged player to the operator's decision on the match. The
 * first test lets two players choose their own numbers until the check flags them, while the
 * others store a flag beforehand and end the match by a quit, which is quicker and gives known
 * scores. In each case the match is held after the fees are taken, and then released or voided,
 * through the ledger or the operator commands. Balances, wins and losses are read back from the
 * store to show what was paid.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Hosting;
using Dicewright.Server.Protocol;
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;
using Dicewright.TestSupport.Server;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Tests.Rooms;

/// <summary>The server's check of each person's sixes: flagged players, held prizes and the operator's decisions.</summary>
public sealed class DiceCheckTests
{
    /// <summary>
    /// Sets the alarm to the default score, the same constant the flagged scores are compared with
    /// below.
    /// </summary>
    private static void checkOn(GameServerOptions o) => o.Rooms.DiceAlarmScore = Core.Dice.RollCheck.DefaultAlarm;

    /// <summary>
    /// Finds the server's one match together with the state it is in, by asking the ledger for each
    /// state in turn. Two matches in one state make SingleOrDefault throw, so this suits tests that
    /// play a single match.
    /// </summary>
    private static async Task<(string state, MatchJournal journal)> onlyMatch(TestGameServer server)
    {
        await using var tx = await server.store.beginAsync();
        foreach (var state in new[] { RoomLedger.Held, RoomLedger.Settled, RoomLedger.Voided, RoomLedger.Refunded, RoomLedger.Running })
        {
            // The pattern passes over a state without matches, where SingleOrDefault gives a
            // default row with no match id.
            if ((await tx.roomMatchesIn(state)).SingleOrDefault() is { matchId: not null } row)
                return (state, MatchJournal.fromJson(row.matchId, row.data));
        }
        throw new InvalidOperationException("no match");
    }

    /// <summary>
    /// Returns coins, wins and losses together, so that one comparison shows both the payment and
    /// the counting. The player must exist.
    /// </summary>
    private static async Task<(long coins, int wins, int losses)> recordOf(TestGameServer server, string name)
    {
        var row = (await server.playerAsync(name))!;
        return (row.coins, row.wins, row.losses);
    }

    // The test players pick the number that helps them most (a six whenever a pawn waits in the yard):
    // what a modified client does.
    [Fact]
    public async Task a_match_of_players_who_choose_their_sixes_is_flagged_and_its_prizes_held_until_an_operator_releases_them()
    {
        var log = new RecordingLoggerProvider();
        var server = await RoomServers.startAsync(checkOn, log);
        await using var _ = server;
        await using var a = await RoomTestPlayer.registerAsync(server, "AliceA");
        await using var b = await RoomTestPlayer.registerAsync(server, "BobbyB");
        var match = new JsonObject { ["players"] = 2, ["bettier"] = 0, ["allow_powerups"] = 0 };
        await a.enterAsync(RequestFunction.MakeMatch, match);
        await b.enterAsync(RequestFunction.MakeMatch, (JsonObject)match.DeepClone());
        // Both have to play at the same time, since each waits for the other's turns; awaiting one
        // before starting the other would never end.
        var places = await Task.WhenAll(a.playToTheEndAsync(2), b.playToTheEndAsync(2));
        // The places can reach the players before the ledger has the outcome, so the test waits
        // for one match to be recorded. A held match ends this wait too.
        await MatchmakingTests.waitForSettlement(server, 1);

        var (state, journal) = await onlyMatch(server);
        Assert.Equal(RoomLedger.Held, state);
        Assert.True(journal.held);
        Assert.Contains(log.messages(LogLevel.Warning), m => m.Contains("flagged by the check of sixes", StringComparison.Ordinal));
        Assert.Contains(log.messages(LogLevel.Warning), m => m.Contains("held: its prizes wait for an operator", StringComparison.Ordinal));
        // The places were announced as usual; nothing was paid or counted.
        Assert.Equal(2, places[0].Count);
        // 900 is the 1000 each player starts with less the fee of 100 for tier 0.
        Assert.Equal((900L, 0, 0), await recordOf(server, "AliceA"));
        Assert.Equal((900L, 0, 0), await recordOf(server, "BobbyB"));
        // At least one player must be flagged, but which one depends on the play, so the test
        // names nobody.
        var flaggedChecks = journal.checks.Where(c => c.flaggedAt is not null).ToList();
        Assert.NotEmpty(flaggedChecks);
        Assert.All(flaggedChecks, c => Assert.True(c.score >= Core.Dice.RollCheck.DefaultAlarm));

        var rooms = (RoomService)server.server.service.roomService;
        // Releasing works once: the second call finds the match no longer held and returns false.
        // The balances are read after both calls, so a prize paid twice would show as 1260 and not
        // 1080.
        Assert.True(await rooms.matchLedger!.releaseAsync(journal.matchId));
        Assert.False(await rooms.matchLedger.releaseAsync(journal.matchId));
        var winner = places[0].Single(p => p.Value.place == 1).Key;
        var loser = winner == "AliceA" ? "BobbyB" : "AliceA";
        // The two fees make 200, of which the winner gets 180: 900 + 180 = 1080. The loser gets
        // nothing back, and the loss is counted only now.
        Assert.Equal((1080L, 1, 0), await recordOf(server, winner));
        Assert.Equal((900L, 0, 1), await recordOf(server, loser));
        Assert.Equal(RoomLedger.Settled, (await onlyMatch(server)).state);
    }

    [Fact]
    public async Task a_player_flagged_in_an_earlier_match_has_the_next_match_held_and_a_voided_match_gives_every_fee_back()
    {
        var log = new RecordingLoggerProvider();
        var (server, a, b, state, journal) = await matchEndedWithAFlaggedPlayerAsync(log);
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;

        var rooms = (RoomService)server.server.service.roomService;
        // Voiding returns the fee to both, 900 + 100 = 1000, even to BobbyB who quit, and counts
        // no win or loss.
        var voided = await rooms.matchLedger!.voidAsync(journal.matchId);

        Assert.Equal(RoomLedger.Held, state);
        Assert.Contains(log.messages(LogLevel.Warning), m => m.Contains("flagged earlier", StringComparison.Ordinal));
        Assert.True(voided);
        Assert.Equal((1000L, 0, 0), await recordOf(server, "AliceA"));
        Assert.Equal((1000L, 0, 0), await recordOf(server, "BobbyB"));
        Assert.Equal(RoomLedger.Voided, (await onlyMatch(server)).state);
        // A voided match cannot be released afterwards, or its prizes would be paid on top of the
        // returned fees.
        Assert.False(await rooms.matchLedger.releaseAsync(journal.matchId));
    }

    /// <summary>AliceA, flagged in an earlier match (score 25), plays BobbyB, who quits at once.</summary>
    private static async Task<(TestGameServer, RoomTestPlayer, RoomTestPlayer, string state, MatchJournal journal)> matchEndedWithAFlaggedPlayerAsync(RecordingLoggerProvider log)
    {
        var server = await RoomServers.startAsync(checkOn, log);
        var a = await RoomTestPlayer.registerAsync(server, "AliceA");
        var b = await RoomTestPlayer.registerAsync(server, "BobbyB");
        var alice = (await server.playerAsync("AliceA"))!;
        // The flag needs the player's id, so it is written after she registers, and it is
        // committed before anyone enters so that the match can find it.
        await using (var tx = await server.store.beginAsync())
        {
            await tx.saveDiceCheck(new DiceCheckRow(alice.id, 25, 300, 1_700_000_000));
            await tx.commitAsync();
        }
        var match = new JsonObject { ["players"] = 2, ["bettier"] = 0, ["allow_powerups"] = 0 };
        await a.enterAsync(RequestFunction.MakeMatch, match);
        await b.enterAsync(RequestFunction.MakeMatch, (JsonObject)match.DeepClone());
        await a.expectAsync(RequestFunction.StartMatch);
        await b.expectAsync(RequestFunction.StartMatch);
        // Nobody rolls in this match, so the hold comes from the stored flag and not from new
        // sixes. The quit leaves AliceA the winner.
        await b.sendAsync(RequestFunction.QuitRoom);
        await a.expectAsync(RequestFunction.PlayerFinished);
        await MatchmakingTests.waitForSettlement(server, 1);
        var (state, journal) = await onlyMatch(server);
        return (server, a, b, state, journal);
    }

    [Fact]
    public async Task the_operator_commands_list_held_matches_and_flagged_players_release_and_clear()
    {
        var (server, a, b, _, journal) = await matchEndedWithAFlaggedPlayerAsync(new RecordingLoggerProvider());
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;
        // Points the commands at the running server's own database file, so they act on the match
        // just played.
        var settings = new[] { "--GameServer:Storage:SqlitePath=" + server.options.Storage.SqlitePath };
        // Runs one operator command in this process, with the settings placed after its arguments,
        // and captures the exit code and both outputs.
        async Task<(int code, string output, string error)> run(params string[] args)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = await OperatorCommands.runAsync([.. args, .. settings], output, error);
            return (code, output.ToString(), error.ToString());
        }

        // The order matters: the lists are read while the match is held and the player flagged,
        // the second release needs the first to have succeeded, and the last list needs the clear.
        var held = await run("held");
        var flagged = await run("flagged");
        var released = await run("release", journal.matchId);
        var again = await run("release", journal.matchId);
        var cleared = await run("clear", "AliceA");
        var afterClear = await run("flagged");
        var wrong = await run("release");

        Assert.Equal(0, held.code);
        Assert.Contains(journal.matchId, held.output);
        Assert.Contains("AliceA", held.output);
        Assert.Contains("flagged, score 25.0 after 300 rolls", held.output);
        Assert.Contains("AliceA (player ", flagged.output);
        Assert.Equal(0, released.code);
        // Exit code 1 means the command was understood but found nothing to release; 2, further
        // down, answers a release given without a match id.
        Assert.Equal(1, again.code);
        Assert.Contains("no held match", again.error);
        // The release pays the flagged player as any winner, 900 + 180.
        Assert.Equal((1080L, 1, 0), await recordOf(server, "AliceA"));
        Assert.Equal(0, cleared.code);
        Assert.Contains("no flagged players", afterClear.output);
        Assert.Equal(2, wrong.code);
    }
}
