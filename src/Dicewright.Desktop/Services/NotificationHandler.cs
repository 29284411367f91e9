using System.Globalization;
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;

namespace Dicewright.Desktop.Services;

/// <summary>A challenge the relay brought: who, which room, the entry and the kind of match.</summary>
public sealed record ChallengeInvite(string challenger, string roomCode, ulong entryCoins, GameMode mode, bool doubleOrNothing);

/// <summary>What the push messages change on screen; the menu and the match screen answer it.</summary>
public interface IPushScreens
{
    /// <summary>An online match is being played and its end screen is not up.</summary>
    bool onlineMatchRunning { get; }

    /// <summary>The player is in an online match with <paramref name="uuid"/>.</summary>
    bool playingWith(string uuid);

    /// <summary>The buddy lists changed: the badge, the panel and the buddies tab follow.</summary>
    void buddiesChanged();

    /// <summary>The accept/refuse question for a buddy request made by the opponent of the match.</summary>
    void askBuddyRequest(PlayerInfo from);

    /// <summary>A request was accepted by a player who is not in the match being played.</summary>
    void buddyAdded(PlayerInfo buddy);

    void showChallenge(ChallengeInvite invite);
}

/// <summary>
/// The game's end of the push relay: keeps the device's token, tells it to the game server once the
/// link is set up, and acts on the buddy and challenge messages on the game's thread.
/// </summary>
public sealed class NotificationHandler
{
    /// <summary>The token last told to the server.</summary>
    public const string sentTokenKey = "relay_token_";

    /// <summary>The device's own token, made on the first run.</summary>
    public const string deviceTokenKey = "relay_device_token";

    public static NotificationHandler? handler { get; private set; }

    private readonly IPrefs prefs;
    private readonly Func<OrbitClient?> client;
    private readonly IGameLog log;
    private RelayClient? relay;
    private int tokenSends;

    public NotificationHandler(IPrefs prefs, Func<OrbitClient?> client, IGameLog log)
    {
        this.prefs = prefs;
        this.client = client;
        this.log = log;
    }

    /// <summary>The relay acknowledged a subscription once.</summary>
    public bool relayInitialized { get; private set; }

    public string token { get; private set; } = "";

    public IPushScreens? screens { get; set; }

    /// <summary>The sound of an arriving message.</summary>
    public Action<string> playSound { get; set; } = _ => { };

    public RelayClient? link => relay;

    /// <summary>Becomes the process's handler and links to the relay at <paramref name="host"/>:<paramref name="port"/>.</summary>
    public void start(string host, int port, int maxFrameBytes)
    {
        handler = this;
        var device = prefs.get(deviceTokenKey, "");
        if (!RelayClient.isValidToken(device))
        {
            device = RelayClient.newToken();
            prefs.set(deviceTokenKey, device);
            prefs.flush();
        }
        relay = new RelayClient(host, port, device, log, maxFrameBytes);
        relay.start();
        OnTokenReceived(device);
    }

    /// <summary>Ends the relay link (the game closes).</summary>
    public void stop()
    {
        var r = relay;
        relay = null;
        if (r is not null)
            _ = r.DisposeAsync().AsTask();
        if (handler == this)
            handler = null;
    }

    /// <summary>The token reaches the server once per start, and once more when it is not the one sent last.</summary>
    public void OnTokenReceived(string newToken)
    {
        token = newToken;
        tokenSends++;
        if (prefs.get(sentTokenKey, "") != newToken)
            tokenSends++;
    }

    /// <summary>The per-frame step: the token once the client is set up, then what the relay brought.</summary>
    public void update()
    {
        if (relay is { subscribed: true } && !relayInitialized)
        {
            relayInitialized = true;
            log.Log("push relay subscribed");
        }
        if (tokenSends > 0 && client() is { didInitialSetup: true } c)
        {
            c.mapResponseFor(Function.UpdateRelayToken, static (_, _, _) => { });
            while (tokenSends > 0)
            {
                tokenSends--;
                c.updateRelayToken(token);
            }
            log.Log("sent the relay token");
            prefs.set(sentTokenKey, token);
        }
        while (relay is not null && relay.tryTake(out var message))
            OnMessageReceived(message);
    }

    /// <summary>The server does not know the token any more (a new account): it is sent again at the next step.</summary>
    public void resendToken() => tokenSends = Math.Max(tokenSends, 1);

    public void OnMessageReceived(IReadOnlyDictionary<string, string> message)
    {
        playSound("Message");
        if (!message.TryGetValue("function", out var function))
        {
            log.Log("No function, returning...");
            return;
        }
        switch (function)
        {
            case "buddy_req":
                if (record(message) is { } from)
                    OpenRequest(from, false);
                break;
            case "accepted_buddy_request":
                if (record(message) is { } by)
                    UserBuddyRequestAccepted(by);
                break;
            case "challenge":
                UserChallengeAccepted(text(message, "from_uuid"), text(message, "room_uuid"), text(message, "entry_coins"),
                    text(message, "powerups_enabled"), text(message, "d_o_n"));
                break;
        }
    }

    private static string text(IReadOnlyDictionary<string, string> m, string key) => m.TryGetValue(key, out var v) ? v : "";

    private PlayerInfo? record(IReadOnlyDictionary<string, string> message)
    {
        try
        {
            if (PlayerInfo.fromJson(JsonNode.Parse(text(message, "from_uuid"))) is { } info)
                return info;
        }
        catch (System.Text.Json.JsonException)
        {
        }
        log.LogWarning("push message without a player record, dropped");
        return null;
    }

    public void OpenRequest(PlayerInfo info, bool opened)
    {
        var lists = Menus.BuddiesPanel.BuddiesUI.pendingBuddies;
        lists.RemoveAll(p => p.uuid == info.uuid);
        lists.Add(info);
        screens?.buddiesChanged();
        if (opened || screens is { } s && s.playingWith(info.uuid))
            screens?.askBuddyRequest(info);
    }

    public void UserBuddyRequestAccepted(PlayerInfo info)
    {
        if (Menus.BuddiesPanel.BuddiesUI.isBuddy(info.uuid))
        {
            log.Log(info.uuid + " already present in user buddies");
            return;
        }
        Menus.BuddiesPanel.BuddiesUI.sentList.RemoveAll(p => p.uuid == info.uuid);
        Menus.BuddiesPanel.BuddiesUI.userBuddies.Add(info);
        AchievementsAndTasks.increment("add_buddy");
        screens?.buddiesChanged();
        if (screens is { onlineMatchRunning: true } s && !s.playingWith(info.uuid))
            s.buddyAdded(info);
    }

    public void UserChallengeAccepted(string fromUuid, string roomUuid, string entryCoins, string powerupsEnabled, string doubleOrNothing)
    {
        if (roomUuid.Length == 0 || fromUuid.Length == 0)
        {
            log.LogWarning("challenge without a room or a challenger, dropped");
            return;
        }
        if (screens is { onlineMatchRunning: true })
        {
            log.Log("multiplayer game going on, challenge not available");
            client()?.sendData(Function.RejectChallenge, new JsonObject { ["roomUUID"] = roomUuid });
            return;
        }
        if (!ulong.TryParse(entryCoins, NumberStyles.None, CultureInfo.InvariantCulture, out var entry))
        {
            log.LogWarning("challenge with the entry '" + entryCoins + "', dropped");
            return;
        }
        screens?.showChallenge(new ChallengeInvite(fromUuid, roomUuid, entry, powerupsEnabled == "1" ? GameMode.Magnate : GameMode.Classic, doubleOrNothing == "1"));
    }
}
