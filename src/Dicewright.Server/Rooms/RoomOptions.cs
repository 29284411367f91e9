namespace Dicewright.Server.Rooms;

/// <summary>Room, turn and matchmaking settings, bound from "GameServer:Rooms".</summary>
public sealed class RoomOptions
{
    /// <summary>Seconds per turn, sent as "timeout" in the start message.</summary>
    public double TurnSeconds { get; set; } = 15;

    /// <summary>Missed turns a player may have before being put out of the match.</summary>
    public int MaxChances { get; set; } = 5;

    /// <summary>How long a matchmaking room waits for people before computer players take the free seats.</summary>
    public double MatchmakingWaitSeconds { get; set; } = 10;

    /// <summary>A computer player waits between these two before each roll and each move.</summary>
    public double ComputerDelayMinSeconds { get; set; } = 0.8;

    public double ComputerDelayMaxSeconds { get; set; } = 2.0;

    /// <summary>A player whose connection went away during play keeps the seat this long; the turns meanwhile time out as misses.</summary>
    public double DisconnectGraceSeconds { get; set; } = 60;

    /// <summary>A room among friends that nobody starts is closed after this long.</summary>
    public double WaitingRoomLifetimeSeconds { get; set; } = 1800;

    /// <summary>
    /// The share of sixes the check of each player's rolls looks for (a sequential test against the
    /// game's honest die, bends included); measured with <c>Dicewright.Tools dicecheck</c>.
    /// </summary>
    public double DiceCheckSixShare { get; set; } = Core.Dice.RollCheck.DefaultSixShare;

    /// <summary>The score of that check that flags a player and holds the prizes of the match; infinity turns holding off.</summary>
    public double DiceAlarmScore { get; set; } = Core.Dice.RollCheck.DefaultAlarm;

    /// <summary>
    /// How long the journal row of a running match stays this server's without a renewal; after it
    /// runs out another server on the database may refund (or, once its places are decided, pay) it.
    /// </summary>
    public double MatchLeaseSeconds { get; set; } = 30;

    /// <summary>How often the server renews the leases of all its matches (one write), and looks for matches other servers left.</summary>
    public double MatchLeaseRenewSeconds { get; set; } = 10;

    /// <summary>
    /// How long a running match's accepted steps wait at most before they are written to its
    /// journal, in writes shared with every other room of this server; a crash loses at most this much play.
    /// </summary>
    public double JournalFlushSeconds { get; set; } = 0.5;

    /// <summary>
    /// A match this server took over from its journal (after a crash, or from a server that died)
    /// waits this long for one of its players to come back before it is refunded; 0 refunds such
    /// matches at once instead of resuming them.
    /// </summary>
    public double ResumeWaitSeconds { get; set; } = 60;

    /// <summary>Longest chat text accepted.</summary>
    public int MaxChatLength { get; set; } = 200;

    /// <summary>Highest coin cost a chat message may carry.</summary>
    public int MaxChatCost { get; set; } = 10_000;
}
