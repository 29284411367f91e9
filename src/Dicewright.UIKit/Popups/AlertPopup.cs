using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Popups;

/// <summary>
/// The game's modal dialog: a title, a message (or a native advert in its place) and buttons,
/// each with its task. Layout of the popup object: the root holds the dimmer and the animator;
/// child 0 is the window; the window's child 0 holds the title and the close button, child 1 the
/// message text first; then the window's own "Button0" and the row "Buttons" with its "Button0".
/// </summary>
public sealed class AlertPopup : Component
{
    /// <summary>The message that asks for a native advert instead of text.</summary>
    public const string showNativeAd = "[NATIVEAD]";

    public static readonly Rgba errorColor = new(1f, 0.42352942f, 0.26666668f, 1f);

    public const float windowWidth = 620;
    public const float buttonHeight = 92;

    public UIAnimator animator = null!;
    public bool nativeAdRequested;

    /// <summary>The buttons in index order.</summary>
    public List<Button> buttons { get; } = [];

    public Text titleText => window.getChild(0).getChild(0).getComponent<Text>()!;

    public Text messageText => window.getChild(1).getChild(0).getComponent<Text>()!;

    /// <summary>The window (the root's first child until the tap-outside button goes in behind it).</summary>
    public Node window => node.findChild("Window")!;

    /// <summary>
    /// Opens a popup under the main canvas. Title, message and button texts are keys ("_key") or
    /// plain text; button i shows text i and runs task i (which may be null) after the popup closed.
    /// <paramref name="onClose"/> runs when the popup is closed by its close button or a tap outside.
    /// Button i takes colour i of <paramref name="buttonColors"/> when given (a confirming button set
    /// apart from the one that backs out), else the type's.
    /// </summary>
    public static AlertPopup showAlert(World world, AlertType type, string title, string message,
        IReadOnlyList<string>? buttonTexts = null, IReadOnlyList<Action?>? buttonTasks = null, Action? onClose = null,
        IReadOnlyList<Rgba>? buttonColors = null)
    {
        var canvas = MUtils.getMainCanvas(world);
        if (canvas == null)
        {
            GameLog.Current.LogWarning("no main canvas; the popup gets a canvas of its own");
            canvas = world.createUINode("PopupCanvas");
            canvas.addComponent<Canvas>().sortingOrder = 100;
        }
        var root = buildTemplate(canvas);
        var popup = root.addComponent<AlertPopup>();
        popup.animator = root.getComponent<UIAnimator>()!;
        popup.titleText.setLocalizedText(title);

        var messagePart = popup.window.getChild(1);
        var houseAd = messagePart.findChild("HouseAd")!;
        if (message == showNativeAd)
        {
            popup.messageText.setLocalizedText("");
            popup.nativeAdRequested = true;
            houseAd.setActive(true);
            UIBuild.prefer(messagePart, 250);
            UIKitHost.current.showNativeAd(() => !popup.isDestroyed && !popup.animator.isClosing());
        }
        else
        {
            popup.messageText.setLocalizedText(message);
            UIBuild.prefer(messagePart, messageHeight(popup.messageText));
        }

        var row = popup.window.findChild("Buttons")!;
        Node area;
        if (type == AlertType.HorizontalButtons)
        {
            popup.window.findChild("Button0")!.setActive(false);
            row.setActive(true);
            area = row;
        }
        else
        {
            row.setActive(false);
            area = popup.window;
        }

        popup.animator.didFinishClosing = () =>
        {
            onClose?.Invoke();
            if (popup.nativeAdRequested)
                UIKitHost.current.hideNativeAd();
        };
        var close = popup.window.getChild(0).findChild("Close")!.getComponent<Button>()!;
        close.onClick.add(popup.animator.close);

        var button0 = area.findChild("Button0")!;
        var count = buttonTexts?.Count ?? 0;
        if (count == 0)
        {
            button0.setActive(false);
        }
        else
        {
            var tasks = buttonTasks ?? [];
            Rgba? colourOf(int i) => buttonColors is not null && i < buttonColors.Count ? buttonColors[i] : type == AlertType.Error ? errorColor : null;
            var copies = new List<Button>();
            for (var i = 1; i < count; i++)
            {
                var copy = button0.clone(area);
                copy.name = "Button" + i;
                copy.siblingIndex = button0.siblingIndex + i;
                var b = copy.getComponent<Button>()!;
                popup.set(b, buttonTexts![i], i < tasks.Count ? tasks[i] : null, colourOf(i));
                copies.Add(b);
            }
            var first = button0.getComponent<Button>()!;
            popup.set(first, buttonTexts![0], tasks.Count > 0 ? tasks[0] : null, colourOf(0));
            popup.buttons.Add(first);
            popup.buttons.AddRange(copies);
        }
        popup.animator.begin();
        return popup;
    }

    private static float messageHeight(Text t)
    {
        var lines = Math.Max(1, t.text.Split('\n').Length);
        var measured = t.font != null ? t.preferredHeight : 0;
        return MathF.Max(110, MathF.Max(measured, lines * t.fontSize * 1.3f) + 24);
    }

    private void set(Button button, string text, Action? task, Rgba? colour)
    {
        button.onClick.clear();
        button.onClick.add(() =>
        {
            SoundManager.manager?.playButtonClickSfx();
            animator.didFinishClosing = task;
            animator.close();
            if (nativeAdRequested)
                UIKitHost.current.hideNativeAd();
        });
        button.node.getChild(0).getComponent<Text>()!.setLocalizedText(text);
        if (colour is { } c && button.node.getComponent<Image>() is { } img)
            img.color = c;
    }

    /// <summary>
    /// The native advert's place, the house panel shown while one is asked for; the caller places it.
    /// Screens with fonts of their own pass them.
    /// </summary>
    public static Image buildHouseAd(Node parent, Engine.Assets.Font? display = null, Engine.Assets.Font? body = null)
    {
        var ad = UIBuild.image(parent, "HouseAd", Rgba.fromBytes(0xFF, 0xF1, 0xC9), UISkin.panel);
        var adTitle = UIBuild.text(ad.node, "Title", "Dicewright", 40, UISkin.headerColor, display ?? UISkin.displayFont);
        adTitle.rectTransform.place(AnchorPreset.StretchTop, new Vector2(0, -20), new Vector2(-40, 60));
        var adText = UIBuild.text(ad.node, "Text", "_houseAd", 28, UISkin.textColor, body ?? UISkin.bodyFont);
        adText.rectTransform.stretch(24, 60, 24, 80);
        adText.setLocalizedText("_houseAd");
        var adTag = UIBuild.text(ad.node, "Tag", "", 20, new Rgba(0.5f, 0.45f, 0.6f, 1f), body ?? UISkin.bodyFont, TextAnchor.UpperRight);
        adTag.rectTransform.place(AnchorPreset.TopRight, new Vector2(-12, -8), new Vector2(120, 30));
        adTag.wrap = false;
        adTag.setLocalizedText("_adTag");
        return ad;
    }

    /// <summary>Builds the popup object under <paramref name="canvas"/> in the layout described above.</summary>
    public static Node buildTemplate(Node canvas)
    {
        var root = canvas.createUIChild("AlertPopup");
        root.rect!.stretch();
        var dim = root.addComponent<Image>();
        dim.color = UISkin.dimColor;

        var window = UIBuild.image(root, "Window", UISkin.panelColor, UISkin.panel).node;
        window.rect!.sizeDelta = new Vector2(windowWidth, 400);
        var column = window.addComponent<VerticalLayoutGroup>();
        column.padding = new Padding(40, 40, 0, 40);
        column.spacing = 22;
        column.childAlignment = TextAnchor.UpperCenter;
        column.childControlHeight = true;
        column.childForceExpandHeight = false;
        column.childForceExpandWidth = false;
        window.addComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var top = UIBuild.image(window, "Top", UISkin.headerColor, UISkin.panel).node;
        top.rect!.sizeDelta = new Vector2(windowWidth, 96);
        UIBuild.prefer(top, 96);
        var title = UIBuild.text(top, "Title", "", 40, Rgba.white, UISkin.displayFont);
        title.rectTransform.stretch(90, 0, 90, 0);
        title.bestFit = true;
        var closeImg = UIBuild.image(top, "Close", errorColor, UISkin.circle);
        closeImg.rectTransform.place(AnchorPreset.MiddleRight, new Vector2(-22, 0), new Vector2(60, 60));
        closeImg.node.addComponent<Button>();
        var x = UIBuild.text(closeImg.node, "X", "×", 44, Rgba.white, UISkin.bodyFont);
        x.rectTransform.stretch();

        var message = window.createUIChild("Message");
        message.rect!.sizeDelta = new Vector2(windowWidth - 80, 120);
        var msg = UIBuild.text(message, "Text", "", 32, UISkin.textColor, UISkin.bodyFont);
        msg.rectTransform.stretch();
        var ad = buildHouseAd(message);
        ad.rectTransform.stretch();
        ad.node.setActive(false);

        var b0 = UIBuild.button(window, "Button0", "", new Vector2(windowWidth - 120, buttonHeight), UISkin.buttonColor);
        UIBuild.prefer(b0.node, buttonHeight);

        var row = window.createUIChild("Buttons");
        row.rect!.sizeDelta = new Vector2(windowWidth - 80, buttonHeight);
        UIBuild.prefer(row, buttonHeight);
        var h = row.addComponent<HorizontalLayoutGroup>();
        h.spacing = 20;
        h.childControlWidth = true;
        h.childControlHeight = true;
        h.childForceExpandWidth = true;
        h.childForceExpandHeight = true;
        var rb = UIBuild.button(row, "Button0", "", new Vector2(200, buttonHeight), UISkin.buttonColor);
        UIBuild.prefer(rb.node, buttonHeight, 100);

        var anim = root.addComponent<UIAnimator>();
        anim.animationOnStart = true;
        anim.destroyOnClose = true;
        anim.showBannerAd = false;
        anim.duration = 0.35f;
        anim.add(window, UIAnimationType.ScaleUp);
        anim.add(root, UIAnimationType.FadeIn, 0.2f);
        return root;
    }
}
