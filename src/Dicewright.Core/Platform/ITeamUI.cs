namespace Dicewright.Core.Platform;

/// <summary>The panel of one team.</summary>
public interface ITeamUI
{
    /// <summary>This team's turn began.</summary>
    void turnStarted();

    /// <summary>The record (coins, gems, name) changed.</summary>
    void setInfo();

    /// <summary>The team took its finishing place.</summary>
    void setPositionText(int position);

    /// <summary>The missed-turn chances changed.</summary>
    void updateChances();

    /// <summary>A chat message of this team.</summary>
    void showMessage(string message);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time, as a routine of this panel (stops when the panel goes).</summary>
    void runAfter(float seconds, Action action);
}
