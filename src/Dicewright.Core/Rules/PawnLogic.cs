using Dicewright.Core.Platform;

namespace Dicewright.Core.Rules;

/// <summary>
/// One pawn: entering the board, moving, killing opponents, reaching home, and the shield and zap
/// as they act on pawns. Positions are in the pawn's own seat's coordinates.
/// </summary>
public sealed class PawnLogic
{
    /// <summary>Rolls a new shield lasts.</summary>
    public const int shieldChanceCount = 5;

    /// <summary>A zap reaches this many squares behind and ahead.</summary>
    public const int zapRadius = 1;

    public readonly TeamLogic team;
    public IPawnUI? ui;
    public readonly int index;

    // The position and the shield are held by the team, beside its other pawns': the computer and
    // the kill test read all four without visiting the pawn objects.

    /// <summary>-1 in the yard, 0 start square, 1..50 shared track, 51..55 home column, 56 home.</summary>
    public int totalSteps
    {
        get => team.pawnSteps[index];
        set
        {
            var team = this.team;
            ref var steps = ref team.pawnSteps[index];
            if (value == steps)
                return;
            team.occupancy.move(steps, value, team.pawnShields[index] <= 0);
            steps = value;
        }
    }

    /// <summary>Shielded rolls left; 0 = unshielded.</summary>
    public int shieldChances
    {
        get => team.pawnShields[index];
        set
        {
            var team = this.team;
            ref var shield = ref team.pawnShields[index];
            if ((value <= 0) != (shield <= 0))
                team.occupancy.shieldChanged(team.pawnSteps[index], value <= 0);
            shield = value;
        }
    }

    public PawnLogic(TeamLogic team, int index)
    {
        if ((uint)index >= 4)
            throw new ArgumentOutOfRangeException(nameof(index), index, "a team has pawns 0 to 3");
        this.team = team;
        this.index = index;
    }

    public bool isShielded => shieldChances > 0;

    private BoardLogic board => team.board;

    /// <summary>Back to the yard, shield gone.</summary>
    public void reset(bool animated)
    {
        ui?.reset(animated);
        totalSteps = -1;
        shieldChances = 0;
    }

    /// <summary>Places the pawn without a move (resumed matches, online corrections).</summary>
    public void setPosition(int steps)
    {
        ui?.reset(false);
        totalSteps = steps;
        shieldChances = 0;
        ui?.setPosition();
    }

    /// <summary>Moves by the team's rolled number.</summary>
    public void move() => move(team.currentNum);

    /// <summary>Moves <paramref name="steps"/> squares; headless the move completes at once.</summary>
    public void move(int steps)
    {
        var board = this.board;
        board.stopTimer();
        if (board.gameType == GameType.Online && team.index == BoardLogic.heroIndex)
            board.sendPawnMoveToRoom(index);
        board.noteMoveStart(this);
        ui?.move(steps);
        advance(board, steps);
        if (ui is null)
            completeMove();
    }

    /// <summary>
    /// A computer's move with no pawn on screen, in a turn its board plays through itself: the steps
    /// of <see cref="move(int)"/> and <see cref="completeMove()"/> up to passing the turn, which the
    /// board then does.
    /// </summary>
    internal void moveWithoutPassing(BoardLogic board, int steps)
    {
        board.stopTimer();
        board.noteMoveStart(this);
        advance(board, steps);
        land(board);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void advance(BoardLogic board, int steps)
    {
        if (totalSteps < 0)
        {
            if (steps == 6)
            {
                // A six only brings the pawn out.
                totalSteps = 0;
            }
            else
            {
                // An online correction of a pawn that already left the yard replays this way.
                board.log("odd");
                ui?.reset(false);
                totalSteps = steps - 1;
            }
        }
        else
        {
            totalSteps = Math.Min(totalSteps + steps, DirectionInstruction.maxSteps);
        }
    }

    /// <summary>Ends a move: kills, reaching home, regrouping, passing the turn.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void completeMove()
    {
        var board = this.board;
        land(board);
        board.moveOnToNextTeam();
    }

    // Kills, reaching home and the presentation's regrouping: the end of a move before the turn passes.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void land(BoardLogic board)
    {
        var killed = board.scratchKilled;
        killed.Clear();
        // Kills only on a plain square of the shared track. Every opponent there that is not
        // shielded dies, in team list order then pawn order.
        if (totalSteps <= DirectionInstruction.lastSharedSquare && !isOnSafeZone(totalSteps))
            killOpponentsHere(board, killed);
        board.noteMoveEnd(this, killed);
        if (totalSteps >= DirectionInstruction.maxSteps)
        {
            team.pawnReachedEnd();
            if (board.context.logEnabled)
                board.log("pawn index=" + index + " reached the end");
        }
        if (ui is not null)
            ui.completed(board.pawnsAtPosition(totalSteps, team.index));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void killOpponentsHere(BoardLogic board, List<PawnLogic> killed)
    {
        var teams = board.teamList;
        var here = totalSteps;
        for (var t = 0; t < teams.Count; t++)
        {
            var other = teams[t];
            if (other == team)
                continue;
            var square = DirectionInstruction.convert(here, team.index, other.index);
            // Most landings find nobody to kill: the occupancy answers without walking the pawns.
            if (square < 0 || !other.occupancy.hasUnshielded(square))
                continue;
            for (var v = 0; v < 4; v++)
            {
                if (other.pawnSteps[v] != square || other.pawnShields[v] > 0)
                    continue;
                var victim = other.pawns[v];
                board.setRepeatTurn();
                victim.ui?.reset(true);
                victim.totalSteps = -1;
                victim.shieldChances = 0;
                killed.Add(victim);
            }
        }
    }

    /// <summary>Every pawn on this pawn's square, itself included.</summary>
    public List<PawnLogic> pawnsAtPosition() => board.pawnsAtPosition(totalSteps, team.index);

    public bool canMove() => canMove(team.currentNum);

    /// <summary>A yard pawn needs a six; home must be reached exactly.</summary>
    public bool canMove(int num) => canMove(totalSteps, num);

    // Every test is evaluated (no short cut): whether a pawn can move is a coin toss for the branch
    // predictor, and the tests are cheaper than a mispredicted jump.
    internal static bool canMove(int steps, int num)
    {
        var home = DirectionInstruction.maxSteps;
        return (num > 0) & (steps < home) & (home - steps >= num) & ((num > 5) | (steps >= 0));
    }

    public bool isMovementActive() => totalSteps >= 0;

    public bool isAtEnd() => totalSteps >= DirectionInstruction.maxSteps;

    public bool isOnSafeZone() => isOnSafeZone(totalSteps);

    /// <summary>On the shared track, on a plain square, and unshielded.</summary>
    public bool isKillable()
        => shieldChances <= 0 && (uint)(totalSteps + 1) < 64 && ((DirectionInstruction.plainTrackSquares >> (totalSteps + 1)) & 1) != 0;

    public bool canBeShielded() => !isShielded && totalSteps >= 0 && !isAtEnd();

    public void activateShield()
    {
        shieldChances = shieldChanceCount;
        ui?.showShield();
    }

    public void reduceShield()
    {
        if (shieldChances <= 0)
            return;
        shieldChances--;
        ui?.refreshShield();
        if (shieldChances == 0)
            ui?.hideShield();
    }

    /// <summary>True when an unshielded opponent on a plain square stands within one square of this pawn on the shared track.</summary>
    public bool canActivateZap()
    {
        if (totalSteps < 0 || totalSteps > DirectionInstruction.lastSharedSquare)
            return false;
        return zap(kill: false);
    }

    /// <summary>Kills every unshielded opponent on a plain square within one square; does not pass the turn.</summary>
    public void activateZap()
    {
        var killed = board.scratchKilled;
        killed.Clear();
        zap(kill: true);
    }

    /// <summary>The safe-square test for any position.</summary>
    public static bool isOnSafeZone(int totalSteps) => DirectionInstruction.isSafe(totalSteps);

    // The search runs on translated numbers, so a neighbour across the victim seat's start square is
    // out of reach: that seat's square 0 is safe and the square before it translates to -1.
    private bool zap(bool kill)
    {
        var board = this.board;
        var teams = board.teamList;
        var found = false;
        for (var t = 0; t < teams.Count; t++)
        {
            var other = teams[t];
            if (other == team)
                continue;
            var a = DirectionInstruction.convert(totalSteps, team.index, other.index);
            for (var square = a - zapRadius; square <= a + zapRadius; square++)
            {
                foreach (var victim in other.pawns)
                {
                    if (victim.totalSteps != square || !victim.isKillable())
                        continue;
                    if (!kill)
                        return true;
                    found = true;
                    victim.ui?.showZap();
                    victim.ui?.reset(true);
                    victim.totalSteps = -1;
                    victim.shieldChances = 0;
                    board.scratchKilled.Add(victim);
                    if (board.context.logEnabled)
                        board.log("killed pawn " + victim.index + " by zap");
                }
            }
        }
        return found;
    }
}
