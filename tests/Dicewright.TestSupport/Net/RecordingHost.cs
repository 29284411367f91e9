using Dicewright.Core.Net;

namespace Dicewright.TestSupport.Net;

/// <summary>The request client's host seam, recording popups, working-screen hides and analytics.</summary>
public sealed class RecordingHost : IOrbitClientHost
{
    public List<(string title, string text, Action? onClose)> popups { get; } = [];

    public int workingScreenHides { get; private set; }

    public List<string> events { get; } = [];

    /// <summary>The friend ids the social network reports.</summary>
    public List<string> friends { get; } = [];

    public void hideWorkingScreen() => workingScreenHides++;

    public void showErrorPopup(string title, string text, Action? onClose) => popups.Add((title, text, onClose));

    public void logEvent(string category, string eventId) => events.Add(category + "/" + eventId);

    public void requestSocialFriends(Action<IReadOnlyList<string>> onFriends) => onFriends(friends.ToArray());
}
