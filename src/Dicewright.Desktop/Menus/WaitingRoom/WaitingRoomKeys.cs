/*
 * Holds lookup keys that WaitingRoomLayout and WaitingRoomUI pass to setLocalizedText, rather than
 * wording to show.
 */
namespace Dicewright.Desktop.Menus.WaitingRoom;

/// <summary>The localisation keys the waiting room shows.</summary>
internal static class WaitingRoomKeys
{
    public const string title = "_waitingRoom";
    public const string searchingTitle = "_searchingTitle";
    public const string roomCode = "_roomCodeLabel";
    public const string shareCode = "_shareCodeHint";
    public const string lookingForPlayers = "_lookingForPlayers";
    public const string computersWillJoin = "_computersWillJoin";
    public const string waitingForHost = "_waitingForHost";
    public const string opponentWaiting = "_opponentWaiting";
    public const string emptySeat = "_emptySeat";
    public const string start = "_startMatch";
    public const string leave = "_leave";
    public const string share = "_shareRoom";
    public const string you = "_youLabel";
    /// <summary>
    /// A prefix, not a whole key: refreshPlayerUIs appends the player count, "_", the prize and
    /// "^", so two players and a prize of 500 give "_playerWinnerGets_2_500^".
    /// </summary>
    public const string playerWinnerGets = "_playerWinnerGets_";
}
