using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Rules;

// The saved-match record: {"hero_piece":1,"current":0,"gamemode":0,"team_0":[-1,5,-1,56,0],"team_2":[12,-1,-1,-1,2]}.
public sealed partial class BoardLogic
{
    /// <summary>
    /// Resumes an offline match from its saved record: single-player when it has "hero_piece",
    /// else a match between people here. A record of another shape is refused with
    /// <see cref="InvalidDataException"/> naming what is wrong.
    /// </summary>
    public BoardLogic(JsonObject record, MatchContext? context = null)
    {
        this.context = context ?? MatchContext.forClient();
        observer = this.context.observer;
        if (record.ContainsKey("hero_piece"))
        {
            gameType = GameType.Singleplayer;
            selectedColorIndex = readInt(record, "hero_piece", 0, 3);
            // Earlier versions wrote a flag instead of the mode; it wins when present.
            gameMode = record.ContainsKey("powerups")
                ? readBool(record, "powerups") ? GameMode.Magnate : GameMode.Classic
                : (GameMode)readInt(record, "gamemode", 0, 2);
        }
        else
        {
            gameType = GameType.Local;
            gameMode = GameMode.Classic;
        }

        for (var seat = 0; seat < 4; seat++)
        {
            var key = "team_" + seat;
            if (!record.TryGetPropertyValue(key, out var node))
                continue;
            var saved = readTeamArray(node, key);
            TeamLogic team;
            if (gameType == GameType.Singleplayer)
            {
                if (seat == heroIndex)
                {
                    team = new TeamLogic(seat, TeamType.Human, this.context.localPlayer, this.context);
                }
                else
                {
                    team = new TeamLogic(seat, TeamType.CG, null, this.context);
                    if (saved.Length > 4)
                    {
                        if (saved[4] is < 0 or > (int)TeamStrategy.Expert)
                            throw new InvalidDataException("saved match: \"" + key + "\" has style " + saved[4] + ", outside 0..3");
                        team.makeCGInfoAndStrategy((TeamStrategy)saved[4]);
                    }
                }
            }
            else
            {
                team = new TeamLogic(seat, TeamType.Human, PlayerInfo.makeGenericHumanPlayerInfo(seat + 1, this.context.random), this.context);
            }
            addTeam(team);
            team.placePawns(saved);
        }
        if (teamList.Count < 2)
            throw new InvalidDataException("a saved match needs at least two \"team_\" arrays");

        // Teams already home take their places now, in list order, without end-of-play effects: a
        // reward or a loss was counted when it happened, and a half-built match must not end early.
        foreach (var team in teamList)
        {
            if (!team.allHome())
                continue;
            team.status = TeamStatus.Finished;
            team.position = countTeams(TeamStatus.Finished);
        }
        current = readInt(record, "current", 0, 3);
        if (teamMap[current] is null)
            throw new InvalidDataException("\"current\" names seat " + current + ", which holds no team");
    }

    /// <summary>Writes the saved-match record to the store and flushes it (offline matches only).</summary>
    public void saveState()
    {
        string key;
        switch (gameType)
        {
            case GameType.Singleplayer:
                if (teamList.Count > 1)
                {
                    context.services.SetNextLocalNotification(
                        "Game Isn't Over!", teamList[1].info.uuid + " is waiting for you! come and continue the game", 86400);
                }
                key = singleplayerGameKey;
                break;
            case GameType.Local:
                key = localMultiplayerGameKey;
                break;
            default:
                return;
        }
        context.prefs.set(key, currentState());
        context.prefs.flush();
        context.log.Log("game state saved");
    }

    /// <summary>The saved-match record of this match as it stands.</summary>
    public JsonObject currentState()
    {
        var record = new JsonObject();
        if (gameType != GameType.Local)
            record["hero_piece"] = selectedColorIndex;
        record["current"] = current;
        record["gamemode"] = (int)gameMode;
        foreach (var team in teamList)
        {
            var pawns = team.pawns;
            record["team_" + team.index] = new JsonArray(
                pawns[0].totalSteps, pawns[1].totalSteps, pawns[2].totalSteps, pawns[3].totalSteps,
                team.teamType == TeamType.CG ? (int)team.strategy : 0);
        }
        return record;
    }

    private static int readInt(JsonObject record, string key, int min, int max)
    {
        if (!record.TryGetPropertyValue(key, out var node) || node is not JsonValue value || !value.TryGetValue<int>(out var number))
            throw new InvalidDataException("saved match: \"" + key + "\" must be a whole number");
        if (number < min || number > max)
            throw new InvalidDataException("saved match: \"" + key + "\" is " + number + ", outside " + min + ".." + max);
        return number;
    }

    private static bool readBool(JsonObject record, string key)
    {
        if (record[key] is JsonValue value && value.TryGetValue<bool>(out var flag))
            return flag;
        throw new InvalidDataException("saved match: \"" + key + "\" must be true or false");
    }

    private static int[] readTeamArray(JsonNode? node, string key)
    {
        if (node is not JsonArray array || array.Count < 4)
            throw new InvalidDataException("saved match: \"" + key + "\" must be an array of four positions and a style");
        var values = new int[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonValue value || !value.TryGetValue<int>(out values[i]))
                throw new InvalidDataException("saved match: \"" + key + "\" holds a value that is not a whole number");
            if (i < 4 && (values[i] < -1 || values[i] > DirectionInstruction.maxSteps))
                throw new InvalidDataException("saved match: \"" + key + "\" has position " + values[i] + ", outside -1.." + DirectionInstruction.maxSteps);
        }
        return values;
    }
}
