/*
 * Holds the totals of a finished load run, derives the verdict from them and prints both as one
 * line of JSON or as a readable summary. LoadRun fills the properties once, after its pumps have
 * been told to stop; the rest is computed from them on each read. The verdict rests on two things,
 * that no roll or move was lost and that the coins add up. Both outputs read the same properties,
 * so a new figure has to be added to each of them by hand.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicewright.Tools.LoadTest;

/// <summary>What a load run measured, summed over its simulated players.</summary>
internal sealed class LoadReport
{
    /// <summary>Where the coin figures come from: each player's own record, read with info requests.</summary>
    public const string coinSource = "info requests";

    public required LoadTestOptions options { get; init; }
    /// <summary>
    /// Covers the whole run including wind-down and settling, while playSeconds stops at the end of
    /// the play phase and can be shorter than the duration asked for.
    /// </summary>
    public double elapsedSeconds { get; init; }
    public double playSeconds { get; init; }
    public int registered { get; init; }
    public int registrationFailures { get; init; }
    /// <summary>
    /// Summed over players, so a room with four simulated players can add four here but only one to
    /// roomsCompleted, which counts distinct room codes.
    /// </summary>
    public int matchesStarted { get; init; }
    public int matchRefusals { get; init; }
    public int roomsCompleted { get; init; }
    public int roomsCutAtEnd { get; init; }
    public long roomMessages { get; init; }
    public long rolls { get; init; }
    public long moves { get; init; }
    public required LatencySummary rollEcho { get; init; }
    /// <summary>
    /// The same kind of summary as rollEcho, but up to the moment the client read the echo, so it
    /// includes the wait for the player's turn in its pump.
    /// </summary>
    public required LatencySummary rollEchoRead { get; init; }
    /// <summary>
    /// Not required like the other two summaries: left out, it is the empty summary with a count of
    /// 0 and all values 0.
    /// </summary>
    public LatencySummary pumpRound { get; init; } = LatencySummary.of([]);
    public int connectionAttempts { get; init; }
    public int connectionFailures { get; init; }
    /// <summary>
    /// These counts of failures, timeouts, reconnects and errors are for the reader; none of them
    /// enters passed.
    /// </summary>
    public int requestFailures { get; init; }
    public int timeouts { get; init; }
    public int reconnects { get; init; }

    /// <summary>Reconnects that went to the next server of the list, its own not answering.</summary>
    public int failovers { get; init; }
    public int lostRolls { get; init; }
    public int lostMoves { get; init; }
    public int refusedActions { get; init; }
    public int unexpectedEchoes { get; init; }
    public int serverErrors { get; init; }
    public int clientErrors { get; init; }
    /// <summary>
    /// Players with both a first and a final coin reading. The four coin sums below cover just
    /// these, so a player who was read only once can't upset the balance and shows up in
    /// playersUnread instead.
    /// </summary>
    public int playersCounted { get; init; }
    public int playersMismatched { get; init; }
    public ulong coinsBefore { get; init; }
    public ulong coinsAfter { get; init; }
    public ulong fees { get; init; }
    public ulong prizes { get; init; }
    public IReadOnlyList<string> samples { get; init; } = [];

    public int lostMessages => lostRolls + lostMoves;

    /// <summary>
    /// A run that ended at once gives 0 rather than a division by zero, whose NaN or infinity the
    /// JSON writer would refuse.
    /// </summary>
    public double roomMessagesPerSecond => playSeconds > 0 ? roomMessages / playSeconds : 0;

    /// <summary>The coins every counted player should hold now: before, less the fees, plus the prizes.</summary>
    public decimal expectedAfter => (decimal)coinsBefore - fees + prizes;

    /// <summary>Registered players whose final coins could not be read within the bounds.</summary>
    public int playersUnread => registered - playersCounted;

    /// <summary>Every registered player's coins were read at the end and agree with the fees and prizes its rooms announced.</summary>
    public bool balanced => playersCounted > 0 && playersUnread == 0 && playersMismatched == 0 && expectedAfter == coinsAfter;

    /// <summary>Nothing lost, nothing out of balance, and at least one player got through.</summary>
    public bool passed => lostMessages == 0 && balanced;

    public string toJson()
    {
        // The key names are what readers of the output depend on, so renaming a property should
        // leave them alone. Durations and rates are rounded to two places; counts and coins are
        // written exactly.
        var json = new JsonObject
        {
            ["server"] = string.Join(",", options.targets),
            ["clients"] = options.clients,
            ["players_per_room"] = options.players,
            ["bet_tier"] = options.betTier,
            ["duration_s"] = options.durationSeconds,
            ["ramp_s"] = options.ramp,
            ["addresses"] = options.addresses,
            ["frames_per_read"] = options.framesTakenPerRead,
            ["elapsed_s"] = round(elapsedSeconds),
            ["registered"] = registered,
            ["registration_failures"] = registrationFailures,
            ["matches_started"] = matchesStarted,
            ["match_refusals"] = matchRefusals,
            ["rooms_completed"] = roomsCompleted,
            ["rooms_cut_at_end"] = roomsCutAtEnd,
            ["room_messages"] = roomMessages,
            ["room_messages_per_s"] = round(roomMessagesPerSecond),
            ["rolls"] = rolls,
            ["moves"] = moves,
            ["roll_echo_ms"] = new JsonObject
            {
                ["count"] = rollEcho.count,
                ["p50"] = round(rollEcho.p50),
                ["p99"] = round(rollEcho.p99),
                ["max"] = round(rollEcho.max),
            },
            ["roll_echo_read_ms"] = new JsonObject
            {
                ["p50"] = round(rollEchoRead.p50),
                ["p99"] = round(rollEchoRead.p99),
                ["max"] = round(rollEchoRead.max),
            },
            ["pump_round_ms"] = new JsonObject
            {
                ["count"] = pumpRound.count,
                ["p50"] = round(pumpRound.p50),
                ["p99"] = round(pumpRound.p99),
                ["max"] = round(pumpRound.max),
            },
            ["connections"] = connectionAttempts,
            ["connection_failures"] = connectionFailures,
            ["request_failures"] = requestFailures,
            ["timeouts"] = timeouts,
            ["reconnects"] = reconnects,
            ["failovers"] = failovers,
            ["lost_messages"] = new JsonObject
            {
                ["total"] = lostMessages,
                ["rolls"] = lostRolls,
                ["moves"] = lostMoves,
            },
            ["refused_actions"] = refusedActions,
            ["unexpected_echoes"] = unexpectedEchoes,
            ["server_errors"] = serverErrors,
            ["client_errors"] = clientErrors,
            ["coins"] = new JsonObject
            {
                ["source"] = coinSource,
                ["players"] = playersCounted,
                ["before"] = coinsBefore,
                ["fees"] = fees,
                ["prizes"] = prizes,
                ["expected_after"] = expectedAfter,
                ["after"] = coinsAfter,
                ["players_unread"] = playersUnread,
                ["players_mismatched"] = playersMismatched,
                ["balanced"] = balanced,
            },
            ["samples"] = new JsonArray([.. samples.Select(s => (JsonNode)s)]),
            ["passed"] = passed,
        };
        // Unindented, so that a run is a single line that can be appended to a log.
        return json.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    public string toText()
    {
        // The invariant culture keeps the decimal point the same on each machine.
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine(c, $"load test of {string.Join(", ", options.targets)}: {options.clients} clients, {options.players}-player rooms, tier {options.betTier}, {options.durationSeconds} s (took {elapsedSeconds:F1} s)");
        text.AppendLine(c, $"registered        {registered} ({registrationFailures} failed)");
        text.AppendLine(c, $"matches started   {matchesStarted} ({matchRefusals} refused)");
        text.AppendLine(c, $"rooms completed   {roomsCompleted} ({roomsCutAtEnd} cut at the end)");
        text.AppendLine(c, $"room messages     {roomMessages} ({roomMessagesPerSecond:F1} per second)");
        text.AppendLine(c, $"rolls / moves     {rolls} / {moves}");
        text.AppendLine(c, $"roll echo         p50 {rollEcho.p50:F1} ms, p99 {rollEcho.p99:F1} ms, max {rollEcho.max:F1} ms ({rollEcho.count} echoes); read by the client after p50 {rollEchoRead.p50:F1} ms, p99 {rollEchoRead.p99:F1} ms");
        text.AppendLine(c, $"pump rounds       p50 {pumpRound.p50:F1} ms, p99 {pumpRound.p99:F1} ms, max {pumpRound.max:F1} ms: an echo is seen up to a round late");
        text.AppendLine(c, $"connections       {connectionAttempts} opened, {connectionFailures} failed; {requestFailures} requests failed, {timeouts} timed out, {reconnects} reconnects ({failovers} to another server)");
        text.AppendLine(c, $"lost messages     {lostMessages} ({lostRolls} rolls, {lostMoves} moves); {refusedActions} refused, {unexpectedEchoes} unexpected echoes");
        // The bracket names the reasons for an imbalance. If nobody registered, it shows 0 players
        // differing and 0 not read, and the cause is that no player was counted.
        text.AppendLine(c, $"coins ({coinSource}, {playersCounted} players): before {coinsBefore}, fees {fees}, prizes {prizes}, expected {expectedAfter}, after {coinsAfter}: {(balanced ? "balanced" : $"NOT balanced ({playersMismatched} players differ, {playersUnread} not read)")}");
        foreach (var sample in samples)
            text.AppendLine("  " + sample);
        // The verdict is the last line and has no line break after it.
        text.Append(passed ? "passed" : "FAILED");
        return text.ToString();
    }

    /// <summary>
    /// Midpoints go to the even digit, the default of Math.Round: 0.125 becomes 0.12.
    /// </summary>
    private static double round(double value) => Math.Round(value, 2);
}
