using Dicewright.Core.Data;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Rules;

/// <summary>
/// One match: the seats and their teams, whose turn it is, the match state, the turn timer, the
/// repeat-turn flag, the finishing order, the end, and the saved-match record. Without a linked
/// presentation (<see cref="ui"/>) every step completes inside the call that caused it, so a whole
/// match runs headless. Everything outside its own objects is reached through <see cref="context"/>.
/// </summary>
public sealed partial class BoardLogic
{
    /// <summary>The seat of the local player in single-player and online matches.</summary>
    public const int heroIndex = 0;

    public const string singleplayerGameKey = "sp_game";
    public const string localMultiplayerGameKey = "lm_game";

    /// <summary>The client's match in progress; set by whoever creates it, cleared by <see cref="quit"/>.</summary>
    public static BoardLogic? currentGame;

    /// <summary>Client only: adds log lines about rolls, moves, kills and repeat turns to new client matches.</summary>
    public static bool gameDebugMode;

    public IBoardUI? ui;

    /// <summary>Colour of seat 0; seat i shows colour (this + i) mod 4.</summary>
    public int selectedColorIndex;

    public int pawnCount = 4;

    /// <summary>Seconds per turn; 0 = no turn timer (every offline match).</summary>
    public int turnTime;

    public GameType gameType;
    public GameMode gameMode;

    /// <summary>Seat whose turn it is.</summary>
    public int current;

    public GameState gameState = GameState.WaitingForGameStart;

    /// <summary>Team by seat; empty seats hold null.</summary>
    public readonly TeamLogic?[] teamMap = new TeamLogic?[4];

    /// <summary>The teams in the order they were created; every walk over all teams follows it.</summary>
    public readonly List<TeamLogic> teamList = new(4);

    /// <summary>Engine time when the turn timer started; -1 when it is not running.</summary>
    public float timeAtTimerStart;

    public bool isRepeatTurn;

    /// <summary>Online: seats the server filled with its own computer players.</summary>
    public int numAIs;

    /// <summary>Online: room size.</summary>
    public int numberOfPlayers;

    /// <summary>Online: bet tier.</summary>
    public int betTier;

    /// <summary>-1 offline; 5 online.</summary>
    public int maxChances = -1;

    public OnlineMatchType matchType;

    /// <summary>Online room code; empty offline.</summary>
    public string roomUUID = "";

    public bool didCreateRoom;

    /// <summary>Online: engine time of the last successful room message; 0 = none yet.</summary>
    public float lastReadTime;

    internal readonly List<PawnLogic> scratchKilled = new(16);
    private int moveFrom;
    private PawnLogic? movingPawn;
    private MoveChoice moveChoice;

    /// <summary>A single-player match: seat 0 the local player, the computer in seat 2 (two players), seats 1-2 or seats 1-3.</summary>
    /// <param name="totalPlayers">2..4.</param>
    /// <param name="colorIndex">Colour of seat 0.</param>
    /// <param name="gameMode">Classic or Magnate.</param>
    /// <param name="context">The match's services.</param>
    /// <param name="heroType">Who plays seat 0: the person, or (simulations) the computer with its own style and record.</param>
    public BoardLogic(int totalPlayers, int colorIndex, GameMode gameMode, MatchContext context, TeamType heroType = TeamType.Human)
    {
        if (totalPlayers is < 2 or > 4)
            throw new ArgumentOutOfRangeException(nameof(totalPlayers), totalPlayers, "a match has 2 to 4 players");
        if (heroType == TeamType.Remote)
            throw new ArgumentOutOfRangeException(nameof(heroType), heroType, "seat 0 is played here");
        this.context = context;
        gameType = GameType.Singleplayer;
        selectedColorIndex = colorIndex;
        this.gameMode = gameMode;
        observer = this.context.observer;
        addTeam(new TeamLogic(heroIndex, heroType, this.context.localPlayer, this.context));
        if (totalPlayers == 2)
        {
            addTeam(new TeamLogic(2, TeamType.CG, null, this.context));
        }
        else
        {
            for (var seat = 1; seat < totalPlayers; seat++)
                addTeam(new TeamLogic(seat, TeamType.CG, null, this.context));
        }
        ComputerSeats.makeDistinct(teamList);
        current = heroIndex;
    }

    /// <summary>A match between people on this machine, one team per chosen seat (ascending, 2..4 of them).</summary>
    public BoardLogic(IReadOnlyList<int> colorIndexes, MatchContext context)
    {
        if (colorIndexes.Count is < 2 or > 4)
            throw new ArgumentOutOfRangeException(nameof(colorIndexes), colorIndexes.Count, "a match has 2 to 4 players");
        for (var i = 0; i < colorIndexes.Count; i++)
        {
            if (colorIndexes[i] is < 0 or > 3 || (i > 0 && colorIndexes[i] <= colorIndexes[i - 1]))
                throw new ArgumentException("seats must be distinct, ascending and 0..3", nameof(colorIndexes));
        }
        this.context = context;
        gameType = GameType.Local;
        gameMode = GameMode.Classic;
        observer = this.context.observer;
        for (var i = 0; i < colorIndexes.Count; i++)
            addTeam(new TeamLogic(colorIndexes[i], TeamType.Human, PlayerInfo.makeGenericHumanPlayerInfo(i + 1, this.context.random), this.context));
        current = colorIndexes[0];
    }

    /// <summary>An online match: seat 0 the local player; the other teams arrive with room messages.</summary>
    public BoardLogic(int selectedColorIndex, MatchContext context)
    {
        this.context = context;
        gameType = GameType.Online;
        gameState = GameState.WaitingForRoomStart;
        this.selectedColorIndex = selectedColorIndex;
        observer = this.context.observer;
        addTeam(new TeamLogic(heroIndex, TeamType.Human, this.context.localPlayer, this.context));
        registerRoomHandler();
    }

    /// <summary>The match's time, randomness, log, store, local record and services.</summary>
    public MatchContext context { get; }

    internal IMatchObserver? observer { get; }

    /// <summary>Adds a team to <see cref="teamList"/> and its seat, and links it to this match.</summary>
    public void addTeam(TeamLogic team)
    {
        teamList.Add(team);
        teamMap[team.index] = team;
        team.board = this;
    }

    /// <summary>Play starts: the first turn begins.</summary>
    public void startGame()
    {
        gameState = GameState.Playing;
        foreach (var team in teamList)
            team.board = this;
        ui?.startGame();
        var first = teamMap[current];
        if (first is null)
            context.log.LogWarning("no team in seat " + current + " to begin");
        else
            first.setTurnStart();
        context.services.LogScreen("game");
        context.services.LogEvent(gameCategoryName(), "started_game", startedGameArguments());
    }

    /// <summary>The analytics category: "singleplayer_classic", "local_classic", "online_magnate", "friends_magnate", ...</summary>
    public string gameCategoryName()
    {
        var prefix = gameType switch
        {
            GameType.Singleplayer => "singleplayer",
            GameType.Local => "local",
            _ => matchType switch
            {
                OnlineMatchType.Friends => "friends",
                OnlineMatchType.Challenge => "challenge",
                _ => "online",
            },
        };
        return prefix + "_" + modeName(gameMode);
    }

    private static string modeName(GameMode mode) => mode switch
    {
        GameMode.Magnate => "magnate",
        GameMode.SnL => "snl",
        _ => "classic",
    };

    private Dictionary<string, string>? startedGameArguments()
    {
        if (gameType != GameType.Online)
            return null;
        var arguments = new Dictionary<string, string>();
        addEntryFeeArgument(arguments);
        arguments["gamemode"] = modeName(gameMode);
        if (matchType == OnlineMatchType.Regular)
            arguments[numAIs > 0 ? "ai_v_human_match" : "human_v_human_match"] = numberOfPlayers + " players";
        else
            arguments["created_room"] = didCreateRoom ? "True" : "False";
        return arguments;
    }

    /// <summary>The per-frame step: the online disconnect check and the end of a turn's time.</summary>
    public void tick()
    {
        if (gameState != GameState.Playing)
            return;
        if (gameType == GameType.Online && teamMap[heroIndex]?.status == TeamStatus.Playing)
            checkForDisconnect();
        if (timeLeftProgress() >= 1)
        {
            context.log.Log("time over for " + current);
            stopTimer();
        }
    }

    public bool chancesEnabled() => turnTime > 0;

    public void startTimer() => timeAtTimerStart = context.clock.now;

    public void stopTimer() => timeAtTimerStart = -1;

    public bool isTiming() => timeAtTimerStart > -1;

    /// <summary>0 without a turn timer, -1 when not timing, else the part of the turn used (1 = time is up; keeps growing).</summary>
    public float timeLeftProgress()
    {
        if (turnTime <= 0)
            return 0;
        if (!isTiming())
            return -1;
        return (context.clock.now - timeAtTimerStart) / turnTime;
    }

    /// <summary>Passes the turn (or repeats it); off for online matches, whose turns the server gives.</summary>
    public void moveOnToNextTeam()
    {
        if (gameState != GameState.Playing || gameType == GameType.Online)
            return;
        var seat = nextSeat();
        if (seat >= 0)
            setCurrentTeam(seat);
    }

    // The seat whose turn is next (the same one for a repeat turn, which this uses up); -1 when no team is playing.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int nextSeat()
    {
        if (isRepeatTurn)
        {
            isRepeatTurn = false;
            if (context.debugMode)
                context.log.Log("repeat turn for " + current);
            return current;
        }
        for (var step = 1; step < 4; step++)
        {
            var seat = (current + step) % 4;
            if (teamMap[seat] is { status: TeamStatus.Playing })
                return seat;
        }
        context.log.LogWarning("SHOULD NOT HAPPEN");
        return -1;
    }

    /// <summary>Gives the turn to a seat: a fresh turn start, even for the same seat.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void setCurrentTeam(int teamIndex) => handTurnTo(teamIndex)?.setTurnStart();

    // Everything of setCurrentTeam() before the new turn starts; the team of the seat, or null.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private TeamLogic? handTurnTo(int teamIndex)
    {
        var die = ui?.die;
        if (die is { animating: true })
            die.completeRollNow();
        // Also for the same seat (a repeat turn), whose turn start clears the roll again: the
        // repeat is a coin toss for the branch predictor.
        teamMap[current]?.setTurnOver();
        current = teamIndex;
        movingPawn = null;
        autosave();
        var team = teamMap[teamIndex];
        if (team is null)
            context.log.LogWarning("no team in seat " + teamIndex);
        return team;
    }

    public void setRepeatTurn() => isRepeatTurn = true;

    /// <summary>The current team has rolled and still has to move.</summary>
    public bool isWaitingForTeamForMove() => teamMap[current] is { currentNum: > 0 };

    /// <summary>A roll landed: the current team uses it.</summary>
    public void rolledDie(int num)
    {
        if (context.debugMode)
            context.log.Log("rolled " + num + " for " + current);
        teamMap[current]?.rolled(num);
    }

    /// <summary>The first team whose record has this <paramref name="uuid"/>, or null.</summary>
    public TeamLogic? teamForUUID(string uuid)
    {
        foreach (var team in teamList)
        {
            if (team.info.uuid == uuid)
                return team;
        }
        return null;
    }

    /// <summary>Every pawn on square <paramref name="steps"/> of seat <paramref name="fromIndex"/>, by team list order then pawn order.</summary>
    public List<PawnLogic> pawnsAtPosition(int steps, int fromIndex)
    {
        var list = new List<PawnLogic>();
        collectPawnsAt(steps, fromIndex, list);
        return list;
    }

    internal void collectPawnsAt(int steps, int fromIndex, List<PawnLogic> into)
    {
        into.Clear();
        for (var t = 0; t < teamList.Count; t++)
        {
            var team = teamList[t];
            var square = team.index == fromIndex ? steps : DirectionInstruction.convert(steps, fromIndex, team.index);
            if (square < 0)
                continue;
            foreach (var pawn in team.pawns)
            {
                if (pawn.totalSteps == square)
                    into.Add(pawn);
            }
        }
    }

    internal int countOpponentsAt(int steps, TeamLogic of)
    {
        var count = 0;
        for (var t = 0; t < teamList.Count; t++)
        {
            var team = teamList[t];
            if (team == of)
                continue;
            var square = team.index == of.index ? steps : DirectionInstruction.convert(steps, of.index, team.index);
            if (square < 0)
                continue;
            foreach (var pawn in team.pawns)
            {
                if (pawn.totalSteps == square)
                    count++;
            }
        }
        return count;
    }

    /// <summary>The teams still playing, in list order.</summary>
    public IEnumerable<TeamLogic> activeTeams()
    {
        foreach (var team in teamList)
        {
            if (team.status == TeamStatus.Playing)
                yield return team;
        }
    }

    /// <summary>The finished teams by place; equal places keep list order.</summary>
    public List<TeamLogic> teamsFinished()
    {
        var list = new List<TeamLogic>(teamList.Count);
        foreach (var team in teamList)
        {
            if (team.status != TeamStatus.Finished)
                continue;
            var at = list.Count;
            while (at > 0 && list[at - 1].position > team.position)
                at--;
            list.Insert(at, team);
        }
        return list;
    }

    internal int countTeams(TeamStatus status)
    {
        var count = 0;
        for (var t = 0; t < teamList.Count; t++)
        {
            if (teamList[t].status == status)
                count++;
        }
        return count;
    }

    /// <summary>Leaving the match: it is no longer the current game; an online room is told as well.</summary>
    public void quit()
    {
        Interlocked.CompareExchange(ref currentGame, null, this);
        quitRoom();
    }

    internal void log(string line) => context.log.Log(line);

    internal void noteMoveStart(PawnLogic pawn)
    {
        moveFrom = pawn.totalSteps;
        // Only a move with a pawn on screen is still in flight when the match is saved; a headless
        // one completes inside the call. Skipping the store skips its write barrier, every turn.
        if (pawn.ui is not null)
            movingPawn = pawn;
        moveChoice = pawn.team.nextChoice;
        pawn.team.nextChoice = MoveChoice.Player;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void noteMoveEnd(PawnLogic pawn, List<PawnLogic> killed)
    {
        movingPawn = null;
        if (context.debugMode)
            context.log.Log("moved pawn " + pawn.index + " of " + pawn.team.index + " to " + pawn.totalSteps + ", kills " + killed.Count);
        observer?.moved(pawn, moveFrom, pawn.totalSteps, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(killed), moveChoice);
    }
}
