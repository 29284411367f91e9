namespace Dicewright.Desktop.Services;

/// <summary>
/// Where every screen sends analytics: events, screens and the user id, written by the
/// <see cref="AnalyticsLog"/> given to <see cref="Initialize"/>. Calls made while the service is
/// not ready are held and sent, in the order they were made, by the first <see cref="update"/>
/// that finds it ready. The desktop's file needs no start-up: without a push layer
/// (<see cref="relayInitialized"/> answering null) it is ready at once.
/// </summary>
public static class AnalyticsHandler
{
    private static readonly Queue<Action<AnalyticsLog>> deferred = new();
    private static AnalyticsLog? service;

    public static bool isInitialized { get; private set; }

    /// <summary>The push layer's start-up check: null when there is none, false until it succeeded.</summary>
    public static Func<bool?> relayInitialized { get; set; } = () => null;

    /// <summary>The service behind the calls, null before <see cref="Initialize"/>.</summary>
    public static AnalyticsLog? log => service;

    /// <summary>Once per process (the start-up calls it): the service, then the event "app_start".</summary>
    public static void Initialize(AnalyticsLog analytics)
    {
        service = analytics;
        isInitialized = true;
        LogEvent(EventCategory.none, "app_start", null);
    }

    public static void LogEvent(EventCategory category, string eventId, IReadOnlyDictionary<string, string>? arguments)
        => LogEvent(category == EventCategory.none ? null : category.ToString(), eventId, arguments);

    /// <summary>An event under a category text (match events build theirs from the match); the arguments are copied now.</summary>
    public static void LogEvent(string? category, string eventId, IReadOnlyDictionary<string, string>? arguments)
    {
        var copy = arguments is null ? null : new List<KeyValuePair<string, string>>(arguments);
        send(s => s.LogEvent(category, eventId, copy?.ToDictionary()));
    }

    public static void LogScreen(string screen) => send(s => s.LogScreen(screen));

    public static void identifyUser(string user) => send(s => s.identifyUser(user));

    /// <summary>An exception that reached the log: an event of category error named by the message, with its trace.</summary>
    public static void HandleError(string logString, string stackTrace)
        => LogEvent(EventCategory.error, logString, new Dictionary<string, string> { ["trace"] = logString + ": " + stackTrace });

    /// <summary>The per-frame step: sends what was held back, in order, once the service is ready.</summary>
    public static void update()
    {
        while (deferred.Count > 0 && ready())
            deferred.Dequeue()(service!);
    }

    private static bool ready() => service is not null && relayInitialized() != false;

    private static void send(Action<AnalyticsLog> call)
    {
        if (deferred.Count == 0 && ready())
            call(service!);
        else
            deferred.Enqueue(call);
    }

    /// <summary>Forgets the service and what waits for it (a new start-up in the same process).</summary>
    public static void reset()
    {
        deferred.Clear();
        service = null;
        isInitialized = false;
        relayInitialized = () => null;
    }
}
