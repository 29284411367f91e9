using System.Text.Json.Nodes;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Services;

/// <summary>
/// The analytics service of the desktop: every event, screen and user id appended as one JSON
/// line to a file in the data folder. A failed write is logged and the line dropped; analytics
/// never stops the game.
/// </summary>
public sealed class AnalyticsLog
{
    /// <summary>File name in the data folder.</summary>
    public const string fileName = "analytics.jsonl";

    /// <summary>The screen class every screen is reported with.</summary>
    public const string screenClass = "ludo";

    /// <summary>Past this size the file is renamed with ".1" (replacing the older one) and a new one begun.</summary>
    public long maxBytes { get; init; } = 4L << 20;

    /// <summary>Where the previous file goes when the current one is full.</summary>
    public string rotatedPath => path + ".1";

    private readonly TimeProvider clock;
    private readonly IGameLog log;

    public AnalyticsLog(string path, TimeProvider? clock = null, IGameLog? log = null)
    {
        this.path = path;
        this.clock = clock ?? TimeProvider.System;
        this.log = log ?? GameLog.Current;
    }

    /// <summary>Full path of the file.</summary>
    public string path { get; }

    /// <summary>The user id the next lines carry; set after every info answer.</summary>
    public string? userId { get; private set; }

    /// <summary>The event's name: the category, "__" and the id; the id alone without a category or with "none".</summary>
    public static string eventName(string? category, string eventId)
        => string.IsNullOrEmpty(category) || category == "none" ? eventId : category + "__" + eventId;

    /// <summary>An event with text parameters in the map's order; null or empty means none.</summary>
    public void LogEvent(string? category, string eventId, IReadOnlyDictionary<string, string>? arguments)
    {
        var parameters = new JsonObject();
        foreach (var (key, value) in arguments ?? new Dictionary<string, string>())
            parameters[key] = value;
        append(new JsonObject
        {
            ["kind"] = "event",
            ["category"] = string.IsNullOrEmpty(category) ? "none" : category,
            ["name"] = eventName(category, eventId),
            ["parameters"] = parameters,
        });
    }

    /// <summary>The request client's events carry no parameters.</summary>
    public void logEvent(string category, string eventId) => LogEvent(category, eventId, null);

    /// <summary>The current screen.</summary>
    public void LogScreen(string screen) => append(new JsonObject { ["kind"] = "screen", ["screen"] = screen, ["class"] = screenClass });

    /// <summary>Sets the user id of later lines and records the change.</summary>
    public void identifyUser(string user)
    {
        userId = user;
        append(new JsonObject { ["kind"] = "user" });
    }

    private void append(JsonObject line)
    {
        line["time"] = clock.GetUtcNow().UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        if (userId is not null)
            line["user"] = userId;
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var text = line.ToJsonString() + "\n";
            var file = new FileInfo(path);
            if (file.Exists && file.Length + text.Length > maxBytes)
                File.Move(path, rotatedPath, overwrite: true);
            File.AppendAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("analytics line not written: " + e.Message);
        }
    }
}
