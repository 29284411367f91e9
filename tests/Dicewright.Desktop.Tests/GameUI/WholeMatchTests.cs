/*
 * Runs matches on the game screen frame by frame and fails as soon as the watchdog reports a
 * stall. start sets up a match of computer teams with a watchdog, and play drives the world's
 * update and endFrame until the match ends or its game time is spent. The frame time comes from a
 * delegate, so the same loop serves steady, varying and very short frames. The last two tests use
 * a human seat instead, to look closely at one pawn's move and at the watchdog's report.
 */
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Dicewright.Desktop.Hosting;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>
/// Matches of computer teams played on the game screen with every animation, under the frame
/// times real windows give, watched by the same watchdog as the soak run.
/// </summary>
[Collection(GameScreenCollection.name)]
public class WholeMatchTests
{
    private static (BoardLogic match, MatchWatchdog watchdog, List<string> stalls) start(GameRig rig, int players, GameMode mode, int seed)
    {
        var match = rig.show(DemoDirector.makeMatch(players, mode, 0, rig.context(seed, [20, 30, 40])));
        // Enough gems for ten uses of the dearest power-up, at 40 each.
        rig.me.gems = 400;
        var watchdog = rig.watch(out var stalls);
        return (match, watchdog, stalls);
    }

    /// <summary>
    /// Returns quietly when the game time runs out, so a caller that needs a finished match must
    /// check gameState afterwards.
    /// </summary>
    private static void play(GameRig rig, BoardLogic match, List<string> stalls, Func<float> frameTime, double gameSeconds)
    {
        var start = rig.world.clock.time;
        // The limit is measured on the world's clock, not in real time, so a slow machine does not
        // cut a match short.
        while (match.gameState != GameState.Ended && rig.world.clock.time - start < gameSeconds)
        {
            rig.world.update(frameTime());
            rig.world.endFrame();
            // Checked after each frame, so the test stops at the first stall with the watchdog's
            // report as its message.
            Assert.True(stalls.Count == 0, stalls.FirstOrDefault());
        }
    }

    [Theory]
    [InlineData(2, GameMode.Classic, 60f, 1)]
    [InlineData(3, GameMode.Magnate, 30f, 2)]
    [InlineData(4, GameMode.Classic, 60f, 3)]
    [InlineData(4, GameMode.Magnate, 60f, 4)]
    public void a_match_plays_to_its_end_without_a_stall(int players, GameMode mode, float fps, int seed)
    {
        var rig = new GameRig();
        var (match, _, stalls) = start(rig, players, mode, seed);
        play(rig, match, stalls, () => 1f / fps, 3600);
        Assert.Equal(GameState.Ended, match.gameState);
    }

    [Theory]
    [InlineData(2, GameMode.Classic, 11)]
    [InlineData(3, GameMode.Magnate, 12)]
    public void a_match_plays_to_its_end_under_the_frame_times_of_real_windows(int players, GameMode mode, int seed)
    {
        var rig = new GameRig();
        var (match, _, stalls) = start(rig, players, mode, seed);
        var frames = new VirtualFrameTimes(seed);
        play(rig, match, stalls, frames.next, 3600);
        Assert.Equal(GameState.Ended, match.gameState);
    }

    // An unpaced window's frames of a millisecond: the first pawn out of its yard used to hold its
    // figure's queue for good, and every later move waited on it.
    [Theory]
    [InlineData(2, GameMode.Classic, 3)]
    [InlineData(4, GameMode.Classic, 5)]
    [InlineData(3, GameMode.Magnate, 6)]
    public void very_short_frames_never_hold_a_figure(int players, GameMode mode, int seed)
    {
        var rig = new GameRig();
        var (match, watchdog, stalls) = start(rig, players, mode, seed);
        // Taken before play, because the check below counts only the rolls made during it.
        var rolls = rig.board.rollsShown;
        play(rig, match, stalls, () => 0.001f, 60);
        // Fifteen rolls in sixty seconds is one every four seconds on average; a figure that held
        // up the turns would leave the count short.
        Assert.True(rig.board.rollsShown - rolls >= 15, $"only {rig.board.rollsShown - rolls} rolls in a minute");
        Assert.True(watchdog.idleSeconds < 10);
    }

    [Fact]
    public void a_pawn_leaving_its_yard_is_reported_moved_once_it_stands_on_its_square()
    {
        var rig = new GameRig();
        var l = new BoardLogic(2, 0, GameMode.Classic, rig.context());
        rig.show(l);
        var pawn = l.teamMap[0]!.pawns[0];
        var f = rig.figure(pawn);
        rig.roll(l, 6);
        rig.key(Microsoft.Xna.Framework.Input.Keys.D1);
        // Read after the key press, once the move has begun, so it is the square the pawn is
        // heading for.
        var square = f.expectedPosition();
        Assert.True(f.walking);
        while (f.walking)
        {
            // Steps of a millisecond let the loop stop very close to the moment walking turns
            // false, so the position below is the one at which the move was reported.
            rig.world.update(0.001f);
            rig.world.endFrame();
        }
        Assert.Equal(0, pawn.totalSteps);
        // A gap below 0.03 is allowed at this moment; once the match has settled, the position
        // must match exactly.
        Assert.True(Vector2.Distance(new Vector2(square.X, square.Y), new Vector2(f.node.localPosition.X, f.node.localPosition.Y)) < 0.03f,
            $"the move was reported at {f.node.localPosition}, the square is at {square}");
        rig.settle(l);
        Assert.Equal(new Vector2(square.X, square.Y), new Vector2(f.node.localPosition.X, f.node.localPosition.Y));
    }

    [Fact]
    public void the_watchdog_names_the_stuck_turn_the_die_and_each_figures_queue()
    {
        var rig = new GameRig();
        // The player's own turn, with nobody there to roll: nothing happens.
        rig.show(new BoardLogic(2, 0, GameMode.Classic, rig.context()));
        rig.watch(out var stalls);
        rig.seconds(9.5f);
        // Silence at 9.5 seconds and one report at 10.5 place the watchdog's limit between the
        // two.
        Assert.Empty(stalls);
        rig.seconds(1f);
        var report = Assert.Single(stalls);
        Assert.Contains("turn: team 0 (Human", report, StringComparison.Ordinal);
        Assert.Contains("die: ", report, StringComparison.Ordinal);
        Assert.Contains("team 2 pawn 3: square -1", report, StringComparison.Ordinal);
        Assert.Contains("queue [", report, StringComparison.Ordinal);
        rig.seconds(20f);
        // The same stall goes on for twenty more seconds and must not be reported again.
        Assert.Single(stalls);
    }
}
