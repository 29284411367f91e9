namespace Dicewright.Desktop.Services;

/// <summary>The server link as the menu shows it.</summary>
public enum LinkStatus
{
    /// <summary>A registration or info request is on its way.</summary>
    Connecting,

    /// <summary>The server's info answer has been applied.</summary>
    Online,

    /// <summary>No server answered; the stored record is in use and offline play is open.</summary>
    Offline,

    /// <summary>No server answered and there is no record to play with: only a retry helps.</summary>
    Failed,
}
