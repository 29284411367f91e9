using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Desktop.Services;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Menus.BuddiesPanel;

/// <summary>
/// The player's buddy lists, shared by every screen for the life of the app, and the menu's buddies
/// panel that shows them: buddies, requests (received, then sent) and search results, each row named
/// with its section digit first. Also keeps the request count on the menu's buddies button.
/// </summary>
internal sealed class BuddiesUI : Component
{
    public const int minSearchLength = 4;
    public const int maxSearchLength = 15;

    public static readonly List<PlayerInfo> userBuddies = [];
    public static readonly List<PlayerInfo> pendingBuddies = [];
    public static readonly List<PlayerInfo> sentList = [];
    public static readonly List<PlayerInfo> searchList = [];
    public static int maxBuddies = 10;

    /// <summary>The request client; the process's own unless a test gives another.</summary>
    public Func<OrbitClient?> clientSource = () => OrbitClient.universal;
    public OrbitClient? client => clientSource();

    public UIAnimator? animator;
    public readonly List<(Toggle toggle, int section)> sectionToggles = [];
    public Node? Content;
    public Text? infoText;
    public Node? counterObj;
    public Text? counterText;
    public Text? buddiesSlotsText;
    public InputField? searchName;
    public AssetStore? assets;
    public IMatchLauncher? launcher;

    private OrbitClient? mapped;

    /// <summary>Seconds between the quiet asks for the lists while the panel is open: an accepted request shows without reopening it.</summary>
    public const float openPollSeconds = 10;

    /// <summary>True between asking for the lists and their answer.</summary>
    public bool asking { get; private set; }

    private float sinceAsked;

    /// <summary>Clears the shared lists; a new account starts from nothing.</summary>
    public static void resetLists()
    {
        userBuddies.Clear();
        pendingBuddies.Clear();
        sentList.Clear();
        searchList.Clear();
        maxBuddies = 10;
    }

    public static bool isBuddy(string uuid) => userBuddies.Exists(b => b.uuid == uuid);

    protected override void start()
    {
        BoardLogic.isBuddy = isBuddy;
        mapHandlers();
        setBuddiesUI();
    }

    // The process's client comes and goes with the server link, so the handlers follow it.
    protected override void update()
    {
        mapHandlers();
        sinceAsked += clock.deltaTime;
        if (animator is { node.activeInHierarchy: true } && !animator.isClosing() && sinceAsked >= openPollSeconds)
            requestList();
    }

    /// <summary>Asks for fresh lists without the working screen, unless an ask is on its way; the answer rebuilds the panel.</summary>
    public void requestList()
    {
        var c = client;
        // An answer that never came does not stop the asking for good.
        if (c is null || (asking && sinceAsked < 3 * openPollSeconds))
            return;
        mapHandlers();
        asking = true;
        sinceAsked = 0;
        c.requestBuddies();
    }

    private void mapHandlers()
    {
        var c = client;
        if (c is null || ReferenceEquals(c, mapped))
            return;
        mapped = c;
        foreach (var f in new[] { Function.Search, Function.Buddies, Function.AcceptBuddyRequest, Function.RejectBuddyRequest, Function.RemoveBuddy, Function.SendBuddyRequest })
            c.mapResponseFor(f, readData);
    }

    public static void SendBuddyRequest(OrbitClient? client, PlayerInfo info, bool showWorking)
    {
        if (client is null)
            return;
        if (showWorking)
            WorkingScreen.show("sendingRequest");
        sentList.Add(info);
        client.sendData(Function.SendBuddyRequest, new JsonObject { ["uuid"] = info.uuid });
    }

    public static void AcceptBuddyRequest(OrbitClient? client, PlayerInfo buddy, bool showWorking)
    {
        if (client is null)
            return;
        if (showWorking)
            WorkingScreen.show("accepting");
        client.sendData(Function.AcceptBuddyRequest, new JsonObject { ["uuid"] = buddy.uuid });
    }

    public static void RejectBuddyRequest(OrbitClient? client, string buddyId, bool showWorking)
    {
        if (client is null)
            return;
        if (showWorking)
            WorkingScreen.show("rejectingRequest");
        client.sendData(Function.RejectBuddyRequest, new JsonObject { ["uuid"] = buddyId });
    }

    public static void RemoveBuddy(OrbitClient? client, string uuid, bool showWorking)
    {
        if (client is null)
            return;
        if (showWorking)
            WorkingScreen.show("rejecting");
        client.sendData(Function.RemoveBuddy, new JsonObject { ["uuid"] = uuid });
    }

    public static BuddySlotType slotTypeForUUID(string uuid)
    {
        if (userBuddies.Exists(b => b.uuid == uuid))
            return BuddySlotType.Buddy;
        if (pendingBuddies.Exists(b => b.uuid == uuid))
            return BuddySlotType.Pending;
        return sentList.Exists(b => b.uuid == uuid) ? BuddySlotType.SentRequest : BuddySlotType.Addable;
    }

    /// <summary>Whether the list is full; then tells the player so, and nothing is sent.</summary>
    public bool refuseAtLimit()
    {
        if (userBuddies.Count < maxBuddies)
            return false;
        AlertPopup.showAlert(world, AlertType.Error, BuddiesKeys.error, BuddiesKeys.listFull);
        return true;
    }

    public void challenge(PlayerInfo buddy)
    {
        if (assets is null || launcher is null)
            return;
        animator?.close();
        CoreGameSelectionUI.makeChallengeGameUI(world, assets, launcher, null, 0, GameMode.Classic, false, buddy.uuid);
    }

    public void readData(OrbitClientResult result, Function function, JsonObject? parameters)
    {
        WorkingScreen.hide();
        if (function == Function.Buddies)
            asking = false;
        if (result != OrbitClientResult.Success)
        {
            if (function == Function.SendBuddyRequest && sentList.Count > 0)
                sentList.RemoveAt(sentList.Count - 1);
            else if (function == Function.Buddies)
                showInfo(BuddiesKeys.listFailed);
            return;
        }
        if (parameters is null)
            return;
        if (function == Function.Buddies)
        {
            loadLists(parameters);
            showInfo(null);
            setBuddiesUI();
        }
        else if (function == Function.Search)
        {
            var own = ClientPlayer.myInfo?.uuid;
            searchList.Clear();
            searchList.AddRange(records(parameters["data"]).Where(p => p.uuid != own));
            buildSection(3, searchList, BuddySlotType.Compute);
            if (searchList.Count == 0)
                BuddiesLayout.infoRow(this, "3Text", BuddiesKeys.noResults);
            openSection(3);
        }
        if (parameters["uuid"]?.GetValueKind() != System.Text.Json.JsonValueKind.String)
            return;
        var uuid = parameters["uuid"]!.GetValue<string>();
        switch (function)
        {
            case Function.SendBuddyRequest:
                logEvent("sent_request");
                setBuddiesUI();
                break;
            case Function.AcceptBuddyRequest:
                AchievementsAndTasks.increment("add_buddy");
                var index = pendingBuddies.FindIndex(b => b.uuid == uuid);
                if (index >= 0)
                {
                    userBuddies.Add(pendingBuddies[index]);
                    pendingBuddies.RemoveAt(index);
                }
                setBuddiesUI();
                logEvent("accepted_request");
                break;
            case Function.RejectBuddyRequest:
                pendingBuddies.RemoveAll(b => b.uuid == uuid);
                setBuddiesUI();
                logEvent("rejected_request");
                break;
            case Function.RemoveBuddy:
                userBuddies.RemoveAll(b => b.uuid == uuid);
                setBuddiesUI();
                logEvent("removed_buddy");
                break;
        }
    }

    private static void logEvent(string id) => AnalyticsHandler.LogEvent(EventCategory.buddies, id, null);

    private static void loadLists(JsonObject answer)
    {
        var buddies = records(answer["list"]);
        var pending = records(answer["pending"]);
        var sent = records(answer["sent"]);
        userBuddies.Clear();
        pendingBuddies.Clear();
        sentList.Clear();
        if (answer["max_buddies"] is JsonValue max && max.TryGetValue<int>(out var m) && m >= 0)
            maxBuddies = m;
        userBuddies.AddRange(buddies);
        pendingBuddies.AddRange(pending);
        sentList.AddRange(sent);
    }

    // A record the client cannot read is left out rather than shown half-filled.
    private static List<PlayerInfo> records(JsonNode? list)
    {
        var found = new List<PlayerInfo>();
        if (list is not JsonArray items)
            return found;
        foreach (var item in items)
        {
            if (PlayerInfo.fromJson(item) is { } p && p.uuid.Length > 0)
                found.Add(p);
        }
        return found;
    }

    private void showInfo(string? key)
    {
        if (infoText is null)
            return;
        infoText.node.setActive(key is not null);
        if (key is not null)
            infoText.setLocalizedText(key);
    }

    /// <summary>Rebuilds the counts, the buddies and the requests from the lists, then shows the section in use.</summary>
    public void setBuddiesUI()
    {
        buddiesSlotsText?.setLocalizedText(BuddiesKeys.total + userBuddies.Count + "_" + maxBuddies);
        buildSection(0, userBuddies, BuddySlotType.Buddy);
        if (userBuddies.Count == 0)
            BuddiesLayout.infoRow(this, "0Text", BuddiesKeys.noBuddies);
        buildSection(2, pendingBuddies, BuddySlotType.Pending);
        // The heading parts received from sent requests; over received ones alone it would part nothing.
        if (pendingBuddies.Count > 0 && sentList.Count > 0)
            BuddiesLayout.heading(this, "2Text", BuddiesKeys.requestsTab);
        for (var i = 0; i < sentList.Count; i++)
            BuddiesLayout.row(this, "2UI" + i, sentList[i], BuddySlotType.SentRequest);
        if (pendingBuddies.Count == 0 && sentList.Count == 0)
            BuddiesLayout.infoRow(this, "2Text", BuddiesKeys.noRequests);
        // Search results follow the lists too: a result that just became a buddy offers the challenge.
        if (searchList.Count > 0)
            buildSection(3, searchList, BuddySlotType.Compute);
        counterObj?.setActive(pendingBuddies.Count > 0);
        counterText?.setLiteral(pendingBuddies.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        openCurrentSection();
    }

    private void buildSection(int section, List<PlayerInfo> list, BuddySlotType type)
    {
        clearSection(section);
        for (var i = 0; i < list.Count; i++)
            BuddiesLayout.row(this, section + "UI" + i, list[i], type == BuddySlotType.Compute ? slotTypeForUUID(list[i].uuid) : type);
    }

    private void clearSection(int section)
    {
        if (Content is null)
            return;
        var digit = (char)('0' + section);
        foreach (var child in Content.children.Where(c => c.name.Length > 0 && c.name[0] == digit).ToList())
        {
            // Off at once, so the list lays out without it in this very frame.
            child.setActive(false);
            child.destroy();
        }
    }

    public void openCurrentSection()
    {
        if (searchName is { text.Length: > 0 } && searchList.Count > 0)
        {
            openSection(3);
            return;
        }
        openSection(sectionToggles.FirstOrDefault(t => t.toggle.isOn).section);
    }

    /// <summary>Shows the rows of one section and hides the rest; leaving the search results forgets the search.</summary>
    public void openSection(int section)
    {
        if (Content is null)
            return;
        var digit = (char)('0' + section);
        foreach (var child in Content.children)
        {
            if (!child.isDestroyed)
                child.setActive(child.name.Length > 0 && child.name[0] == digit);
        }
        if (section != 3 && searchName is not null)
            searchName.text = "";
    }

    /// <summary>The search button: refuses a text of the wrong length, else asks the server.</summary>
    public void CheckNameEntered()
    {
        var typed = (searchName?.text ?? "").Trim();
        if (typed.Length == 0)
        {
            openCurrentSection();
            return;
        }
        if (typed.Length is < minSearchLength or > maxSearchLength)
        {
            // Says which way the name is off, and by which limit.
            var problem = typed.Length < minSearchLength
                ? BuddiesKeys.tooShort + minSearchLength.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : BuddiesKeys.tooLong + maxSearchLength.ToString(System.Globalization.CultureInfo.InvariantCulture);
            AlertPopup.showAlert(world, AlertType.Error, BuddiesKeys.error, problem);
            return;
        }
        var c = client;
        if (c is null)
            return;
        mapHandlers();
        c.sendData(Function.Search, new JsonObject { ["search_str"] = typed });
        logEvent("searched");
        WorkingScreen.show("searching");
    }

    /// <summary>The panel shows the lists it has and asks for fresh ones, which replace them when they come.</summary>
    public void willOpen()
    {
        setBuddiesUI();
        requestList();
    }

    public void RefreshBuddyList()
    {
        if (animator is { node.activeInHierarchy: true })
            WorkingScreen.show();
        requestList();
    }

    public void BackFromBuddies()
    {
        if (searchName is not null)
            searchName.text = "";
        searchList.Clear();
        clearSection(3);
    }
}
