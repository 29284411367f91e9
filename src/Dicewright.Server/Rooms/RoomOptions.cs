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

    /// <summary>Rolls per player the six-count check looks at.</summary>
    public int SixesWindow { get; set; } = 60;

    /// <summary>Chi-square value (one degree of freedom) above which too many sixes are logged; 10.83 is p = 0.001.</summary>
    public double SixesAlarmChiSquare { get; set; } = 10.83;

    /// <summary>
    /// Share of sixes among an honest player's rolls with the game's die, measured with
    /// <c>Dicewright.Tools sim --trace</c> over 170,000 rolls (0.277; a plain die would give 1/6).
    /// </summary>
    public const double honestSixShare = 0.28;

    /// <summary>The share the six-count check measures against.</summary>
    public double SixesHonestShare { get; set; } = honestSixShare;

    /// <summary>Longest chat text accepted.</summary>
    public int MaxChatLength { get; set; } = 200;

    /// <summary>Highest coin cost a chat message may carry.</summary>
    public int MaxChatCost { get; set; } = 10_000;
}
