using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Dicewright.Core.Data;

namespace Dicewright.Core.Net;

// Account, profile, claim, offline-usage and buddy-list requests.
public sealed partial class OrbitClient
{
    public const string computerGamesWonKey = "cg_games_won";
    public const string computerGamesLostKey = "cg_games_lost";
    public const string shieldPowerupsUsedKey = "cg_im_used";
    public const string boostPowerupsUsedKey = "cg_hn_used";
    public const string zapPowerupsUsedKey = "cg_zap_used";
    public const string freePowerupsUsedKey = "cg_free_used";

    /// <summary>The offline usage counters in the store, in reporting order.</summary>
    public static readonly string[] keys =
        [computerGamesWonKey, computerGamesLostKey, shieldPowerupsUsedKey, boostPowerupsUsedKey, zapPowerupsUsedKey, freePowerupsUsedKey];

    private const string userNameAlphabet = "12345678990ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>"Guest" and five characters drawn with repetition.</summary>
    public static string randomUserName()
    {
        Span<char> tail = stackalloc char[5];
        for (var i = 0; i < tail.Length; i++)
            tail[i] = userNameAlphabet[RandomNumberGenerator.GetInt32(userNameAlphabet.Length)];
        return "Guest" + new string(tail);
    }

    /// <summary>A new personal key: 16 random bytes from 1 to 255, as base64.</summary>
    public static string randomKey()
    {
        var bytes = new byte[16];
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)RandomNumberGenerator.GetInt32(1, 256);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>Registers a new player with a random name, key and avatar.</summary>
    public void registerPlayer(IReadOnlyCollection<OrbitClientResult>? customErrorHandles = null)
        => registerPlayer(randomUserName(), randomKey(), null, "ppIndex" + RandomNumberGenerator.GetInt32(PlayerInfo.avatarCount - PlayerInfo.computerAvatarCount), customErrorHandles);

    /// <summary>
    /// Sends the registration under the registration identity and the default key; the new key
    /// waits in <see cref="wKey"/> so that the answer, which the server encrypts with it, is read.
    /// </summary>
    public void registerPlayer(string uuid, string key, string? fbToken, string ppUrl, IReadOnlyCollection<OrbitClientResult>? customErrorHandles = null)
    {
        setAuth(registrationUUID, defaultKeyBytes);
        wKey = key;
        sendData(Function.Register, new JsonObject
        {
            ["uuid"] = uuid,
            ["fb_token"] = fbToken,
            ["authKey"] = key,
            ["pp_url"] = ppUrl,
        }, customErrorHandles);
    }

    /// <summary>Switches to the account of a social-network login; the answer is a full info answer under code 6.</summary>
    public void loginWithDifferentFBAccount(string fbToken, string newKey)
    {
        setAuth(registrationUUID, defaultKeyBytes);
        wKey = newKey;
        sendData(Function.LoginWithFB, new JsonObject { ["fb_token"] = fbToken, ["authKey"] = newKey });
    }

    /// <summary>
    /// Asks for the player's record and daily data; the tables come too unless the client holds
    /// them all. The pending achievement counters go with it.
    /// </summary>
    public void requestInfo(IReadOnlyCollection<OrbitClientResult>? customErrorHandles = null)
    {
        var parameters = new JsonObject();
        if (BetTierData.hasData() && Powerups.boostCost != 0 && Ranks.ranks is not null && AchievementsAndTasks.hasData())
            parameters["needs_initdata"] = 0;
        parameters["ach_updates"] = pendingAchievementUpdates();
        sendData(Function.InfoRequest, parameters, customErrorHandles);
    }

    private JsonNode? pendingAchievementUpdates() => prefs.get<JsonObject?>(AchievementsAndTasks.updatesKey, null)?.DeepClone();

    /// <summary>Claims the next step of a task or an achievement.</summary>
    public void claim(Achievement achievement, RewardType type)
    {
        var parameters = new JsonObject
        {
            ["type"] = (int)type,
            ["index"] = achievement.index,
            ["pos"] = achievement.curPos,
        };
        if (type == RewardType.Achievement)
            parameters["ach_updates"] = pendingAchievementUpdates();
        sendData(Function.ClaimReward, parameters);
    }

    /// <summary>Changes the user name and picture.</summary>
    public void editProfile(string newUUID, string newPPUrl)
        => sendData(Function.EditProfile, new JsonObject { ["new_uuid"] = newUUID, ["pp_url"] = newPPUrl });

    /// <summary>Claims the check-in reward of a day counted from 1.</summary>
    public void claimCheckIn(int day)
        => sendData(Function.ClaimReward, new JsonObject { ["type"] = 2, ["index"] = day - 1 });

    /// <summary>Links the account to a social-network login; refusals come back to the requester as <see cref="OrbitClientResult.ServerError"/>.</summary>
    public void connectToFB(string fbToken, bool force)
        => sendData(Function.ConnectAccountToFB, new JsonObject { ["fb_token"] = fbToken, ["force_connect"] = force ? 1 : 0 }, [OrbitClientResult.ServerError]);

    /// <summary>Sends the push-messaging token.</summary>
    public void updateRelayToken(string? token)
        => sendData(Function.UpdateRelayToken, new JsonObject { ["relay_token"] = token ?? "" });

    /// <summary>Asks the social network for friends, then the server for the buddy lists.</summary>
    public void requestBuddies() => host.requestSocialFriends(friends =>
    {
        var ids = new JsonArray();
        foreach (var id in friends)
            ids.Add(id);
        sendData(Function.Buddies, new JsonObject { ["fb_friends"] = ids });
    });

    /// <summary>
    /// Reports play against the computer made while offline. The counters go into the local record
    /// once (<see cref="needsToUpdateUsage"/>); they are sent unless <paramref name="offline"/>, and
    /// leave the store only when the server has taken them.
    /// </summary>
    public void checkToUpdateOfflineUsage(bool offline)
    {
        var used = new JsonObject();
        foreach (var key in keys)
        {
            var count = prefs.get(key, 0);
            if (count > 0)
                used[key] = count;
        }
        if (used.Count == 0)
            return;
        if (needsToUpdateUsage)
            updateOfflineUsage(used);
        if (offline)
            return;
        mapResponseFor(Function.UpdateOfflineUsage, handleOfflineUsageUpdate);
        sendData(Function.UpdateOfflineUsage, new JsonObject { ["used"] = used.DeepClone() });
    }

    /// <summary>Applies offline counters to the local record; balances stop at zero.</summary>
    public void updateOfflineUsage(JsonObject used)
    {
        var record = localRecord();
        if (record is not null)
        {
            var won = count(used, computerGamesWonKey);
            if (used.ContainsKey(computerGamesWonKey))
            {
                record.coins += (ulong)won * record.rank.coinsOnComputerWin;
                record.computerWins += won;
            }
            if (used.ContainsKey(computerGamesLostKey))
                record.computerLosses += count(used, computerGamesLostKey);
            record.takeGems((ulong)count(used, boostPowerupsUsedKey) * Powerups.boostCost);
            record.takeGems((ulong)count(used, shieldPowerupsUsedKey) * Powerups.shieldCost);
            record.takeGems((ulong)count(used, zapPowerupsUsedKey) * Powerups.zapCost);
        }
        needsToUpdateUsage = false;
    }

    private static int count(JsonObject used, string key)
        => used[key] is JsonValue value && value.TryGetValue<int>(out var n) && n > 0 ? n : 0;

    /// <summary>The callback of <see cref="Function.UpdateOfflineUsage"/>: on success the counters leave the store.</summary>
    public void handleOfflineUsageUpdate(OrbitClientResult result, Function function, JsonObject? json)
    {
        if (result != OrbitClientResult.Success)
            return;
        log.Log("updated offline usage successfully");
        foreach (var key in keys)
            prefs.set(key, null);
        // The server's record holds the counters now, as the one in memory does: the stored copy
        // must too, or a start without the server would hand the spent gems back.
        if (!needsToUpdateUsage)
            localRecord()?.save(prefs, PlayerInfo.myInfoKey);
        prefs.flush();
    }

    private PlayerInfo? localRecord() => player ?? (sharesProcessState ? ClientPlayer.myInfo : null);
}
