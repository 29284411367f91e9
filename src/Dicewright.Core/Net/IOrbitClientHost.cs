namespace Dicewright.Core.Net;

/// <summary>
/// What the request client asks of the program around it: the working screen, the error popup,
/// analytics and the social-network friend list. The desktop game points these at its screens;
/// headless hosts leave the defaults, which do nothing.
/// </summary>
public interface IOrbitClientHost
{
    /// <summary>Hides the busy overlay a requester may have shown.</summary>
    void hideWorkingScreen() { }

    /// <summary>Shows an error popup without buttons; <paramref name="onClose"/> runs when the player closes it.</summary>
    void showErrorPopup(string title, string text, Action? onClose) { }

    /// <summary>Records an analytics event.</summary>
    void logEvent(string category, string eventId) { }

    /// <summary>Asks the social network for the player's friends' ids; <paramref name="onFriends"/> gets the list (empty when not logged in).</summary>
    void requestSocialFriends(Action<IReadOnlyList<string>> onFriends) => onFriends([]);
}
