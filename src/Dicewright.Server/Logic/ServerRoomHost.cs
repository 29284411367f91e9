using Dicewright.Server.Rooms;

namespace Dicewright.Server.Logic;

/// <summary>
/// What rooms may ask of accounts, carried out in the player's lane of <see cref="PlayerWork"/> (after
/// and before that player's own requests) in a transaction of its own. Made before the server starts (rooms receive it when they are built) and usable once it
/// has started.
/// </summary>
public sealed class ServerRoomHost : IRoomHost
{
    private PlayerWork? work;
    private ServerContext? ctx;

    internal void attach(PlayerWork work, ServerContext ctx)
    {
        this.work = work;
        this.ctx = ctx;
    }

    private (PlayerWork work, ServerContext ctx) started
        => work is not null && ctx is not null ? (work, ctx) : throw new InvalidOperationException("the game server has not started");

    public Task<bool> transferAsync(long playerId, string idempotencyKey, long coins, long gems, string reason)
    {
        var (l, c) = started;
        return l.run(playerId, async () =>
        {
            await using var tx = await c.store.beginAsync();
            if (await tx.findPlayerByIdToCharge(playerId) is not { } p)
                return false;
            // A charge is all or nothing: an entry fee is never taken in part.
            if (p.coins + coins < 0 || p.gems + gems < 0)
                return false;
            if (!await tx.book(p, $"room:{idempotencyKey}", coins, gems, reason, c.nowSeconds))
                return false;
            await tx.commitAsync();
            return true;
        });
    }

    public Task countAsync(long playerId, string criteria, int amount) => progress(playerId, book => book.count(criteria, amount));

    public Task raiseAsync(long playerId, string criteria, int value) => progress(playerId, book => book.raiseTo(criteria, value));

    private Task progress(long playerId, Action<ProgressBook> change)
    {
        var (l, c) = started;
        return l.run(playerId, async () =>
        {
            await using var tx = await c.store.beginAsync();
            var book = await ProgressBook.loadAsync(tx, playerId, c.economy, Math.DivRem(c.nowSeconds, 86_400).Quotient);
            change(book);
            await book.saveAsync(tx, playerId);
            await tx.commitAsync();
        });
    }

    public Task<bool> pushAsync(long playerId, IReadOnlyDictionary<string, string> message)
    {
        var (l, c) = started;
        return l.run(playerId, async () => c.relay.send((await c.rowAsync(playerId))?.relayToken, message));
    }
}
