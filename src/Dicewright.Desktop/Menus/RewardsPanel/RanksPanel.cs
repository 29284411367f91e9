/*
 * Builds the rank window once and refills its scrolling list each time it is shown. build creates
 * the window with an empty column and hands its parts to the component; show opens it, works out
 * the player's rank from the wins and calls rebuild. That replaces the rows from Ranks.ranks and
 * starts a routine that scrolls to the marked one after the layout has run.
 */
using System.Globalization;
using Dicewright.Assets;
using Dicewright.Core.Data;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Panels;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus.RewardsPanel;

/// <summary>Every rank of the ladder, lowest first, with the wins it takes and what it gives; the shown player's rank is marked.</summary>
internal sealed class RanksPanel : Component
{
    public const string panelName = "RankPanel";

    public UIAnimator? animator;
    public Node? list;
    public AssetStore? assets;

    /// <summary>
    /// Both feed the scroll offset, one step being 150 + 10 = 160. The spacing is not passed to the
    /// scroll column here, so it has to agree with the gap the column really leaves.
    /// </summary>
    private const float rowHeight = 150;
    private const float rowSpacing = 10;

    public ScrollView? scroll;

    /// <summary>The rows by rank number.</summary>
    public readonly Dictionary<int, Image> rows = [];

    public static RanksPanel build(Node menu, AssetStore assets)
    {
        var animator = MenuWidgets.window(menu, panelName, "_ranks", assets, new Vector2(640, 1000));
        var win = animator.node.findChild("Window")!;
        var panel = animator.node.addComponent<RanksPanel>();
        panel.animator = animator;
        panel.assets = assets;
        var view = MenuWidgets.image(win, "View", null, Rgba.clear, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        view.rectTransform.stretch(20, 20, 20, 110);
        var (scroll, content) = MenuWidgets.scrollColumn(view.node, rowsSizeThemselves: false);
        panel.list = content;
        panel.scroll = scroll;
        return panel;
    }

    /// <summary>Opens on the ladder with <paramref name="record"/>'s rank marked.</summary>
    public void show(PlayerInfo record)
    {
        // Open first: the scroll to the marked rank runs on the panel once it is active.
        animator?.open();
        // Last among its siblings, so it draws over the menu's other windows.
        animator?.node.setAsLastSibling();
        rebuild(Ranks.computeRank(record.wins).number);
    }

    public void rebuild(int marked)
    {
        // Without the list, the assets or the ladder it returns before touching anything, so rows
        // already there stay.
        if (list is null || assets is null || Ranks.ranks is not { } ladder)
            return;
        foreach (var child in list.children.ToList())
            child.destroy();
        // The images held here belong to the rows just destroyed.
        rows.Clear();
        var invariant = CultureInfo.InvariantCulture;
        // Sorted by wins needed, which the scroll offset below depends on: it counts the ranks
        // with fewer wins as the rows above.
        foreach (var rank in ladder.OrderBy(r => r.winsNeeded))
        {
            var mine = rank.number == marked;
            var bg = MenuWidgets.image(list, "Rank" + rank.number, assets.sprite(AssetNames.panelInset), mine ? MenuArt.gold : new Rgba(0.93f, 0.9f, 1f), AnchorPreset.TopLeft, Vector2.Zero, new Vector2(0, rowHeight));
            bg.raycastTarget = false;
            // A rank number outside 1 to rankCount borrows the nearest badge picture.
            var badge = MenuWidgets.image(bg.node, "Badge", assets.sprite(AssetNames.rankBadge(Math.Clamp(rank.number, 1, AssetNames.rankCount))), Rgba.white, AnchorPreset.MiddleLeft, new Vector2(16, 0), new Vector2(96, 96));
            // With the pivot on the left edge, the badge spans 16 to 112, and the texts starting
            // at 128 clear it by 16.
            badge.node.rect!.pivot = new Vector2(0, 0.5f);
            badge.preserveAspect = true;
            badge.raycastTarget = false;
            var name = MenuWidgets.text(bg.node, "Name", "_" + rank.localisedNameKey(), assets.font(MenuArt.displayFont), 32, MenuArt.violet, AnchorPreset.TopLeft, new Vector2(128, -12), new Vector2(300, 44), TextAnchor.MiddleLeft);
            name.node.rect!.pivot = new Vector2(0, 1);
            name.wrap = false;
            var wins = MenuWidgets.text(bg.node, "Wins", "_rankWins_" + rank.winsNeeded.ToString(invariant), assets.font(MenuArt.bodyFont), 24, UIKit.UISkin.textColor, AnchorPreset.TopRight, new Vector2(-16, -14), new Vector2(160, 40), TextAnchor.MiddleRight);
            wins.node.rect!.pivot = new Vector2(1, 1);
            wins.wrap = false;
            wins.bestFit = true;
            wins.maxFontSize = 24;
            // A rank with a null or empty reward list shows 0.
            var firstAd = rank.adRewards is { Length: > 0 } ads ? ads[0] : 0;
            // The values travel inside the key, split by underscores: multiplier 2, first reward
            // 50 and daily coins 100 give "_rankBenefits_2_50_100". The invariant culture keeps
            // the digits free of local formatting.
            var benefits = MenuWidgets.text(bg.node, "Benefits", "_rankBenefits_" + rank.multiplier.ToString(invariant) + "_" + firstAd.ToString(invariant) + "_" + rank.dailyCoins.ToString(invariant),
                assets.font(MenuArt.bodyFont), 22, UIKit.UISkin.textColor, AnchorPreset.BottomLeft, new Vector2(128, 10), new Vector2(460, 86), TextAnchor.UpperLeft);
            benefits.node.rect!.pivot = new Vector2(0, 0);
            benefits.wrap = true;
            if (mine)
            {
                // Starts at 54 down, just where the wins text ends (14 + 40).
                var you = MenuWidgets.text(bg.node, "You", "_yourRank", assets.font(MenuArt.displayFont), 24, MenuArt.violet, AnchorPreset.TopRight, new Vector2(-16, -54), new Vector2(170, 34), TextAnchor.MiddleRight);
                you.node.rect!.pivot = new Vector2(1, 1);
                you.wrap = false;
                you.bestFit = true;
                you.maxFontSize = 24;
                you.minFontSize = 14;
            }
            rows[rank.number] = bg;
        }
        // Opened on the marked rank: the rows above it scrolled out of view, one left as context.
        var above = ladder.Count(r => r.winsNeeded < ladder.FirstOrDefault(m => m.number == marked).winsNeeded);
        // With three ranks below the marked one the offset is (3 - 1) * 160 = 320, which leaves
        // the third row on top and the marked row second. With none or one below, Math.Max keeps
        // it at 0.
        startRoutine(scrollTo(Math.Max(0, above - 1) * (rowHeight + rowSpacing)));
    }

    // After the layout has sized the new rows; before that the scroll view keeps the content at its top.
    private System.Collections.IEnumerator scrollTo(float offset)
    {
        // Two yields, so the move comes two steps of the routine later, not in the call that
        // created the rows.
        yield return null;
        yield return null;
        if (scroll?.content is { } moved)
        {
            moved.anchoredPosition = new Vector2(moved.anchoredPosition.X, offset);
            // Near the end of the ladder the offset can exceed what the content can scroll, so it
            // is brought back into range.
            scroll.clamp();
        }
    }
}
