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
                    if (playsThroughTurns())
                    {
                        while (teamMap[current] is { } team && playComputerTurn(team))
                        {
                        }
                    }
                    else
                    {
                        teamMap[current]?.doMoves();
                    }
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

    // Nothing shows the match and nobody else acts between turns (no power-ups, no room): a
    // computer's turn can run from the roll to the next turn start in one method. An observer is
    // told everything as on the stepwise path, so simulations and tournaments play this way too.
    private bool playsThroughTurns()
        => ui is null && !context.debugMode && gameType != GameType.Online && gameMode != GameMode.Magnate;

    // One headless turn of the computer whose turn has started, with the draws, choices and steps
    // of doMoves(), the roll, rolled(), the move and moveOnToNextTeam() in their order, but without
    // their hops and their checks for a presentation. A team this does not cover takes the usual
    // path. True when the next turn has started and is again one this plays.
    private bool playComputerTurn(TeamLogic team)
    {
        if (team.teamType != TeamType.CG || team.ui is not null || team.status != TeamStatus.Playing
            || team.index != current || team.currentNum != -1)
        {
            team.doMoves();
            return false;
        }
        var num = team.dieLogic.roll();
        var movable = team.takeRoll(num);
        var count = System.Numerics.BitOperations.PopCount((uint)movable);
        if (observer is { } watching)
            team.reportRolled(watching, num, movable, count);
        if (team.chances > 0 && count > 0)
        {
            startTimer();
            isRepeatTurn |= num == 6;
            int chosen;
            if (count == 1)
            {
                chosen = System.Numerics.BitOperations.TrailingZeroCount(movable);
                team.nextChoice = MoveChoice.Single;
            }
            else
            {
                var move = team.chooseAmong(num, movable, count);
                if (move.kind != TeamLogic.DecisionKind.Move)
                    return false;
                chosen = move.value;
                team.nextChoice = move.choice;
            }
            var pawn = team.pawns[chosen];
            if (pawn.ui is not null)
            {
                pawn.move(num);
                return false;
            }
            pawn.moveWithoutPassing(this, num);
        }
        if (gameState != GameState.Playing)
            return false;
        var seat = nextSeat();
        if (seat < 0 || handTurnTo(seat) is not { } next)
            return false;
        if (next.teamType != TeamType.CG || next.ui is not null)
        {
            next.setTurnStart();
            return false;
        }
        // setTurnStart() with no panel; its ask is this loop's next round.
        next.currentNum = -1;
        startTimer();
        observer?.turnStarted(next);
        return true;
    }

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
