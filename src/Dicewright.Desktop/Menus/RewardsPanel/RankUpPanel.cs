using System.Globalization;
using Dicewright.Assets;
using Dicewright.Core.Data;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus.RewardsPanel;

/// <summary>Announces a new rank when the player is back in the menu: its name, what it gives, its daily coins.</summary>
internal sealed class RankUpPanel : Component
{
    public const string panelName = "RankUpPanel";

    public UIAnimator? animator;
    public Text? titleText;
    public Text? benifitsText;
    public Text? freeCoinsText;
    public Image? rankImage;

    public static RankUpPanel build(Node menu, AssetStore assets)
    {
        var animator = MenuWidgets.window(menu, panelName, "", assets, new Vector2(600, 640));
        var win = animator.node.findChild("Window")!;
        var panel = animator.node.addComponent<RankUpPanel>();
        panel.animator = animator;
        if (Rank.rankSprites is null)
        {
            var pictures = new object?[AssetNames.rankCount];
            for (var i = 0; i < pictures.Length; i++)
                pictures[i] = assets.sprite(AssetNames.rankBadge(i + 1));
            Rank.rankSprites = pictures;
        }
        panel.titleText = win.find("Header/Title")!.getComponent<Text>();
        panel.titleText!.bestFit = true;
        panel.titleText.maxFontSize = 40;
        panel.titleText.wrap = false;
        // The new rank's name makes a long title: it keeps clear of the close button.
        panel.titleText.minFontSize = 18;
        panel.titleText.node.rect!.sizeDelta = new Vector2(-200, 0);
        var glow = MenuWidgets.image(win, "Glow", assets.sprite("circle"), new Rgba(1f, 0.84f, 0.29f, 0.3f), AnchorPreset.TopCenter, new Vector2(0, -116), new Vector2(150, 150));
        glow.raycastTarget = false;
        panel.rankImage = MenuWidgets.image(glow.node, "RankImg", null, Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(120, 120));
        panel.rankImage.preserveAspect = true;
        panel.rankImage.raycastTarget = false;
        panel.benifitsText = MenuWidgets.text(win, "Benefits", "", assets.font(MenuArt.bodyFont), 30, UIKit.UISkin.textColor, AnchorPreset.TopCenter, new Vector2(0, -282), new Vector2(520, 140));
        panel.benifitsText.wrap = true;
        panel.freeCoinsText = MenuWidgets.text(win, "FreeCoins", "", assets.font(MenuArt.displayFont), 34, MenuArt.orange, AnchorPreset.BottomCenter, new Vector2(0, 142), new Vector2(520, 56));
        panel.freeCoinsText.wrap = false;
        var ok = MenuWidgets.bigButton(win, "OkButton", "_ok", assets, MenuArt.green, AnchorPreset.BottomCenter, new Vector2(0, 34), new Vector2(300, 96), 36);
        ok.onClick.add(animator.close);
        return panel;
    }

    /// <summary>
    /// Shows <paramref name="rank"/> reached from <paramref name="prevRank"/>. The coins line tells
    /// the daily coins of the new rank; nothing is added on this device, as the server pays no
    /// coins for a new rank and its next answer would take them back.
    /// </summary>
    public void showRankUp(Rank rank, Rank prevRank)
    {
        titleText?.setLocalizedKey("rankUp", rank.localisedName());
        if (rankImage != null)
            rankImage.sprite = rank.sprite() as Sprite;
        var adGain = (long)firstAdReward(rank) - firstAdReward(prevRank);
        benifitsText?.setLocalizedText("_multiplierDiceRoll_" + rank.multiplier.ToString(CultureInfo.InvariantCulture)
            + "_" + Math.Max(adGain, 0).ToString(CultureInfo.InvariantCulture)
            + "_" + rank.dailyCoins.ToString(CultureInfo.InvariantCulture));
        freeCoinsText?.setLocalizedText("_freeCoins_" + rank.dailyCoins.ToString(CultureInfo.InvariantCulture));
        animator?.open();
    }

    private static uint firstAdReward(Rank rank) => rank.adRewards is { Length: > 0 } ads ? ads[0] : 0;
}
