namespace Dicewright.Tools.LoadTest;

/// <summary>
/// One thread that steps a group of simulated players in turn, a few hundred times a second, until
/// the run is finished. Many players share one thread; each player is touched by this thread only.
/// </summary>
internal sealed class PlayerPump
{
    // The request client reads its socket ten times a second and its time-outs are seconds long, so
    // a step every 10 ms is plenty; in between, every 2 ms, the players only watch their sockets for
    // the arrival of an echo, which keeps the latency figure finer than the step.
    private static readonly TimeSpan pause = TimeSpan.FromMilliseconds(2);
    private const int watchesPerStep = 5;

    private readonly LoadRunState run;
    private readonly IReadOnlyList<SimulatedPlayer> players;
    private readonly Thread thread;

    public PlayerPump(LoadRunState run, IReadOnlyList<SimulatedPlayer> players, int number)
    {
        this.run = run;
        this.players = players;
        thread = new Thread(loop) { IsBackground = true, Name = "loadtest pump " + number };
    }

    public void start() => thread.Start();

    /// <summary>
    /// How long each round over the players took during play, in seconds: an echo is seen at most
    /// a round late, so a slow round is the tool's share of the echo figures, not the server's.
    /// </summary>
    public double[] playRounds()
    {
        lock (rounds)
            return [.. rounds];
    }

    private readonly List<double> rounds = [];

    /// <summary>Waits for the thread to see the finished phase; true when it stopped within the bound.</summary>
    public bool join(TimeSpan bound) => thread.Join(bound);

    private void loop()
    {
        var round = 0;
        while (run.phase != LoadPhase.Finished)
        {
            var stepping = round++ % watchesPerStep == 0;
            var began = System.Diagnostics.Stopwatch.GetTimestamp();
            foreach (var player in players)
            {
                if (stepping)
                    player.step();
                else
                    player.watch();
            }
            if (run.phase == LoadPhase.Play)
            {
                lock (rounds)
                    rounds.Add(System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalSeconds);
            }
            Thread.Sleep(pause);
        }
        foreach (var player in players)
            player.client.close();
    }
}
