using System.Text.Json.Nodes;
using System.Threading.Channels;
using Dicewright.Server.Protocol;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Rooms;

/// <summary>
/// A person in a room for tests: a registered raw client whose incoming messages are pumped into a
/// queue, with a simple honest player that can take its turns.
/// </summary>
internal sealed class RoomTestPlayer : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly Channel<(RequestFunction function, JsonObject body)> inbox = Channel.CreateUnbounded<(RequestFunction, JsonObject)>();
    private readonly List<(RequestFunction function, JsonObject body)> history = [];
    private Task pump = Task.CompletedTask;

    private RoomTestPlayer(RawGameClient client, string name)
    {
        this.client = client;
        this.name = name;
    }

    public RawGameClient client { get; private set; }

    /// <summary>Why the reader stopped, if it has.</summary>
    public Exception? pumpError { get; private set; }

    public string name { get; }

    public string room { get; set; } = "";

    /// <summary>Every message taken from the queue so far, in order.</summary>
    public IReadOnlyList<(RequestFunction function, JsonObject body)> seen => history;

    public static async Task<RoomTestPlayer> registerAsync(TestGameServer server, string name)
    {
        var client = await server.registeredAsync(name);
        var player = new RoomTestPlayer(client, name);
        player.startPump();
        return player;
    }

    /// <summary>A player registered on a connection of the caller's choosing (one node of a cluster).</summary>
    public static async Task<RoomTestPlayer> registerAsync(RawGameClient client, string name)
    {
        var answer = await client.registerAsync(name);
        Assert.False(answer.ContainsKey("error"), $"registering {name} failed: {answer.ToJsonString()}");
        var player = new RoomTestPlayer(client, name);
        player.startPump();
        return player;
    }

    private void startPump()
    {
        var reading = client;
        pump = Task.Run(async () =>
        {
            try
            {
                while (true)
                    await inbox.Writer.WriteAsync(await reading.receiveAsync());
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidDataException or System.Net.Sockets.SocketException)
            {
                pumpError = e;
            }
        });
    }

    /// <summary>A new connection under the same identity (the old one closed), as a device that lost its link.</summary>
    public Task reconnectAsync(TestGameServer server) => reconnectAsync(server.connectAsync);

    /// <summary>A new connection under the same identity through <paramref name="connect"/> (another node of a cluster).</summary>
    public async Task reconnectAsync(Func<Task<RawGameClient>> connect)
    {
        var old = client;
        await old.DisposeAsync();
        await pump;
        var fresh = await connect();
        fresh.identity = old.identity;
        fresh.key = old.key;
        client = fresh;
        startPump();
    }

    public Task sendAsync(RequestFunction function, JsonObject? parameters = null)
    {
        parameters ??= [];
        if (room.Length > 0 && (byte)function >= 200)
            parameters["room"] = room;
        return client.sendAsync(function, parameters);
    }

    /// <summary>The next message, whatever it is.</summary>
    public async Task<(RequestFunction function, JsonObject body)> nextAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        (RequestFunction, JsonObject) message;
        try
        {
            message = await inbox.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException(name + " heard nothing; reader: " + (pumpError?.Message ?? "running"));
        }
        history.Add(message);
        return message;
    }

    /// <summary>Skips messages up to the first of <paramref name="function"/> that matches.</summary>
    public async Task<JsonObject> expectAsync(RequestFunction function, Func<JsonObject, bool>? where = null)
    {
        while (true)
        {
            var (f, body) = await nextAsync();
            if (f == function && (where is null || where(body)))
                return body;
        }
    }

    /// <summary>Messages already queued, without waiting.</summary>
    public List<(RequestFunction function, JsonObject body)> drain()
    {
        var list = new List<(RequestFunction, JsonObject)>();
        while (inbox.Reader.TryRead(out var m))
        {
            history.Add(m);
            list.Add(m);
        }
        return list;
    }

    public async Task<JsonObject> enterAsync(RequestFunction function, JsonObject parameters)
    {
        await client.sendAsync(function, parameters);
        var started = await expectAsync(RequestFunction.RoomStarted);
        room = (string)started["roomUUID"]!;
        return started;
    }

    public static bool canMove(int steps, int number) => number > 0 && steps < 56 && 56 - steps >= number && (number == 6 || steps >= 0);

    /// <summary>
    /// Plays honest turns until this player's own place arrives (or it is out): on its turn it asks
    /// for the state, rolls a number that helps its furthest pawn, and moves that pawn.
    /// Returns the places announced while it played, by name.
    /// </summary>
    public async Task<Dictionary<string, (int place, ulong coins)>> playToTheEndAsync(int players, Func<RoomTestPlayer, int, Task<bool>>? beforeTurn = null)
    {
        var places = new Dictionary<string, (int, ulong)>();
        int[]? pawns = null;
        var rolled = -1;
        var turns = 0;
        // It may be this player's turn already: the state says so.
        await sendAsync(RequestFunction.RoomSync);
        while (places.Count < players)
        {
            var (f, body) = await nextAsync();
            switch (f)
            {
                case RequestFunction.PlayerFinished:
                    places[(string)body["uuid"]!] = ((int)body["position"]!, (ulong)body["coins"]!);
                    break;
                case RequestFunction.PlayerChanceRefresh when (string?)body["uuid"] == name && (int)body["chances"]! == 0:
                case RequestFunction.QuitRoom when (string?)body["uuid"] == name:
                    return places;
                case RequestFunction.SetCurrentPlayer when (string?)body["uuid"] == name:
                    turns++;
                    if (beforeTurn is not null && !await beforeTurn(this, turns))
                        break;
                    rolled = -1;
                    await sendAsync(RequestFunction.RoomSync);
                    break;
                case RequestFunction.RoomSync when rolled == -1 && (string?)body["current"] == name:
                    pawns = body[name]!.AsArray().Take(4).Select(n => (int)n!).ToArray();
                    rolled = chooseNumber(pawns);
                    await sendAsync(RequestFunction.RolledDie, new JsonObject { ["number"] = rolled });
                    break;
                case RequestFunction.RolledDie when (string?)body["uuid"] == name && pawns is not null:
                    var pick = choosePawn(pawns, rolled);
                    if (pick >= 0)
                        await sendAsync(RequestFunction.MovedPawn, new JsonObject { ["index"] = pick });
                    break;
            }
        }
        return places;
    }

    private static int chooseNumber(int[] pawns)
    {
        var best = furthestMovable(pawns);
        if (best < 0 || pawns[best] < 0)
            return 6;
        return Math.Min(6, 56 - pawns[best]);
    }

    private static int furthestMovable(int[] pawns)
    {
        var best = -1;
        for (var i = 0; i < 4; i++)
        {
            if (pawns[i] >= 0 && pawns[i] < 56 && (best < 0 || pawns[i] > pawns[best]))
                best = i;
        }
        if (best < 0)
        {
            for (var i = 0; i < 4; i++)
            {
                if (pawns[i] < 0)
                    return i;
            }
        }
        return best;
    }

    private static int choosePawn(int[] pawns, int number)
    {
        var best = -1;
        for (var i = 0; i < 4; i++)
        {
            if (canMove(pawns[i], number) && (best < 0 || pawns[i] > pawns[best]))
                best = i;
        }
        return best;
    }

    public async ValueTask DisposeAsync()
    {
        await client.DisposeAsync();
        await pump;
    }
}
