using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Services;

/// <summary>
/// The game's start-up against the server, without any screen: opens the store, rebuilds the
/// tables, sets up the client's services and the request client, then registers a new player or
/// loads the stored record and sends the info request. It keeps the connecting panel's state
/// (<see cref="panel"/>, <see cref="connectState"/>) and raises events the menu refreshes on.
/// For a server address on this machine it first makes sure a server answers, starting the
/// embedded one when none does. Call <see cref="create"/>, then <see cref="start"/>, then
/// <see cref="update"/> once per frame; <see cref="quit"/> when the game closes.
/// </summary>
public sealed class StartupFlow
{
    /// <summary>Failures of the registration this screen reports itself; a decryption failure goes to the request client's popup.</summary>
    public static readonly IReadOnlyCollection<OrbitClientResult> registrationHandles =
        [OrbitClientResult.ConnectFailed, OrbitClientResult.ServerError, OrbitClientResult.ReadError, OrbitClientResult.SendError, OrbitClientResult.TimeoutError];

    /// <summary>Failures of the info request this screen reports itself.</summary>
    public static readonly IReadOnlyCollection<OrbitClientResult> infoHandles =
        [OrbitClientResult.TimeoutError, OrbitClientResult.ServerError, OrbitClientResult.ConnectFailed, OrbitClientResult.SendError];

    private readonly IEngineClock clock;
    private readonly DevicePlatform platform;
    private readonly DeploymentSettings deployment;
    private readonly EmbeddedServer? embeddedServer;
    private readonly TimeProvider time;
    private readonly IGameLog log;
    private readonly List<Action> waitingForServer = [];
    private OrbitClient? orbit;
    private Action? currentAnimator;
    private bool requestInFlight;
    private bool lastRequestFailed;

    /// <param name="clock">The engine's frame clock (see <see cref="RealTimeEngineClock"/>).</param>
    /// <param name="host">Working screen and error popups of the request client; analytics events are added to it.</param>
    /// <param name="platform">Data folder and device identifier; <see cref="DevicePlatform.Current"/> when null.</param>
    /// <param name="deployment">Server address and keys; <see cref="DeploymentSettings.Current"/> when null.</param>
    /// <param name="embeddedServer">Starts a server on this machine when none answers; none when null.</param>
    public StartupFlow(IEngineClock clock, IOrbitClientHost? host = null, DevicePlatform? platform = null, DeploymentSettings? deployment = null,
        EmbeddedServer? embeddedServer = null, TimeProvider? time = null, IGameLog? log = null)
    {
        this.clock = clock;
        this.host = host;
        this.platform = platform ?? DevicePlatform.Current;
        this.deployment = deployment ?? DeploymentSettings.Current;
        this.embeddedServer = embeddedServer;
        this.time = time ?? TimeProvider.System;
        this.log = log ?? GameLog.Current;
    }

    /// <summary>The flow of this process once <see cref="create"/> ran; it outlives the menu scene.</summary>
    public static StartupFlow? current { get; private set; }

    /// <summary>
    /// The game's flow: made, created and started on the first call, the same one afterwards. The
    /// server settings come from <see cref="DeploymentSettings.Current"/>, the embedded server's
    /// switch from the environment, the clock from the world's frame clock.
    /// </summary>
    public static StartupFlow launch(Engine.World world)
    {
        if (current is { } running)
            return running;
        var flow = new StartupFlow(new RealTimeEngineClock(world.clock),
            embeddedServer: new EmbeddedServer(EmbeddedServerSettings.fromEnvironment(Environment.GetEnvironmentVariable)));
        flow.create();
        flow.start();
        return flow;
    }

    /// <summary>Working screen and error popups of the request client (the menu sets the UI kit's); analytics events are added to it.</summary>
    public IOrbitClientHost? host { get; set; }

    private bool created;
    private bool started;

    public ConnectState connectState { get; private set; } = ConnectState.NotConnecting;

    public ConnectPanelModel panel { get; } = new();

    /// <summary>The player's server name and key as last stored; "" until known.</summary>
    public string uuid { get; private set; } = "";

    public string authToken { get; private set; } = "";

    public OrbitClient client => orbit ?? throw new InvalidOperationException("create() first");

    public AnalyticsLog analytics { get; private set; } = null!;

    public LocalNotifications notifications { get; private set; } = null!;

    public RatingCounter rating { get; private set; } = null!;

    /// <summary>A due reminder the desktop could not show (title, text, in the player's language): the game shows it.</summary>
    public event Action<string, string>? reminderNotShown;

    /// <summary>Room links from the command line and from later starts.</summary>
    public DeepLinks links { get; } = new();

    /// <summary>The push relay's messages and the token the server sends them to.</summary>
    public NotificationHandler pushes { get; private set; } = null!;

    public ClientMatchServices services { get; private set; } = null!;

    /// <summary>The embedded server's check or start in progress; requests wait for it.</summary>
    public Task<EmbeddedServerOutcome>? serverStart { get; private set; }

    /// <summary>What the last check or start of the embedded server found.</summary>
    public EmbeddedServerOutcome? lastServerOutcome { get; private set; }

    public LinkStatus linkStatus
        => isOnline ? LinkStatus.Online
            : requestInFlight ? LinkStatus.Connecting
            : ClientPlayer.myInfo is not null ? LinkStatus.Offline
            : lastRequestFailed ? LinkStatus.Failed
            : LinkStatus.Connecting;

    // Set up, and the server has not gone away since (a maintenance notice, a connection refused).
    private bool isOnline => orbit is { didInitialSetup: true, serverLost: false };

    private LinkStatus? lastLinkStatus;

    /// <summary>Seconds after which the menu asks for the info answer again: the player counts, the record and the buddy list follow the server.</summary>
    public const float refreshSeconds = 60;

    private float lastInfoAt = float.NegativeInfinity;

    /// <summary>Seconds of game time since the last info answer was applied; infinite before the first.</summary>
    public float infoAge => clock.now - lastInfoAt;

    /// <summary>
    /// Asks for the info answer again without the connecting panel, once the link is up and no
    /// request of this flow is on its way; false when nothing was sent.
    /// </summary>
    public bool refreshInfo()
    {
        if (orbit is not { didInitialSetup: true } c || requestInFlight || serverStart is not null || uuid.Length == 0)
            return false;
        // Through the server check as every request of this flow: a server on this machine that went away is started again.
        viaServer(() => c.requestInfo(infoHandles));
        return true;
    }

    /// <summary>The connecting panel's state or texts changed, or the link's state did.</summary>
    public event Action? panelChanged;

    /// <summary>The local record changed (stored record loaded, info applied): refresh the header.</summary>
    public event Action? headerChanged;

    /// <summary>The server's info answer was applied: every screen that shows server data refreshes.</summary>
    public event Action? gotInfo;

    /// <summary>
    /// What the menu does when it is created: migrates and opens the store unless open, rebuilds the
    /// tables cached by the last run, starts analytics, makes the request client and points the
    /// client process's platform (clock, store, services) at them.
    /// </summary>
    public void create()
    {
        if (created)
            return;
        created = true;
        if (LUtils.prefs is null)
        {
            LUtils.upgradeStorage(platform);
            LUtils.initializeEncPrefs(platform);
        }
        Threading.start();
        analytics = new AnalyticsLog(Path.Combine(platform.persistentDataPath, AnalyticsLog.fileName), time, log);
        AnalyticsHandler.Initialize(analytics);
        if (GameLog.Current is not ErrorReportingLog)
            GameLog.Current = new ErrorReportingLog(GameLog.Current);
        var notifier = new DesktopNotifier(log);
        notifications = new LocalNotifications(store, time, (title, text) =>
        {
            var (t, x) = ReminderTexts.localise(title, text);
            // Without a notification service on the desktop the game shows it itself.
            notifier.show(t, x, () => Threading.threading?.addForegroundTask(() => reminderNotShown?.Invoke(t, x)));
        }, log);
        rating = new RatingCounter(store);
        CachedTables.loadFromStore();
        orbit = OrbitClient.universal ??= new OrbitClient(clock, LUtils.prefs!, log, new AnalyticsHost(this), deployment);
        services = new ClientMatchServices(() => orbit, rating, notifications);
        pushes = new NotificationHandler(store(), () => orbit, log);
        ClientPlatform.clock = clock;
        ClientPlatform.prefs = LUtils.prefs!;
        ClientPlatform.services = services;
        current = this;
    }

    private static IPrefs store() => LUtils.prefs ?? (IPrefs)ClientPlatform.prefs;

    /// <summary>What the menu does when it starts: the stored identity decides between registering and the info request.</summary>
    public void start()
    {
        if (started)
            return;
        started = true;
        if (uuid.Length == 0)
            readIdentity();
        client.mapResponseFor(Function.InfoRequest, handleInfoRequest);
        client.mapResponseFor(Function.Register, handleRegistration);
        AnalyticsHandler.LogScreen("main");
        pushes.start(deployment.serverAddress, deployment.relayPortInUse, deployment.maxFrameBytes);
        links.listen(platform.persistentDataPath);
        if (uuid.Length == 0 || authToken.Length == 0)
            registerNewPlayer();
        else
            attemptToSendInfoRequest(false);
    }

    private void readIdentity()
    {
        uuid = store().get("playerUUID", "");
        authToken = store().get("playerKey", "");
    }

    /// <summary>The per-frame step: requests waiting for the server check, the request client, main-thread tasks, due reminders.</summary>
    public void update()
    {
        if (serverStart is { IsCompleted: true } check)
        {
            serverStart = null;
            lastServerOutcome = check.IsCompletedSuccessfully ? finishedOutcome : EmbeddedServerOutcome.Failed;
            var waiting = waitingForServer.ToArray();
            waitingForServer.Clear();
            foreach (var send in waiting)
                send();
        }
        orbit?.update();
        // The light follows the link also when nothing of this flow asked: a maintenance notice, a failed connect.
        if (linkStatus != lastLinkStatus)
        {
            lastLinkStatus = linkStatus;
            panelChanged?.Invoke();
        }
        Threading.threading?.step();
        AnalyticsHandler.update();
        notifications?.update();
        pushes?.update();
    }

    // For a server on this machine, a request goes out once a server answers (started if need be);
    // if none can be started it goes out anyway and fails as it would without the embedded server.
    private void viaServer(Action send)
    {
        requestInFlight = true;
        whenServerCanAnswer(send);
    }

    /// <summary>
    /// Runs <paramref name="send"/> once a server can answer: for a server on this machine after the
    /// embedded one was started if none answers (also again after one went away), else at once.
    /// </summary>
    public void whenServerCanAnswer(Action send)
    {
        if (embeddedServer is null || !embeddedServer.applies(deployment))
        {
            send();
            return;
        }
        waitingForServer.Add(send);
        serverStart ??= ensureServer(embeddedServer);
    }

    private EmbeddedServerOutcome finishedOutcome;

    private async Task<EmbeddedServerOutcome> ensureServer(EmbeddedServer server)
    {
        finishedOutcome = await server.ensureRunningAsync(deployment);
        return finishedOutcome;
    }

    /// <summary>Store key: when this device last started a new player, in Unix seconds.</summary>
    public const string lastAccountCreateKey = "last_account_create_time";

    /// <summary>A new player may be started once more than this many whole seconds passed since the last one.</summary>
    public const long newAccountWaitSeconds = 86399;

    /// <summary>Whole hours still to wait before a new player may be started; 0 when one may be started now.</summary>
    public static int hoursUntilNewAccount(IPrefs prefs, DateTimeOffset now)
    {
        var passed = (long)Math.Floor(now.ToUnixTimeMilliseconds() / 1000.0 - prefs.get(lastAccountCreateKey, 0.0));
        return passed > newAccountWaitSeconds ? 0 : Math.Max(1, 24 - (int)(Math.Max(0, passed) / 3600));
    }

    /// <summary>Whole hours still to wait before this device may start a new player; 0 when now.</summary>
    public int newAccountWaitHours() => hoursUntilNewAccount(store(), time.GetUtcNow());

    /// <summary>
    /// Leaves the current player for good and registers a new one: the identity, the record and the
    /// rewards progress are forgotten, the time is stored so the next may follow only a day later.
    /// The caller reloads the menu.
    /// </summary>
    public void startNewPlayer()
    {
        var s = store();
        s.set("playerUUID", null);
        s.set("playerKey", null);
        s.set(PlayerInfo.myInfoKey, null);
        // The running streaks are the old player's too.
        foreach (var prefix in new[] { "om", "c" })
            s.set(GameUI.GameUI.streakKeyFor(prefix), null);
        s.set(lastAccountCreateKey, time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0);
        AchievementsAndTasks.clearAll();
        s.flush();
        ClientPlayer.myInfo = null;
        uuid = "";
        authToken = "";
        if (orbit is { } c)
        {
            c.close();
            c.didInitialSetup = false;
        }
        log.Log("started a new player; the previous one is left behind");
        registerNewPlayer();
    }

    /// <summary>Registers a fresh player; the panel shows at once and cannot be closed until a registration succeeds.</summary>
    public void registerNewPlayer()
    {
        connectState = ConnectState.ConnectingRegisteringNonCancellable;
        setPanel(shown: true, animated: false, "_connecting", "_plsWait", enabled: false);
        viaServer(() => client.registerPlayer(registrationHandles));
    }

    /// <summary>Logs the stored identity in and fetches the player's data; loads the stored record first when none is in memory.</summary>
    public void attemptToSendInfoRequest(bool openConnectPanel)
    {
        if (ClientPlayer.myInfo is null)
        {
            if (loadOffline())
            {
                connectState = ConnectState.ConnectingCancellable;
            }
            else
            {
                connectState = ConnectState.ConnectingUpgradeNonCancellable;
                openConnectPanel = true;
            }
        }
        else
        {
            connectState = ConnectState.ConnectingCancellable;
        }
        var upgrade = connectState == ConnectState.ConnectingUpgradeNonCancellable;
        setPanel(shown: openConnectPanel || panel.shown, animated: openConnectPanel ? true : panel.animated, "_connecting",
            upgrade ? "_plsWait" : "_playOffline", enabled: !upgrade);
        viaServer(() =>
        {
            try
            {
                client.setAuth(uuid, authToken);
            }
            catch (FormatException)
            {
                // A stored key that is not base64 cannot log anyone in: start over as a new player.
                log.LogWarning("the stored player key is unreadable; registering a new player");
                registerNewPlayer();
                return;
            }
            client.requestInfo(infoHandles);
        });
    }

    /// <summary>Loads the stored record as the local player for offline play; false when there is none.</summary>
    public bool loadOffline()
    {
        if (!ClientPlayer.tryLoadMyInfo())
            return false;
        client.checkToUpdateOfflineUsage(true);
        headerChanged?.Invoke();
        notifications.ScheduleNextNotification();
        return true;
    }

    /// <summary>The answer handler of <see cref="Function.Register"/>: failures only, success completes through the info handler.</summary>
    public void handleRegistration(OrbitClientResult result, Function function, JsonObject? param)
    {
        if (result == OrbitClientResult.Success)
            return;
        requestInFlight = false;
        lastRequestFailed = true;
        var text = result == OrbitClientResult.ServerError
            ? "_connectionFailed1_" + (param?["error"]?.ToString() ?? "")
            : "_connectionFailed2_" + OrbitClient.textForError(result, "");
        setPanel(panel.shown, panel.animated, text, "_tryAgain", enabled: true);
    }

    /// <summary>The answer handler of <see cref="Function.InfoRequest"/> (a registration's answer arrives here too).</summary>
    public void handleInfoRequest(OrbitClientResult result, Function function, JsonObject? param)
    {
        requestInFlight = false;
        if (result != OrbitClientResult.Success)
        {
            lastRequestFailed = true;
            var text = result == OrbitClientResult.TimeoutError ? "_connectionTimedOut" : "_connectionFailed";
            if (connectState is ConnectState.ConnectingUpgradeNonCancellable or ConnectState.ConnectingRegisteringNonCancellable)
            {
                setPanel(panel.shown, panel.animated, text, "_tryAgain", enabled: true);
            }
            else
            {
                connectState = ConnectState.NotConnecting;
                setPanel(panel.shown, panel.animated, text, "_close", enabled: true);
            }
            return;
        }
        lastRequestFailed = false;
        lastInfoAt = clock.now;
        connectState = ConnectState.NotConnecting;
        readIdentity();
        onGotInfo();
        if (panel.shown)
        {
            setPanel(shown: false, panel.animated, panel.text, "_close", enabled: true);
            var open = currentAnimator;
            currentAnimator = null;
            open?.Invoke();
        }
        else
        {
            panelChanged?.Invoke();
        }
    }

    /// <summary>Everything that follows an applied info answer: the record stored, the offline counters sent, the check-in advanced, the screens told, the store flushed.</summary>
    public void onGotInfo()
    {
        var me = ClientPlayer.myInfo;
        if (me is not null)
        {
            // Stored as the server sent it: the offline counters still in the store are added on top at every start.
            me.save(store(), PlayerInfo.myInfoKey);
            AnalyticsHandler.identifyUser(me.uuid);
        }
        client.checkToUpdateOfflineUsage(false);
        headerChanged?.Invoke();
        AchievementsAndTasks.incrementCheckInIfRequired();
        gotInfo?.Invoke();
        // On this thread: a flush on the worker would serialise the store while the game changes it.
        store().flush();
    }

    /// <summary>The connecting panel's button.</summary>
    public void cancelConnect()
    {
        switch (connectState)
        {
            case ConnectState.NotConnecting:
            case ConnectState.ConnectingCancellable:
                setPanel(shown: false, panel.animated, panel.text, panel.buttonText, panel.buttonEnabled);
                break;
            case ConnectState.ConnectingUpgradeNonCancellable:
                attemptToSendInfoRequest(true);
                break;
            case ConnectState.ConnectingRegisteringNonCancellable:
                registerNewPlayer();
                break;
        }
    }

    /// <summary>
    /// Opens a panel that needs the server: at once when the link is up, else once the info answer
    /// arrives, which is asked for again (starting the embedded server if need be) when the server
    /// went away since the last one.
    /// </summary>
    public void openOnlinePanel(Action open)
    {
        currentAnimator = open;
        if (isOnline)
        {
            currentAnimator = null;
            open();
            return;
        }
        if (connectState == ConnectState.NotConnecting)
            attemptToSendInfoRequest(true);
        else if (!panel.shown)
            setPanel(shown: true, animated: true, panel.text, panel.buttonText, panel.buttonEnabled);
    }

    /// <summary>When the game closes: the worker stops, the connection closes, the store is written, and the embedded server this game started ends.</summary>
    public void quit()
    {
        Threading.threading?.closeBGThread();
        orbit?.close();
        pushes?.stop();
        links.Dispose();
        LUtils.prefs?.flush();
        embeddedServer?.stop();
        if (current == this)
            current = null;
    }

    private void setPanel(bool shown, bool animated, string text, string buttonText, bool enabled)
    {
        panel.shown = shown;
        panel.animated = animated;
        panel.text = text;
        panel.buttonText = buttonText;
        panel.buttonEnabled = enabled;
        panelChanged?.Invoke();
    }

    // The request client's host: the menu's host (set at any time) with analytics events also written to our file.
    private sealed class AnalyticsHost(StartupFlow flow) : IOrbitClientHost
    {
        public void hideWorkingScreen() => flow.host?.hideWorkingScreen();

        public void showErrorPopup(string title, string text, Action? onClose)
        {
            if (flow.host is null)
                flow.log.LogWarning("error popup without a screen: " + title + " " + text);
            else
                flow.host.showErrorPopup(title, text, onClose);
        }

        public void logEvent(string category, string eventId)
        {
            AnalyticsHandler.LogEvent(category, eventId, null);
            flow.host?.logEvent(category, eventId);
        }

        public void requestSocialFriends(Action<IReadOnlyList<string>> onFriends)
        {
            if (flow.host is null)
                onFriends([]);
            else
                flow.host.requestSocialFriends(onFriends);
        }
    }
}
