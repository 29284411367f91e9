/*
 * Checks that a computer seat with a panel leaves its pauses to that panel instead of playing at
 * once. The fake panel queues each delayed action with its delay, and the test runs them by hand:
 * first the roll, then the choice of a pawn, which is queued only once the roll has run.
 */
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using static Dicewright.Core.Tests.Rules.RulesFixture;

namespace Dicewright.Core.Tests.Rules;

public class PanelDelayTests
{
    private sealed class QueuedPanel : ITeamUI
    {
        public readonly Queue<(float seconds, Action action)> waiting = new();

        public void turnStarted() { }

        public void setInfo() { }

        public void setPositionText(int position) { }

        public void updateChances() { }

        public void showMessage(string message) { }

        public void runAfter(float seconds, Action action) => waiting.Enqueue((seconds, action));
    }

    [Fact]
    public void a_computer_with_a_panel_rolls_after_half_a_second_and_chooses_after_a_second()
    {
        var board = new BoardLogic(2, 0, GameMode.Classic, context(new Random(3)));
        var cg = board.teamMap[2]!;
        var panel = new QueuedPanel();
        cg.ui = panel;
        // Every pawn out and far from home: any number leaves a choice.
        place(board, 2, 10, 20, 30, 40);
        board.current = 2;
        board.startGame();

        var (rollDelay, roll) = panel.waiting.Dequeue();
        Assert.Equal(0.5f, rollDelay);
        Assert.Equal(-1, cg.currentNum);
        roll();

        Assert.InRange(cg.currentNum, 1, 6);
        var (moveDelay, move) = panel.waiting.Dequeue();
        Assert.Equal(1f, moveDelay);
        Assert.Equal([10, 20, 30, 40], cg.pawns.Select(p => p.totalSteps));
        move();

        // The pawns stand ten apart and a roll adds at most six, so a moved pawn cannot land on
        // another's number: 10 becomes 11 to 16. Exactly one pawn must therefore be off the list.
        Assert.Single(cg.pawns, p => p.totalSteps is not (10 or 20 or 30 or 40));
        Assert.True(board.current == 0 || cg.currentNum == -1);
    }
}
