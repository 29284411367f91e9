namespace Dicewright.Core.Platform;

/// <summary>
/// The presentation of a whole match (the match driver). The rules call it only when it is linked;
/// without it every step completes inside the call that caused it.
/// </summary>
public interface IBoardUI
{
    /// <summary>The on-screen die, or null while there is none.</summary>
    IDieUI? die { get; }

    /// <summary>Play starts: build the panels of all teams and place the pawns.</summary>
    void startGame();

    /// <summary>The end screen for the local player (or, in a match between people here, for the whole match).</summary>
    void showGameEnded(int position, ulong coins);

    /// <summary>Animate a roll of <paramref name="num"/>; when the die lands it calls <c>BoardLogic.rolledDie(num)</c>.</summary>
    void rollDie(int num);

    /// <summary>The celebration when a pawn of the local player reaches home.</summary>
    void runPawnReachedHomeAnimation();

    /// <summary>The effect at the die when a boost is bought.</summary>
    void showHNActivated();

    /// <summary>The HUD's power-up buttons need refreshing (gems or a running boost changed).</summary>
    void refreshPowerups();

    /// <summary>Online: the connection was lost; show the reconnecting panel and reconnect.</summary>
    void attemptReconnect();

    /// <summary>Online: the reconnecting panel is showing.</summary>
    bool isReconnecting();

    /// <summary>Online: a room message arrived after a reconnect; close the panel.</summary>
    void reconnectSuccess();
}
