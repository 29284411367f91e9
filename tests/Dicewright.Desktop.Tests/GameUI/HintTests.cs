/*
 * Puts pawns on known squares, shows the match on a GameRig, asks for a hint by the H key or by
 * request(), and reads the banner, the button and the two marker nodes. The marker helper finds
 * those nodes by name beside a pawn's figure. The match is shown before anything is rolled or
 * asked, since the figures, the HUD and its hint come from the screen. The static choosingTeam
 * tells whether somebody has a move to choose, which decides between marking a pawn and only
 * showing the banner.
 */
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Dicewright.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>The hint button and key on the game screen: what they mark, and when the marks go.</summary>
[Collection(GameScreenCollection.name)]
public class HintTests
{
    /// <summary>
    /// The marks hang beside the figure, not under it, so the search starts at the figure's parent.
    /// A pawn without a PawnUI, or a mark that is not there, gives null.
    /// </summary>
    private static Node? marker(PawnLogic pawn, string name) => pawn.ui is PawnUI f ? f.node.parent!.findChild(name) : null;

    private static Vector2 xy(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void the_hint_marks_the_experts_pawn_and_square_for_the_roll_and_goes_once_it_is_played()
    {
        var rig = new GameRig();
        var l = new BoardLogic(2, 0, GameMode.Classic, rig.context());
        var hero = l.teamMap[0]!;
        hero.pawns[0].setPosition(10);
        hero.pawns[1].setPosition(28);
        // Seat 2's square 40 is seat 0's 14: four squares ahead of pawn 0.
        l.teamMap[2]!.pawns[0].setPosition(40);
        rig.show(l);
        rig.roll(l, 4);
        Assert.True(l.isWaitingForTeamForMove());

        rig.key(Keys.H);

        var hint = rig.hud.hint!;
        Assert.True(hint.banner.activeSelf);
        var target = marker(hero.pawns[0], "HintTarget");
        var arrow = marker(hero.pawns[0], "HintArrow");
        Assert.True(target is { activeSelf: true } && arrow is { activeSelf: true }, "the landing square and the pawn are marked");
        var f = rig.figure(hero.pawns[0]);
        // A roll of 4 takes pawn 0 from 10 to 14. Only x and y are compared, so the depth passed
        // as 0 does not matter.
        var square = DirectionInstruction.positionFor(14, new System.Numerics.Vector3(f.startPosition.X, f.startPosition.Y, 0), 0);
        Assert.Equal(new Vector2(square.X, square.Y), xy(target!.localPosition));
        Assert.Equal(f.node.localPosition.X, arrow!.localPosition.X, 3);

        rig.key(Keys.D1);
        rig.settle(l);
        rig.step();
        Assert.False(target.activeSelf);
        Assert.False(arrow.activeSelf);
        Assert.False(hint.banner.activeSelf);
        // The capture sent seat 2's pawn back to -1, which proves that the D1 key played the
        // hinted move.
        Assert.Equal(-1, l.teamMap[2]!.pawns[0].totalSteps);
    }

    [Fact]
    public void between_people_here_the_hint_serves_whoever_must_move_and_before_a_roll_it_asks_for_one()
    {
        var rig = new GameRig();
        var l = new BoardLogic([0, 2], rig.context());
        rig.show(l);
        var hint = rig.hud.hint!;

        hint.request();
        Assert.True(hint.banner.activeSelf);
        Assert.Null(HintUI.choosingTeam(l));
        Assert.True(hint.button.interactable);

        l.teamMap[0]!.pawns[0].setPosition(20);
        l.teamMap[0]!.pawns[1].setPosition(30);
        rig.roll(l, 2);
        Assert.Same(l.teamMap[0], HintUI.choosingTeam(l));
        hint.request();
        // Either 20 + 2 or 30 + 2 may be the advice; the test leaves the choice open and needs
        // just one arrow.
        Assert.True(marker(l.teamMap[0]!.pawns[0], "HintArrow")?.activeSelf == true || marker(l.teamMap[0]!.pawns[1], "HintArrow")?.activeSelf == true);
    }

    [Fact]
    public void asked_in_another_players_turn_the_hint_says_to_wait_rather_than_to_roll()
    {
        var rig = new GameRig();
        var l = new BoardLogic(2, 0, GameMode.Classic, rig.context());
        rig.show(l);
        var hint = rig.hud.hint!;

        hint.request();
        var rollFirst = hint.bannerText.text;
        l.current = 2;
        hint.request();

        Assert.True(hint.banner.activeSelf);
        Assert.NotEqual(rollFirst, hint.bannerText.text);
        Assert.NotEmpty(hint.bannerText.text);
    }
}
