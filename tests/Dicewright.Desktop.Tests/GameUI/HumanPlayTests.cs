/*
 * Plays matches frame by frame until they end. In each frame the loop looks whose turn it is,
 * makes at most one input when a person on this device may act and nothing is moving, then
 * advances the world and checks the watched stalls. Taps and keys take turns, and both must have
 * been used more than 20 times by the end.
 */
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>
/// Whole matches in which people play through the screen's own input, as a player would: the die
/// and the pawns tapped with the pointer or picked with Space and the number keys, at 60 frames a second.
/// </summary>
[Collection(GameScreenCollection.name)]
public class HumanPlayTests
{
    public static TheoryData<string, int, float> matches => new()
    {
        { "vs computer", 2, 1f / 60f },
        { "vs computer", 4, 1f / 60f },
        { "pass and play", 3, 1f / 60f },
        // An unpaced window: frames of two milliseconds.
        { "vs computer", 2, 0.002f },
    };

    [Theory]
    [MemberData(nameof(matches))]
    public void people_play_a_whole_match_by_taps_and_keys(string kind, int players, float frame)
    {
        var rig = new GameRig();
        var local = kind == "pass and play";
        var l = rig.show(local ? new BoardLogic(players == 3 ? [0, 1, 2] : [0, 2], rig.context(21)) : new BoardLogic(players, 0, GameMode.Classic, rig.context(22)));
        rig.watch(out var stalls);
        var actions = 0;
        var byTap = 0;
        var byKey = 0;
        var watchedOn = false;
        // The limit is 3600 seconds on the world's clock, not real time. A match that hangs leaves
        // the loop there and fails on the Ended check.
        while (l.gameState == GameState.Playing && rig.world.clock.time < 3600)
        {
            var team = l.teamMap[l.current];
            // When passing and playing, each human seat is ours; against the computer just the
            // hero's is.
            var ours = team is { teamType: TeamType.Human, status: TeamStatus.Playing } && (local || l.current == BoardLogic.heroIndex);
            var figuresStill = l.teamList.All(t => t.pawns.All(p => p.ui is not PawnUI { walking: true }));
            if (ours && l.isTiming() && !rig.board.die.animating && figuresStill && !rig.hud.gameOverPanel.isOpen)
            {
                // The count rises only when an input is made: action 0 is a tap, action 1 a key,
                // action 2 a tap again.
                var tap = actions++ % 2 == 0;
                if (!l.isWaitingForTeamForMove())
                {
                    if (tap)
                        rig.tapWorld(rig.board.die.node.position);
                    else
                        rig.key(Keys.Space);
                }
                else
                {
                    // First throws when no pawn can move, so a match that waits for an impossible
                    // move fails here. The key is counted from D1: pawn index 2 is D3.
                    var pawn = team!.pawns.First(p => p.canMove(team.currentNum));
                    if (tap)
                        rig.tapWorld(rig.figure(pawn).node.position);
                    else
                        rig.key(Keys.D1 + pawn.index);
                }
                if (tap)
                    byTap++;
                else
                    byKey++;
            }
            else if (rig.hud.gameOverPanel.isOpen && l.gameState == GameState.Playing)
            {
                // A player who finished early watches the others on.
                rig.hud.spectate();
                watchedOn = true;
            }
            // The world is advanced directly so that the frame lasts as long as the case says.
            rig.world.update(frame);
            rig.world.endFrame();
            Assert.True(stalls.Count == 0, stalls.FirstOrDefault());
        }
        Assert.Equal(GameState.Ended, l.gameState);
        Assert.True(byTap > 20 && byKey > 20, $"taps {byTap}, keys {byKey}");
        if (!watchedOn)
            rig.until(() => rig.hud.gameOverPanel.isOpen, 10f, "the end screen");
    }
}
