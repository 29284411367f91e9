using System.Text.Json.Nodes;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Services;

/// <summary>
/// The good moments counted towards the rating prompt, kept in the store. The prompt itself
/// belongs to the settings screen, which listens to <see cref="promptDue"/>.
/// </summary>
public sealed class RatingCounter(Func<IPrefs> prefs, int winInterval = RatingCounter.defaultWinInterval)
{
    public const string counterKey = "win_counter";
    public const string ratedKey = "rated";
    public const int defaultWinInterval = 3;

    /// <summary>Good moments between two prompts; 0 never prompts.</summary>
    public int winInterval { get; } = winInterval;

    /// <summary>Raised when the counter reaches a multiple of <see cref="winInterval"/> and the player has not rated.</summary>
    public event Action? promptDue;

    public int winCounter => prefs().get(counterKey, 0);

    public void increaseWinCounter()
    {
        var store = prefs();
        var counter = store.get(counterKey, 0) + 1;
        store.set(counterKey, JsonValue.Create(counter));
        if (store.get(ratedKey, 0) != 1 && counter > 0 && winInterval > 0 && counter % winInterval == 0)
            promptDue?.Invoke();
    }

    public void resetWinCounter() => prefs().set(counterKey, JsonValue.Create(0));
}
