using System.Globalization;
using System.Text;
using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.UIKit.Animation;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// Watches a match being played on the board and reports it stuck when nothing has happened for
/// <see cref="limitSeconds"/> of game time: no roll shown, no turn passed, no pawn moved. The
/// report names whose turn it is, the die and every figure's animation queue.
/// </summary>
internal sealed class MatchWatchdog : Component
{
    public BoardUI board = null!;

    /// <summary>Game seconds without progress that count as a stall.</summary>
    public float limitSeconds = 10f;

    /// <summary>Called once per stall with the description of the stuck state.</summary>
    public Action<string> stalled = _ => { };

    /// <summary>Game seconds since the last progress.</summary>
    public float idleSeconds { get; private set; }

    /// <summary>Stalls reported since the watchdog started.</summary>
    public int stalls { get; private set; }

    private long lastSignature;
    private bool watching;
    private bool reported;

    protected override void update()
    {
        var l = board.logic;
        // Only a match in play can stall; the end screen and the time between matches cannot.
        if (l is null || l.gameState != GameState.Playing || board.reconnectingPanel.isShowing)
        {
            idleSeconds = 0;
            watching = false;
            reported = false;
            return;
        }
        var signature = signatureOf(l);
        if (!watching || signature != lastSignature)
        {
            watching = true;
            lastSignature = signature;
            idleSeconds = 0;
            reported = false;
            return;
        }
        idleSeconds += clock.deltaTime;
        if (idleSeconds < limitSeconds || reported)
            return;
        reported = true;
        stalls++;
        stalled(describe(l));
    }

    // Whatever changes when a match makes progress: rolls shown, the turn, the number to move, the
    // squares. Folded into a number every frame, so watching allocates nothing.
    private long signatureOf(BoardLogic l)
    {
        var h = new HashCode();
        h.Add(board.rollsShown);
        h.Add(l.current);
        foreach (var team in l.teamList)
        {
            h.Add(team.currentNum);
            foreach (var pawn in team.pawns)
                h.Add(pawn.totalSteps);
        }
        // The roll count alone rises with every roll; the hash only has to tell the rest apart.
        return ((long)board.rollsShown << 32) ^ (uint)h.ToHashCode();
    }

    /// <summary>The stuck state in a few lines: the turn, the die, and each figure with its queued animations.</summary>
    public string describe(BoardLogic l)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var turn = l.teamMap[l.current];
        sb.Append(inv, $"no progress for {idleSeconds:0.0} s of game time; turn: team {l.current}");
        if (turn is not null)
            sb.Append(inv, $" ({turn.teamType}, number to move {turn.currentNum}, status {turn.status})");
        sb.Append(inv, $"; repeat turn {l.isRepeatTurn}; die: {board.die.num}, animating {board.die.animating}, phase {board.die.animPhase}; rolls shown {board.rollsShown}");
        sb.AppendLine();
        var controller = AnimationController.controller;
        foreach (var team in l.teamList)
        {
            foreach (var pawn in team.pawns)
            {
                var f = pawn.ui as PawnUI;
                sb.Append(inv, $"  team {team.index} pawn {pawn.index}: square {pawn.totalSteps}");
                if (f is not null)
                {
                    sb.Append(inv, $", walking {f.walking}, at {f.node.localPosition}");
                    sb.Append(", queue [").Append(queueOf(controller, f.node)).Append("], body [").Append(queueOf(controller, f.bodyT)).Append(']');
                }
                sb.AppendLine();
            }
        }
        return sb.ToString();
    }

    private static string queueOf(AnimationController? controller, Node node)
    {
        if (controller is null)
            return "";
        var list = controller.queuedFor(node);
        return string.Join("; ", list.Select(a => a switch
        {
            PositionAnimation p => FormattableString.Invariant($"move to {p.finalPosition} at {p.speed}"),
            ScaleAnimation s => FormattableString.Invariant($"scale to {s.finalScale} at {s.speed}"),
            _ => a.GetType().Name,
        }));
    }
}
