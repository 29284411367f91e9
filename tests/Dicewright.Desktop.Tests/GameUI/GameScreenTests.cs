/*
 * Plays short scripted matches on a GameRig and checks what the figures, panels, sounds and
 * preferences show afterwards. Most tests place pawns on a BoardLogic before rig.show links it to
 * the board, then force a roll and step frames until a condition holds. Step counts are relative
 * to each team's own path: -1 is the yard and 56 the finish. The same square therefore has
 * different counts for different teams, and DirectionInstruction converts between them. A
 * two-player match against the computer uses seats 0 and 2.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>Step scripts on the game screen: roll, advance frames, tap, and look at the figures and panels.</summary>
[Collection(GameScreenCollection.name)]
public class GameScreenTests
{
    /// <summary>
    /// The result depends on the figure's start position and its team, not on where the pawn stands
    /// now, so any step count can be asked for at any moment of a walk.
    /// </summary>
    private static Vector3 squareOf(GameRig rig, PawnLogic pawn, int steps)
    {
        var f = rig.figure(pawn);
        var p = DirectionInstruction.positionFor(steps, new System.Numerics.Vector3(f.startPosition.X, f.startPosition.Y, 0), pawn.team.index);
        return new Vector3(p.X, p.Y, 0);
    }

    private static Vector2 xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// The corners are panel indexes in the order of teamList. With two players the second team has
    /// seat 2; against the computer its panel is number 3, while a local match leaves it at number
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(false, 2, new[] { 0, 3 })]
    [InlineData(true, 2, new[] { 0, 2 })]
    [InlineData(false, 3, new[] { 0, 1, 2 })]
    [InlineData(false, 4, new[] { 0, 1, 2, 3 })]
    [InlineData(true, 4, new[] { 0, 1, 2, 3 })]
    public void each_team_gets_its_corner_and_a_two_team_match_against_the_computer_puts_the_opponent_bottom_right(bool local, int players, int[] corners)
    {
        var rig = new GameRig();
        var l = rig.show(local ? new BoardLogic(players == 2 ? [0, 2] : [0, 1, 2, 3], rig.context()) : new BoardLogic(players, 0, GameMode.Classic, rig.context()));
        // A panel counts as used once a team is linked to it; whether it is also visible is
        // checked separately below.
        var used = Enumerable.Range(0, 4).Where(c => rig.hud.playerUIs[c].logic is not null).ToArray();
        Assert.True(corners.SequenceEqual(used), "corners used: " + string.Join(",", used));
        for (var i = 0; i < l.teamList.Count; i++)
        {
            var team = l.teamList[i];
            var panel = rig.hud.playerUIs[corners[i]];
            Assert.Same(team, panel.logic);
            Assert.True(panel.node.activeSelf);
            // The figures stand in the yard of the team's own seat, whatever the corner of its panel.
            foreach (var pawn in team.pawns)
                Assert.Equal(xy(TeamUI.yardSpot(team.index, pawn.index)), xy(rig.figure(pawn).node.localPosition));
        }
        Assert.All(Enumerable.Range(0, 4).Except(corners), c => Assert.False(rig.hud.playerUIs[c].node.activeSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_walk_goes_square_by_square_and_hops_over_an_occupied_square(bool byKey)
    {
        var rig = new GameRig();
        var l = new BoardLogic(2, 0, GameMode.Classic, rig.context());
        var hero = l.teamMap[0]!;
        // A roll of 3 takes pawn 0 from 4 to 7 with pawn 1 in the way on 6. Both pawns can move,
        // so the match waits for a choice and the key or tap is really needed.
        hero.pawns[0].setPosition(4);
        hero.pawns[1].setPosition(6);
        rig.show(l);
        rig.roll(l, 3);
        Assert.True(l.isWaitingForTeamForMove());
        var walker = hero.pawns[0];
        var f = rig.figure(walker);
        // Children named Dot that exist before the walk are subtracted later, so only the trail is
        // counted.
        var dotsBefore = f.node.parent!.children.Count(c => c.name == "Dot");
        if (byKey)
            rig.key(Keys.D1);
        else
            rig.tapWorld(f.node.position);
        Assert.True(f.walking, "the tapped pawn starts walking");

        var trail = new List<Vector2>();
        var maxDots = 0;
        while (f.walking)
        {
            rig.step();
            trail.Add(xy(f.node.localPosition));
            // The highest count of the walk is kept, so dots that vanish before its end still
            // count.
            maxDots = Math.Max(maxDots, f.node.parent!.children.Count(c => c.name == "Dot") - dotsBefore);
        }
        var s5 = xy(squareOf(rig, walker, 5));
        var s6 = xy(squareOf(rig, walker, 6));
        var s7 = xy(squareOf(rig, walker, 7));
        Assert.Equal(7, walker.totalSteps);
        // Positions are sampled once per frame, so the nearest sample may lie slightly off the
        // centre of the square.
        Assert.Contains(trail, p => Vector2.Distance(p, s5) < 0.16f);
        // Squares 5 to 7 lie on one straight line; the hop from 5 to 7 leaves it in an arc instead of crossing square 6.
        Assert.DoesNotContain(trail, p => Vector2.Distance(p, s6) < 0.2f);
        // Distance of a point from the line through squares 5 and 7: the cross product divided by
        // the length of the line. With s5 at (0,0), s7 at (2,0) and p at (1,0.7) it gives 1.4 / 2
        // = 0.7.
        var offLine = trail.Max(p => MathF.Abs(((p - s5).X * (s7 - s5).Y) - ((p - s5).Y * (s7 - s5).X)) / Vector2.Distance(s5, s7));
        Assert.True(offLine > 0.6f, $"the hop should arc away from the line, it left it by {offLine}");
        // Trail dots at the start and at square 5 only.
        Assert.Equal(2, maxDots);
        rig.settle(l);
        Assert.Equal(xy(squareOf(rig, walker, 7)), xy(f.node.localPosition));
        Assert.Equal(Vector3.One, f.bodyT.localScale);
    }

    /// <summary>
    /// The scales fit a grid whose side is the square root of the count, rounded up: 2 and 3 pawns
    /// need two cells a side, so 0.5, and 5 pawns need three, so 1/3.
    /// </summary>
    [Theory]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.5f)]
    [InlineData(5, 1f / 3f)]
    public void pawns_sharing_a_square_shrink_and_spread_over_a_grid(int count, float scale)
    {
        var rig = new GameRig();
        var l = new BoardLogic(3, 0, GameMode.Classic, rig.context());
        // Square 8 of seat 0 is safe, so pawns of several teams may share it.
        var placed = new List<PawnLogic>();
        // Teams are filled in order, so five pawns are the four of the first team and one of the
        // second. The break leaves only the inner loop; for later teams it triggers at their first
        // pawn.
        foreach (var team in l.teamList)
        {
            foreach (var pawn in team.pawns)
            {
                if (placed.Count == count)
                    break;
                // Translates square 8 of seat 0 into this team's own step count; a plain 8 would
                // put each team on a different square.
                pawn.setPosition(DirectionInstruction.convert(8, 0, team.index));
                placed.Add(pawn);
            }
        }
        rig.show(l);
        var centre = xy(squareOf(rig, l.teamMap[0]!.pawns[0], 8));
        var offsets = placed.Select(p => xy(rig.figure(p).node.localPosition) - centre).ToList();
        Assert.All(placed, p => Assert.Equal(scale, rig.figure(p).node.localScale.X, 4));
        Assert.Equal(count, offsets.Distinct().Count());
        // A square is one unit wide, so a figure whose centre is more than 0.5 away from the
        // middle stands outside it.
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 0.5f && MathF.Abs(o.Y) <= 0.5f, $"offset {o} leaves the square"));
        if (count == 2)
        {
            // Half-size cells have their centres 0.25 from the middle, and two pawns take the
            // opposite corners of the grid.
            Assert.Equal(new Vector2(-0.25f, -0.25f), offsets[0]);
            Assert.Equal(new Vector2(0.25f, 0.25f), offsets[1]);
        }
    }

    [Fact]
    public void moving_onto_a_square_with_one_pawn_leaves_both_at_half_size_on_a_diagonal()
    {
        var rig = new GameRig();
        var l = new BoardLogic(2, 0, GameMode.Classic, rig.context());
        var hero = l.teamMap[0]!;
        // A roll of 2 brings pawn 0 from 3 onto pawn 1 at 5. Pawn 1 could move as well, so the key
        // picks the walker.
        hero.pawns[0].setPosition(3);
        hero.pawns[1].setPosition(5);
        rig.show(l);
        rig.roll(l, 2);
        rig.key(Keys.D1);
        rig.settle(l);
        var centre = xy(squareOf(rig, hero.pawns[0], 5));
        Assert.Equal(0.5f, rig.figure(hero.pawns[0]).node.localScale.X, 4);
        Assert.Equal(0.5f, rig.figure(hero.pawns[1]).node.localScale.X, 4);
        var a = xy(rig.figure(hero.pawns[0]).node.localPosition) - centre;
        var b = xy(rig.figure(hero.pawns[1]).node.localPosition) - centre;
        // Opposite cells differ by 0.5 on both axes, which makes the distance 0.5 times the root
        // of 2; dividing by that root gives 0.5 again. The test accepts either diagonal.
        Assert.Equal(0.5f, Vector2.Distance(a, b) / MathF.Sqrt(2), 3);
    }

    [Fact]
    public void a_killed_pawn_runs_back_over_its_squares_to_its_yard_and_the_killer_rolls_again()
    {
        var rig = new GameRig();
        var l = new BoardLogic(2, 0, GameMode.Classic, rig.context());
        var hero = l.teamMap[0]!;
        var enemy = l.teamMap[2]!;
        hero.pawns[0].setPosition(7);
        // Square 10 of seat 0 in the victim's own count, so that the hero's 7 + 3 lands exactly on
        // it.
        var victimSquare = DirectionInstruction.convert(10, 0, 2);
        enemy.pawns[0].setPosition(victimSquare);
        rig.show(l);
        var victim = rig.figure(enemy.pawns[0]);
        var home = xy(victim.initialPosition);
        var square1 = xy(squareOf(rig, enemy.pawns[0], 1));
        rig.roll(l, 3);
        // One movable pawn: it walks by itself.
        rig.until(() => rig.sounds.Contains("KillSound"), 5f, "the kill");
        // The logic already has the victim in its yard when the sound plays, while its figure
        // still has the way back ahead. The frames counted from here therefore measure the run
        // alone.
        Assert.Equal(-1, enemy.pawns[0].totalSteps);
        // A square six steps before the place of the kill. Running backwards, the figure has to
        // pass it earlier than square 1.
        var squareBefore = xy(squareOf(rig, enemy.pawns[0], victimSquare - 6));
        var trail = new List<Vector2>();
        while (Vector2.Distance(xy(victim.node.localPosition), home) > 1e-3f)
        {
            rig.step();
            trail.Add(xy(victim.node.localPosition));
            // 600 frames are ten seconds of game time; the limit turns an endless loop into a
            // failure.
            Assert.True(trail.Count < 600, "the run-back never reached the yard");
        }
        var frames = trail.Count;
        // It runs back along its own squares (a frame covers 0.6 of a square at this speed).
        int nearest(Vector2 q) => trail.IndexOf(trail.MinBy(p => Vector2.Distance(p, q)));
        // At 0.6 of a square per frame the nearest sample is at most 0.3 from the centre; 0.31
        // leaves a little for rounding.
        Assert.True(Vector2.Distance(trail[nearest(square1)], square1) <= 0.31f, "the run-back passes square 1 of the victim");
        Assert.True(nearest(squareBefore) < nearest(square1), "the squares are passed backwards");
        // 36 squares a second: the way back over 38 squares and the yard corner takes about a second, not a walk's four.
        Assert.InRange(frames * GameRig.frame, 0.9f, 1.6f);
        rig.settle(l);
        Assert.Equal(0, l.current);
        Assert.Equal(10, hero.pawns[0].totalSteps);
    }

    [Fact]
    public void a_win_against_the_computer_shows_the_end_screen_counts_the_streak_and_drops_the_saved_match()
    {
        var rig = new GameRig();
        // Planted so that its disappearance at the end can be seen; without it the check on the
        // key would pass even if nothing were removed.
        rig.prefs.set(BoardLogic.singleplayerGameKey, new JsonObject { ["current"] = 0 });
        var l = new BoardLogic(2, 0, GameMode.Classic, rig.context());
        var hero = l.teamMap[0]!;
        // Three pawns are home and the last needs exactly 1 from 55 to 56. As the only movable
        // pawn it walks without a tap.
        for (var i = 0; i < 3; i++)
            hero.pawns[i].setPosition(56);
        hero.pawns[3].setPosition(55);
        rig.show(l);
        rig.roll(l, 1);
        rig.until(() => rig.hud.gameOverPanel.isOpen, 5f, "the end screen");
        var over = rig.hud.gameOverPanel;
        Assert.Equal("Congratulations!", over.titleText.text);
        Assert.True(over.fireworksAnimation.node.activeSelf);
        Assert.Contains("WinningGames", rig.sounds);
        Assert.Equal(1, rig.prefs.get("c_winstreak", 0));
        Assert.False(rig.prefs.has(BoardLogic.singleplayerGameKey));
        var rows = over.players.children.Where(c => c.name == "TeamFinished").ToList();
        // The rows are compared in order, so the winner must be listed first.
        Assert.Equal(["Me", l.teamMap[2]!.info.uuid], rows.Select(r => r.find("NameText")!.getComponent<Dicewright.Engine.UI.Text>()!.text));
        Assert.Equal(["1st", "2nd"], rows.Select(r => r.find("PositionText")!.getComponent<Dicewright.Engine.UI.Text>()!.text));
    }

    [Fact]
    public void losing_to_the_computer_shows_the_loss_and_clears_the_streak()
    {
        var rig = new GameRig();
        // An existing streak is needed here, because the loss has to remove the key altogether and
        // not just leave it unset.
        rig.prefs.set("c_winstreak", 4);
        var l = new BoardLogic(2, 0, GameMode.Classic, rig.context());
        var cpu = l.teamMap[2]!;
        for (var i = 0; i < 3; i++)
            cpu.pawns[i].setPosition(56);
        // 50 + 6 = 56 finishes the computer's last pawn and with it the match.
        cpu.pawns[3].setPosition(50);
        // Set before show, so the match starts with the computer's seat on turn and the forced
        // roll below goes to that team.
        l.current = 2;
        rig.show(l);
        // The computer's own roll comes half a second later and is refused while this one animates.
        rig.roll(l, 6);
        rig.until(() => rig.hud.gameOverPanel.isOpen, 8f, "the end screen");
        Assert.Equal("Oh no, you lost!", rig.hud.gameOverPanel.titleText.text);
        Assert.False(rig.hud.gameOverPanel.coinWinContainer.activeSelf);
        Assert.False(rig.prefs.has("c_winstreak"));
        Assert.Equal(1, rig.me.computerLosses);
    }

    [Fact]
    public void a_local_match_ends_with_a_friendly_title_when_only_one_team_is_left()
    {
        var rig = new GameRig();
        rig.prefs.set(BoardLogic.localMultiplayerGameKey, new JsonObject { ["current"] = 0 });
        // This constructor takes the seats themselves, not a number of players and a seat for the
        // hero.
        var l = new BoardLogic([0, 2], rig.context());
        var first = l.teamMap[0]!;
        for (var i = 0; i < 3; i++)
            first.pawns[i].setPosition(56);
        // 52 + 4 = 56 brings the last pawn home. Of two teams only one is then left, so the match
        // is over at once.
        first.pawns[3].setPosition(52);
        rig.show(l);
        rig.roll(l, 4);
        rig.until(() => rig.hud.gameOverPanel.isOpen, 5f, "the end screen");
        Assert.Equal(GameState.Ended, l.gameState);
        Assert.Equal("Great game!", rig.hud.gameOverPanel.titleText.text);
        Assert.False(rig.hud.gameOverPanel.spectateButton.activeSelf);
        Assert.False(rig.prefs.has(BoardLogic.localMultiplayerGameKey));
        Assert.Equal("1st", rig.hud.playerUIs[0].positionText.text);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void leaving_or_closing_keeps_an_unfinished_match_and_nothing_after_its_end(bool closeWindow, bool afterEnd, bool saved)
    {
        var rig = new GameRig();
        // A start value of 2 separates the outcomes: a win makes it 3, and walking out makes it
        // read as 0.
        rig.prefs.set("c_winstreak", 2);
        var l = new BoardLogic(2, 0, GameMode.Classic, rig.context());
        var hero = l.teamMap[0]!;
        // For a finished match the last pawn stands one step from home and the others are in.
        // Otherwise one pawn is on 20 and the rest are in the yard.
        hero.pawns[0].setPosition(afterEnd ? 55 : 20);
        for (var i = 1; i < 4; i++)
            hero.pawns[i].setPosition(afterEnd ? 56 : -1);
        rig.show(l);
        if (afterEnd)
        {
            rig.roll(l, 1);
            rig.until(() => rig.hud.gameOverPanel.isOpen, 5f, "the end screen");
        }
        if (closeWindow)
        {
            rig.board.appQuitting();
        }
        else
        {
            rig.key(Keys.Escape);
            // The back key asks for confirmation only while the match is running. The leave call
            // below is made directly in both cases, so it does not depend on the question being
            // open.
            Assert.Equal(!afterEnd, rig.hud.leaveConfirm.activeSelf);
            rig.hud.leave(true);
            Assert.Equal(1, rig.menuOpened);
            Assert.Null(BoardLogic.currentGame);
            Assert.Null(rig.board.logic);
        }
        Assert.Equal(saved, rig.prefs.has(BoardLogic.singleplayerGameKey));
        if (saved)
        {
            // The record holds one array of step counts per team, so the first value of team_0 is
            // pawn 0 on 20.
            var record = rig.prefs.get<JsonNode?>(BoardLogic.singleplayerGameKey, null)!.AsObject();
            Assert.Equal(20, record["team_0"]![0]!.GetValue<int>());
        }
        // Walking out of a running match ends the streak; a won match keeps it.
        if (!closeWindow)
            Assert.Equal(afterEnd ? 3 : 0, rig.prefs.get("c_winstreak", 0));
    }

    [Fact]
    public void the_back_key_closes_a_popup_over_the_match_and_only_the_next_press_asks_to_leave()
    {
        var rig = new GameRig();
        var l = rig.show(new BoardLogic(2, 0, GameMode.Classic, rig.context()));
        var popup = Dicewright.UIKit.Popups.AlertPopup.showAlert(rig.world, Dicewright.UIKit.Popups.AlertType.Error, "_error", "_connectFailed");
        rig.seconds(1);

        rig.key(Keys.Escape);
        rig.seconds(1);
        Assert.True(popup.isDestroyed, "the popup stayed open");
        Assert.False(rig.hud.leaveConfirm.activeSelf, "the same press also asked to leave the match");

        // The second press opens the question and the third takes it back, which leaves the match
        // running.
        rig.key(Keys.Escape);
        Assert.True(rig.hud.leaveConfirm.activeSelf);
        rig.key(Keys.Escape);
        Assert.False(rig.hud.leaveConfirm.activeSelf);
        Assert.Same(l, rig.board.logic);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void watching_on_after_finishing_first_and_then_leaving_keeps_nothing_to_continue(bool closeWindow)
    {
        var rig = new GameRig();
        // Three teams are needed: when the hero finishes, two are still playing, so the end screen
        // opens while the state stays Playing.
        var l = new BoardLogic(3, 0, GameMode.Classic, rig.context());
        var hero = l.teamMap[0]!;
        for (var i = 0; i < 3; i++)
            hero.pawns[i].setPosition(56);
        hero.pawns[3].setPosition(55);
        rig.show(l);
        rig.roll(l, 1);
        rig.until(() => rig.hud.gameOverPanel.isOpen, 5f, "the end screen");
        Assert.Equal(GameState.Playing, l.gameState);
        rig.hud.spectate();
        Assert.False(rig.hud.gameOverPanel.isOpen);
        if (closeWindow)
            rig.board.appQuitting();
        else
            rig.hud.leave(true);
        // The match itself is unfinished, yet the player's part in it is over, so neither way out
        // may store it. The win has already been counted and leaving does not take it back.
        Assert.False(rig.prefs.has(BoardLogic.singleplayerGameKey));
        Assert.Equal(1, rig.prefs.get("c_winstreak", 0));
    }

    [Fact]
    public void a_saved_match_continues_with_its_pawns_in_place_and_the_same_seat_to_play()
    {
        var rig = new GameRig();
        // The hero sits on seat 1, which also makes the board turn; with seat 0 a missing rotation
        // could go unnoticed.
        var l = new BoardLogic(4, 1, GameMode.Magnate, rig.context());
        l.teamMap[0]!.pawns[2].setPosition(30);
        l.teamMap[0]!.pawns[2].shieldChances = 3;
        l.teamMap[3]!.pawns[0].setPosition(12);
        l.current = 3;
        rig.show(l);
        rig.hud.leave(true);
        Assert.Null(rig.board.logic);

        // The new context shares the rig's preferences but has another seed, so what matches the
        // first game must come from the saved record.
        var again = MatchStarter.saved(rig.prefs, BoardLogic.singleplayerGameKey, rig.context(2));
        Assert.NotNull(again);
        rig.show(again);
        Assert.Equal(3, again.current);
        Assert.True(((PawnUI)again.teamMap[0]!.pawns[2].ui!).shieldRenderer.node.activeSelf, "the shield is back on its pawn");
        Assert.Equal(GameMode.Magnate, again.gameMode);
        Assert.True(rig.hud.powerupsPanel.activeSelf);
        // Pawns and figures have to be looked up through the new match, since the old BoardLogic
        // is no longer linked to the board.
        var walked = again.teamMap[0]!.pawns[2];
        Assert.Equal(30, walked.totalSteps);
        Assert.Equal(xy(squareOf(rig, walked, 30)), xy(rig.figure(walked).node.localPosition));
        Assert.Equal(xy(squareOf(rig, again.teamMap[3]!.pawns[0], 12)), xy(rig.figure(again.teamMap[3]!.pawns[0]).node.localPosition));
        // The board turns so that the player's colour sits bottom left.
        Assert.Equal(-BoardUI.angleOffset(1), rig.board.boardBG.localRotation);
    }

    /// <summary>
    /// A valid number shows its picture and no bubble. An e999 has no picture and falls back to its
    /// text, as ordinary words do, while "e" and "e-1" show nothing at all.
    /// </summary>
    [Theory]
    [InlineData("e3", 3, false)]
    [InlineData("e12", 12, false)]
    [InlineData("e999", -1, true)]
    [InlineData("e", -1, false)]
    [InlineData("e-1", -1, false)]
    [InlineData("good luck!", -1, true)]
    public void a_message_shows_an_emoji_for_its_code_or_else_its_text_in_the_bubble(string message, int emoji, bool bubble)
    {
        var rig = new GameRig();
        var l = rig.show(new BoardLogic(2, 0, GameMode.Classic, rig.context()));
        // Against the computer, team 2 of a two-player match uses panel 3.
        var panel = rig.hud.playerUIs[3];
        l.teamMap[2]!.showMessage(message, 0);
        // Long enough for the emoji to have reached full size, which is checked below, and short
        // enough for it to be still visible.
        rig.seconds(0.9f);
        Assert.Equal(emoji >= 0, panel.emojiImage.node.activeSelf);
        if (emoji >= 0)
        {
            Assert.Same(GameRig.art.emoji[emoji], panel.emojiImage.sprite);
            Assert.Equal(1f, panel.emojiImage.node.localScale.X, 3);
        }
        Assert.Equal(bubble, panel.speechBubble.activeSelf);
        if (bubble)
            Assert.Equal(message, panel.speechText.text);
        // Both go away by themselves: the emoji after about four seconds, the bubble after four and its closing.
        rig.seconds(4.2f);
        Assert.False(panel.isShowingMessage());
    }

    [Fact]
    public void a_damaged_saved_match_is_dropped_instead_of_opening()
    {
        var rig = new GameRig();
        // The record gives team_0 two values although a team has four pawns. Loading must return
        // null and also delete the key.
        rig.prefs.set(BoardLogic.singleplayerGameKey, new JsonObject { ["hero_piece"] = 0, ["current"] = 0, ["team_0"] = new JsonArray(1, 2) });
        Assert.Null(MatchStarter.saved(rig.prefs, BoardLogic.singleplayerGameKey, rig.context()));
        Assert.False(rig.prefs.has(BoardLogic.singleplayerGameKey));
    }

    [Fact]
    public void space_rolls_only_on_the_players_turn_and_the_die_delivers_about_a_second_later()
    {
        var rig = new GameRig();
        var l = new BoardLogic(2, 0, GameMode.Classic, rig.context());
        // The computer begins, so the first press of the space key comes out of turn.
        l.current = 2;
        rig.show(l);
        rig.key(Keys.Space);
        // The computer may be rolling at this moment, so a moving die alone proves nothing; only a
        // roll on the player's turn would be wrong.
        Assert.False(rig.board.die.animating && l.current == 0);
        // The die must also be at rest, or the computer's last roll could pass for the player's.
        rig.until(() => l.current == 0 && l.isTiming() && !rig.board.die.animating, 15f, "the player's turn");
        rig.key(Keys.Space);
        Assert.True(rig.board.die.animating);
        Assert.Contains("DiceSound", rig.sounds);
        var frames = 0;
        while (rig.board.die.animating)
        {
            rig.step();
            frames++;
        }
        // The range corresponds to 54 to 72 frames.
        Assert.InRange(frames * GameRig.frame, 0.9f, 1.2f);
    }

    [Fact]
    public void a_shield_is_bought_by_picking_a_pawn_and_too_few_gems_only_click()
    {
        var rig = new GameRig();
        // The power-up tutorial was closed before; it would take the tap.
        rig.prefs.set(Dicewright.Desktop.GameUI.GameUI.powerupsTutorialKey, JsonValue.Create(1));
        var l = new BoardLogic(2, 0, GameMode.Magnate, rig.context());
        var hero = l.teamMap[0]!;
        hero.pawns[1].setPosition(9);
        rig.show(l);
        rig.hud.requestShield();
        // Selection is checked after a few frames of game time and not in the same frame as the
        // request.
        rig.seconds(0.2f);
        Assert.True(rig.hud.selectingPawn);
        rig.tapWorld(rig.figure(hero.pawns[1]).node.position);
        Assert.False(rig.hud.selectingPawn);
        Assert.True(hero.pawns[1].isShielded);
        // The rig gives the player 50 gems and sets each power-up cost to 5, so one shield leaves
        // 45.
        Assert.Equal(45UL, rig.me.gems);

        // One gem is below the cost of 5, so the request must not start a selection.
        rig.me.gems = 1;
        // Emptied so that the final comparison sees only the sounds of the refused request.
        rig.sounds.Clear();
        rig.hud.requestZap();
        rig.seconds(0.2f);
        Assert.False(rig.hud.selectingPawn);
        Assert.Equal(["ButtonClick"], rig.sounds);
    }
}
