using System.Buffers;
using System.Collections.Concurrent;
using System.Text;
using System.Text.Unicode;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Server.Hosting;
using Dicewright.Server.Logic;
using Dicewright.Server.Protocol;
using Dicewright.Server.Protocol.Requests;
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;

namespace Dicewright.Server.Gateway;

/// <summary>
/// Opens one request (identity, key, time stamp, function, JSON) on its connection's own path and
/// hands it on: room traffic straight to the player's room, account work to the player's lane of
/// <see cref="PlayerWork"/> (in order for one player, side by side for different players).
/// Anything an honest client never sends throws <see cref="HostileInputException"/>, and the
/// connection is closed without an answer.
/// </summary>
internal sealed class RequestRouter
{
    private static readonly JsonDocumentOptions jsonOptions = new() { MaxDepth = 16 };

    private readonly ServerContext ctx;
    private readonly PlayerWork work;
    private readonly AccountService accounts;
    private readonly RewardService rewards;
    private readonly SocialService social;
    private readonly byte[] standInKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
    private readonly StampWindow stamps;
    private readonly ConcurrentDictionary<long, long> roomEntries = new();
    private readonly PlayerBuckets<long> perPlayer;
    private readonly WindowCounts<string> perAddressRegistrations;

    public RequestRouter(ServerContext ctx, PlayerWork work)
    {
        this.ctx = ctx;
        this.work = work;
        accounts = new AccountService(ctx);
        rewards = new RewardService(ctx, accounts);
        social = new SocialService(ctx);
        var o = ctx.options;
        stamps = new StampWindow(o.ReplayWindowSeconds);
        perPlayer = new PlayerBuckets<long>(o.IdentityRequestBurst, o.IdentityRequestsPerSecond);
        perAddressRegistrations = new WindowCounts<string>(o.RegistrationsPerAddressPerMinute, TimeSpan.FromMinutes(1));
    }

    public AccountService accountService => accounts;

    /// <summary>Takes a room frame's stamp that another node of the cluster passed on (false: seen before here).</summary>
    public bool acceptPassedOn(long playerId, long stampTicks, long nowTicks) => stamps.tryAccept(playerId, stampTicks, nowTicks);

    /// <summary>
    /// Opens a frame body on the connection's path: the identity's key, the decryption (with the
    /// connection's own cipher), the JSON, the stamp and the rates. Throws the hostile kind for
    /// anything an honest client never sends.
    /// </summary>
    public OpenedRequest open(ReadOnlySpan<byte> body, ConnectionState connection, FrameCipher cipher)
    {
        var identity = RequestFrame.identityOf(body);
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

        var plain = cipher.decrypt(RequestFrame.cipherOf(body), key, out var plainLength);
        try
        {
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
            return opened(plain.AsSpan(0, plainLength), identity, registering, playerId, key, connection);
        }
        finally
        {
            if (plain is not null)
                ArrayPool<byte>.Shared.Return(plain);
        }
    }

    private OpenedRequest opened(ReadOnlySpan<byte> plain, string identity, bool registering, long playerId, byte[] key, ConnectionState connection)
    {
        if (plain.Length < FrameCodec.RequestPlainMinBytes)
            throw new HostileInputException("short");
        var stamp = FrameCodec.requestStamp(plain);
        var function = FrameCodec.requestFunction(plain);
        connection.function = function;
        ctx.metrics?.frameIn(function);
        var text = FrameCodec.requestJson(plain);
        // Strict UTF-8 over the whole text, a byte-order mark included, as a text decoder would refuse it.
        if (!Utf8.IsValid(text) || text.StartsWith(utf8Bom))
            throw new HostileInputException("json");
        JsonObject? json = null;
        RoomParams? room = null;
        HostileInputException? fieldProblem = null;
        // Rolls and moves are read straight into their records, without a tree per frame.
        if (RoomParamsReader.isRoomFunction(function))
            room = RoomParamsReader.read(function, text, out fieldProblem);
        else
            json = tree(text);

        var nowStamp = TimeStamper.epochSeconds(ctx.options.Clock.GetUtcNow());
        if (!double.IsFinite(stamp) || Math.Abs(stamp - nowStamp) > ctx.options.ReplayWindowSeconds)
            throw new HostileInputException("stamp window");
        if (registering)
        {
            lock (connection)
            {
                if (stamp <= connection.lastRegistrationStamp)
                    throw new HostileInputException("stamp order");
                if (function is not (RequestFunction.Register or RequestFunction.LoginWithFB))
                    throw new HostileInputException("registration function");
                if (!perAddressRegistrations.tryTake(AddressGroup.of(connection.address).ToString(), System.Diagnostics.Stopwatch.GetTimestamp()))
                    throw new HostileInputException("registration rate");
                connection.lastRegistrationStamp = stamp;
            }
        }
        var stampTicks = (long)Math.Round(stamp * TimeSpan.TicksPerSecond);
        var nowTicks = (long)Math.Round(nowStamp * TimeSpan.TicksPerSecond);
        var request = new OpenedRequest(identity, registering, playerId, key, function, json, room, stampTicks, nowTicks, stamp);
        if (!registering)
        {
            if (stamps.seen(playerId, stampTicks, nowTicks))
                throw new HostileInputException("stamp seen");
            // Room traffic is not kept in storage (no transaction per roll); what a room of this run
            // hears was sent after the request that entered it, so older frames are replays.
            if (request.inRoomTraffic && roomEntries.TryGetValue(playerId, out var entered) && stampTicks <= entered)
                throw new HostileInputException("stamp before room entry");
            if (!perPlayer.tryTake(playerId, System.Diagnostics.Stopwatch.GetTimestamp()))
                throw new HostileInputException("player rate");
            // Two connections of one player may carry the same frame at once: only one is taken.
            if (request.inRoomTraffic && !stamps.tryAccept(playerId, stampTicks, nowTicks))
                throw new HostileInputException("stamp seen");
        }
        // A field out of its rules is refused after the frame's own checks, where the tree's reads refused it.
        if (fieldProblem is not null)
            throw fieldProblem;
        return request;
    }

    private static JsonObject tree(ReadOnlySpan<byte> text)
    {
        try
        {
            return JsonNode.Parse(text, null, jsonOptions) as JsonObject
                ?? throw new HostileInputException("json");
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException or InvalidOperationException)
        {
            throw new HostileInputException("json");
        }
    }

    private static ReadOnlySpan<byte> utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The answer to an opened request, or an exception of the hostile kind. Room traffic is
    /// posted to its room at once; account work waits for its turn in the player's lane
    /// (registrations in a lane of their connection).
    /// </summary>
    public Task<Reply> handleAsync(OpenedRequest request, ConnectionState connection)
    {
        // Room traffic is taken once more by the room's node (all of a room's traffic meets there),
        // which spares a call to the player's grain on every roll.
        if (!request.registering && !request.inRoomTraffic && ctx.cluster is { } cluster)
            return admittedAsync(cluster, request, connection);
        if (request.inRoomTraffic)
            return Task.FromResult(inRoom(request, connection));
        return work.run(request.registering ? -connection.id : request.playerId, () => accountAsync(request, connection));
    }

    // This node's checks saw only what reached this node; the player's grain sees every node's.
    private async Task<Reply> admittedAsync(Cluster.ClusterNode cluster, OpenedRequest request, ConnectionState connection)
    {
        var admitted = await cluster.player(request.playerId).admit(request.stampTicks, request.nowTicks);
        switch (admitted.admission)
        {
            case Cluster.Admission.StampSeen:
                throw new HostileInputException("stamp seen");
            case Cluster.Admission.RateExceeded:
                throw new HostileInputException("player rate");
        }
        return await work.run(request.playerId, () => accountAsync(request, connection, admitted.row));
    }

    /// <param name="cached">The player's grain's copy of the row, with the request's admission.</param>
    private async Task<Reply> accountAsync(OpenedRequest opened, ConnectionState connection, Cluster.CachedRow? cached = null)
    {
        var (registering, playerId, function, stampTicks, nowTicks) = (opened.registering, opened.playerId, opened.function, opened.stampTicks, opened.nowTicks);
        // Checked again in the lane: the same frame may have come in on two connections at once.
        if (!registering && stamps.seen(playerId, stampTicks, nowTicks))
            throw new HostileInputException("stamp seen");
        var now = ctx.nowSeconds;
        await using var tx = await ctx.store.beginAsync();
        PlayerRow? player = null;
        if (!registering)
        {
            var (row, stampSeen) = await ctx.requestRowAsync(tx, playerId, stampTicks, cached);
            player = row ?? throw new HostileInputException("identity");
            // The stamps of requests that did something are kept with that work, so a restart does not forget them.
            if (stampSeen)
                throw new HostileInputException("stamp seen");
            if (!stamps.tryAccept(playerId, stampTicks, nowTicks))
                throw new HostileInputException("stamp seen");
            ctx.lastSeen[playerId] = now;
            connection.playerId = playerId;
            // Room traffic sent while this request is handled goes out under the same key.
            connection.lastKey = player.authKey;
        }
        var request = new RequestContext
        {
            function = function,
            parameters = opened.json is { } json ? new RequestParams(json) : RequestParams.none,
            room = opened.room,
            tx = tx,
            now = now,
            stampTicks = stampTicks,
            forgetStampsBefore = stamps.oldestAllowed(nowTicks),
            connection = connection,
            player = player,
        };
        // The row may be changed in place: what the other nodes know is taken before.
        var identityBefore = player is null ? default : (player.name, player.authKey);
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
            if (ctx.cluster is { } cluster && request.player is { } changed
                && (identityBefore.name != changed.name || !ReferenceEquals(identityBefore.authKey, changed.authKey)))
                await cluster.identityChangedAsync(identityBefore.name, changed);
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
        var answer = ctx.rooms.handleAsync(new RoomRequest(me.id, me.name, r.function, r.room!, r.connection.link, me));
        return new Reply(RoomAnswers.sentThroughLink, me.authKey) { pending = guarded(answer, r.function, me.id) };
    }

    // Traffic inside a room needs no storage here (the room books what costs coins itself), so it
    // skips the transaction, which on SQLite would take the write lock for every roll, and the lanes.
    private Reply inRoom(OpenedRequest r, ConnectionState connection)
    {
        ctx.lastSeen[r.playerId] = ctx.nowSeconds;
        connection.playerId = r.playerId;
        connection.lastKey = r.key;
        // Posted to the room here, on the connection's path; the room answers through the link.
        var answer = ctx.rooms.handleAsync(new RoomRequest(r.playerId, r.identity, r.function, r.room!, connection.link)
        {
            stampTicks = r.stampTicks,
            nowTicks = r.nowTicks,
        });
        return new Reply(RoomAnswers.sentThroughLink, r.key) { pending = guarded(answer, r.function, r.playerId) };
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
