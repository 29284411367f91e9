namespace Dicewright.Tools.LoadTest;

/// <summary>Where a load run is; every simulated player reads it at each step.</summary>
internal enum LoadPhase
{
    /// <summary>Register, make matches and play them.</summary>
    Play,

    /// <summary>The duration is over: no new matches, no more turns; wait for echoes, then leave the room.</summary>
    WindDown,

    /// <summary>Everybody has left: read the final coins.</summary>
    Settle,

    /// <summary>The pumps stop.</summary>
    Finished,
}
