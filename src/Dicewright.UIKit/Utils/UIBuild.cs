/*
 * Builds UI nodes in code, each under a given parent, and returns the main component so that
 * callers can go on adjusting it. The button is composed from the other two builders: the image
 * becomes its background and node, and the text its label child. Placement is left to the caller,
 * apart from the button's own size and its label.
 */
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Utils;

/// <summary>Shortcuts that build the common widgets in code: images, texts and buttons with a label.</summary>
public static class UIBuild
{
    public static Image image(Node parent, string name, Rgba color, Sprite? sprite = null)
    {
        var n = parent.createUIChild(name);
        var img = n.addComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        // Slicing needs a sprite with a border; without either, the image is drawn Simple, as
        // buttons are while UISkin.button is unset.
        img.type = sprite != null && sprite.border != default ? ImageType.Sliced : ImageType.Simple;
        return img;
    }

    public static Text text(Node parent, string name, string value, float size, Rgba color, Font? font = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var n = parent.createUIChild(name);
        var t = n.addComponent<Text>();
        t.text = value;
        t.fontSize = size;
        t.color = color;
        t.font = font;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A button with an image and a label as its first child.</summary>
    public static Button button(Node parent, string name, string label, Vector2 size, Rgba color, float fontSize = 34)
    {
        var img = image(parent, name, color, UISkin.button);
        img.rectTransform.sizeDelta = size;
        var b = img.node.addComponent<Button>();
        var t = text(img.node, "Label", label, fontSize, Rgba.white, UISkin.displayFont);
        t.rectTransform.stretch(12, 6, 12, 6);
        t.shadowColor = new Rgba(0, 0, 0, 0.28f);
        t.shadowOffset = new Vector2(0, -3);
        return b;
    }

    /// <summary>
    /// Reuses the node's LayoutElement, so a second call overwrites both values; leaving out the
    /// width writes -1 over an earlier one.
    /// </summary>
    public static LayoutElement prefer(Node n, float height, float width = -1)
    {
        var le = n.getOrAddComponent<LayoutElement>();
        le.preferredHeight = height;
        le.preferredWidth = width;
        return le;
    }
}
