/*
 * Builds two help windows that the settings window opens: a single page of rules and a tutorial
 * paged by tapping. RulesPanel.build makes a closed-over window with a board picture and one line
 * for each key, and show brings it to the front. HowToPlay.build makes a dimmed full-screen layer
 * with four pages and hands them to a TutorialPanel, which does the paging. Both are built once
 * under the menu node and then reused, and both give language keys to their text widgets instead
 * of finished text.
 */
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus;

/// <summary>
/// The rules picture of the settings: the board with the rules beside it, drawn in the chosen
/// language (the texts come from the language table, so every language has its own picture).
/// </summary>
internal sealed class RulesPanel : Component
{
    public const string panelName = "RulesPanel";

    /// <summary>
    /// The length of this array sets how many lines the window gets. Five fit: the last text box
    /// runs from -846 to -942 in a window 1000 tall, while a sixth would end at -1046.
    /// </summary>
    public static readonly string[] ruleKeys = ["_rule1", "_rule2", "_rule3", "_rule4", "_rule5"];

    public UIAnimator animator = null!;
    public Image ruleImage = null!;

    public static RulesPanel build(Node menu, AssetStore assets)
    {
        var animator = MenuWidgets.window(menu, panelName, "_rules", assets, new Vector2(640, 1000));
        var win = animator.node.findChild("Window")!;
        var panel = animator.node.addComponent<RulesPanel>();
        panel.animator = animator;
        panel.ruleImage = MenuWidgets.image(win, "RuleImage", assets.sprite("board"), Rgba.white, AnchorPreset.TopCenter, new Vector2(0, -110), new Vector2(300, 300));
        panel.ruleImage.raycastTarget = false;
        var body = assets.font(MenuArt.bodyFont);
        for (var i = 0; i < ruleKeys.Length; i++)
        {
            // Lines are 104 apart and 96 tall. The dot starts 18 lower than its text box, which
            // puts it beside the first line of text and not above it.
            var dot = MenuWidgets.image(win, "Dot" + i, assets.sprite("circle"), MenuArt.green, AnchorPreset.TopLeft, new Vector2(40, -448 - (i * 104)), new Vector2(22, 22));
            dot.raycastTarget = false;
            var line = MenuWidgets.text(win, "Rule" + i, ruleKeys[i], body, 25, UIKit.UISkin.textColor, AnchorPreset.TopLeft, new Vector2(76, -430 - (i * 104)), new Vector2(530, 96), TextAnchor.UpperLeft);
            line.wrap = true;
        }
        return panel;
    }

    /// <summary>Opens over the settings window it is called from.</summary>
    public void show()
    {
        // Siblings drawn later cover earlier ones, so without this the settings window could hide
        // the rules.
        animator.node.setAsLastSibling();
        animator.open();
    }
}

/// <summary>The how-to-play pages of the settings: the game's paged tutorial, one rule a page.</summary>
internal static class HowToPlay
{
    public const string tutorialKey = "menu_tutorial";

    public static GameUI.TutorialPanel build(Node menu, AssetStore assets)
    {
        var n = menu.createUIChild("HowToPlay");
        n.rect!.stretch();
        // The dimming image covers the whole parent, and the button added to this node below makes
        // a tap on it turn the page.
        n.addComponent<Image>().color = new Rgba(0.05f, 0.03f, 0.18f, 0.75f);
        var panel = n.addComponent<GameUI.TutorialPanel>();
        panel.tutorialKey = tutorialKey;
        panel.tParent = n;
        // The sound manager is looked up at each click, so one created later is still found, and
        // with none the click is silent.
        panel.sfx = _ => SoundManager.manager?.playButtonClickSfx();
        n.addComponent<Button>().onClick.add(panel.nextTutorial);
        string[] icons = ["icon_dice", "icon_buddies", "icon_trophy", "icon_gift"];
        // The bound must match the icons array, and each index also needs a _tutorialTitle and
        // _tutorialText key, from 0 to 3.
        for (var i = 0; i < 4; i++)
        {
            var page = MenuWidgets.image(n, "T" + i, assets.sprite("panel"), UIKit.UISkin.panelColor, AnchorPreset.MiddleCenter, new Vector2(0, 40), new Vector2(600, 640));
            page.raycastTarget = false;
            var disc = MenuWidgets.image(page.node, "Disc", assets.sprite("circle"), MenuArt.green, AnchorPreset.TopCenter, new Vector2(0, -50), new Vector2(180, 180));
            disc.raycastTarget = false;
            MenuWidgets.image(disc.node, "Icon", assets.sprite(icons[i]), Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(110, 110)).raycastTarget = false;
            var title = MenuWidgets.text(page.node, "Title", "_tutorialTitle" + i, assets.font(MenuArt.displayFont), 40, UIKit.UISkin.headerColor, AnchorPreset.TopCenter, new Vector2(0, -260), new Vector2(540, 60));
            title.wrap = false;
            title.bestFit = true;
            var text = MenuWidgets.text(page.node, "Text", "_tutorialText" + i, assets.font(MenuArt.bodyFont), 30, UIKit.UISkin.textColor, AnchorPreset.TopCenter, new Vector2(0, -340), new Vector2(520, 260), TextAnchor.UpperCenter);
            text.wrap = true;
            // The order of adding is the order of the pages in the panel's list.
            panel.tutorials.Add(page.node);
        }
        panel.tapToContinueText = MenuWidgets.text(n, "TapContinue", "", assets.font(MenuArt.displayFont), 30, Rgba.white, AnchorPreset.BottomCenter, new Vector2(0, 120), new Vector2(600, 50));
        // Comes after the loop, since the panel can only hide pages it has been given.
        panel.hidePages();
        n.setActive(false);
        return panel;
    }
}
