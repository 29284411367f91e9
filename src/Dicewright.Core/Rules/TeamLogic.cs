using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Rules;

/// <summary>
/// One seat of a match: a person here, the computer or a remote player, with four pawns and a die.
/// It carries a turn from the roll to the move, ends its own play, and applies the power-ups.
/// </summary>
public sealed partial class TeamLogic
{
    /// <summary>Rolls one boost lasts.</summary>
    public const int boostChanceCount = 5;

    /// <summary>Computer teams: playing style.</summary>
    public TeamStrategy strategy;

    /// <summary>Computer teams: sometimes picks a pawn at random.</summary>
    public bool random;

    public ITeamUI? ui;

    /// <summary>The match; set when the team joins it and again by <see cref="BoardLogic.startGame()"/>.</summary>
    public BoardLogic board = null!;

    /// <summary>Seat, 0..3.</summary>
    public int index;

    public readonly PawnLogic[] pawns;
    public TeamType teamType;

    /// <summary>Missed turns still allowed; only the server changes it.</summary>
    public int chances = 5;

    /// <summary>Boosted rolls left; 0 = no boost.</summary>
    public int boostedRollsLeft;

    /// <summary>Finishing place, 1 = first; -1 while playing.</summary>
    public int position = -1;

    public PlayerInfo info;
    public TeamStatus status = TeamStatus.Playing;
    public readonly DieLogic dieLogic;

    /// <summary>The number rolled this turn; -1 before the roll.</summary>
    public int currentNum = -1;

    internal readonly MatchContext context;

    /// <summary>Where this team's pawns stand; the pawns keep it up to date.</summary>
    internal TeamOccupancy occupancy;

    /// <summary>The pawns' positions and shields by pawn index; the pawns read and write them here.</summary>
    internal Four<int> pawnSteps;

    internal Four<int> pawnShields;

    // Reused buffers: the per-turn path allocates nothing.
    private readonly PawnLogic[] movableBuffer = new PawnLogic[4];
    internal MoveChoice nextChoice;

    /// <summary>
    /// A team for seat <paramref name="index"/>. A computer team draws its style, its random flag and
    /// its record from <paramref name="context"/>; <paramref name="info"/> is then ignored and may be null.
    /// </summary>
    public TeamLogic(int index, TeamType teamType, PlayerInfo? info, MatchContext context)
    {
        this.context = context;
        this.index = index;
        this.teamType = teamType;
        occupancy = new TeamOccupancy(4);
        pawnSteps[0] = pawnSteps[1] = pawnSteps[2] = pawnSteps[3] = -1;
        pawns = new PawnLogic[4];
        for (var i = 0; i < pawns.Length; i++)
            pawns[i] = new PawnLogic(this, i);
        dieLogic = new DieLogic(this);
        if (teamType == TeamType.CG)
        {
            this.info = null!;
            makeCGInfoAndStrategy((TeamStrategy)context.random.Next(3));
        }
        else
        {
            this.info = info ?? throw new ArgumentNullException(nameof(info), "a team of a person needs a player record");
        }
    }

    internal Random rng => context.random;

    /// <summary>Rolls this team's die: a person tapping it.</summary>
    public void roll() => roll(dieLogic.roll());

    /// <summary>Rolls <paramref name="num"/>: at once when headless, through the die animation otherwise.</summary>
    public void roll(int num)
    {
        var board = this.board;
        var boardUI = board.ui;
        if (boardUI?.die is { animating: true })
            return;
        if (board.gameType == GameType.Online && index == BoardLogic.heroIndex)
            board.sendDieRollToRoom(num);
        if (boardUI is null)
            board.rolledDie(num);
        else
            boardUI.rollDie(num);
    }

    /// <summary>The number landed: use up shields and boost, then pass, move the only pawn, or choose.</summary>
    public void rolled(int num)
    {
        var board = this.board;
        var movable = takeRoll(num);
        var count = System.Numerics.BitOperations.PopCount((uint)movable);
        if (board.observer is { } observer)
            reportRolled(observer, num, movable, count);
        if (chances <= 0 || count == 0)
        {
            if (context.debugMode)
                Log("no viable move, moving on to next team");
            board.moveOnToNextTeam();
            return;
        }
        board.startTimer();
        // A six plays again; set without a jump, the roll being a coin toss.
        board.isRepeatTurn |= currentNum == 6;
        if (teamType == TeamType.Remote)
            return;
        if (count == 1)
        {
            nextChoice = MoveChoice.Single;
            pawns[System.Numerics.BitOperations.TrailingZeroCount(movable)].move(num);
            return;
        }
        if (teamType == TeamType.CG)
            doMoves();
    }

    /// <summary>Tells the observer of the roll and of the <paramref name="count"/> pawns of <paramref name="movable"/>.</summary>
    internal void reportRolled(IMatchObserver observer, int num, int movable, int count)
    {
        var at = 0;
        for (var i = 0; i < 4; i++)
        {
            if ((movable & (1 << i)) != 0)
                movableBuffer[at++] = pawns[i];
        }
        observer.rolled(this, num, movableBuffer.AsSpan(0, count));
    }

    /// <summary>Keeps the number and uses up shields and boost; the pawns that can move it, as in <see cref="movableMask"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int takeRoll(int num)
    {
        currentNum = num;
        var movable = movableMask(num);
        // Without a shield on the team (every Classic match) the walk is skipped: which pawns it
        // stops at depends on the roll, which the branch predictor cannot know.
        if (occupancy.shielded > 0)
        {
            for (var i = 0; i < 4; i++)
            {
                if ((movable & (1 << i)) != 0 && pawnShields[i] > 0)
                    pawns[i].reduceShield();
            }
        }
        reduceBoost();
        return movable;
    }

    /// <summary>A turn of this team begins; then every computer team of the match is asked to act.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void setTurnStart()
    {
        currentNum = -1;
        board.startTimer();
        ui?.turnStarted();
        board.observer?.turnStarted(this);
        board.askComputers();
    }

    public void setTurnOver() => currentNum = -1;

    /// <summary>The pawns that can move <paramref name="num"/>, in pawn order.</summary>
    public List<PawnLogic> movablePawns(int num)
    {
        var list = new List<PawnLogic>(4);
        foreach (var pawn in pawns)
        {
            if (pawn.canMove(num))
                list.Add(pawn);
        }
        return list;
    }

    // Bit i set when pawn i can move `num`. A roll of 0..7 and a position of -1..56 read a table
    // bit; anything else (only a bad correction makes one) takes the full test.
    internal int movableMask(int num)
    {
        if ((uint)num >= 8)
            return movableMaskTested(num);
        var from = movableFrom[num];
        return movableBit(from, pawnSteps[0], num) | (movableBit(from, pawnSteps[1], num) << 1)
            | (movableBit(from, pawnSteps[2], num) << 2) | (movableBit(from, pawnSteps[3], num) << 3);
    }

    private static int movableBit(ulong from, int steps, int num)
        => (uint)(steps + 1) < 58 ? (int)(from >> (steps + 1)) & 1 : PawnLogic.canMove(steps, num) ? 1 : 0;

    private int movableMaskTested(int num)
        => (PawnLogic.canMove(pawnSteps[0], num) ? 1 : 0) | (PawnLogic.canMove(pawnSteps[1], num) ? 2 : 0)
            | (PawnLogic.canMove(pawnSteps[2], num) ? 4 : 0) | (PawnLogic.canMove(pawnSteps[3], num) ? 8 : 0);

    // By roll 0..7: bit p + 1 set when a pawn on p (-1..56) can move that roll.
    private static readonly ulong[] movableFrom = buildMovableFrom();

    private static ulong[] buildMovableFrom()
    {
        var table = new ulong[8];
        for (var num = 0; num < 8; num++)
        {
            for (var p = -1; p <= 56; p++)
            {
                if (PawnLogic.canMove(p, num))
                    table[num] |= 1UL << (p + 1);
            }
        }
        return table;
    }

    internal int fillMovable(int num, PawnLogic[] into)
    {
        // Writes every pawn and counts only the movable ones, so no jump depends on the roll.
        var count = 0;
        foreach (var pawn in pawns)
        {
            into[count] = pawn;
            count += pawn.canMove(num) ? 1 : 0;
        }
        return count;
    }

    /// <summary>A pawn reached home: another turn, or the team has finished.</summary>
    public void pawnReachedEnd()
    {
        if (index == BoardLogic.heroIndex && board.gameType != GameType.Local)
            board.ui?.runPawnReachedHomeAnimation();
        if (allHome())
            updateStatus(TeamStatus.Finished);
        else
            board.setRepeatTurn();
    }

    /// <summary>Leaves play as <see cref="TeamStatus.Finished"/> or <see cref="TeamStatus.Quit"/> and takes a place.</summary>
    public void updateStatus(TeamStatus status)
    {
        if (status == TeamStatus.Playing || this.status == TeamStatus.Finished)
            return;
        this.status = status;
        var board = this.board;
        if (status == TeamStatus.Finished)
        {
            position = board.countTeams(TeamStatus.Finished);
        }
        else
        {
            resetAll();
            // The worst place still free.
            position = board.countTeams(TeamStatus.Playing) + board.countTeams(TeamStatus.Finished) + 1;
            ui?.setInfo();
        }
        ui?.setPositionText(position);
        foreach (var pawn in pawns)
            pawn.ui?.showEnd();
        board.observer?.teamFinished(this);
        board.gameFinished(this);
    }

    /// <summary>The panel shows the chances; out of chances the team quits.</summary>
    public void refreshChances()
    {
        ui?.updateChances();
        if (chances <= 0)
            updateStatus(TeamStatus.Quit);
    }

    /// <summary>Places the four pawns; all four home means the team has finished.</summary>
    public void setPositions(IReadOnlyList<int> arr)
    {
        placePawns(arr);
        if (allHome())
            updateStatus(TeamStatus.Finished);
    }

    internal void placePawns(IReadOnlyList<int> arr)
    {
        for (var i = 0; i < pawns.Length; i++)
            pawns[i].setPosition(arr[i]);
    }

    internal bool allHome()
    {
        foreach (var pawn in pawns)
        {
            if (!pawn.isAtEnd())
                return false;
        }
        return true;
    }

    public void resetAll()
    {
        foreach (var pawn in pawns)
            pawn.reset(false);
    }

    /// <summary>A chat message of this team; its coins pay the cost (stopping at zero).</summary>
    public void showMessage(string message, int cost)
    {
        var price = (ulong)Math.Max(cost, 0);
        info.coins = info.coins >= price ? info.coins - price : 0;
        ui?.setInfo();
        ui?.showMessage(message);
    }

    /// <summary>Writes "[seat] text" to the match's log.</summary>
    public void Log(string txt)
    {
        if (context.logEnabled)
            context.log.Log("[" + index + "] " + txt);
    }

    /// <summary>With a panel: rolls after half a second of game time; headless at once.</summary>
    public void rollDice(int num)
    {
        if (ui is null)
            roll(num);
        else
            rollLater(ui, num);
    }

    /// <summary>With a panel: moves pawn <paramref name="i"/> after a second of game time; headless at once.</summary>
    public void movePawn(int i)
    {
        if (ui is null)
            pawns[i].move();
        else
            moveLater(ui, pawns[i]);
    }

    // Kept apart so the closures are only made when a panel is linked, never on the headless path.
    private void rollLater(ITeamUI panel, int num) => panel.runAfter(0.5f, () => roll(num));

    private static void moveLater(ITeamUI panel, PawnLogic pawn) => panel.runAfter(1f, pawn.move);

    internal static void incrementCounter(IPrefs prefs, string key)
        => prefs.set(key, JsonValue.Create(prefs.get(key, 0) + 1));
}
