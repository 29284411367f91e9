using Dicewright.Core.Net;
using Dicewright.Engine;

namespace Dicewright.UIKit.Popups;

/// <summary>Points the request client's seams at the kit: its failures hide the working screen and show error popups.</summary>
public sealed class UIKitOrbitClientHost(World world, Action<string, string>? analytics = null) : IOrbitClientHost
{
    public void hideWorkingScreen() => WorkingScreen.hide();

    public void showErrorPopup(string title, string text, Action? onClose)
        => AlertPopup.showAlert(world, AlertType.Error, title, text, null, null, onClose);

    public void logEvent(string category, string eventId) => analytics?.Invoke(category, eventId);
}
