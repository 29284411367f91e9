using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Rules;

// The saved-match record: {"hero_piece":1,"current":0,"gamemode":0,"team_0":[-1,5,-1,56,0],"team_2":[12,-1,-1,-1,2],
// "seat_2":{"player":["KillerBot",0,0,0,40,"ppIndex51",0,0,0],"shields":[3,0,0,0],"boost":2}}. The "seat_" objects
// came later: records written before them load with fresh computer records and no power-ups running.
public sealed partial class BoardLogic
{
    private const string seatPrefix = "seat_";

    /// <summary>
    /// Resumes an offline match from its saved record: single-player when it has "hero_piece",
    /// else a match between people here. A record of another shape is refused with
    /// <see cref="InvalidDataException"/> naming what is wrong.
    /// </summary>
    public BoardLogic(JsonObject record, MatchContext context)
    {
        this.context = context;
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
            if (record.TryGetPropertyValue(seatPrefix + seat, out var extra))
                readSeat(extra, seatPrefix + seat, team);
        }
        if (teamList.Count < 2)
            throw new InvalidDataException("a saved match needs at least two \"team_\" arrays");
        ComputerSeats.makeDistinct(teamList);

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
        writeState(key);
        context.log.Log("game state saved");
    }

    /// <summary>
    /// A single-player match whose local player still plays, or a match between people that is not
    /// over: what the continue button can bring back.
    /// </summary>
    public bool isResumable()
    {
        if (gameState != GameState.Playing)
            return false;
        return gameType switch
        {
            GameType.Singleplayer => teamMap[heroIndex]?.status == TeamStatus.Playing,
            GameType.Local => true,
            _ => false,
        };
    }

    // Turn starts and the local player's purchases: the stored record follows the match, so a
    // process that is killed loses at most the turn under way, and the gems a purchase took (whose
    // counter is in the same store) always go with the power-up they bought.
    internal void autosave()
    {
        if (!context.saveEveryTurn || !isResumable())
            return;
        writeState(gameType == GameType.Singleplayer ? singleplayerGameKey : localMultiplayerGameKey);
    }

    private void writeState(string key)
    {
        context.prefs.set(key, currentState());
        context.prefs.flush();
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
                savedSteps(pawns[0]), savedSteps(pawns[1]), savedSteps(pawns[2]), savedSteps(pawns[3]),
                team.teamType == TeamType.CG ? (int)team.strategy : 0);
        }
        foreach (var team in teamList)
        {
            if (seatRecord(team) is { } seat)
                record[seatPrefix + team.index] = seat;
        }
        return record;
    }

    // A pawn still walking is saved where its walk began: its kills and regrouping happen only when
    // the walk ends, so the turn is played again from its roll.
    private int savedSteps(PawnLogic pawn) => pawn == movingPawn ? moveFrom : pawn.totalSteps;

    private JsonObject? seatRecord(TeamLogic team)
    {
        var seat = new JsonObject();
        // The local player's record is the player's own and lives in the store on its own.
        if (!(gameType == GameType.Singleplayer && team.index == heroIndex))
            seat["player"] = team.info.toJson();
        var pawns = team.pawns;
        if (pawns[0].isShielded || pawns[1].isShielded || pawns[2].isShielded || pawns[3].isShielded)
            seat["shields"] = new JsonArray(pawns[0].shieldChances, pawns[1].shieldChances, pawns[2].shieldChances, pawns[3].shieldChances);
        if (team.boostedRollsLeft > 0)
            seat["boost"] = team.boostedRollsLeft;
        return seat.Count == 0 ? null : seat;
    }

    private void readSeat(JsonNode? node, string key, TeamLogic team)
    {
        if (node is not JsonObject seat)
            throw new InvalidDataException("saved match: \"" + key + "\" must be an object");
        if (seat.TryGetPropertyValue("player", out var player) && !(gameType == GameType.Singleplayer && team.index == heroIndex))
        {
            team.info = PlayerInfo.fromJson(player)
                ?? throw new InvalidDataException("saved match: \"" + key + "\" holds a player record that cannot be read");
        }
        if (seat.TryGetPropertyValue("shields", out var shields))
        {
            if (shields is not JsonArray list || list.Count != 4)
                throw new InvalidDataException("saved match: \"" + key + "\" shields must be four numbers");
            for (var i = 0; i < 4; i++)
                team.pawns[i].shieldChances = readCount(list[i], key + "\" shield", PawnLogic.shieldChanceCount);
        }
        if (seat.TryGetPropertyValue("boost", out var boost))
            team.boostedRollsLeft = readCount(boost, key + "\" boost", TeamLogic.boostChanceCount);
    }

    private static int readCount(JsonNode? node, string what, int max)
    {
        if (node is not JsonValue value || !value.TryGetValue<int>(out var number) || number < 0 || number > max)
            throw new InvalidDataException("saved match: \"" + what + " must be a whole number in 0.." + max);
        return number;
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
