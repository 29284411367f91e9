/*
 * Collects the figures of a run in one SimResult that is shared by its matches. Simulation calls
 * begin before a match starts and finish after it; in between, the board reports its events here.
 * Kills and power-ups go straight into the result, while turns are held back until finish.
 */
using Dicewright.Core.Rules;

namespace Dicewright.Tools.Sim;

/// <summary>Counts turns, kills, power-ups and wins, and passes every event to the trace when there is one.</summary>
internal sealed class SimObserver(SimResult result, TraceWriter? trace) : IMatchObserver
{
    /// <summary>
    /// Number of the current match, set by begin and passed along with each traced event.
    /// </summary>
    private int match;
    private int turns;

    public void begin(int match, BoardLogic board)
    {
        this.match = match;
        turns = 0;
        // TryAdd lists a seat even if it never wins, and leaves the wins of earlier matches alone.
        foreach (var team in board.teamList)
            result.winsBySeat.TryAdd(team.index, 0);
        trace?.start(match, board);
    }

    public void finish(BoardLogic board)
    {
        // A match that did not end adds no turns or wins, but its kills and power-ups are already
        // counted.
        if (board.gameState != GameState.Ended)
            return;
        result.matches++;
        result.totalTurns += turns;
        result.maxTurns = Math.Max(result.maxTurns, turns);
        foreach (var team in board.teamList)
        {
            if (team.position != 1)
                continue;
            result.winsBySeat[team.index]++;
            result.winsByStrategy[(int)team.strategy]++;
        }
    }

    public void turnStarted(TeamLogic team)
    {
        turns++;
        trace?.turn(match, team);
    }

    public void rolled(TeamLogic team, int num, ReadOnlySpan<PawnLogic> movable) => trace?.roll(match, team, num, movable);

    public void moved(PawnLogic pawn, int from, int to, ReadOnlySpan<PawnLogic> killed, MoveChoice chosen)
    {
        result.kills += killed.Length;
        trace?.move(match, pawn, from, to, killed, chosen);
    }

    public void powerupUsed(TeamLogic team, string key, int pawnIndex, ReadOnlySpan<PawnLogic> killed)
    {
        result.kills += killed.Length;
        var kind = Array.IndexOf(SimResult.powerupKinds, key);
        // A key outside powerupKinds gives -1: it is traced but not counted.
        if (kind >= 0)
            result.powerups[kind]++;
        trace?.powerup(match, team, key, pawnIndex, killed);
    }

    public void teamFinished(TeamLogic team) => trace?.finish(match, team);

    public void matchEnded(BoardLogic board) => trace?.end(match);
}
