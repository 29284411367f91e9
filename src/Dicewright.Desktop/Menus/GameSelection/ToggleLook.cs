using Dicewright.Engine;
using Dicewright.Engine.UI;

namespace Dicewright.Desktop.Menus.GameSelection;

/// <summary>
/// Shows a toggle's state on more than its one check graphic: pictures that show only while it is
/// on or only while it is off, and a caption colour for each state. Read every frame, so a state
/// set without notifying shows too.
/// </summary>
internal sealed class ToggleLook : Component
{
    public Toggle? toggle;
    public List<Graphic> whenOn = [];
    public List<Graphic> whenOff = [];
    public Text? caption;
    public Rgba captionOn = Rgba.white;
    public Rgba captionOff = Rgba.white;

    protected override void lateUpdate() => show();

    public void show()
    {
        if (toggle is not { isDestroyed: false } t)
            return;
        var on = t.isOn;
        foreach (var g in whenOn)
            g.enabled = on;
        foreach (var g in whenOff)
            g.enabled = !on;
        if (caption != null)
            caption.color = on ? captionOn : captionOff;
    }
}
