namespace Dicewright.Core.Net;

/// <summary>A running online match as the request client sees it when the server goes down for maintenance.</summary>
public interface IOnlineMatchRefund
{
    /// <summary>Gives the local player back the coins paid to enter; returns how many.</summary>
    ulong refundEntry();

    /// <summary>Leaves the match once the player has read the maintenance notice.</summary>
    void leaveAfterMaintenance();
}
