/*
 * Holds the spinner screen's language keys as constants, so that the builder passes keys, not
 * finished text, to its widgets; a changed value must still match an entry in the language table.
 */
namespace Dicewright.Desktop.Menus.SpinnerScreen;

/// <summary>The language table's keys the spinner screen shows.</summary>
internal static class SpinnerKeys
{
    public const string title = "_dailyDice";
    public const string roll = "_roll";
    public const string rolling = "_rolling";
    public const string rollAgain = "_rollAgain_";
    public const string hint = "_spinnerHint";
    public const string rankBonus = "_rankBonus";
    public const string watchToRoll = "_watchToRoll";
    public const string rollsLeft = "_rollsLeft";
    public const string noVideo = "_noVideo";
    public const string freeRoll = "_freeRoll";
    public const string error = "_error";
}
