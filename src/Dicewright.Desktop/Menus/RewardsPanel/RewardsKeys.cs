namespace Dicewright.Desktop.Menus.RewardsPanel;

/// <summary>The language keys the rewards window writes.</summary>
internal static class RewardsKeys
{
    public const string title = "_rewards";
    public const string tasksTab = "_tasks";
    public const string achievementsTab = "_achievements";
    public const string claim = "_claim";
    public const string maxedOut = "_maxedOut";
    public const string error = "_error";
    public const string cantClaim = "_cantClaim";
    public const string timeReset = "_timeReset_";
    public const string empty = "_noRewardsYet";
    public const string checkInTab = "_checkIn";
    public const string dayX = "_dayX_";
    public const string claimTomorrow = "_claimTomorrow";

    /// <summary>The working screen's text while a claim is on its way (the screen adds the "_").</summary>
    public const string claiming = "claiming";
}
