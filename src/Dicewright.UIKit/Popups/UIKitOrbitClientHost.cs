using Dicewright.Core.Net;
using Dicewright.Engine;

namespace Dicewright.UIKit.Popups;

/// <summary>Points the request client's seams at the kit: its failures hide the working screen and show error popups.</summary>
public sealed class UIKitOrbitClientHost(World world, Action<string, string>? analytics = null) : IOrbitClientHost
{
    private readonly List<(string title, string text, AlertPopup popup)> shown = [];

    public void hideWorkingScreen() => WorkingScreen.hide();

    /// <summary>
    /// An error popup; the same error again while its popup is still up is not shown twice (a
    /// failure repeated by retries would otherwise stack popups, each darkening the screen more).
    /// </summary>
    public void showErrorPopup(string title, string text, Action? onClose)
    {
        shown.RemoveAll(s => s.popup.isDestroyed || !s.popup.node.activeInHierarchy || s.popup.animator.isClosing());
        if (shown.Any(s => s.title == title && s.text == text))
            return;
        shown.Add((title, text, AlertPopup.showAlert(world, AlertType.Error, title, text, null, null, onClose)));
    }

    public void logEvent(string category, string eventId) => analytics?.Invoke(category, eventId);
}
