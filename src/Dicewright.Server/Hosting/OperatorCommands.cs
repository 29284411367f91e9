using System.Globalization;
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dicewright.Server.Hosting;

/// <summary>
/// What an operator decides while the server runs or is stopped, on the same storage and settings:
/// matches whose prizes the check of sixes held, and the players it flagged.
/// </summary>
public static class OperatorCommands
{
    public static readonly IReadOnlyList<string> verbs = ["held", "release", "void", "flagged", "clear"];

    public const string Usage = """
        usage: Dicewright.Server held                list the matches whose prizes are held
               Dicewright.Server release MATCH       pay a held match's results and prizes
               Dicewright.Server void MATCH          give every fee of a held match back; no result counts
               Dicewright.Server flagged             list the players the check of sixes flagged
               Dicewright.Server clear NAME          clear a player's flag and score
        (settings as for the server: appsettings.json, GameServer__* variables, --GameServer:Key=value)
        """;

    /// <summary>Runs a verb with the server's configuration from the remaining arguments; the exit code.</summary>
    public static async Task<int> runAsync(string[] args, TextWriter output, TextWriter error)
    {
        var verb = args[0];
        var operands = args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        var settings = args.Skip(1 + operands.Count).ToArray();
        var needsOperand = verb is "release" or "void" or "clear";
        if (operands.Count != (needsOperand ? 1 : 0))
        {
            error.WriteLine(Usage);
            return 2;
        }
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { Args = settings, ContentRootPath = AppContext.BaseDirectory });
        var options = new GameServerOptions();
        builder.Configuration.GetSection(GameServerHost.Section).Bind(options);
        var store = await GameStore.openAsync(GameServerService.dialectFor(options.Storage),
            AccountKeyWrap.load(options.Storage.AccountKeyHex, options.Storage.keyFilePath()));
        try
        {
            var ledger = new RoomLedger(store, options.Clock, NullLogger.Instance);
            return verb switch
            {
                "held" => await listHeldAsync(store, output),
                "release" => await decideAsync(ledger.releaseAsync(operands[0]), "released: the results and prizes of " + operands[0] + " are paid", operands[0], output, error),
                "void" => await decideAsync(ledger.voidAsync(operands[0]), "voided: every fee of " + operands[0] + " is given back", operands[0], output, error),
                "flagged" => await listFlaggedAsync(store, output),
                _ => await clearAsync(store, operands[0], options.Clock, output, error),
            };
        }
        finally
        {
            store.release();
        }
    }

    private static async Task<int> decideAsync(Task<bool> decision, string done, string match, TextWriter output, TextWriter error)
    {
        if (await decision)
        {
            output.WriteLine(done);
            return 0;
        }
        error.WriteLine("no held match " + match + " (see: held)");
        return 1;
    }

    private static async Task<int> listHeldAsync(GameStore store, TextWriter output)
    {
        await using var tx = await store.beginAsync();
        var held = await tx.roomMatchesIn(RoomLedger.Held);
        if (held.Count == 0)
            output.WriteLine("no held matches");
        foreach (var (id, data) in held)
        {
            var journal = MatchJournal.fromJson(id, data);
            output.WriteLine(id);
            foreach (var result in journal.results.OrderBy(r => r.place))
            {
                var name = (await tx.findPlayerById(result.playerId))?.name ?? "?";
                var check = journal.checks.FirstOrDefault(c => c.playerId == result.playerId);
                var flag = check?.flaggedAt is not null ? string.Create(CultureInfo.InvariantCulture, $"  flagged, score {check.score:0.0} after {check.rolls} rolls") : "";
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  place {result.place}: {name} (player {result.playerId}), prize {result.prize}{flag}"));
            }
        }
        return 0;
    }

    private static async Task<int> listFlaggedAsync(GameStore store, TextWriter output)
    {
        await using var tx = await store.beginAsync();
        var flagged = await tx.flaggedPlayers();
        if (flagged.Count == 0)
            output.WriteLine("no flagged players");
        foreach (var (check, name) in flagged)
        {
            var at = DateTimeOffset.FromUnixTimeSeconds(check.flaggedAt!.Value).ToString("u", CultureInfo.InvariantCulture);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} (player {check.playerId}): flagged {at}, score {check.score:0.0} after {check.rolls} rolls"));
        }
        return 0;
    }

    private static async Task<int> clearAsync(GameStore store, string name, TimeProvider clock, TextWriter output, TextWriter error)
    {
        await using var tx = await store.beginAsync();
        if (await tx.findPlayerByName(name) is not { } player)
        {
            error.WriteLine("no player " + name);
            return 1;
        }
        var check = await tx.diceCheckOf(player.id);
        await tx.saveDiceCheck(check with { score = 0, flaggedAt = null });
        await tx.commitAsync();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cleared {player.name} (player {player.id}); the score starts again from 0 at {clock.GetUtcNow():u}"));
        return 0;
    }
}
