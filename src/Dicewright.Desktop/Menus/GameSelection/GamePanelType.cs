namespace Dicewright.Desktop.Menus.GameSelection;

/// <summary>The kinds of game selection panel; one panel layout serves them all.</summary>
internal enum GamePanelType
{
    RegularOnline = 0,
    FriendsOnline = 1,
    ChallengeOnline = 2,
    Computer = 3,
    LocalMultiplayer = 4,
}
