using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Dicewright.Core.Net;
using Dicewright.Server.Hosting;
using Dicewright.Server.Logic;
using Dicewright.Server.Protocol;
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;

namespace Dicewright.Server.Gateway;

/// <summary>
/// Opens one request (identity, key, time stamp, function, JSON) and hands it to its handler. Runs
/// on the <see cref="ServerLoop"/>. Anything an honest client never sends throws
/// <see cref="HostileInputException"/>, and the connection is closed without an answer.
/// </summary>
internal sealed class RequestRouter
{
    private static readonly UTF8Encoding strictUtf8 = new(false, true);
    private static readonly JsonDocumentOptions jsonOptions = new() { MaxDepth = 16 };

    private readonly ServerContext ctx;
    private readonly AccountService accounts;
    private readonly RewardService rewards;
    private readonly SocialService social;
    private readonly byte[] iv;
    private readonly byte[] standInKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
    private readonly StampWindow stamps;
    private readonly Dictionary<long, long> roomEntries = [];
    private readonly PartitionedRateLimiter<long> perPlayer;
    private readonly PartitionedRateLimiter<string> perAddressRegistrations;

    public RequestRouter(ServerContext ctx)
    {
        this.ctx = ctx;
        accounts = new AccountService(ctx);
        rewards = new RewardService(ctx, accounts);
        social = new SocialService(ctx);
        iv = ctx.options.defaultIV();
        var o = ctx.options;
        stamps = new StampWindow(o.ReplayWindowSeconds);
        perPlayer = PartitionedRateLimiter.Create<long, long>(id => RateLimitPartition.GetTokenBucketLimiter(id, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = o.IdentityRequestBurst,
            TokensPerPeriod = o.IdentityRequestsPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
        perAddressRegistrations = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = o.RegistrationsPerAddressPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));
    }

    public AccountService accountService => accounts;

    /// <summary>The answer to a request, or an exception of the hostile kind.</summary>
    public async Task<Reply> handle(RequestFrame frame, ConnectionState connection)
    {
        var identity = frame.identity;
        var registering = identity == ctx.options.RegistrationUUID;
        long playerId = 0;
        byte[] key;
        (long id, byte[] key)? known = null;
        if (registering)
            key = ctx.defaultKey;
        else
        {
            known = lookup(identity);
            // An unknown name is refused after the same work as a known one with a wrong key, so
            // the time to the refusal does not tell whether a name exists.
            (playerId, key) = known ?? (0, standInKey);
        }

        var plain = Encryption.Decrypt(frame.cipher, key, iv, 128);
        if (!registering && known is null)
        {
            ctx.identityLookups?.lookUpLater(identity);
            throw new HostileInputException("identity");
        }
        if (plain is null)
        {
            // Another server of a shared database may have given this player a new key.
            if (!registering)
                ctx.identityLookups?.lookUpLater(identity);
            throw new HostileInputException("decrypt");
        }
        if (plain.Length < 9)
            throw new HostileInputException("short");
        var stamp = BinaryPrimitives.ReadDoubleLittleEndian(plain);
        var function = (RequestFunction)plain[8];
        connection.function = function;
        ctx.metrics?.frameIn(function);
        JsonObject json;
        try
        {
            json = JsonNode.Parse(strictUtf8.GetString(plain, 9, plain.Length - 9), null, jsonOptions) as JsonObject
                ?? throw new HostileInputException("json");
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException or InvalidOperationException)
        {
            throw new HostileInputException("json");
        }

        var nowStamp = TimeStamper.epochSeconds(ctx.options.Clock.GetUtcNow());
        if (!double.IsFinite(stamp) || Math.Abs(stamp - nowStamp) > ctx.options.ReplayWindowSeconds)
            throw new HostileInputException("stamp window");
        if (registering)
        {
            if (stamp <= connection.lastRegistrationStamp)
                throw new HostileInputException("stamp order");
            if (function is not (RequestFunction.Register or RequestFunction.LoginWithFB))
                throw new HostileInputException("registration function");
            using var lease = perAddressRegistrations.AttemptAcquire(AddressGroup.of(connection.address).ToString());
            if (!lease.IsAcquired)
                throw new HostileInputException("registration rate");
            connection.lastRegistrationStamp = stamp;
        }
        var stampTicks = (long)Math.Round(stamp * TimeSpan.TicksPerSecond);
        var nowTicks = (long)Math.Round(nowStamp * TimeSpan.TicksPerSecond);
        var inRoomTraffic = !registering && (byte)function >= 200 && function != RequestFunction.ServerBeingRestarted;
        if (!registering)
        {
            if (stamps.seen(playerId, stampTicks, nowTicks))
                throw new HostileInputException("stamp seen");
            // Room traffic is not kept in storage (no transaction per roll); what a room of this run
            // hears was sent after the request that entered it, so older frames are replays.
            if (inRoomTraffic && roomEntries.TryGetValue(playerId, out var entered) && stampTicks <= entered)
                throw new HostileInputException("stamp before room entry");
            using var lease = perPlayer.AttemptAcquire(playerId);
            if (!lease.IsAcquired)
                throw new HostileInputException("player rate");
        }

        var now = ctx.nowSeconds;
        if (inRoomTraffic)
        {
            stamps.accept(playerId, stampTicks, nowTicks);
            return inRoom(playerId, identity, key, function, json, connection, now);
        }
        await using var tx = await ctx.store.beginAsync();
        PlayerRow? player = null;
        if (!registering)
        {
            player = await tx.findPlayerById(playerId) ?? throw new HostileInputException("identity");
            // The stamps of requests that did something are kept with that work, so a restart does not forget them.
            if (await tx.stampSeen(playerId, stampTicks))
                throw new HostileInputException("stamp seen");
            stamps.accept(playerId, stampTicks, nowTicks);
            ctx.lastSeen[playerId] = now;
            connection.playerId = playerId;
            // Room traffic sent while this request is handled goes out under the same key.
            connection.lastKey = player.authKey;
        }
        var request = new RequestContext
        {
            function = function,
            parameters = new RequestParams(json),
            tx = tx,
            now = now,
            stampTicks = stampTicks,
            forgetStampsBefore = stamps.oldestAllowed(nowTicks),
            connection = connection,
            player = player,
        };
        Reply reply;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            reply = await dispatch(request);
        }
        catch (HostileInputException)
        {
            throw;
        }
        catch (Exception e)
        {
            ServerLog.requestFailed(ctx.logger, e, function.ToString(), playerId);
            return new Reply(ServerMessage.error(function, "The server could not do this; please try again"), player?.authKey ?? ctx.defaultKey);
        }
        if (!reply.message.isError || request.released)
        {
            if (!request.released)
            {
                if (!registering)
                    await keepStampAsync(request);
                await tx.commitAsync();
            }
            if (!registering && isRoomEntry(function))
                roomEntries[playerId] = stampTicks;
            foreach (var (token, message) in request.pushes)
                ctx.relay.send(token, message);
        }
        if (request.player is { } signedIn && !registering)
            connection.playerId = signedIn.id;
        connection.lastKey = reply.key;
        ServerLog.request(ctx.logger, function.ToString(), request.player?.id ?? 0, reply.message.isError ? "error" : "ok",
            System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return reply;
    }

    private static bool isRoomEntry(RequestFunction f)
        => f is RequestFunction.CreateRoom or RequestFunction.JoinRoom or RequestFunction.Challenge or RequestFunction.MakeMatch;

    // Readings that change nothing need no stamp kept (that would cost a disk sync per reading):
    // played again they change nothing either.
    private static bool isReading(RequestContext r)
        => r.function is RequestFunction.GetLeaderboard or RequestFunction.Search or RequestFunction.Buddies
            || (r.function == RequestFunction.InfoRequest && r.parameters.optObject("ach_updates") is null);

    private async Task keepStampAsync(RequestContext r)
    {
        if (!r.tx.wrote && isReading(r))
            return;
        if (!await r.tx.keepStamp(r.me.id, r.stampTicks, r.forgetStampsBefore))
            throw new HostileInputException("stamp seen");
    }

    private Task<Reply> dispatch(RequestContext r) => r.function switch
    {
        RequestFunction.Register => accounts.register(r),
        RequestFunction.LoginWithFB => accounts.loginWithSocial(r),
        RequestFunction.InfoRequest => accounts.info(r),
        RequestFunction.EditProfile => accounts.editProfile(r),
        RequestFunction.ConnectAccountToFB => accounts.connectSocial(r),
        RequestFunction.UpdateRelayToken => accounts.updateRelayToken(r),
        RequestFunction.UpdateOfflineUsage => accounts.offlineUsage(r),
        RequestFunction.ClaimReward => rewards.claim(r),
        RequestFunction.RolledDieForCoins => rewards.spin(r),
        RequestFunction.WatchedAd => rewards.watchedAdvert(r),
        RequestFunction.SendBuddyRequest => social.sendRequest(r),
        RequestFunction.AcceptBuddyRequest => social.accept(r),
        RequestFunction.RejectBuddyRequest => social.reject(r),
        RequestFunction.RemoveBuddy => social.remove(r),
        RequestFunction.Search => social.search(r),
        RequestFunction.Buddies => social.buddies(r),
        RequestFunction.GetLeaderboard => social.leaderboard(r),
        RequestFunction.CreateRoom or RequestFunction.JoinRoom or RequestFunction.Challenge or RequestFunction.MakeMatch => room(r),
        _ when (byte)r.function >= 200 && r.function != RequestFunction.ServerBeingRestarted => room(r),
        _ => Task.FromResult(new Reply(r.error("Unknown function"), r.me.authKey)),
    };

    private async Task<Reply> room(RequestContext r)
    {
        var me = r.me;
        // A room answers through the link, which may be this connection's first message.
        r.connection.lastKey = me.authKey;
        await keepStampAsync(r);
        // SQLite transactions here hold the write lock; rooms write from their own loops.
        await r.tx.commitAsync();
        r.released = true;
        // The room service answers in its own time; this loop goes on with the next request.
        var answer = ctx.rooms.handleAsync(new RoomRequest(me.id, me.name, r.function, r.parameters, r.connection.link, me));
        return new Reply(RoomAnswers.sentThroughLink, me.authKey) { pending = guarded(answer, r.function, me.id) };
    }

    // Traffic inside a room needs no storage here (the room books what costs coins itself), so it
    // skips the transaction, which on SQLite would take the write lock for every roll.
    private Reply inRoom(long playerId, string identity, byte[] key, RequestFunction function, JsonObject json, ConnectionState connection, long now)
    {
        ctx.lastSeen[playerId] = now;
        connection.playerId = playerId;
        connection.lastKey = key;
        // Posted to the room here, in the server loop's order; the loop does not wait for the room.
        var answer = ctx.rooms.handleAsync(new RoomRequest(playerId, identity, function, new RequestParams(json), connection.link));
        return new Reply(RoomAnswers.sentThroughLink, key) { pending = guarded(answer, function, playerId) };
    }

    private async Task<ServerMessage> guarded(Task<ServerMessage> answer, RequestFunction function, long playerId)
    {
        try
        {
            return await answer;
        }
        catch (HostileInputException)
        {
            throw;
        }
        catch (Exception e)
        {
            ServerLog.requestFailed(ctx.logger, e, function.ToString(), playerId);
            return ServerMessage.error(function, "The server could not do this; please try again");
        }
    }

    /// <summary>A connection ended: the player's room hears of it.</summary>
    public void disconnected(ConnectionState connection)
    {
        if (connection.playerId != 0)
            ctx.rooms.disconnected(connection.playerId, connection.id);
    }

    private (long id, byte[] key)? lookup(string identity)
    {
        if (NameRules.nameProblem(identity) is not null)
            return null;
        return ctx.keys.TryGetValue(PlayerRow.keyOf(identity), out var known) ? known : null;
    }
}
