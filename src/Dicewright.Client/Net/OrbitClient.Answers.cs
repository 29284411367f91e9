using System.Text.Json.Nodes;
using Dicewright.Core.Data;

namespace Dicewright.Core.Net;

// How the answers that belong to the player's data are applied before the requester hears of them.
public sealed partial class OrbitClient
{
    /// <summary>
    /// Applies an info answer: the tables, the achievement definitions, the daily data and player
    /// counts, then the record, whose rank comes from the ladder just loaded. The required parts
    /// are checked first, so a faulty answer changes nothing. Process-wide tables are left alone
    /// by a client that does not share process state.
    /// </summary>
    private bool applyInfoAnswer(JsonObject answer)
    {
        if (answer["misc"] is not JsonObject misc || answer["online_players"] is not JsonObject online || !answer.ContainsKey("my_player"))
        {
            log.LogError("info answer without misc, online_players or my_player");
            return false;
        }
        var record = PlayerInfo.fromJson(answer["my_player"]);
        if (record is null)
        {
            log.LogError("info answer with an unreadable my_player");
            return false;
        }
        if (sharesProcessState)
        {
            if (answer.ContainsKey(BetTierData.storeKey))
                CachedTables.loadBetTiers(answer[BetTierData.storeKey]);
            if (answer.ContainsKey(Ranks.storeKey))
                CachedTables.loadRanks(answer[Ranks.storeKey]);
            if (answer.ContainsKey(Powerups.storeKey))
                CachedTables.loadPowerupCosts(answer[Powerups.storeKey]);
        }
        // The server has the pending achievement counters now: they went with the request.
        prefs.set(AchievementsAndTasks.updatesKey, null);
        if (sharesProcessState)
        {
            if (answer.ContainsKey("ach_tasks"))
                AchievementsAndTasks.loadData(answer["ach_tasks"]);
            MiscPlayerData.load(misc);
            OnlinePlayers.setOnlinePlayers(online);
        }
        record.computeRank();
        player = record;
        // The server's record lacks the offline play still waiting in the store (it leaves the
        // store only once the server has it), so the counters go into this record too.
        needsToUpdateUsage = true;
        if (sharesProcessState)
            ClientPlayer.myInfo = record;
        return true;
    }

    private void applyEditProfile(JsonObject answer)
    {
        if (answer["new_uuid"] is not JsonValue value || !value.TryGetValue<string>(out var newName) || newName.Length == 0 || authTokenBytes is null)
        {
            log.LogWarning("SHOULD NOT HAPPEN: profile answer without new_uuid");
            return;
        }
        setAuth(newName, authTokenBytes);
        prefs.set("playerUUID", newName);
        var record = localRecord();
        if (record is null)
            return;
        record.uuid = newName;
        record.save(prefs, PlayerInfo.myInfoKey);
    }

    private void applyClaim(JsonObject answer)
    {
        if (answer["type"] is not JsonValue t || !t.TryGetValue<int>(out var type) || answer["index"] is not JsonValue i || !i.TryGetValue<int>(out var index))
        {
            log.LogWarning("SHOULD NOT HAPPEN: claim answer without type and index");
            return;
        }
        if (sharesProcessState)
            AchievementsAndTasks.applyClaim(index, (RewardType)type);
        if (type == (int)RewardType.Achievement)
            prefs.set(AchievementsAndTasks.updatesKey, null);
    }
}
