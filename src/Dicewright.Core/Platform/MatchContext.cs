using Dicewright.Core.Data;
using Dicewright.Core.Rules;

namespace Dicewright.Core.Platform;

/// <summary>
/// Everything one match reaches outside its own objects: time, randomness, the log, the store, the
/// local player's record, the power-up prices, the outside services and an optional observer.
/// The client builds one that points at its process's statics; a server or a simulation builds
/// one per match from its own objects, so matches on different threads share nothing.
/// </summary>
public sealed class MatchContext
{
    private PlayerInfo? fallbackPlayer;

    public MatchContext()
    {
        computerInfo = strategy => PlayerInfo.makeComputerInfo(strategy, random);
    }

    /// <summary>Engine time.</summary>
    public IEngineClock clock { get; init; } = new ManualEngineClock();

    /// <summary>The match's one uniform random source (die, computer decisions, records).</summary>
    public Random random { get; init; } = new();

    public IGameLog log { get; init; } = NullGameLog.Instance;

    public IPrefs prefs { get; init; } = new MemoryPrefs();

    /// <summary>Where the local player's record is read from when the match needs it (it may be replaced between matches).</summary>
    public Func<PlayerInfo?> localPlayerSource { get; init; } = () => null;

    /// <summary>Gem prices of boost, shield and zap, read when they are needed.</summary>
    public IReadOnlyList<uint> powerupCosts { get; init; } = Powerups.powerupCosts;

    /// <summary>Coins a player pays to enter an online match of a bet tier; none without tiers.</summary>
    public Func<int, uint> entryFee { get; init; } = static _ => 0;

    /// <summary>Makes a computer opponent's record for a style.</summary>
    public Func<TeamStrategy, PlayerInfo> computerInfo { get; init; }

    public IMatchServices services { get; init; } = NullMatchServices.Instance;

    /// <summary>Sees every roll, move, power-up, turn and finish; null when nobody watches.</summary>
    public IMatchObserver? observer { get; init; }

    /// <summary>The request client that carries this match's room traffic; null for a match without one.</summary>
    public Net.IRoomClient? roomClient { get => roomClientSource(); init => roomClientSource = () => value; }

    /// <summary>Where <see cref="roomClient"/> is read from when the match needs it (the client's may be made after the context).</summary>
    public Func<Net.IRoomClient?> roomClientSource { get; init; } = static () => null;

    /// <summary>Offline matches rewrite their saved record to <see cref="prefs"/> and flush it at every turn start and purchase of the local player.</summary>
    public bool saveEveryTurn { get; init; }

    /// <summary>Told how long each of the Expert's decisions took; null when nobody measures.</summary>
    public Action<TimeSpan>? expertDecisionTimed { get; init; }

    /// <summary>Adds log lines about rolls, moves, kills and repeat turns.</summary>
    public bool debugMode { get; init; }

    /// <summary>The local player's record; a placeholder of this context when none is loaded.</summary>
    public PlayerInfo localPlayer => localPlayerSource() ?? (fallbackPlayer ??= new PlayerInfo { uuid = "Player" });

    /// <summary>False when log lines go nowhere, so the rules can skip building them.</summary>
    internal bool logEnabled => !ReferenceEquals(log, NullGameLog.Instance);
}
