namespace Dicewright.Core.Net;

/// <summary>A running online match as the request client sees it when the server goes down for maintenance.</summary>
public interface IOnlineMatchRefund
{
    /// <summary>The coins the local player paid to enter, given back on a maintenance shutdown.</summary>
    ulong refundableEntry { get; }

    /// <summary>Leaves the match once the player has read the maintenance notice.</summary>
    void leaveAfterMaintenance();
}
