/*
 * Puts a short notice on the canvas in use and takes it away again after five seconds. The static
 * show picks the canvas, clears any earlier notice, builds the panel and starts a routine on the
 * new component, which destroys the whole node when its wait ends, so the caller has nothing to
 * clean up.
 */
using System.Collections;
using Dicewright.Assets;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus;

/// <summary>A reminder shown at the top of whatever screen is up, for a few seconds, when the desktop cannot show it.</summary>
internal sealed class ReminderToast : Component
{
    public const string nodeName = "ReminderToast";
    public const float seconds = 5f;

    public Text? titleText;
    public Text? messageText;

    /// <summary>Shows the reminder on the current screen's canvas; false when none is up.</summary>
    public static ReminderToast? show(World world, AssetStore assets, string title, string message)
    {
        // The main canvas wins; without one, the first active and enabled canvas serves, and with
        // neither the result is null.
        var canvas = MUtils.getMainCanvas(world) ?? world.findAll<Canvas>().FirstOrDefault(c => c.isActiveAndEnabled)?.node;
        if (canvas is null)
            return null;
        // One notice at a time: older ones are found by node name, from a copied list because
        // destroy may change children during the loop.
        foreach (var old in canvas.children.Where(c => c.name == nodeName).ToList())
            old.destroy();
        var bg = MenuWidgets.image(canvas, nodeName, assets.sprite("panel"), new Rgba(0.16f, 0.1f, 0.42f, 0.94f), AnchorPreset.TopCenter, new Vector2(0, -200), new Vector2(640, 140));
        bg.raycastTarget = false;
        var toast = bg.node.addComponent<ReminderToast>();
        toast.titleText = MenuWidgets.text(bg.node, "Title", "", assets.font(MenuArt.displayFont), 32, MenuArt.gold, AnchorPreset.TopCenter, new Vector2(0, -14), new Vector2(600, 44));
        // Caller's text goes in literally, not as a localisation key.
        toast.titleText.setLiteral(title);
        toast.messageText = MenuWidgets.text(bg.node, "Message", "", assets.font(MenuArt.bodyFont), 26, Rgba.white, AnchorPreset.BottomCenter, new Vector2(0, 14), new Vector2(600, 70));
        toast.messageText.wrap = true;
        toast.messageText.setLiteral(message);
        toast.startRoutine(toast.fade());
        return toast;
    }

    /// <summary>
    /// No gradual change of opacity: the panel stays as it is, then goes at once.
    /// </summary>
    private IEnumerator fade()
    {
        yield return Wait.seconds(seconds);
        node.destroy();
    }
}
