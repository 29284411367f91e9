using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Net;

/// <summary>
/// The game's client of the game server: queues requests, connects on demand, stamps, encrypts and
/// frames them, watches them for a time-out, retries, decrypts what comes back, applies the parts of
/// an answer that belong to the player's data, and hands the result to the callback registered for
/// the answer's function code. Messages carry no request identifier: every message received ends
/// the oldest queued request. Single-threaded: the host calls <see cref="update"/> once per frame.
/// </summary>
public sealed partial class OrbitClient : IRoomClient
{
    /// <summary>The process's client; the desktop game sets it once at start-up.</summary>
    public static OrbitClient? universal;

    public const int maxSimultaneousTasks = 3;
    public const int maxSendTries = 3;

    /// <summary>Seconds of silence after a send before the request times out.</summary>
    public const double maxSendRecieveGapTime = 5;

    /// <summary>Seconds between two reads of the socket.</summary>
    public const double readInterval = 0.1;

    private const double connectPollInterval = 0.2;
    private const double connectBusyWait = 0.4;
    private const double connectTimeout = 5;

    /// <summary>The text (a localisation key) after the maintenance notice when a match entry was given back.</summary>
    public const string maintenanceText = "_maintenanceRefund";

    private readonly IEngineClock clock;
    private readonly IGameLog log;
    private readonly IPrefs prefs;
    /// <summary>The working screen, popups, analytics and friend list of the program around the client.</summary>
    public IOrbitClientHost host { get; }
    private readonly TimeStamper stamper;
    private readonly Routines routines;
    private readonly OrbitClientResponse?[] responseMap = new OrbitClientResponse?[256];
    private double nextReadTime;

    public DeploymentSettings settings { get; }

    public string serverAddress => settings.serverAddress;

    public int serverPort => settings.serverPort;

    public string registrationUUID => settings.registrationUUID;

    public byte[] defaultKeyBytes => settings.defaultKeyBytes;

    /// <summary>The identity sent in front of every request, padded with "`" to 16 characters.</summary>
    public string paddedUUID { get; private set; } = "";

    /// <summary>The key of the current identity; null until one is set.</summary>
    public byte[]? authTokenBytes { get; private set; }

    /// <summary>A new personal key (base64) waiting to be adopted when its answer arrives; empty otherwise.</summary>
    public string wKey = "";

    /// <summary>True once a registration or info answer has been applied: the player is online.</summary>
    public bool didInitialSetup;

    /// <summary>
    /// True from a maintenance notice or a connection attempt that found no server until the next
    /// message from the server: whatever the last info answer said, the server is not there now.
    /// </summary>
    public bool serverLost { get; private set; }

    private bool closedByServer;

    /// <summary>
    /// The last connection is gone without this client dropping it: the server closed it (read as
    /// such, or seen by a poll of the open socket). False while connecting or before any connection.
    /// </summary>
    public bool connectionDropped => !connecting && (SSClient.isAvailable(client) ? !client!.IsConnected() : client is null && closedByServer);

    /// <summary>True while the player's record in memory does not yet hold the stored offline counters.</summary>
    public bool needsToUpdateUsage = true;

    /// <summary>The queue, oldest first.</summary>
    public List<OrbitClientTask> tasks { get; } = [];

    public int queuedRequests => tasks.Count;

    /// <summary>The current connection, or null.</summary>
    public SSClient? client { get; private set; }

    /// <summary>A connection attempt is in progress.</summary>
    public bool connecting { get; private set; }

    /// <summary>The socket connect of the attempt in progress, for hosts that would rather await it than poll; null when none.</summary>
    public Task? connectAttempt { get; private set; }

    /// <summary>The local player's record as the last info answer gave it.</summary>
    public PlayerInfo? player { get; set; }

    /// <summary>
    /// When true (the process's own client) the info answer also sets <see cref="ClientPlayer.myInfo"/>.
    /// Hosts that run many clients in one process (the load tool, server tests) turn it off.
    /// </summary>
    public bool sharesProcessState { get; set; } = true;

    /// <summary>Seconds between two reads of the socket; the game's own cadence unless a host that steps many clients asks for another.</summary>
    public double readEvery { get; init; } = readInterval;

    /// <summary>Whole frames taken per read; 0 takes every whole frame waiting. The game takes one.</summary>
    public int framesPerRead { get; init; } = 1;

    /// <summary>The address new connections are made from; the system's choice when null.</summary>
    public System.Net.IPAddress? localAddress { get; init; }

    /// <summary>The running online match, if any; asked on a maintenance shutdown.</summary>
    public Func<IOnlineMatchRefund?> runningOnlineMatch { get; set; } = () => null;

    /// <param name="clock">The engine's frame time; every wait, poll and time-out runs on it.</param>
    /// <param name="prefs">The store of the identity, the offline counters and the pending achievement updates.</param>
    /// <param name="log">Where the client's lines go; <see cref="GameLog.Current"/> when null.</param>
    /// <param name="host">Working screen, popups, analytics and friend list; none when null.</param>
    /// <param name="settings">Server address, port, registration identity and default key; <see cref="DeploymentSettings.Current"/> when null. The IV is always the process's (<see cref="Encryption.defaultIV128"/>).</param>
    /// <param name="stamper">The time stamper of requests; the system clock's when null.</param>
    public OrbitClient(IEngineClock clock, IPrefs prefs, IGameLog? log = null, IOrbitClientHost? host = null,
        DeploymentSettings? settings = null, TimeStamper? stamper = null)
    {
        this.clock = clock;
        this.prefs = prefs;
        this.log = log ?? GameLog.Current;
        this.host = host ?? NullOrbitClientHost.Instance;
        this.settings = settings ?? DeploymentSettings.Current;
        this.stamper = stamper ?? TimeStamper.stamper;
        routines = new Routines(clock);
        nextReadTime = clock.now + readInterval;
    }

    /// <summary>
    /// True when a connection exists, its attempt has completed, it is open and the peer has not
    /// closed it. A socket that is already up while its attempt is still being polled does not
    /// count: requests sent on it would overtake the one that asked for the connection.
    /// </summary>
    public bool isConnected => !connecting && SSClient.isAvailable(client) && client!.IsConnected();

    /// <summary>The host's per-frame call: the read timer, the routines and the watch of requests in flight.</summary>
    public void update()
    {
        var now = clock.now;
        if (now >= nextReadTime)
        {
            nextReadTime = Math.Max(nextReadTime + readEvery, now);
            // A frame handled may close or replace the connection; the next one is read from the client of now.
            for (var taken = 0; (framesPerRead == 0 || taken < framesPerRead) && SSClient.isAvailable(client) && client!.readLoop(onReceive); taken++)
            {
            }
        }
        routines.step();
        foreach (var task in tasks.ToArray())
        {
            if (tasks.Contains(task))
                task.update(clock.now);
        }
    }

    /// <summary>Sets the identity: the user name (padded to 16 characters) and its key as base64 text.</summary>
    public void setAuth(string uuid, string authToken) => setAuth(uuid, Convert.FromBase64String(authToken));

    /// <summary>Sets the identity: the user name (padded to 16 characters) and its key.</summary>
    public void setAuth(string uuid, byte[] authToken)
    {
        paddedUUID = FrameCodec.padIdentity(uuid);
        authTokenBytes = authToken;
    }

    /// <summary>Sets the callback of a function code, replacing the previous one; null removes it.</summary>
    public void mapResponseFor(Function function, OrbitClientResponse? response) => responseMap[(byte)function] = response;

    /// <summary>The callback slot of a function: room traffic shares <see cref="Function.AllRoomFunctions"/>.</summary>
    public static Function slotFor(Function function)
        => function is Function.CreateRoom or Function.JoinRoom or Function.Challenge or Function.MakeMatch || (byte)function > (byte)Function.AllRoomFunctions
            ? Function.AllRoomFunctions
            : function;

    /// <summary>
    /// Queues a request. Without an identity it is dropped with a warning and no callback. Up to
    /// three requests are in flight; one beyond that goes out as soon as one of them finishes.
    /// </summary>
    public void sendData(Function function, JsonObject? parameters = null, IReadOnlyCollection<OrbitClientResult>? customErrorHandles = null)
    {
        if (authTokenBytes is null || paddedUUID.Length == 0)
        {
            log.LogWarning("auth info not present");
            return;
        }
        var json = (parameters ?? []).ToJsonString();
        var task = new OrbitClientTask(this, function, json, customErrorHandles ?? []);
        tasks.Add(task);
        if (tasks.Count <= maxSimultaneousTasks)
            sendTask(task);
    }

    // Sends, in queue order, what may go out now among the first three: new requests and those
    // waiting for a connection. Answers end the oldest request, so the wire must keep queue order:
    // a request must never overtake an older one that is still waiting for its connection.
    private void sendQueued()
    {
        for (var i = 0; i < Math.Min(maxSimultaneousTasks, tasks.Count); i++)
        {
            var task = tasks[i];
            if (task.inFlight)
                continue;
            if (task.tries == 0)
                sendTask(task);
            else if (task.waitingForConnection && isConnected)
                transmit(task);
        }
    }

    // A try is one send attempt: the send that follows a successful connect belongs to the try
    // that asked for the connection, so a silent server sees the request three times.
    private void sendTask(OrbitClientTask task)
    {
        // A connection attempt may end after the request has left the queue (close()).
        if (!tasks.Contains(task))
            return;
        task.tries++;
        // Not in flight while it waits, or the watch would end it meanwhile.
        task.sendTime = -1;
        task.waitingForConnection = true;
        if (!isConnected)
        {
            if (task.tries > maxSendTries)
            {
                finishTask(task, OrbitClientResult.ConnectFailed, task.function, null);
                return;
            }
            log.Log("Not connected, connecting...");
            connectAsync(sendQueued, () =>
            {
                if (task.waitingForConnection)
                    sendTask(task);
            });
            return;
        }
        sendQueued();
    }

    private void transmit(OrbitClientTask task)
    {
        task.waitingForConnection = false;
        log.Log("sending: f=" + task.function + " p=" + redactedForLog(task.json));
        var connection = client!;
        byte[] message;
        try
        {
            message = buildMessage(task.function, task.json);
        }
        catch (Exception e)
        {
            log.LogError("error while sending: " + e.Message);
            task.sendTime = -1;
            return;
        }
        task.sendTime = clock.now;
        routines.start(connection.SendSS(message), e => sendFailed(task, connection, e));
    }

    /// <summary>The body of a request frame: the padded identity, then the stamped and encrypted function byte and JSON.</summary>
    public byte[] buildMessage(Function function, string json)
    {
        var plain = FrameCodec.requestPlain(stamper.now(), function, Encoding.UTF8.GetBytes(json));
        return FrameCodec.requestBody(paddedUUID, frameCipher().encrypt(plain, authTokenBytes!));
    }

    private FrameCipher? cipher;

    // The IV is the process's, read at every use as before: one set since then gets a cipher of its own.
    private FrameCipher frameCipher()
    {
        var iv = Encryption.defaultIV128;
        if (cipher is null || !ReferenceEquals(cipher.initializationVector, iv))
        {
            cipher?.Dispose();
            cipher = new FrameCipher(iv);
        }
        return cipher;
    }

    private void sendFailed(OrbitClientTask task, SSClient connection, Exception error)
    {
        // The routine of a connection that has since been dropped: the watch deals with its request.
        if (!ReferenceEquals(connection, client) || !tasks.Contains(task))
            return;
        task.sendTime = -1;
        if (error is not SocketException socketError)
        {
            log.LogError("error while sending: " + error.Message);
            return;
        }
        log.LogWarning("socket error while sending: " + socketError.ErrorCode + " " + socketError.Message);
        if (task.tries >= maxSendTries)
        {
            finishTask(task, OrbitClientResult.SendError, task.function, null);
            return;
        }
        log.Log("error in sending '" + task.function + "', trying again. Try " + task.tries + " out of " + maxSendTries);
        disconnect();
        sendTask(task);
    }

    /// <summary>
    /// Starts a connection attempt unless connected; attempts run one at a time, later callers wait
    /// for the running one. Exactly one of the two actions runs when it ends.
    /// </summary>
    public void connectAsync(Action onConnect, Action onFail) => routines.start(connectRoutine(onConnect, onFail), e =>
    {
        connecting = false;
        serverLost = true;
        log.LogError("connect failed: " + e.Message);
        dropClient();
        onFail();
    });

    private IEnumerable<double> connectRoutine(Action onConnect, Action onFail)
    {
        while (connecting)
            yield return connectBusyWait;
        if (isConnected)
        {
            onConnect();
            yield break;
        }
        connecting = true;
        closedByServer = false;
        log.Log("connecting async...");
        var connection = new SSClient(clock, log, settings.maxFrameBytes, settings.serverTls, trustedCertificate(), localAddress);
        client = connection;
        var started = clock.now;
        Task attempt;
        try
        {
            attempt = connection.beginConnect(serverAddress, serverPort);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            attempt = Task.FromException(e);
        }
        connectAttempt = attempt;
        while (true)
        {
            yield return connectPollInterval;
            if (attempt.IsCompleted)
            {
                connecting = false;
                connectAttempt = null;
                if (attempt.IsFaulted)
                    log.Log("connect error: " + attempt.Exception?.GetBaseException().Message);
                if (attempt.IsCompletedSuccessfully && SSClient.isAvailable(connection) && connection.socket.Connected)
                {
                    connection.completeConnect();
                    log.Log("connected");
                    onConnect();
                }
                else
                {
                    connection.close();
                    if (ReferenceEquals(client, connection))
                        client = null;
                    log.Log("connect failed");
                    serverLost = true;
                    onFail();
                }
                yield break;
            }
            if (clock.now - started > connectTimeout)
            {
                connection.close();
                if (ReferenceEquals(client, connection))
                    client = null;
                connecting = false;
                connectAttempt = null;
                serverLost = true;
                onFail();
                yield break;
            }
        }
    }

    private X509Certificate2? trusted;
    private string? trustedPath;

    // The deployment's certificate, read once; a file that cannot be read trusts nothing more than the system does.
    private X509Certificate2? trustedCertificate()
    {
        if (!settings.serverTls || settings.serverTlsTrust.Length == 0)
            return null;
        if (trustedPath == settings.serverTlsTrust)
            return trusted;
        trustedPath = settings.serverTlsTrust;
        try
        {
            trusted = X509CertificateLoader.LoadCertificateFromFile(settings.serverTlsTrust);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            log.LogError("cannot read the trusted certificate " + settings.serverTlsTrust + ": " + e.Message);
            trusted = null;
        }
        return trusted;
    }

    /// <summary>Drops the connection; the queue stays.</summary>
    public void disconnect()
    {
        log.Log("Disconnected");
        dropClient();
        closedByServer = false;
    }

    private void dropClient()
    {
        if (SSClient.isAvailable(client))
            client!.close();
        client = null;
    }

    /// <summary>Drops the connection and empties the queue.</summary>
    public void close()
    {
        disconnect();
        tasks.Clear();
    }

    private void onReceive(byte[]? payload)
    {
        if (payload is null)
        {
            disconnect();
            closedByServer = true;
            if (tasks.Count > 0)
                sendTask(tasks[0]);
            return;
        }
        if (!didInitialSetup && wKey.Length > 0)
        {
            setAuth(registrationUUID, wKey);
            wKey = "";
        }
        var plain = authTokenBytes is null ? null : frameCipher().decrypt(payload, authTokenBytes);
        if (plain is null)
        {
            plain = frameCipher().decrypt(payload, defaultKeyBytes);
            if (plain is not null)
                log.Log("server returned with default key");
        }
        if (plain is null || plain.Length == 0)
        {
            log.LogError("could not decrypt a message of " + payload.Length + " bytes with either key");
            finishResult(OrbitClientResult.DecryptionError, Function.None, null);
            return;
        }
        serverLost = false;
        var function = FrameCodec.answerFunction(plain);
        var text = Encoding.UTF8.GetString(FrameCodec.answerJson(plain));
        log.Log("recv: f=" + function + ", p=" + redactedForLog(text));
        JsonObject parameters;
        try
        {
            parameters = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (JsonException e)
        {
            log.LogError("unreadable answer to " + function + ": " + e.Message);
            finishResult(OrbitClientResult.ServerError, function, new JsonObject { ["error"] = "_errorDecryption" });
            return;
        }
        handleMessage(function, parameters);
    }

    private void handleMessage(Function function, JsonObject parameters)
    {
        if (function == Function.ServerBeingRestarted)
        {
            log.Log("server being restarted");
            _ = parameters["m"];
            serverLost = true;
            handleMaintenance();
            close();
            return;
        }
        if (parameters.ContainsKey("error"))
        {
            finishResult(OrbitClientResult.ServerError, function, parameters);
            return;
        }
        switch (function)
        {
            case Function.Register:
            case Function.InfoRequest:
                if (!applyInfoAnswer(parameters))
                {
                    finishResult(OrbitClientResult.ServerError, function, new JsonObject { ["error"] = "_errorDecryption" });
                    return;
                }
                setAuth(player!.uuid, authTokenBytes!);
                prefs.set("playerUUID", player.uuid);
                prefs.set("playerKey", Convert.ToBase64String(authTokenBytes!));
                didInitialSetup = true;
                finishResult(OrbitClientResult.Success, function, null);
                requestBuddies();
                host.logEvent("player_profile", "logged_in");
                return;
            case Function.EditProfile:
                applyEditProfile(parameters);
                break;
            case Function.ClaimReward:
                applyClaim(parameters);
                break;
        }
        finishResult(OrbitClientResult.Success, function, parameters);
    }

    private void handleMaintenance()
    {
        var match = runningOnlineMatch();
        if (match is null)
            return;
        var refunded = match.refundEntry();
        log.Log("refunded " + refunded + " coins of the running match");
        host.showErrorPopup("_sorry", maintenanceText, match.leaveAfterMaintenance);
    }

    /// <summary>Ends the oldest queued request with this result; every message received comes through here.</summary>
    public void finishResult(OrbitClientResult result, Function function, JsonObject? parameters)
        => finishTask(tasks.Count > 0 ? tasks[0] : null, result, function, parameters);

    // A failure that belongs to one request (its connection, its time-out, its send) ends that
    // request, not whichever is oldest; messages, which carry no identifier, end the oldest.
    internal void finishTask(OrbitClientTask? task, OrbitClientResult result, Function function, JsonObject? parameters)
    {
        IReadOnlyCollection<OrbitClientResult> handles = [];
        if (task is not null && tasks.Contains(task))
        {
            handles = task.customErrorHandles;
            task.sendTime = -1;
            if (result is OrbitClientResult.ConnectFailed or OrbitClientResult.TimeoutError && task.tries < maxSendTries && !connecting)
            {
                log.Log(function + " had timeout error, try " + task.tries + " out of " + maxSendTries);
                sendTask(task);
                return;
            }
            tasks.Remove(task);
            task.waitingForConnection = false;
            sendQueued();
        }
        var slot = slotFor(function);
        var callback = responseMap[(byte)slot];
        if (callback is null)
        {
            log.Log("function not handled: " + function);
        }
        else
        {
            try
            {
                callback(result, function, parameters);
            }
            catch (Exception e)
            {
                log.LogError("callback of " + function + " failed: " + e);
            }
        }
        if (result == OrbitClientResult.Success)
            return;
        host.hideWorkingScreen();
        log.Log("Error: " + result);
        if (handles.Contains(result))
            return;
        showErrorPopup(result, parameters?["error"]?.ToString() ?? "");
    }

    /// <summary>The text of a failure; texts beginning with "_" are localisation keys.</summary>
    public static string textForError(OrbitClientResult result, string info) => result switch
    {
        OrbitClientResult.ConnectFailed => "_errorConnect",
        OrbitClientResult.DecryptionError => "_errorDecryption",
        OrbitClientResult.SendError => "_errorSend",
        OrbitClientResult.ServerError => info,
        OrbitClientResult.TimeoutError => "_errorTimeout",
        OrbitClientResult.ReadError => "_disconnected",
        _ => "",
    };

    /// <summary>An error popup titled "_error" with the failure's text.</summary>
    public void showErrorPopup(OrbitClientResult result, string info) => host.showErrorPopup("_error", textForError(result, info), null);

    /// <summary>The JSON text with the values of "authKey" and "fb_token" emptied, for the log.</summary>
    public static string redactedForLog(string json)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return "(unreadable)";
        }
        redact(node);
        return node?.ToJsonString() ?? "null";
    }

    private static readonly string[] secretKeys = ["authKey", "fb_token"];

    private static void redact(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in secretKeys)
                {
                    if (obj.ContainsKey(key))
                        obj[key] = "";
                }
                foreach (var (_, child) in obj.ToArray())
                    redact(child);
                break;
            case JsonArray array:
                foreach (var child in array)
                    redact(child);
                break;
        }
    }
}
