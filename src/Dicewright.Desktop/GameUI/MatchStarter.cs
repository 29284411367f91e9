using System.Text.Json.Nodes;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Engine;

namespace Dicewright.Desktop.GameUI;

/// <summary>Makes a match the current one and opens the game screen on it; also continues a saved match.</summary>
internal static class MatchStarter
{
    public static void open(World world, BoardLogic match)
    {
        BoardLogic.currentGame = match;
        world.loadScene(GameScene.sceneName);
    }

    public static BoardLogic computerMatch(int players, int colour, GameMode mode) => new(players, colour, mode, MatchContext.forClient());

    /// <summary>A match between people here for <paramref name="players"/> seats: two sit opposite each other, three or four go round.</summary>
    public static BoardLogic localMatch(int players) => new(players switch
    {
        2 => [0, 2],
        3 => [0, 1, 2],
        _ => [0, 1, 2, 3],
    }, MatchContext.forClient());

    /// <summary>The saved match under <paramref name="key"/>, or null when there is none or it cannot be read (the bad record is dropped).</summary>
    public static BoardLogic? saved(IPrefs prefs, string key, MatchContext? context = null)
    {
        if (prefs.get<JsonNode?>(key, null) is not JsonObject record)
            return null;
        try
        {
            return new BoardLogic(record, context ?? MatchContext.forClient());
        }
        catch (InvalidDataException e)
        {
            GameLog.Current.LogWarning("saved match " + key + " dropped: " + e.Message);
            prefs.set(key, null);
            prefs.flush();
            return null;
        }
    }
}
