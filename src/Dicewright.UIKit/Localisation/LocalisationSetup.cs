using Dicewright.Core.Platform;
using Dicewright.Engine.Assets;

namespace Dicewright.UIKit.Localisation;

/// <summary>What start-up needs to load the language table.</summary>
public sealed class LocalisationSetup
{
    /// <summary>The shipped table (tab-separated, UTF-8).</summary>
    public required string tablePath { get; init; }

    /// <summary>The persistent data folder the converted cache lives in.</summary>
    public required string dataFolder { get; init; }

    public required string appVersion { get; init; }

    /// <summary>Where "last_app_version" is kept; nothing is remembered without a store.</summary>
    public IPrefs? prefs { get; init; }

    /// <summary>Debug builds convert on every start, so table edits show at once.</summary>
    public bool debugBuild { get; init; }

    /// <summary>Languages whose columns are converted for the Kruti Dev font.</summary>
    public IReadOnlyCollection<int> convertedLanguages { get; init; } = LangaugeManager.krutiDevLanguages;

    /// <summary>Unicode Devanagari languages put in drawing order, for a renderer without a shaping engine.</summary>
    public IReadOnlyCollection<int> visualOrderLanguages { get; init; } = [];

    public Func<string, Font?>? fonts { get; init; }

    public IGameLog? log { get; init; }
}
