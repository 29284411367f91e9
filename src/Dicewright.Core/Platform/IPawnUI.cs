using Dicewright.Core.Rules;

namespace Dicewright.Core.Platform;

/// <summary>The figure of one pawn.</summary>
public interface IPawnUI
{
    /// <summary>Back to the yard, running there when <paramref name="animated"/>.</summary>
    void reset(bool animated);

    /// <summary>Jump to the pawn's present square without a walk.</summary>
    void setPosition();

    /// <summary>Walk <paramref name="steps"/> squares from the pawn's present square; call <c>PawnLogic.completeMove()</c> at the end.</summary>
    void move(int steps);

    /// <summary>The move completed; <paramref name="pawnsToKeep"/> are the pawns left on the square, for regrouping.</summary>
    void completed(IReadOnlyList<PawnLogic> pawnsToKeep);

    void showShield();

    void refreshShield();

    void hideShield();

    void showZap();

    /// <summary>The team left play: darken the figure.</summary>
    void showEnd();
}
