/*
 * Pays out rewards in three ways: claimed tasks, achievements and daily check-ins, dice spins, and
 * watched adverts. Each handler tests eligibility first, answers with an error if that fails, and
 * otherwise books the payment and stores the changed allowance or progress in the request's
 * transaction, which it leaves for its caller to commit. Spins and adverts call refillPeriods
 * before testing what is left, so an allowance whose period has ended is usable at once.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Economy;
using Dicewright.Server.Storage;

namespace Dicewright.Server.Logic;

/// <summary>
/// Claims, the daily spinner and watched adverts. Every payment is checked against the server's own
/// counters and limits and booked in the ledger under a key that a retry cannot book again.
/// </summary>
internal sealed class RewardService(ServerContext ctx, AccountService accounts)
{
    private const string NotClaimable = "This reward cannot be claimed";

    public async Task<Reply> claim(RequestContext r)
    {
        var me = r.me;
        // 0 is a task, 1 an achievement and 2 a daily check-in. The first two double as the
        // ProgressBook kinds, so type 2 has to return before the book is read by type.
        var type = r.parameters.requireInt("type", 0, 2);
        var index = r.parameters.requireInt("index", 0, 1_000_000);
        var echo = new JsonObject { ["type"] = type, ["index"] = index };
        var book = await ProgressBook.loadAsync(r.tx, me.id, ctx.economy, r.today);
        // Applied before the row is read below, so a claim can rest on counters that arrive with
        // it. Rejected claims return without saving, which drops these raises.
        if (type == 1)
            book.applyClientUpdates(AccountService.achievementUpdates(r.parameters));

        if (type == 2)
        {
            accounts.rollOver(me, r.today);
            if (me.dayClaimed >= me.loginDays)
                return new Reply(r.error(NotClaimable), me.authKey);
            var coins = ctx.economy.rankFor(me.wins).dailyCoinsForDay(me.loginDays);
            // The key holds dayClaimed as it was before the increment, so booking must come first.
            await r.tx.book(me, $"checkin:{me.id}:{me.lastLoginDay}:{me.dayClaimed}", coins, 0, "checkin", r.now);
            me.dayClaimed++;
            await r.tx.updatePlayer(me);
            return new Reply(r.reply(echo), me.authKey);
        }

        var list = type == 0 ? ctx.economy.tasks : ctx.economy.achievements;
        if (index >= list.Count)
            return new Reply(r.error(NotClaimable), me.authKey);
        var definition = list[index];
        var row = book.get(type, index);
        // A request without "pos" means the current step and so passes the comparison below.
        var pos = (int)Math.Clamp(r.parameters.optLong("pos") ?? row.pos, 0, int.MaxValue);
        // Task rows restart at step 0 each UTC day, so without the day today's first claim would
        // share yesterday's key. Achievement steps do not restart.
        var dayPart = type == 0 ? r.today : 0;
        string keyFor(int step) => $"claim:{me.id}:{type}:{index}:{dayPart}:{step}";
        // With row.pos at 3, a claim for 2 succeeds without payment if step 2 was booked; 1 or 4
        // is refused.
        if (pos != row.pos)
        {
            // A resend of a claim already paid is answered as it was the first time, and pays nothing.
            if (pos == row.pos - 1 && await r.tx.isBooked(keyFor(pos)))
            {
                await book.saveAsync(r.tx, me.id);
                return new Reply(r.reply(echo), me.authKey);
            }
            return new Reply(r.error(NotClaimable), me.authKey);
        }
        if (!definition.claimable(row.counter, row.pos))
            return new Reply(r.error(NotClaimable), me.authKey);
        await r.tx.book(me, keyFor(row.pos), definition.rewardFor(row.pos), 0, type == 0 ? "task" : "achievement", r.now);
        book.set(row with { pos = row.pos + 1, counter = definition.nonResetting ? row.counter : 0 });
        await book.saveAsync(r.tx, me.id);
        return new Reply(r.reply(echo), me.authKey);
    }

    public async Task<Reply> spin(RequestContext r)
    {
        var me = r.me;
        var limits = ctx.economy.limits;
        refillPeriods(me, limits, r.now);
        if (me.spinsLeft <= 0)
            return new Reply(r.error("_noRollsLeft"), me.authKey);
        var die1 = ctx.options.Random.Next(1, 7);
        var die2 = ctx.options.Random.Next(1, 7);
        // Widened to long before multiplying, so a large multiplier cannot overflow int. With
        // multiplier 10, dice 3 and 4 pay 120.
        var coins = (long)ctx.economy.rankFor(me.wins).multiplier * die1 * die2;
        await r.tx.book(me, $"spin:{me.id}:{r.stampTicks}", coins, 0, "spin", r.now);
        me.spinsLeft--;
        me.lastSpinTime = r.now;
        await r.tx.updatePlayer(me);
        var book = await ProgressBook.loadAsync(r.tx, me.id, ctx.economy, r.today);
        book.count("roll_die", 1);
        await book.saveAsync(r.tx, me.id);
        return new Reply(r.reply(new JsonObject { ["die1"] = die1, ["die2"] = die2 }), me.authKey);
    }

    public async Task<Reply> watchedAdvert(RequestContext r)
    {
        var me = r.me;
        var limits = ctx.economy.limits;
        refillPeriods(me, limits, r.now);
        if (me.adsLeft <= 0)
            return new Reply(r.error("_noMoreAdverts"), me.authKey);
        // A lastAdWatch of zero skips the spacing test.
        if (me.lastAdWatch > 0 && r.now - me.lastAdWatch < limits.minSecondsBetweenAds)
            return new Reply(r.error("_advertTooSoon"), me.authKey);
        var rank = ctx.economy.rankFor(me.wins);
        // The same element the client shows: the first advert of a period pays the first reward.
        var at = Math.Clamp(rank.adRewards.Count - me.adsLeft, 0, rank.adRewards.Count - 1);
        // With five rewards, 5 adverts left gives index 0 and 1 left gives index 4. More adverts
        // than rewards repeats the first reward; the list needs at least one entry.
        long coins = rank.adRewards[at];
        // Next(100) yields 0 to 99, so gemChance is a percentage.
        long gems = ctx.options.Random.Next(100) < rank.gemChance ? 1 : 0;
        await r.tx.book(me, $"advert:{me.id}:{r.stampTicks}", coins, gems, "advert", r.now);
        me.adsLeft--;
        me.lastAdWatch = r.now;
        await r.tx.updatePlayer(me);
        return new Reply(r.reply(new JsonObject { ["coins"] = (ulong)coins, ["gems"] = (ulong)gems }), me.authKey);
    }

    /// <summary>An advert or spinner period that ended since the last use gives its whole allowance back.</summary>
    public static void refillPeriods(PlayerRow p, EconomyLimits limits, long now)
    {
        // The period runs from the last use, so each advert watched restarts the wait.
        if (p.adsLeft < limits.maxAds && now >= p.lastAdWatch + limits.adIntervalHours * 3600L)
            p.adsLeft = limits.maxAds;
        if (p.spinsLeft < limits.maxSpins && now >= p.lastSpinTime + limits.spinIntervalHours * 3600L)
            p.spinsLeft = limits.maxSpins;
        // Trims a stored allowance that exceeds the current limits, as after they were lowered.
        p.adsLeft = Math.Min(p.adsLeft, limits.maxAds);
        p.spinsLeft = Math.Min(p.spinsLeft, limits.maxSpins);
    }
}
