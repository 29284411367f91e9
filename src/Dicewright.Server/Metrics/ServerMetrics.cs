/*
 * Records what the server does as counters and histograms on a single meter, all created in the
 * constructor. Callers report events through small internal methods that add a value with its
 * labels, while the observable instruments call back into the observe methods at the bottom when a
 * listener collects. Those callbacks read two delegates, set by observe and cleared by
 * stopObserving, and yield nothing while their delegate is null. Labels used often are built once
 * and kept in an array, static fields or concurrent dictionaries, since the reporting methods may
 * run on many threads at once.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Dicewright.Server.Matchmaking;
using Dicewright.Server.Rooms;

namespace Dicewright.Server.Metrics;

/// <summary>
/// The server's instruments (meter "Dicewright.Server"). The gateway, the rooms and the storage call
/// the small methods here at their seams; what can be read at any time (open connections, rooms by
/// state, the matchmaking queues) is observed only when a scrape asks. Every label takes one of a
/// bounded set of values, so a hostile client cannot grow the series.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Dicewright.Server";

    /// <summary>
    /// Upper bounds in seconds: a request of 3 ms falls in the bucket that ends at 0.005, and one
    /// longer than 10 s in the open bucket after the last bound. They are passed as advice, which a
    /// metrics consumer may override.
    /// </summary>
    private static readonly double[] latencyBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];
    private static readonly double[] waitBuckets = [0.5, 1, 2, 3, 5, 10, 15, 20, 30, 60, 120, 300];

    private readonly Meter meter;
    /// <summary>
    /// True only when no factory was given. A meter from a factory belongs to that factory, which
    /// disposes it.
    /// </summary>
    private readonly bool ownsMeter;
    private readonly Counter<long> connectionsOpened;
    private readonly Counter<long> connectionsRefused;
    private readonly Counter<long> framesIn;
    private readonly Counter<long> framesOut;
    private readonly Counter<long> framesRefused;
    private readonly Histogram<double> requestDuration;
    private readonly Histogram<double> matchmakingWait;
    private readonly Counter<long> matches;
    private readonly Counter<long> diceFlags;
    private readonly Counter<long> ledgerRows;
    private readonly Counter<long> ledgerCoins;
    private readonly Counter<long> ledgerGems;
    private readonly Counter<long> playerRows;
    private readonly Histogram<double> transactionDuration;
    private readonly Histogram<double> storageWait;

    /// <summary>
    /// One label for each possible byte, indexed by the function's value, so the cast to byte at
    /// each use can't run past the end.
    /// </summary>
    private readonly KeyValuePair<string, object?>[] functionTags = new KeyValuePair<string, object?>[256];
    /// <summary>
    /// Keyed by the full kind as the caller gave it; the shortened label is worked out only when a
    /// kind is first seen.
    /// </summary>
    private readonly ConcurrentDictionary<string, KeyValuePair<string, object?>> refusalTags = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a full ledger reason to its label, so the text is cut once for a reason that comes back
    /// often. It can be emptied at any time, because labelOf gives the same label again.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> reasonLabels = new(StringComparer.Ordinal);

    /// <summary>Set once the server runs: what the observed instruments read.</summary>
    private volatile Func<IEnumerable<(string listener, int open)>>? connectionSource;
    /// <summary>
    /// Volatile, like the field before it, because collection can run on another thread than the
    /// one that sets or clears it.
    /// </summary>
    private volatile Func<RoomCensus>? censusSource;

    public ServerMetrics(IMeterFactory? factory = null)
    {
        ownsMeter = factory is null;
        meter = factory?.Create(MeterName) ?? new Meter(MeterName);
        // Filled for all 256 values up front, so counting a frame later needs no enum lookup and
        // no new string.
        for (var i = 0; i < functionTags.Length; i++)
        {
            var f = (RequestFunction)i;
            // An undefined byte is one label, whatever its value.
            functionTags[i] = new("function", Enum.IsDefined(f) ? f.ToString() : "undefined");
        }
        connectionsOpened = meter.CreateCounter<long>("dicewright.connections.opened", "{connection}", "Connections accepted, by listener");
        connectionsRefused = meter.CreateCounter<long>("dicewright.connections.refused", "{connection}", "Connections refused at accept (caps), by listener and reason");
        // Registering the callback does not run it, so the instrument can exist before observe has
        // supplied a source; a collection in between finds no measurements.
        meter.CreateObservableUpDownCounter("dicewright.connections.open", observeConnections, "{connection}", "Connections open now, by listener");
        framesIn = meter.CreateCounter<long>("dicewright.frames.in", "{frame}", "Request frames opened, by function (connection tests as \"test\")");
        framesOut = meter.CreateCounter<long>("dicewright.frames.out", "{frame}", "Frames sent to clients, by function");
        framesRefused = meter.CreateCounter<long>("dicewright.frames.refused", "{frame}", "Connections closed for input no honest client sends, by kind");
        requestDuration = meter.CreateHistogram("dicewright.request.duration", "s", "From a request frame read to its answer queued, by function",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = latencyBuckets });
        meter.CreateObservableGauge("dicewright.rooms", observeRooms, "{room}", "Rooms now, by kind and state");
        meter.CreateObservableGauge("dicewright.matchmaking.queue.rooms", observeQueueRooms, "{room}", "Open matchmaking rooms, by players, tier and mode");
        meter.CreateObservableGauge("dicewright.matchmaking.queue.people", observeQueuePeople, "{player}", "People waiting in open matchmaking rooms, by players, tier and mode");
        matchmakingWait = meter.CreateHistogram("dicewright.matchmaking.wait", "s", "From a person's seat in a matchmaking room to the match's start, by players, tier and whether computers filled seats",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = waitBuckets });
        matches = meter.CreateCounter<long>("dicewright.matches", "{match}", "Matches by what happened: started, settled, held, refunded, released, voided, operator refund");
        diceFlags = meter.CreateCounter<long>("dicewright.dice.flags", "{flag}", "The check of sixes: players flagged in a match (\"new\") and flagged players starting one (\"earlier\")");
        ledgerRows = meter.CreateCounter<long>("dicewright.ledger.rows", "{row}", "Ledger rows committed, by reason");
        ledgerCoins = meter.CreateCounter<long>("dicewright.ledger.coins", "{coin}", "Coins booked in committed ledger rows, by reason and direction (in: to players, out: from players)");
        ledgerGems = meter.CreateCounter<long>("dicewright.ledger.gems", "{gem}", "Gems booked in committed ledger rows, by reason and direction");
        playerRows = meter.CreateCounter<long>("dicewright.player_rows", "{row}",
            "Player rows account requests started from, by source: the player's grain's copy (\"cache\") or a read of storage (\"storage\")");
        transactionDuration = meter.CreateHistogram("dicewright.storage.transaction.duration", "s", "A storage transaction from its start to its commit or roll-back, by backend and outcome",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = latencyBuckets });
        storageWait = meter.CreateHistogram("dicewright.storage.wait", "s", "Waiting for this process's turn at storage before a transaction: SQLite's one writer, or PostgreSQL's share of the connection pool",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = latencyBuckets });
    }

    /// <summary>Where the observed instruments read from, once the listeners and rooms are up.</summary>
    internal void observe(Func<IEnumerable<(string listener, int open)>> connections, Func<RoomCensus> census)
    {
        // The two sources are set one after the other, not as a pair. That is enough because each
        // callback tests only the one it reads.
        connectionSource = connections;
        censusSource = census;
    }

    /// <summary>The server stopped: nothing more to observe.</summary>
    internal void stopObserving()
    {
        // A callback that has already copied its delegate finishes with that copy; later ones
        // yield nothing.
        connectionSource = null;
        censusSource = null;
    }

    // ---- gateway

    internal void connectionOpened(string listener) => connectionsOpened.Add(1, new KeyValuePair<string, object?>("listener", listener));

    /// <summary>
    /// Both strings become labels unchanged, so callers must choose them from a small fixed set:
    /// each new combination starts a series of its own.
    /// </summary>
    internal void connectionRefused(string listener, string reason)
        => connectionsRefused.Add(1, new KeyValuePair<string, object?>("listener", listener), new KeyValuePair<string, object?>("reason", reason));

    internal void frameIn(RequestFunction function) => framesIn.Add(1, functionTags[(byte)function]);

    /// <summary>
    /// Shares the counter with frameIn but has no function byte, so it brings its own label; a sum
    /// over all labels includes these tests.
    /// </summary>
    internal void connectionTest() => framesIn.Add(1, new KeyValuePair<string, object?>("function", "test"));

    internal void frameOut(RequestFunction function) => framesOut.Add(1, functionTags[(byte)function]);

    /// <summary>A refusal of hostile input; parameter names are dropped from the kind ("missing uuid" counts as "missing").</summary>
    internal void refused(string kind)
        => framesRefused.Add(1, refusalTags.GetOrAdd(kind, k => new("kind", k.StartsWith("missing ", StringComparison.Ordinal) || k.StartsWith("type ", StringComparison.Ordinal)
            || k.StartsWith("length ", StringComparison.Ordinal) ? k[..k.IndexOf(' ', StringComparison.Ordinal)] : k)));

    /// <param name="started">A <see cref="Stopwatch.GetTimestamp"/> from when the frame was read.</param>
    internal void requestDone(RequestFunction function, long started)
        => requestDuration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, functionTags[(byte)function]);

    // ---- rooms

    internal void matchmakingWaited(int players, int tier, bool computersFilled, TimeSpan wait)
        => matchmakingWait.Record(wait.TotalSeconds, new KeyValuePair<string, object?>("players", players), new KeyValuePair<string, object?>("tier", tier),
            new KeyValuePair<string, object?>("computers", computersFilled ? "yes" : "no"));

    /// <summary>
    /// The outcome is used as the label without a check, so a new spelling at a call site would
    /// show up as a separate series.
    /// </summary>
    internal void match(string outcome) => matches.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    /// <summary>
    /// Built once, since the two labels never vary and playerRow only has to choose between them.
    /// </summary>
    private static readonly KeyValuePair<string, object?> fromCache = new("source", "cache");
    private static readonly KeyValuePair<string, object?> fromStorage = new("source", "storage");

    internal void playerRow(bool cached) => playerRows.Add(1, cached ? fromCache : fromStorage);

    internal void diceFlagged(bool earlier) => diceFlags.Add(1, new KeyValuePair<string, object?>("when", earlier ? "earlier" : "new"));

    // ---- storage

    /// <summary>A committed ledger row. The label is the reason up to its first ":" (an operator's own words follow it).</summary>
    internal void booked(string reason, long coins, long gems)
    {
        // The same label goes on the row, coin and gem counters, so the three can be compared by
        // reason.
        var label = new KeyValuePair<string, object?>("reason", reasonLabels.GetOrAdd(reason, labelOf));
        ledgerRows.Add(1, label);
        // A counter may only go up, so the amount is added without its sign and the sign becomes
        // the direction: coins of -50 add 50 under "out". Zero adds nothing and creates no series.
        if (coins != 0)
            ledgerCoins.Add(Math.Abs(coins), label, new KeyValuePair<string, object?>("direction", coins > 0 ? "in" : "out"));
        // Gems get a direction of their own, because one row can take coins and give gems.
        if (gems != 0)
            ledgerGems.Add(Math.Abs(gems), label, new KeyValuePair<string, object?>("direction", gems > 0 ? "in" : "out"));
        // Operators' reasons are free text; only their prefix becomes a label, and the cache stays small.
        if (reasonLabels.Count > 256)
            reasonLabels.Clear();
    }

    /// <summary>
    /// "refund: late match" becomes "refund", and a reason without a colon is kept whole. Either
    /// result is then cut to 40 characters, so a long text cannot become a long label.
    /// </summary>
    private static string labelOf(string reason)
    {
        var colon = reason.IndexOf(':', StringComparison.Ordinal);
        var label = colon >= 0 ? reason[..colon] : reason;
        return label.Length > 40 ? label[..40] : label;
    }

    internal void transactionEnded(string backend, bool committed, TimeSpan elapsed)
        => transactionDuration.Record(elapsed.TotalSeconds, new KeyValuePair<string, object?>("backend", backend),
            new KeyValuePair<string, object?>("outcome", committed ? "commit" : "rollback"));

    /// <summary>
    /// Carries no labels, so all waits of the process land in one series, apart from the
    /// transaction's own duration.
    /// </summary>
    internal void waitedForStorage(TimeSpan waited) => storageWait.Record(waited.TotalSeconds);

    // ---- observed

    private IEnumerable<Measurement<int>> observeConnections()
    {
        // The field is copied to a local once, so a stopObserving between the test and the call
        // cannot turn it into null. As this is an iterator, the test runs when the collection
        // enumerates it, not when it is called.
        if (connectionSource is not { } source)
            yield break;
        foreach (var (listener, open) in source())
            yield return new Measurement<int>(open, new KeyValuePair<string, object?>("listener", listener));
    }

    private IEnumerable<Measurement<int>> observeRooms()
    {
        if (censusSource is not { } source)
            yield break;
        // Yields one measurement for each pair of kind and state in the census; a pair the census
        // leaves out is not reported as zero here.
        foreach (var ((kind, phase), count) in source().rooms)
            yield return new Measurement<int>(count, new KeyValuePair<string, object?>("kind", kind.ToString()), new KeyValuePair<string, object?>("state", phase.ToString()));
    }

    private IEnumerable<Measurement<int>> observeQueueRooms() => observeQueues(q => q.rooms);

    private IEnumerable<Measurement<int>> observeQueuePeople() => observeQueues(q => q.people);

    /// <summary>
    /// Both queue gauges go through here and differ only in the number they pick. Each calls the
    /// census source itself, so the two may describe slightly different moments of one collection.
    /// </summary>
    private IEnumerable<Measurement<int>> observeQueues(Func<QueueLength, int> value)
    {
        if (censusSource is not { } source)
            yield break;
        foreach (var queue in source().queues)
            yield return new Measurement<int>(value(queue), queueTags(queue.key));
    }

    /// <summary>
    /// The key (4, 2, true) gives players 4, tier 2 and mode "Magnate". Both gauges use these
    /// labels, so their series can be matched.
    /// </summary>
    private static KeyValuePair<string, object?>[] queueTags(MatchmakingKey key) =>
    [
        new("players", key.players), new("tier", key.betTier), new("mode", key.powerups ? "Magnate" : "Classic"),
    ];

    public void Dispose()
    {
        // Needed even when the meter is not disposed here: a factory's meter can go on calling the
        // callbacks, which would otherwise keep reading the stopped server's sources.
        stopObserving();
        if (ownsMeter)
            meter.Dispose();
    }
}
