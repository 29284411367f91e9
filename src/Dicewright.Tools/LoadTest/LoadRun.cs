/*
 * Drives a load test from the calling thread while pump threads do the players' work. The two
 * sides meet in LoadRunState: run moves its phase from Play through WindDown and Settle to
 * Finished, and the players act on what they read there. Each phase ends when the players are
 * ready or its time is up, whichever comes first, so a stuck player can't hold up the run. Once
 * the pumps have been joined, report adds up the players' counters.
 */
using Dicewright.Core.Net;
using Dicewright.Core.Platform;

namespace Dicewright.Tools.LoadTest;

/// <summary>
/// Runs one load test: builds the simulated players, spreads them over a few pump threads, lets
/// them play for the duration, winds them down, reads the final coins and sums up. Everything
/// stops by itself within the duration plus the wind-down and settle bounds.
/// </summary>
internal static class LoadRun
{
    /// <summary>
    /// How often the waiting thread looks at the players; a phase can overrun its end by about this
    /// much.
    /// </summary>
    private static readonly TimeSpan watchInterval = TimeSpan.FromMilliseconds(20);

    /// <param name="options">Target, clients, duration, room size and tier.</param>
    /// <param name="shared">The identity and keys shared with the servers; the process's when null. Addresses and ports always come from <paramref name="options"/>.</param>
    public static LoadReport run(LoadTestOptions options, DeploymentSettings? shared = null)
    {
        var common = shared ?? DeploymentSettings.Current;
        var perTarget = options.targets.Select(target => new DeploymentSettings
        {
            serverAddress = target.address.ToString(),
            serverPort = target.port,
            registrationUUID = common.registrationUUID,
            defaultKeyBytes = common.defaultKeyBytes,
            defaultIV128 = common.defaultIV128,
            maxFrameBytes = common.maxFrameBytes,
        }).ToList();
        // All targets are validated before a thread starts, so bad settings stop the run before it
        // sends anything.
        foreach (var settings in perTarget)
            settings.validate();
        // The run's clock starts here, so building the players already counts toward the duration.
        var state = new LoadRunState(options);
        var clock = new SystemEngineClock();
        var players = new List<SimulatedPlayer>(options.clients);
        // Clients are dealt to the targets in turn: with three targets, clients 0, 3 and 6 start
        // on the first. Each also gets the full list of targets.
        for (var i = 0; i < options.clients; i++)
            players.Add(new SimulatedPlayer(state, i, clock, perTarget, i % perTarget.Count));
        // A number asked for is only capped, so that no pump is left without players. Otherwise
        // the division rounds up and one core is left free where possible: 250 clients at 100 per
        // pump need 3 pumps, but a machine with 2 cores gets 1.
        var pumpCount = options.pumps is { } asked
            ? Math.Min(asked, options.clients)
            : Math.Clamp((options.clients + options.clientsPerPump - 1) / options.clientsPerPump, 1, Math.Max(1, Environment.ProcessorCount - 1));
        var pumps = new List<PlayerPump>(pumpCount);
        // ToList has to run inside the loop: the filter captures p, which all passes share, and a
        // lazy query would see its later value.
        for (var p = 0; p < pumpCount; p++)
            pumps.Add(new PlayerPump(state, players.Where((_, i) => i % pumpCount == p).ToList(), p));
        foreach (var pump in pumps)
            pump.start();

        // A failed registration of the first player ends play early, as the others depend on it
        // for the tables. The run needs at least one client for this.
        waitUntil(state, options.durationSeconds, () => players[0].registrationFailed || players.All(p => p.done));
        var playSeconds = state.now;
        state.phase = LoadPhase.WindDown;
        // Counted from the real end of play, so an early finish brings this limit forward too.
        waitUntil(state, playSeconds + options.windDownSeconds, () => players.All(p => p.hasLeft || p.done));
        state.phase = LoadPhase.Settle;
        // Starts from the present time, because the wind-down may have ended before its limit.
        // readingSpread is added to the time allowed for reading the coins.
        waitUntil(state, state.now + options.settleSeconds + options.readingSpread, () => players.All(p => p.done));
        state.phase = LoadPhase.Finished;
        // Joined before the summing up, since the pump threads write the counters that report
        // reads.
        foreach (var pump in pumps)
            pump.join(TimeSpan.FromSeconds(5));
        return report(options, state, players, pumps, playSeconds);
    }

    private static void waitUntil(LoadRunState state, double until, Func<bool> done)
    {
        // Returns nothing, so the caller can't tell a time-out from readiness; the next phase
        // begins either way.
        while (state.now < until && !done())
            Thread.Sleep(watchInterval);
    }

    private static LoadReport report(LoadTestOptions options, LoadRunState state, List<SimulatedPlayer> players, List<PlayerPump> pumps, double playSeconds)
    {
        var counted = players.Where(p => p.coinsBefore is not null && p.coinsAfter is not null).ToList();
        // Tested player by player, in decimal so that it can go below zero: 1000 before, 200 in
        // fees and 350 in prizes has to end at 1150.
        var mismatched = counted.Count(p => (decimal)p.coinsBefore!.Value - p.feesPaid + p.prizesWon != p.coinsAfter!.Value);
        var samples = state.sampled.ToList();
        // Up to three players whose coins differ are named, using the same test as the count
        // above, and up to three log errors follow, so the report stays short however much went
        // wrong.
        foreach (var p in counted.Where(p => (decimal)p.coinsBefore!.Value - p.feesPaid + p.prizesWon != p.coinsAfter!.Value).Take(3))
            samples.Add($"{p.client.player?.uuid}: before {p.coinsBefore}, fees {p.feesPaid}, prizes {p.prizesWon}, after {p.coinsAfter}");
        samples.AddRange(players.SelectMany(p => p.log.firstErrors).Take(3));
        return new LoadReport
        {
            options = options,
            elapsedSeconds = state.now,
            playSeconds = playSeconds,
            registered = players.Count(p => p.registered),
            registrationFailures = players.Count(p => p.registrationFailed),
            matchesStarted = players.Sum(p => p.matchesStarted),
            matchRefusals = players.Sum(p => p.matchRefusals),
            roomsCompleted = state.roomsCompleted.Count,
            roomsCutAtEnd = state.roomsCut.Count,
            roomMessages = players.Sum(p => (long)p.roomMessages),
            rolls = players.Sum(p => (long)p.rollsSent),
            moves = players.Sum(p => (long)p.movesSent),
            rollEcho = LatencySummary.of(players.SelectMany(p => p.rollLatencies)),
            rollEchoRead = LatencySummary.of(players.SelectMany(p => p.rollReadLatencies)),
            pumpRound = LatencySummary.of(pumps.SelectMany(p => p.playRounds())),
            connectionAttempts = players.Sum(p => p.log.connectAttempts),
            connectionFailures = players.Sum(p => p.log.connectFailures),
            requestFailures = players.Sum(p => p.requestFailures),
            timeouts = players.Sum(p => p.timeouts),
            reconnects = players.Sum(p => p.reconnects),
            failovers = players.Sum(p => p.failovers),
            lostRolls = players.Sum(p => p.lostRolls),
            lostMoves = players.Sum(p => p.lostMoves),
            refusedActions = players.Sum(p => p.refusedActions),
            unexpectedEchoes = players.Sum(p => p.unexpectedEchoes),
            serverErrors = players.Sum(p => p.serverErrors),
            clientErrors = players.Sum(p => p.log.errors + p.stepFailures),
            playersCounted = counted.Count,
            playersMismatched = mismatched,
            coinsBefore = counted.Aggregate(0UL, (sum, p) => sum + p.coinsBefore!.Value),
            coinsAfter = counted.Aggregate(0UL, (sum, p) => sum + p.coinsAfter!.Value),
            fees = counted.Aggregate(0UL, (sum, p) => sum + p.feesPaid),
            prizes = counted.Aggregate(0UL, (sum, p) => sum + p.prizesWon),
            samples = samples,
        };
    }
}
