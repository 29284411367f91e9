/*
 * Gives the rules tests their fakes and board helpers. The recorders turn calls made by the rules
 * into lists that a test reads afterwards, and context() puts such fakes, or quiet defaults, into
 * a MatchContext. A test makes a board from that context, directly or through local(), sets up a
 * position with place(), and plays it by hand or with playToEnd().
 */
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;

namespace Dicewright.Core.Tests.Rules;

/// <summary>Random source that answers every draw with the same raw value (mod the bound).</summary>
internal sealed class ConstantRandom(int value) : Random
{
    /// <summary>
    /// In the methods below, value means this property and not the constructor parameter, so
    /// setting it during a match changes the later draws.
    /// </summary>
    public int value { get; set; } = value;

    public override int Next() => value;

    /// <summary>
    /// A bound of zero or less answers 0, which avoids a division by zero.
    /// </summary>
    public override int Next(int maxValue) => maxValue <= 0 ? 0 : value % maxValue;

    /// <summary>
    /// With value 2, Next(1, 7) gives 1 + 2 % 6, which is 3.
    /// </summary>
    public override int Next(int minValue, int maxValue) => minValue + Next(maxValue - minValue);
}

/// <summary>The match driver as the rules see it: a die that lands at once, and a record of end screens.</summary>
internal sealed class RecordingBoardUI(Func<BoardLogic> board) : IBoardUI
{
    public readonly List<(int position, ulong coins)> endScreens = [];

    public IDieUI? die => null;

    public void startGame() { }

    public void showGameEnded(int position, ulong coins) => endScreens.Add((position, coins));

    /// <summary>
    /// Reports the number back inside the same call, so a roll needs no waiting. The board is
    /// fetched through a function, which lets this object be built before the board exists.
    /// </summary>
    public void rollDie(int num) => board().rolledDie(num);

    public void runPawnReachedHomeAnimation() { }

    public void showHNActivated() { }

    public void refreshPowerups() { }

    public void attemptReconnect() { }

    public bool isReconnecting() => false;

    public void reconnectSuccess() { }
}

internal sealed class RecordingServices : IMatchServices
{
    /// <summary>
    /// One list for all calls keeps their order across methods. The first word tells the kind of
    /// call, and SavedMatchTests filters on it.
    /// </summary>
    public readonly List<string> calls = [];

    public void clearNeedsToUpdateUsage() => calls.Add("usage");

    public void increaseWinCounter() => calls.Add("win");

    public void SetNextLocalNotification(string title, string text, int seconds) => calls.Add($"notify {title}|{text}|{seconds}");

    public void LogEvent(string category, string eventId, IReadOnlyDictionary<string, string>? arguments) => calls.Add($"event {category} {eventId}");

    public void LogScreen(string screen) => calls.Add("screen " + screen);

    public void incrementAchievement(string criteria) => calls.Add("achievement " + criteria);
}

internal sealed class ListLog : IGameLog
{
    public readonly List<string> lines = [];

    public void Log(string line) => lines.Add(line);

    public void LogWarning(string line) => lines.Add("warning: " + line);

    public void LogError(string line) => lines.Add("error: " + line);
}

internal static class RulesFixture
{
    /// <summary>
    /// Contexts share this array and readonly protects only the reference, so a test must not
    /// change its elements.
    /// </summary>
    public static readonly uint[] prices = [10, 15, 20];

    public static MatchContext context(Random? random = null, PlayerInfo? me = null, IMatchServices? services = null, IMatchObserver? observer = null, IGameLog? log = null, IPrefs? prefs = null)
    {
        var rng = random ?? new Random(7);
        // Made once, outside the lambda below, so each read of localPlayerSource gives the same
        // object and a test can check what a match did to it.
        var player = me ?? new PlayerInfo { uuid = "me", gems = 100 };
        return new MatchContext
        {
            random = rng,
            localPlayerSource = () => player,
            powerupCosts = prices,
            computerInfo = strategy => new PlayerInfo { uuid = "bot" + strategy, gems = 100 },
            services = services ?? NullMatchServices.Instance,
            observer = observer,
            log = log ?? NullGameLog.Instance,
            prefs = prefs ?? new MemoryPrefs(),
        };
    }

    /// <summary>A started match between people on the given seats; nothing plays by itself.</summary>
    public static BoardLogic local(params int[] seats)
    {
        var board = new BoardLogic(seats, context());
        board.startGame();
        return board;
    }

    /// <summary>
    /// Writes the counts straight onto the pawns, in the seat's own numbering, without playing a
    /// move. Pawns beyond the given squares stay where they are.
    /// </summary>
    public static void place(BoardLogic board, int seat, params int[] squares)
    {
        var team = board.teamMap[seat]!;
        for (var i = 0; i < squares.Length; i++)
            team.pawns[i].totalSteps = squares[i];
    }

    /// <summary>Plays a match of people to its end, each moving its first movable pawn.</summary>
    public static void playToEnd(BoardLogic board, int maxTurns = 100_000)
    {
        // The cap keeps an endless match from hanging the test run. Reaching it raises no error,
        // so the caller has to check gameState.
        for (var turn = 0; turn < maxTurns && board.gameState == GameState.Playing; turn++)
        {
            var team = board.teamMap[board.current]!;
            team.roll();
            // The roll may already have moved a pawn, passed the turn or ended the match, so all
            // three are checked before a pawn is chosen.
            if (board.gameState == GameState.Playing && board.isWaitingForTeamForMove() && board.current == team.index)
            {
                var movable = team.movablePawns(team.currentNum);
                if (movable.Count > 0)
                    movable[0].move();
            }
        }
    }
}
