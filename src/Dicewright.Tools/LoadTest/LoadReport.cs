using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dicewright.Tools.LoadTest;

/// <summary>The figures of a load run.</summary>
internal sealed record LoadReport
{
    public required int clients { get; init; }
    public required int registered { get; init; }
    public required double durationSeconds { get; init; }
    public required double elapsedSeconds { get; init; }
    public required int roomsCompleted { get; init; }
    public required long roomMessages { get; init; }
    public required double roomMessagesPerSecond { get; init; }
    public required long rollsSent { get; init; }
    public required long rollEchoes { get; init; }
    public required long lostRollEchoes { get; init; }
    public required double latencyP50Ms { get; init; }
    public required double latencyP99Ms { get; init; }
    public required double latencyMaxMs { get; init; }
    public required long connectionFailures { get; init; }
    public required long reconnects { get; init; }
    public required SortedDictionary<string, long> failures { get; init; }
    public required long abandonedMatches { get; init; }
    public required ulong coinsBefore { get; init; }
    public required ulong coinsAfter { get; init; }
    public required long feesPaid { get; init; }
    public required long prizesWon { get; init; }
    public required bool ledgerBalanced { get; init; }

    private static readonly JsonSerializerOptions jsonOptions = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    public static LoadReport from(LoadTestSettings settings, LoadStats stats, List<SimulatedPlayer> players, TimeSpan playing, TimeSpan elapsed)
    {
        var reported = players.Where(p => p.registered && p.reported).ToList();
        var before = reported.Aggregate(0UL, (sum, p) => sum + p.coinsBefore);
        var after = reported.Aggregate(0UL, (sum, p) => sum + p.coinsAfter);
        var everyoneReported = reported.Count == players.Count(p => p.registered);
        return new LoadReport
        {
            clients = settings.clients,
            registered = players.Count(p => p.registered),
            durationSeconds = settings.durationSeconds,
            elapsedSeconds = Math.Round(elapsed.TotalSeconds, 1),
            roomsCompleted = stats.roomsCompleted,
            roomMessages = stats.messageCount,
            roomMessagesPerSecond = Math.Round(stats.messageCount / Math.Max(elapsed.TotalSeconds, 0.001), 1),
            rollsSent = stats.rollCount,
            rollEchoes = stats.echoCount,
            lostRollEchoes = stats.rollCount - stats.echoCount,
            latencyP50Ms = Math.Round(stats.percentile(0.5), 2),
            latencyP99Ms = Math.Round(stats.percentile(0.99), 2),
            latencyMaxMs = Math.Round(stats.percentile(1), 2),
            connectionFailures = stats.failureCount,
            reconnects = stats.reconnectCount,
            failures = stats.failuresByKind,
            abandonedMatches = stats.abandonedCount,
            coinsBefore = before,
            coinsAfter = after,
            feesPaid = stats.feesPaid,
            prizesWon = stats.prizesWon,
            // Every coin that left or came back is a fee or a prize the players were told of.
            ledgerBalanced = everyoneReported && (long)after - (long)before == stats.prizesWon - stats.feesPaid,
        };
    }

    public string toJson() => JsonSerializer.Serialize(this, jsonOptions);

    public string toText() =>
        $"""
        clients {clients} (registered {registered}), {durationSeconds} s of play, {elapsedSeconds} s in all
        rooms completed        {roomsCompleted}
        room messages          {roomMessages} ({roomMessagesPerSecond}/s)
        rolls sent / echoed    {rollsSent} / {rollEchoes} (lost {lostRollEchoes})
        roll to echo           p50 {latencyP50Ms} ms, p99 {latencyP99Ms} ms, max {latencyMaxMs} ms
        connection failures    {connectionFailures} (reconnects {reconnects}, matches abandoned {abandonedMatches})
        coins before / after   {coinsBefore} / {coinsAfter}; fees {feesPaid}, prizes {prizesWon}; balanced {(ledgerBalanced ? "yes" : "NO")}
        """;
}
