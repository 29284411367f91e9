namespace Dicewright.Tools.LoadTest;

/// <summary>
/// One thread that steps a group of simulated players in turn, a few hundred times a second, until
/// the run is finished. Many players share one thread; each player is touched by this thread only.
/// </summary>
internal sealed class PlayerPump
{
    // The request client reads its socket ten times a second; a step every 2 ms keeps sends and
    // reads well inside that without spinning.
    private static readonly TimeSpan pause = TimeSpan.FromMilliseconds(2);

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

    /// <summary>Waits for the thread to see the finished phase; true when it stopped within the bound.</summary>
    public bool join(TimeSpan bound) => thread.Join(bound);

    private void loop()
    {
        while (run.phase != LoadPhase.Finished)
        {
            foreach (var player in players)
                player.step();
            Thread.Sleep(pause);
        }
        foreach (var player in players)
            player.client.close();
    }
}
