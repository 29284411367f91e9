namespace Dicewright.Desktop.Menus.RewardsPanel;

/// <summary>The three pages of the rewards window, in the order of their tabs.</summary>
internal enum RewardsPage
{
    Tasks = 0,
    Achievements = 1,
    CheckIn = 2,
}
