using System.Globalization;
using System.Text.Json.Nodes;
using Dicewright.Assets;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Desktop.Content;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Menus.LeaderboardPanel;

/// <summary>
/// The leaderboard window: the server's global list, kept for the run and asked for again when the
/// window opens and the list is stale (older than <see cref="freshSeconds"/>, or the menu came back
/// from a match), and the player's buddies with the player ranked by coins won. Rows of both tabs
/// are copies of one template; the tab toggles decide which rows show.
/// </summary>
internal sealed class Leaderboard : Component
{
    /// <summary>The most rows the buddies tab shows.</summary>
    public const int maxBuddyRows = 40;

    /// <summary>The failures this window shows in its own text instead of an error popup.</summary>
    public static readonly IReadOnlyCollection<OrbitClientResult> handledFailures =
        [OrbitClientResult.ConnectFailed, OrbitClientResult.SendError, OrbitClientResult.TimeoutError];

    /// <summary>The buddy list, for the buddies tab; the buddies screen replaces it and calls <see cref="refreshBuddiesLeaderboard"/>.</summary>
    public static Func<IReadOnlyList<PlayerInfo>> buddies = static () => [];

    /// <summary>A kept list younger than this is shown again without asking the server.</summary>
    public const float freshSeconds = 30;

    // The global list outlives the menu scene; it is shown at once and replaced when asked for again.
    private static List<PlayerInfo>? runList;
    private static double runListTime;
    private static bool runListStale;

    /// <summary>Forgets the list kept for this run, so the next opening asks again (a new account, tests).</summary>
    public static void forgetRunList()
    {
        runList = null;
        runListStale = false;
    }

    /// <summary>The next opening asks the server again, still showing the kept list meanwhile (after a match: coins won have moved).</summary>
    public static void markStale() => runListStale = true;

    private bool keptListStale => runListStale || clock.time - runListTime >= freshSeconds || clock.time < runListTime;

    public Text? loading;
    public Node? ListParent;
    public ScrollView? scroll;
    public List<Toggle> sectionToggles = [];
    public int currentSection = -1;
    public List<PlayerInfo>? globalList;
    public List<PlayerInfo> localList = [];
    public UIAnimator? animator;
    public PlayerProfileCard? profile;
    public AssetStore? assets;

    /// <summary>The request client; the process's own unless a test gives another.</summary>
    public Func<OrbitClient?> client = static () => OrbitClient.universal;

    /// <summary>The local player, ranked among the buddies.</summary>
    public Func<PlayerInfo?> me = static () => ClientPlayer.myInfo;

    /// <summary>True while the list is asked for and not yet answered.</summary>
    public bool requesting { get; private set; }

    protected override void onEnable() => fetch();

    /// <summary>Shows the kept list, and asks for the global list when there is none or it is stale, unless an ask is on its way.</summary>
    public void fetch()
    {
        if (requesting)
            return;
        if (runList != null)
        {
            if (globalList != runList)
                show(runList);
            if (!keptListStale)
                return;
        }
        var c = client();
        if (c == null)
        {
            showFailure(OrbitClientResult.ConnectFailed, "");
            return;
        }
        if (globalList == null)
        {
            loading?.node.setActive(true);
            loading?.setLocalizedText("_loading");
        }
        requesting = true;
        c.mapResponseFor(Function.GetLeaderboard, onLeaderboard);
        c.sendData(Function.GetLeaderboard, new JsonObject(), handledFailures);
    }

    private void onLeaderboard(OrbitClientResult result, Function function, JsonObject? json)
    {
        requesting = false;
        if (result != OrbitClientResult.Success)
        {
            showFailure(result, json?["error"]?.ToString() ?? "");
            return;
        }
        if (json?["global"] is not JsonArray global)
        {
            GameLog.Current.LogWarning("leaderboard answer without a global list");
            showFailure(OrbitClientResult.ServerError, "");
            return;
        }
        var list = new List<PlayerInfo>(global.Count);
        foreach (var entry in global)
        {
            // A malformed record is left out rather than shown empty.
            if (PlayerInfo.fromJson(entry) is { } info)
                list.Add(info);
        }
        // Kept even when the menu went meanwhile: the next menu shows it at once.
        runList = list;
        runListTime = clock.time;
        runListStale = false;
        if (!isDestroyed)
            show(list);
    }

    private void show(List<PlayerInfo> list)
    {
        globalList = list;
        localList = buddiesRanking(buddies(), me());
        rebuildRows();
    }

    private void showFailure(OrbitClientResult result, string info)
    {
        // A refresh that failed leaves the list that is shown.
        if (loading == null || isDestroyed || globalList != null)
            return;
        loading.node.setActive(true);
        MainUI.setCompactText(loading, "_pleaseTryAgain_" + OrbitClient.textForError(result, info));
    }

    /// <summary>
    /// The buddies tab: the buddies and the player by coins won, most first; among equal values the
    /// record later in the input first, so the player goes before buddies level with them. At most
    /// the buddies' count plus one, and never more than <see cref="maxBuddyRows"/>.
    /// </summary>
    public static List<PlayerInfo> buddiesRanking(IReadOnlyList<PlayerInfo> buddyList, PlayerInfo? player)
    {
        var all = buddyList.ToList();
        if (player != null)
            all.Add(player);
        return all.Select((info, index) => (info, index))
            .OrderByDescending(p => p.info.coinsWon)
            .ThenByDescending(p => p.index)
            .Select(p => p.info)
            .Take(Math.Min(buddyList.Count + 1, maxBuddyRows))
            .ToList();
    }

    private void rebuildRows()
    {
        if (ListParent == null)
            return;
        for (var i = ListParent.childCount - 1; i >= 1; i--)
            ListParent.getChild(i).destroy();
        loading?.node.setActive(false);
        currentSection = -1;
        addRows(0, globalList ?? []);
        addRows(1, localList);
    }

    /// <summary>Rebuilds the buddies tab after the buddy list changed.</summary>
    public void refreshBuddiesLeaderboard()
    {
        localList = buddiesRanking(buddies(), me());
        if (ListParent == null || globalList == null)
            return;
        for (var i = ListParent.childCount - 1; i >= 1; i--)
        {
            if (ListParent.getChild(i).name.StartsWith('1'))
                ListParent.getChild(i).destroy();
        }
        addRows(1, localList);
    }

    private void addRows(int section, List<PlayerInfo> list)
    {
        var template = ListParent!.getChild(0);
        for (var i = 0; i < list.Count; i++)
        {
            var info = list[i];
            var row = template.clone();
            row.name = section.ToString(CultureInfo.InvariantCulture) + "Item_" + (i + 1).ToString(CultureInfo.InvariantCulture);
            fill(row, info, i + 1);
            row.setActive(section == currentSection);
        }
    }

    private void fill(Node row, PlayerInfo info, int position)
    {
        var picture = row.getChild(0);
        if (assets != null)
        {
            picture.getChild(0).getChild(0).getComponent<Image>()!.sprite = assets.sprite(GameAssets.avatarPrefix + avatarIndex(info.profilePictureUrl));
            picture.getChild(1).getComponent<Image>()!.sprite = assets.sprite(AssetNames.rankBadge(Math.Clamp(info.rank.number, 1, AssetNames.rankCount)));
        }
        var names = row.getChild(1);
        names.findChild("Name")!.getComponent<Text>()!.setLiteral(info.uuid);
        names.findChild("CoinsWon")!.getComponent<Text>()!.setLocalizedText("_coinsWonX_" + info.coinsWon.ToString("N0", CultureInfo.InvariantCulture));
        row.getChild(2).getComponent<Image>()!.color = LeaderboardLayout.placeColour(position);
        row.getChild(3).getComponent<Text>()!.setLiteral(position.ToString(CultureInfo.InvariantCulture));
        row.getChild(4).getComponent<Text>()!.setLocalizedText("_" + info.rank.localisedNameKey());
        picture.getComponent<Button>()!.onClick.add(() => openProfile(info));
        names.getComponent<Button>()!.onClick.add(() => openProfile(info));
    }

    private void openProfile(PlayerInfo info)
    {
        SoundManager.manager?.playButtonClickSfx();
        profile?.show(info);
    }

    /// <summary>"ppIndex" + n names built-in avatar n; any other picture shows avatar 0 here.</summary>
    public static int avatarIndex(string? url)
        => url != null && url.StartsWith(PlayerInfo.avatarPrefix, StringComparison.Ordinal)
           && int.TryParse(url.AsSpan(PlayerInfo.avatarPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
           && n < AssetNames.avatarCount ? n : 0;

    protected override void update()
    {
        if (sectionToggles.Count > 0 && sectionToggles[0].isOn && currentSection != 0)
            showSection(0);
        else if (sectionToggles.Count > 1 && sectionToggles[1].isOn && currentSection != 1)
            showSection(1);
    }

    /// <summary>Shows exactly the rows of one tab.</summary>
    public void showSection(int section)
    {
        currentSection = section;
        if (ListParent == null)
            return;
        var digit = (char)('0' + section);
        for (var i = 1; i < ListParent.childCount; i++)
        {
            var row = ListParent.getChild(i);
            row.setActive(row.name.Length > 0 && row.name[0] == digit);
        }
        if (scroll != null)
            scroll.verticalNormalizedPosition = 1;
    }
}
