/*
 * Handles the account requests: each handler reads the parameters, changes the PlayerRow and the
 * ProgressBook inside r.tx, and returns a Reply with the key that goes with it. That is the
 * default key while no player is established, otherwise the player's own. None of the handlers
 * commits; that is left to the caller. After a name or key is written, ctx.remember brings the
 * identities held in memory up to date. Registration, social login and info share infoAnswer,
 * which must run after the row and book have their final values.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Gateway;
using Dicewright.Server.Hosting;
using Dicewright.Server.Protocol;
using Dicewright.Server.Storage;

namespace Dicewright.Server.Logic;

/// <summary>Registration, social login, the info answer, the profile, relay tokens and offline play.</summary>
internal sealed class AccountService(ServerContext ctx)
{
    private const string NotVerified = "Could not verify the social-network login";

    /// <summary>A player whose last request is this recent counts as online; the menu asks again well within it.</summary>
    public const long OnlineWindowSeconds = 180;

    /// <summary>
    /// Makes the player, books the starting amounts and answers as an info request does. A bad key
    /// or name is refused before ctx.newAccounts is asked, so it uses up none of the minute's
    /// allowance.
    /// </summary>
    public async Task<Reply> register(RequestContext r)
    {
        var p = r.parameters;
        var name = p.requireString("uuid", 64);
        var token = p.optString("fb_token", 4096);
        var key = parseKey(p.requireString("authKey", 64));
        var picture = p.optString("pp_url", NameRules.MaxPictureUrl) ?? "";
        if (key is null)
            return new Reply(r.error("Registration failed: the key must be 16 bytes"), ctx.defaultKey);
        if (NameRules.nameProblem(name) is { } problem)
            return new Reply(r.error(problem), ctx.defaultKey);
        // An unusable picture is dropped here rather than costing the player the registration;
        // editProfile refuses it instead.
        if (!NameRules.isValidPicture(picture))
            picture = "";
        // A token that fails verification, or an account another player already holds, does not
        // stop the registration: the player starts unconnected.
        string? socialId = null;
        if (!string.IsNullOrEmpty(token) && ctx.social.verify(token) is { } id && await r.tx.findPlayerBySocialId(id) is null)
            socialId = id;

        // A device sending its registration again is answered below; only a new account counts.
        if (await r.tx.findPlayerByName(name) is null && !ctx.newAccounts.tryTake())
            return new Reply(r.error("Too many new players are joining right now; please try again in a minute"), ctx.defaultKey);
        var limits = ctx.economy.limits;
        // With lastLoginDay set to today, the first info request of the same day does not count as
        // a new day. Coins and gems are left out because they are booked below.
        var player = new PlayerRow
        {
            name = name,
            authKey = key,
            socialId = socialId,
            ppUrl = picture,
            adsLeft = limits.maxAds,
            spinsLeft = limits.maxSpins,
            createdAt = r.now,
            lastLoginDay = r.today,
        };
        // The insert has the last word on the name: another request may have taken it since the
        // lookup above.
        if (!await r.tx.insertPlayer(player))
        {
            // A device whose registration was answered too late sends it again; the same name with
            // the same new key is that device, and it gets the answer it missed (nothing is paid again).
            if (await r.tx.findPlayerByName(name) is { } existing && existing.name == name && !ctx.isBanned(existing.id)
                && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(existing.authKey, key))
            {
                // This path writes nothing to storage: no booking, no counter, no saved book.
                r.player = existing;
                var again = await ProgressBook.loadAsync(r.tx, existing.id, ctx.economy, r.today);
                ctx.remember(existing);
                return new Reply(new JsonMessage(RequestFunction.InfoRequest, infoAnswer(existing, again, tables: true)), key);
            }
            return new Reply(r.error("That user name is taken"), ctx.defaultKey);
        }
        // Comes after the insert because the booking key holds the player's id, as in "start:42"
        // for player 42.
        await r.tx.book(player, $"start:{player.id}", limits.startCoins, limits.startGems, "start", r.now);
        r.player = player;
        var book = await ProgressBook.loadAsync(r.tx, player.id, ctx.economy, r.today);
        // Connecting while registering counts towards the same counter as connecting later through
        // connectSocial.
        if (socialId is not null)
            book.count("connect_fb", 1);
        await book.saveAsync(r.tx, player.id);
        ctx.remember(player);
        ServerLog.registered(ctx.logger, player.id);
        return new Reply(new JsonMessage(RequestFunction.InfoRequest, infoAnswer(player, book, tables: true)), key);
    }

    /// <summary>
    /// Finds the player by the verified social account instead of by name, and moves the player to
    /// the key this device sent.
    /// </summary>
    public async Task<Reply> loginWithSocial(RequestContext r)
    {
        var token = r.parameters.requireString("fb_token", 4096);
        var key = parseKey(r.parameters.requireString("authKey", 64));
        if (key is null)
            return new Reply(r.error("Login failed: the key must be 16 bytes"), ctx.defaultKey);
        if (ctx.social.verify(token) is not { } id)
            return new Reply(r.error(NotVerified), ctx.defaultKey);
        // A banned player is not signed in again through its social account either.
        if (await r.tx.findPlayerBySocialId(id) is not { } player || ctx.isBanned(player.id))
            return new Reply(r.error("No player is connected to this social-network account"), ctx.defaultKey);
        // A row holds one key, so this one replaces the key of the device used before. The reply
        // already goes out with the new key.
        player.authKey = key;
        r.player = player;
        var book = await ProgressBook.loadAsync(r.tx, player.id, ctx.economy, r.today);
        // Runs before the update, so the new key and the new day are stored in one write.
        rollOver(player, r.today);
        await r.tx.updatePlayer(player);
        ctx.remember(player);
        return new Reply(new JsonMessage(RequestFunction.InfoRequest, infoAnswer(player, book, tables: true)), key);
    }

    /// <summary>
    /// Takes in the client's achievement updates, starts a new day if there is one, and answers
    /// with the player's state.
    /// </summary>
    public async Task<Reply> info(RequestContext r)
    {
        var me = r.me;
        // A missing parameter compares as null != 0, which is true, so the tables are sent unless
        // the client passes an explicit 0.
        var tables = r.parameters.optLong("needs_initdata") != 0;
        var book = await ProgressBook.loadAsync(r.tx, me.id, ctx.economy, r.today);
        book.applyClientUpdates(achievementUpdates(r.parameters));
        // Snapshot for the comparison after rollOver. A field that rollOver or refillPeriods newly
        // changes must be added to dailyState, or its change is not written here.
        var before = dailyState(me);
        rollOver(me, r.today);
        // Most readings change nothing; writing anyway would cost a disk sync per reading.
        if (dailyState(me) != before)
            await r.tx.updatePlayer(me);
        await book.saveAsync(r.tx, me.id);
        return new Reply(new JsonMessage(RequestFunction.InfoRequest, infoAnswer(me, book, tables)), me.authKey);
    }

    /// <summary>
    /// Changes name and picture together; all checks come before the first assignment, so a refusal
    /// leaves the row as it was.
    /// </summary>
    public async Task<Reply> editProfile(RequestContext r)
    {
        var me = r.me;
        var name = r.parameters.requireString("new_uuid", 64);
        // Without a picture in the request the present one is kept, and it goes through the same
        // check below.
        var picture = r.parameters.optString("pp_url", NameRules.MaxPictureUrl) ?? me.ppUrl;
        if (NameRules.nameProblem(name) is { } problem)
            return new Reply(r.error(problem), me.authKey);
        if (!NameRules.isValidPicture(picture))
            return new Reply(r.error("That picture address cannot be used"), me.authKey);
        // Finding the player's own row is no conflict, so the picture can be changed under an
        // unchanged name.
        if (await r.tx.findPlayerByName(name) is { } holder && holder.id != me.id)
            return new Reply(r.error("That user name is taken"), me.authKey);
        // Kept because the row is overwritten next and ctx.forget needs the old name.
        var oldName = me.name;
        me.name = name;
        me.ppUrl = picture;
        await r.tx.updatePlayer(me);
        var book = await ProgressBook.loadAsync(r.tx, me.id, ctx.economy, r.today);
        book.count("edit_profile", 1);
        await book.saveAsync(r.tx, me.id);
        // Forget first, then remember: with an unchanged name the other order would drop the entry
        // just made.
        ctx.forget(oldName);
        ctx.remember(me);
        return new Reply(r.reply(new JsonObject { ["new_uuid"] = name }), me.authKey);
    }

    /// <summary>
    /// Ties a verified social account to the player. One held by somebody else is moved only when
    /// the client sends force_connect as exactly 1.
    /// </summary>
    public async Task<Reply> connectSocial(RequestContext r)
    {
        var me = r.me;
        var token = r.parameters.requireString("fb_token", 4096);
        var force = r.parameters.optLong("force_connect") == 1;
        if (ctx.social.verify(token) is not { } id)
            return new Reply(r.error(NotVerified), me.authKey);
        // Already connected to this account: success without a write, so repeating the request
        // does not raise connect_fb again.
        if (me.socialId == id)
            return new Reply(r.reply([]), me.authKey);
        if (await r.tx.findPlayerBySocialId(id) is { } other && other.id != me.id)
        {
            if (!force)
                return new Reply(r.error("This social-network account is already connected to another player"), me.authKey);
            // Removed from the other player before it is set here, so that the account does not
            // end up on two rows.
            await r.tx.clearSocialIdElsewhere(id, me.id);
        }
        me.socialId = id;
        await r.tx.updatePlayer(me);
        var book = await ProgressBook.loadAsync(r.tx, me.id, ctx.economy, r.today);
        book.count("connect_fb", 1);
        await book.saveAsync(r.tx, me.id);
        return new Reply(r.reply([]), me.authKey);
    }

    /// <summary>
    /// An empty or missing token clears the stored one; a malformed one is refused and the stored
    /// one stays.
    /// </summary>
    public async Task<Reply> updateRelayToken(RequestContext r)
    {
        var me = r.me;
        var token = r.parameters.optString("relay_token", Push.PushRelay.MaxTokenLength) ?? "";
        if (token.Length > 0 && !Push.PushRelay.isValidToken(token))
            return new Reply(r.error("That push token cannot be used"), me.authKey);
        me.relayToken = token.Length == 0 ? null : token;
        // A token belongs to one player: whoever reports it last takes it from the others.
        if (me.relayToken is not null)
            await r.tx.clearRelayTokenElsewhere(me.relayToken, me.id);
        await r.tx.updatePlayer(me);
        return new Reply(r.reply([]), me.authKey);
    }

    /// <summary>
    /// Play against the computer made offline. The client's counts are believed only within limits:
    /// a cap on wins per report and per hour, on games and on power-ups per report.
    /// </summary>
    public async Task<Reply> offlineUsage(RequestContext r)
    {
        var me = r.me;
        // A report without this object is treated as hostile input and throws instead of getting
        // an error reply.
        var used = r.parameters.optObject("used") ?? throw new HostileInputException("missing used");
        var counts = new RequestParams(used);
        // Missing or negative counts become 0 and large ones the cap: with a cap of 20, -3 gives 0
        // and 50 gives 20.
        int count(string key, int cap) => (int)Math.Clamp(counts.optLong(key) ?? 0, 0, cap);
        var limits = ctx.economy.limits;

        // The hour starts with the first report after the previous hour ran out, not on the
        // clock's full hour. It also restarts when the clock has gone back behind its start.
        if (r.now - me.offlineHourStart >= 3600 || r.now < me.offlineHourStart)
        {
            me.offlineHourStart = r.now;
            me.offlineWinsInHour = 0;
        }
        // With 30 wins allowed per hour and 25 already counted, a report of 10 yields 5; the rest
        // are dropped. Math.Max keeps the remainder from going negative when a reloaded economy
        // has lowered the limit.
        var won = Math.Min(count("cg_games_won", limits.offlineWinsPerReport), Math.Max(0, limits.offlineWinsPerHour - me.offlineWinsInHour));
        var lost = count("cg_games_lost", limits.offlineGamesPerReport);
        var shields = count("cg_im_used", limits.offlinePowerupsPerReport);
        var boosts = count("cg_hn_used", limits.offlinePowerupsPerReport);
        var zaps = count("cg_zap_used", limits.offlinePowerupsPerReport);
        count("cg_free_used", limits.offlinePowerupsPerReport);

        var rank = ctx.economy.rankFor(me.wins);
        var coins = (long)won * rank.coinsOnComputerWin;
        // The casts make each product a long, so it cannot overflow an int. 2 boosts at 3 gems and
        // 1 shield at 5 give -11.
        var gems = -((long)boosts * ctx.economy.boostCost + (long)shields * ctx.economy.shieldCost + (long)zaps * ctx.economy.zapCost);
        // Losses alone move no coins or gems, so nothing is booked. The request's stamp in the key
        // sets this report apart from the player's others.
        if (coins != 0 || gems != 0)
            await r.tx.book(me, $"offline:{me.id}:{r.stampTicks}", coins, gems, "offline", r.now);
        me.offlineWinsInHour += won;
        // Added as long and capped, so a full counter stays at int.MaxValue instead of wrapping to
        // a negative number.
        me.computerWins = (int)Math.Min((long)me.computerWins + won, int.MaxValue);
        me.computerLosses = (int)Math.Min((long)me.computerLosses + lost, int.MaxValue);
        await r.tx.updatePlayer(me);

        var book = await ProgressBook.loadAsync(r.tx, me.id, ctx.economy, r.today);
        // The counters get the limited numbers, not the client's, so achievements cannot outrun
        // what was paid.
        book.count("c_plays", won + lost);
        book.count("c_wins", won);
        book.count("boost", boosts);
        book.count("shield", shields);
        book.count("zap", zaps);
        await book.saveAsync(r.tx, me.id);
        return new Reply(r.reply([]), me.authKey);
    }

    /// <summary>
    /// Builds the answer from the row and book as they stand, so callers finish their changes
    /// first. It also has a side effect: it marks the player as seen now.
    /// </summary>
    public JsonObject infoAnswer(PlayerRow p, ProgressBook book, bool tables)
    {
        var answer = new JsonObject();
        if (tables)
        {
            answer["bet_data"] = ctx.economy.betData;
            answer["rank_data"] = ctx.economy.rankData;
            answer["powerup_costs"] = ctx.economy.powerupData;
            answer["ach_tasks"] = ctx.economy.achTasks;
        }
        var limits = ctx.economy.limits;
        answer["misc"] = new JsonObject
        {
            ["max_ad_watch"] = limits.maxAds,
            ["ad_interval"] = limits.adIntervalHours,
            ["ads_left"] = p.adsLeft,
            ["last_ad_watch"] = p.lastAdWatch,
            ["max_spins"] = limits.maxSpins,
            ["spin_interval"] = limits.spinIntervalHours,
            ["spins_left"] = p.spinsLeft,
            ["last_spin_time"] = p.lastSpinTime,
            ["achievements"] = book.achievementsText(),
        };
        var rooms = ctx.rooms.counts();
        // The player asking is online too, also on the answer to a registration.
        ctx.lastSeen[p.id] = ctx.nowSeconds;
        // A ten-minute window, wider than the one for online; it supplies both lm and sp.
        var idle = ctx.playersSeenWithin(600);
        // "Players online" beside online play: everyone seen lately, in a room or in the menu, not only those in a match.
        var online = Math.Max(ctx.playersSeenWithin(OnlineWindowSeconds), rooms.onlineMatches);
        // For om the larger figure wins: 5 players seen within 180 seconds but 8 online matches
        // give 8.
        answer["online_players"] = new JsonObject { ["lm"] = idle, ["om"] = online, ["sp"] = idle, ["of"] = rooms.friendRooms };
        answer["my_player"] = p.toRecord();
        return answer;
    }

    /// <summary>A new day: the check-in run goes on after yesterday, else starts again; ended periods refill.</summary>
    // Everything rollOver may change.
    private static (int, int, long, int, long, int, long) dailyState(PlayerRow p)
        => (p.loginDays, p.dayClaimed, p.lastLoginDay, p.adsLeft, p.lastAdWatch, p.spinsLeft, p.lastSpinTime);

    public void rollOver(PlayerRow p, long today)
    {
        // Only a later day counts; a clock set back leaves the run and the stored day alone.
        if (p.lastLoginDay != today && today > p.lastLoginDay)
        {
            // Last day 100 and today 101 continue the run, while today 102 resets it. A dayClaimed
            // above 6 or a negative last day resets it even on the following day.
            if (p.dayClaimed > 6 || p.lastLoginDay < 0 || today - p.lastLoginDay != 1)
            {
                p.loginDays = 0;
                p.dayClaimed = 0;
            }
            else
                p.loginDays++;
            p.lastLoginDay = today;
        }
        // Outside the day check, because these periods are measured in hours and can end within a
        // day.
        RewardService.refillPeriods(p, ctx.economy.limits, ctx.nowSeconds);
    }

    /// <summary>
    /// Reads the client's updates by achievement index; without the object the result is empty, not
    /// null.
    /// </summary>
    public static Dictionary<int, long> achievementUpdates(RequestParams p)
    {
        var result = new Dictionary<int, long>();
        if (p.optObject("ach_updates") is not { } updates)
            return result;
        var values = new RequestParams(updates);
        foreach (var (key, _) in updates)
        {
            // NumberStyles.None takes digits only, so "-1" or " 3" is skipped without failing the
            // request. "7" and "07" are the same index, and the later one wins.
            if (int.TryParse(key, System.Globalization.NumberStyles.None, null, out var index))
                result[index] = values.optLong(key) ?? 0;
        }
        return result;
    }

    /// <summary>
    /// Returns null unless the text decodes to exactly 16 bytes, and callers must check for it.
    /// Longer data does not fit the buffer and makes the conversion return false; shorter data
    /// fails the length test. Malformed Base64 gives null too, without an exception.
    /// </summary>
    private static byte[]? parseKey(string base64)
    {
        var buffer = new byte[16];
        return Convert.TryFromBase64String(base64, buffer, out var written) && written == 16 ? buffer : null;
    }
}
