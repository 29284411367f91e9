using Dicewright.Engine;
using Dicewright.Engine.UI;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// The panel over an online match while its connection is being made again: it dims the board,
/// blocks taps, fades in and spins its marker until the first room message arrives.
/// </summary>
internal sealed class ReconnectPanel : Component
{
    public CanvasGroup group = null!;
    public Node spinner = null!;
    public Button leaveButton = null!;
    public float fadeSpeed = 4f;

    /// <summary>Degrees per second of the marker.</summary>
    public float spinSpeed = 240f;

    private bool showing;

    public bool isShowing => showing;

    public void open()
    {
        if (showing)
            return;
        showing = true;
        group.alpha = 0;
        node.setActive(true);
        node.setAsLastSibling();
    }

    public void close()
    {
        showing = false;
        node.setActive(false);
    }

    protected override void update()
    {
        if (!showing)
            return;
        group.alpha += fadeSpeed * clock.deltaTime;
        spinner.localRotation = (spinner.localRotation - (spinSpeed * clock.deltaTime)) % 360f;
    }
}
