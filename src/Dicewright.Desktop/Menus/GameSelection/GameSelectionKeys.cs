/*
 * Holds the text keys of the game selection window as constants, so that each key is spelled in
 * one place. GameSelectionLayout passes many of them to setLocalizedText while it builds labels,
 * toggles and buttons. A constant can be renamed freely within the code, but its string is what
 * the lookup receives, so changing the string also needs a matching text entry.
 */
namespace Dicewright.Desktop.Menus.GameSelection;

/// <summary>The localisation keys the game selection panels show.</summary>
internal static class GameSelectionKeys
{
    public const string computerTitle = "_computerMM";
    public const string localTitle = "_localMM";
    public const string onlineTitle = "_onlineMM";
    public const string friendsTitle = "_friendsMM";
    public const string challengeTitle = "_challenge";
    public const string error = "_error";
    public const string twoColoursRequired = "_2ColorsRequired";
    /// <summary>
    /// The trailing "_" is the form to which Leaderboard appends a value for its own key, as in
    /// "_coinsWonX_" + "1,200".
    /// </summary>
    public const string winTwoPlayers = "_win2p_";
    public const string modeLabel = "_gameModeLabel";
    public const string classic = "_classicMode";
    public const string magnate = "_magnateMode";
    public const string colourLabel = "_yourColour";
    public const string playersLabel = "_playersLabel";
    public const string difficultyLabel = "_difficultyLabel";
    public const string difficultyMixed = "_difficultyMixed";
    public const string difficultyExpert = "_difficultyExpert";
    public const string whoPlays = "_whoPlays";
    public const string play = "_play";
    public const string continueGame = "_continue";
    public const string savedMatchUnreadable = "_savedGameUnreadable";
    public const string winThreePlayers = "_win3p_";
    public const string winFourPlayers = "_win4p_";
    public const string entry = "_entry_";
    public const string tooFewCoins = "_tooFewCoins";
    public const string watchAdsToGet = "_watchAdsToGet_";
    /// <summary>
    /// The constant's name and its string differ here, so search for the string when tracing the
    /// text.
    /// </summary>
    public const string emptyRoomCode = "_joinRoom";
    public const string connectionTimedOut = "_connectionTimedOut2";
    public const string working = "Working";
    /// <summary>A key without "_": the buddy's name goes in whole (<c>setLocalizedKey</c>), as names may hold "_".</summary>
    public const string challengeNamed = "challengeNamed";
    public const string createRoom = "_createRoom";
    public const string joinByCode = "_joinByCode";
    public const string enterRoomCode = "_enterRoomCode";
    public const string roomCodeHint = "_roomCodeHint";
    public const string playWithFriends = "_playWithFriends";
}
