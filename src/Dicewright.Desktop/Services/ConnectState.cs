namespace Dicewright.Desktop.Services;

/// <summary>Where the start-up's request stands, and so what the connecting panel's button does.</summary>
public enum ConnectState
{
    /// <summary>No request of the menu in flight; the button closes the panel.</summary>
    NotConnecting = 0,

    /// <summary>Info request in flight with a stored record loaded: the player may play offline meanwhile.</summary>
    ConnectingCancellable = 1,

    /// <summary>Info request in flight for a stored identity without a stored record: the player must wait.</summary>
    ConnectingUpgradeNonCancellable = 2,

    /// <summary>Registration in flight: the player must wait.</summary>
    ConnectingRegisteringNonCancellable = 3,
}
