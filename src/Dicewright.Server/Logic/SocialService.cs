/*
 * Answers the social requests, with each handler working in the caller's transaction, r.tx, and
 * returning a Reply that carries the caller's authKey on success and on error alike. Handlers look
 * the other player up by name, check the rules, and write only after the checks have passed.
 * Messages for the other player are queued in r.pushes rather than sent here, and nothing here
 * commits. The cached leaderboard is the one piece of state that outlives a request, so it is
 * shared by the callers of one service instance.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Push;
using Dicewright.Server.Storage;

namespace Dicewright.Server.Logic;

/// <summary>Buddies, requests, search and the leaderboard.</summary>
internal sealed class SocialService(ServerContext ctx)
{
    /// <summary>
    /// Read through ctx at each use instead of being kept in a field, so the limit follows the
    /// economy ctx holds at that moment.
    /// </summary>
    private int maxBuddies => ctx.economy.limits.maxBuddies;

    public async Task<Reply> sendRequest(RequestContext r)
    {
        var me = r.me;
        var name = r.parameters.requireString("uuid", 64);
        if (await r.tx.findPlayerByName(name) is not { } other || other.id == me.id)
            return new Reply(r.error("_noSuchPlayer"), me.authKey);
        var echo = new JsonObject { ["uuid"] = other.name };
        if (await r.tx.areBuddies(me.id, other.id))
            return new Reply(r.error("_alreadyBuddies"), me.authKey);
        // A repeated request gets the same answer as the first one, but adds no second row and no
        // second push.
        if (await r.tx.hasRequest(me.id, other.id))
            return new Reply(r.reply(echo), me.authKey);
        if (await r.tx.hasRequest(other.id, me.id))
            return new Reply(r.error("_theyAskedYouFirst"), me.authKey);
        // Only the sender's list is checked here; the other player's limit is checked in accept.
        if (await r.tx.buddyCount(me.id) >= maxBuddies)
            return new Reply(r.error("_buddyListFull"), me.authKey);
        await r.tx.addRequest(me.id, other.id, r.now);
        r.pushes.Add((other.relayToken, PushMessages.buddyRequest(me)));
        return new Reply(r.reply(echo), me.authKey);
    }

    public async Task<Reply> accept(RequestContext r)
    {
        var me = r.me;
        var name = r.parameters.requireString("uuid", 64);
        if (await r.tx.findPlayerByName(name) is not { } other || !await r.tx.hasRequest(other.id, me.id))
            return new Reply(r.error("_noSuchRequest"), me.authKey);
        // Both limits are tested before the first write, so a refusal leaves the request pending
        // and it can be accepted later.
        if (await r.tx.buddyCount(me.id) >= maxBuddies)
            return new Reply(r.error("_buddyListFull"), me.authKey);
        if (await r.tx.buddyCount(other.id) >= maxBuddies)
            return new Reply(r.error("_theirBuddyListFull"), me.authKey);
        // Requests in both directions are cleared, so none stays pending between two players who
        // are now buddies.
        await r.tx.deleteRequest(other.id, me.id);
        await r.tx.deleteRequest(me.id, other.id);
        await r.tx.addBuddies(me.id, other.id, r.now);
        // The new friendship counts for both players, so each one's progress is loaded, raised by
        // one and saved in turn.
        foreach (var p in new[] { me, other })
        {
            var book = await ProgressBook.loadAsync(r.tx, p.id, ctx.economy, r.today);
            book.count("add_buddy", 1);
            await book.saveAsync(r.tx, p.id);
        }
        r.pushes.Add((other.relayToken, PushMessages.buddyAccepted(me)));
        return new Reply(r.reply(new JsonObject { ["uuid"] = other.name }), me.authKey);
    }

    public async Task<Reply> reject(RequestContext r)
    {
        var me = r.me;
        var name = r.parameters.requireString("uuid", 64);
        // The delete doubles as the check: its result tells whether there was a request, and it is
        // not run when the name is unknown.
        if (await r.tx.findPlayerByName(name) is not { } other || !await r.tx.deleteRequest(other.id, me.id))
            return new Reply(r.error("_noSuchRequest"), me.authKey);
        return new Reply(r.reply(new JsonObject { ["uuid"] = other.name }), me.authKey);
    }

    public async Task<Reply> remove(RequestContext r)
    {
        var me = r.me;
        var name = r.parameters.requireString("uuid", 64);
        if (await r.tx.findPlayerByName(name) is not { } other || !await r.tx.removeBuddies(me.id, other.id))
            return new Reply(r.error("_notYourBuddy"), me.authKey);
        return new Reply(r.reply(new JsonObject { ["uuid"] = other.name }), me.authKey);
    }

    public async Task<Reply> search(RequestContext r)
    {
        var me = r.me;
        var text = r.parameters.requireString("search_str", 64);
        if (text.Length is < NameRules.MinLength or > NameRules.MaxLength)
            return new Reply(r.error("_enter4Characters"), me.authKey);
        var found = await r.tx.searchByName(text, me.id, ctx.economy.limits.searchResults);
        return new Reply(r.reply(new JsonObject { ["data"] = records(found) }), me.authKey);
    }

    public async Task<Reply> buddies(RequestContext r)
    {
        var me = r.me;
        var friends = r.parameters.optStringArray("fb_friends", 5000, 128);
        var answer = new JsonObject
        {
            ["list"] = records(await r.tx.buddiesOf(me.id)),
            ["pending"] = records(await r.tx.requestsTo(me.id)),
            ["sent"] = records(await r.tx.requestsFrom(me.id)),
            ["max_buddies"] = maxBuddies,
        };
        if (friends.Count > 0)
        {
            var playing = (await r.tx.playersBySocialIds(friends)).Where(p => p.id != me.id).ToList();
            var playingIds = playing.Select(p => p.socialId!).ToHashSet(StringComparer.Ordinal);
            var withIds = new JsonArray();
            foreach (var p in playing)
            {
                var record = p.toRecord();
                // The social id goes after the elements toRecord produced, so their positions stay
                // the same as in the other lists.
                record.Add(p.socialId);
                withIds.Add(record);
            }
            answer["playing_fb"] = withIds;
            // Ids the caller sent that belong to no player found, without duplicates or the
            // caller's own id. For friends a, b, b, c where a plays and c is the caller, this
            // gives just b.
            answer["non_playing_fb"] = new JsonArray(friends.Distinct().Where(id => !playingIds.Contains(id) && id != me.socialId).Select(id => (JsonNode?)id).ToArray());
        }
        return new Reply(r.reply(answer), me.authKey);
    }

    private JsonArray? board;
    /// <summary>
    /// The start value is never subtracted from r.now: board is null until the first load, and that
    /// test comes first.
    /// </summary>
    private long boardTime = long.MinValue;

    /// <summary>The global list, read at most every few seconds: every player asks for the same rows.</summary>
    public async Task<Reply> leaderboard(RequestContext r)
    {
        // With boardTime 100, a request at 104 reuses the rows and one at 105 reloads them. One at
        // 99 reloads too, because a clock set back would otherwise keep old rows until it caught
        // up.
        if (board is null || r.now - boardTime >= LeaderboardSeconds || r.now < boardTime)
        {
            board = records(await r.tx.leaderboard(ctx.economy.limits.leaderboardSize));
            boardTime = r.now;
        }
        // A JsonNode can have only one parent, so putting the cached array itself into an answer
        // would make the next request throw.
        return new Reply(r.reply(new JsonObject { ["global"] = board.DeepClone() }), r.me.authKey);
    }

    private const long LeaderboardSeconds = 5;

    private static JsonArray records(IEnumerable<PlayerRow> players) => new(players.Select(p => (JsonNode?)p.toRecord()).ToArray());
}
