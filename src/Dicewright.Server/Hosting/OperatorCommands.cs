/*
 * Carries out one operator verb from the command line on the server's own storage, without
 * starting a server. runAsync splits the arguments into verb, operands and settings, binds the
 * same configuration section the server uses and opens the store. Listings read the store
 * directly, decisions on matches and flags go through an OperatorDesk, and the operator verbs go
 * to OperatorAccounts. The desk's outcome becomes a message and an exit code in told. The store is
 * released even when a verb throws.
 */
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
    /// <summary>
    /// Keep this list in step with both switches in runAsync: one sets how many operands a verb
    /// takes, the other carries it out.
    /// </summary>
    public static readonly IReadOnlyList<string> verbs = ["held", "release", "void", "flagged", "clear", "operator"];

    public const string Usage = """
        usage: Dicewright.Server held                list the matches whose prizes are held
               Dicewright.Server release MATCH       pay a held match's results and prizes
               Dicewright.Server void MATCH          give every fee of a held match back; no result counts
               Dicewright.Server flagged             list the players the check of sixes flagged
               Dicewright.Server clear NAME          clear a player's flag and score
               Dicewright.Server operator add NAME   add a console operator; the password is read from standard input
               Dicewright.Server operator password NAME   set an operator's new password (ends its sessions)
               Dicewright.Server operator remove NAME
               Dicewright.Server operator list
        (settings as for the server: appsettings.json, GameServer__* variables, --GameServer:Key=value)
        """;

    /// <summary>Runs a verb with the server's configuration from the remaining arguments; the exit code.</summary>
    /// <param name="input">Where "operator add" and "operator password" read the password (a terminal is asked twice, without echo).</param>
    public static async Task<int> runAsync(string[] args, TextWriter output, TextWriter error, TextReader? input = null)
    {
        // The array must hold at least the verb, and the verb is expected to be one of verbs.
        var verb = args[0];
        // Operands end at the first argument starting with "--"; the rest is configuration.
        // "release MATCH --GameServer:Key=value" gives one operand and one setting, so settings
        // must come last.
        var operands = args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        var settings = args.Skip(1 + operands.Count).ToArray();
        // "operator list" stands alone, while add, password and remove need a name too. A bare
        // "operator" expects 2 operands, has 0 and so ends in the usage text.
        var operandCount = verb switch
        {
            "release" or "void" or "clear" => 1,
            "operator" => operands.FirstOrDefault() is "list" ? 1 : 2,
            _ => 0,
        };
        // The count is compared first, so operands[0] is read only when there is one. "operator
        // rename NAME" passes the count and fails on the word.
        if (operands.Count != operandCount || (verb == "operator" && operands[0] is not ("add" or "password" or "remove" or "list")))
        {
            error.WriteLine(Usage);
            return 2;
        }
        // The builder serves only to gather configuration; no host is built or run. The content
        // root is the program's folder, so appsettings.json is found from whatever directory the
        // shell is in.
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { Args = settings, ContentRootPath = AppContext.BaseDirectory });
        var options = new GameServerOptions();
        builder.Configuration.GetSection(GameServerHost.Section).Bind(options);
        // Opened before the try: an unknown provider or a failed opening throws while there is no
        // store to release yet.
        var store = await GameStore.openAsync(GameServerService.dialectFor(options.Storage),
            AccountKeyWrap.load(options.Storage.AccountKeyHex, options.Storage.keyFilePath()));
        try
        {
            var ledger = new RoomLedger(store, options.Clock, NullLogger.Instance);
            // This process runs no GameServerService, so there is nothing live to hand to the
            // desk.
            var desk = new Operations.OperatorDesk(store, ledger, options.Clock, NullLogger.Instance, live: null);
            // The name the desk's decisions are made under; the prefix marks them as coming from a
            // shell, as in "shell:root".
            var me = "shell:" + Environment.UserName;
            // The last arm belongs to "clear", so a new verb needs an arm of its own above it.
            return verb switch
            {
                "held" => await listHeldAsync(store, output),
                "release" => told(await desk.releaseAsync(me, operands[0]), output, error),
                "void" => told(await desk.voidAsync(me, operands[0]), output, error),
                "flagged" => await listFlaggedAsync(store, output),
                "operator" => await Operations.OperatorAccounts.runAsync(store, operands, options.Clock, input ?? Console.In, output, error),
                _ => told(await desk.clearFlagAsync(me, operands[0]), output, error),
            };
        }
        finally
        {
            store.release();
        }
    }

    /// <summary>
    /// A refusal goes to the error stream with exit code 1, which scripts can tell from the 2 of a
    /// wrong command line.
    /// </summary>
    private static int told(Operations.DeskOutcome outcome, TextWriter output, TextWriter error)
    {
        (outcome.done ? output : error).WriteLine(outcome.message);
        return outcome.done ? 0 : 1;
    }

    /// <summary>
    /// Only reads: the journals are parsed from their stored JSON and the transaction is disposed
    /// without a commit.
    /// </summary>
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
                // A result whose player row is not found is still listed, with "?" for the name.
                var name = (await tx.findPlayerById(result.playerId))?.name ?? "?";
                // A player may have no check, or one without a flag; both leave the suffix empty.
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
            // Relies on flaggedPlayers returning only checks with a flag time. It is in Unix
            // seconds, so the "u" format prints UTC with a trailing Z.
            var at = DateTimeOffset.FromUnixTimeSeconds(check.flaggedAt!.Value).ToString("u", CultureInfo.InvariantCulture);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} (player {check.playerId}): flagged {at}, score {check.score:0.0} after {check.rolls} rolls"));
        }
        return 0;
    }
}
