using System.Globalization;
using Dicewright.Core.Rules;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// The game screen's texts that are more than one key: places, the match line, names of the
/// seats of a match between people here. Every word comes from the language table.
/// </summary>
internal static class GameTexts
{
    /// <summary>The key of a finishing place ("_place2" for 2nd); empty outside 1 to 4.</summary>
    public static string placeKey(int position) => position is >= 1 and <= 4 ? "_place" + position.ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>A finishing place in the selected language ("2nd"); empty outside 1 to 4.</summary>
    public static string positionString(int position) => position is >= 1 and <= 4 ? word("place" + position.ToString(CultureInfo.InvariantCulture)) : "";

    /// <summary>A text of the table in the selected language, for a value inside another text; the key itself without a table.</summary>
    public static string word(string key, params string[] values) => LangaugeManager.manager?[key, values] ?? key;

    /// <summary>
    /// The line under the top bar of an offline match: the mode and who plays ("Magnate · vs 3 computers").
    /// The language cannot change during a match, so the mode's word is taken as it is now.
    /// </summary>
    public static void showMatchLine(Text text, BoardLogic l)
    {
        var mode = word(l.gameMode == GameMode.Magnate ? "magnateMode" : "classicMode");
        var teams = l.teamList.Count;
        if (l.gameType == GameType.Local)
            text.setLocalizedKey("matchPlayersHere", mode, teams.ToString(CultureInfo.InvariantCulture));
        else if (teams == 2)
            text.setLocalizedKey("matchVsComputer", mode);
        else
            text.setLocalizedKey("matchVsComputers", mode, (teams - 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A team's name as players see it: the people sharing this machine are "Player 1" to "Player 4"
    /// in their language; everyone else by the name they chose, shown exactly as typed.
    /// </summary>
    public static void showName(Text text, TeamLogic team, string? suffixKey = null)
    {
        if (localSeat(team) is int n)
        {
            var seat = n.ToString(CultureInfo.InvariantCulture);
            if (suffixKey is null)
                text.setLocalizedKey("localPlayer", seat);
            else
                text.setLocalizedKey(suffixKey, word("localPlayer", seat));
            return;
        }
        // A chosen name is never read as markup; only the table's words around it are translated.
        text.setLiteralText(suffixKey is null ? team.info.uuid : "");
        if (suffixKey is not null)
            text.setLocalizedKey(suffixKey, team.info.uuid);
    }

    // The made-up records of a match between people here are named "Player " and the seat number.
    private static int? localSeat(TeamLogic team)
    {
        const string generic = "Player ";
        var name = team.info.uuid;
        if (team.board.gameType != GameType.Local || team.teamType != TeamType.Human || !name.StartsWith(generic, StringComparison.Ordinal))
            return null;
        return int.TryParse(name.AsSpan(generic.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }
}
