namespace Dicewright.Core.Platform;

/// <summary>The on-screen die of a match.</summary>
public interface IDieUI
{
    /// <summary>True while a roll is animating.</summary>
    bool animating { get; }

    /// <summary>Ends a running roll at once and delivers its number.</summary>
    void completeRollNow();

    /// <summary>Shows that the current team's rolls are boosted.</summary>
    void showBoost();

    /// <summary>Hides the boost mark.</summary>
    void hideBoost();
}
