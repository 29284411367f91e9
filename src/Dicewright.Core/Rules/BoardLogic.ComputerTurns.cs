namespace Dicewright.Core.Rules;

// How computer teams are asked to act at every turn start without the call stack growing by a
// level per turn.
public sealed partial class BoardLogic
{
    // Computer turns run from this stack of pending "ask the computer teams from list position k"
    // steps instead of nesting one call level per turn. It is a stack, not a queue, because the
    // steps must run in exactly the order nested calls would run them.
    private int[] pendingAsks = new int[16];
    private int pendingAskCount;
    private bool drivingComputers;

    // Asks every computer team, in list order, to act (the current one rolls, the others may buy
    // power-ups). When a step starts the next turn, that turn's asks go on top and run first, as the
    // nested calls would; the call depth stays bounded however many computer turns follow.
    internal void askComputers()
    {
        if (nestedTurns)
        {
            foreach (var team in teamList)
            {
                if (team.teamType == TeamType.CG)
                    team.doMoves();
            }
            return;
        }
        int ask;
        if (gameMode == GameMode.Magnate)
        {
            ask = 0;
        }
        else
        {
            // Without power-ups a computer acts only in its own turn: asking the others does nothing.
            if (teamMap[current] is not { teamType: TeamType.CG })
                return;
            ask = currentTeamOnly;
        }
        if (pendingAskCount == pendingAsks.Length)
            Array.Resize(ref pendingAsks, pendingAsks.Length * 2);
        pendingAsks[pendingAskCount++] = ask;
        if (drivingComputers)
            return;
        drivingComputers = true;
        try
        {
            while (pendingAskCount > 0)
            {
                // Once the match is over every team is out of play and every pending ask would do nothing.
                if (gameState == GameState.Ended)
                    break;
                var top = pendingAskCount - 1;
                if (pendingAsks[top] == currentTeamOnly)
                {
                    pendingAskCount--;
                    teamMap[current]?.doMoves();
                    continue;
                }
                var at = nextComputer(pendingAsks[top]);
                if (at < 0)
                {
                    pendingAskCount--;
                    continue;
                }
                var rest = nextComputer(at + 1);
                if (rest < 0)
                    pendingAskCount--;
                else
                    pendingAsks[top] = rest;
                teamList[at].doMoves();
            }
        }
        finally
        {
            pendingAskCount = 0;
            drivingComputers = false;
        }
    }

    private const int currentTeamOnly = -1;

    private int nextComputer(int from)
    {
        for (var i = from; i < teamList.Count; i++)
        {
            if (teamList[i].teamType == TeamType.CG)
                return i;
        }
        return -1;
    }

    /// <summary>Test switch: run computer turns by plain nested calls, the reference the stack must match.</summary>
    internal bool nestedTurns;
}
