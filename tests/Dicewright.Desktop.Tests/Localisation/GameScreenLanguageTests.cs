/*
 * Takes the game screen through its states in languages 0, 1 and 2 and has a TextWalk read the
 * texts at each stop. A test builds a rig for the language, makes a walk from the language manager
 * then in force, and allows the names that are not table texts. It then alternates between
 * changing the screen and calling walk.look, and ends with assertClean. Names have to be allowed
 * before that check, and each panel is closed before the next state is read.
 */
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Dicewright.Desktop.Menus.WaitingRoom;
using Dicewright.Desktop.Tests.GameSelection;
using Dicewright.Desktop.Tests.GameUI;

namespace Dicewright.Desktop.Tests.Localisation;

/// <summary>
/// The game screen in every language, through its states: the bars of each kind of match, the
/// power-up bar, its tutorial and pawn picking, the leave question, the end screen for every place
/// and the team panels; each state's texts are read as a player sees them.
/// </summary>
[Collection(GameScreenCollection.name)]
public sealed class GameScreenLanguageTests
{
    /// <summary>
    /// The language manager must be set by now, which is why the rig is built first. The player's
    /// uuid appears on screen as a name and is allowed from the start.
    /// </summary>
    private static TextWalk walkOn(GameRig rig)
    {
        var walk = new TextWalk(Dicewright.UIKit.Localisation.LangaugeManager.manager!);
        walk.allow(rig.me.uuid);
        return walk;
    }

    /// <summary>
    /// Team names are made for the match and are not in the table, so this is called for each match
    /// that has such names.
    /// </summary>
    private static void allowTeams(TextWalk walk, BoardLogic l) => walk.allow(l.teamList.Select(t => t.info.uuid));

    /// <summary>
    /// Opens the question, reads it and hides it again, so its texts are not counted with the next
    /// screen.
    /// </summary>
    private static void leaveQuestion(GameRig rig, TextWalk walk, string screen)
    {
        rig.hud.leaveOnConfirm();
        rig.step();
        walk.look(rig.world, screen + ", leave question");
        rig.hud.leaveConfirm.setActive(false);
        rig.step();
    }

    /// <summary>
    /// Shows one end screen for each place there is in the match, with a prize of 150 for the first
    /// and nothing for the others, and then the separate ending for running out of chances.
    /// </summary>
    private static void endScreens(GameRig rig, TextWalk walk, BoardLogic l, string screen)
    {
        for (var place = 1; place <= l.teamList.Count; place++)
        {
            rig.hud.showGameEnded(place, place == 1 ? 150UL : 0UL);
            rig.step();
            walk.look(rig.world, screen + ", end screen in place " + place);
            // The panel is closed each time so that the next place opens it afresh.
            rig.hud.gameOverPanel.close();
        }
        rig.hud.showGameEndedOnChancesEnd();
        rig.step();
        walk.look(rig.world, screen + ", out of chances");
        rig.hud.gameOverPanel.close();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void matches_against_the_computer_and_between_people_here_show_only_texts_of_the_table(int language)
    {
        var rig = new GameRig(language);
        var walk = walkOn(rig);

        // One player is the person, so 2 and 4 players mean one and three computers.
        foreach (var players in new[] { 2, 4 })
        {
            var l = rig.show(new BoardLogic(players, 0, GameMode.Classic, rig.context(players)));
            allowTeams(walk, l);
            rig.seconds(0.5f);
            var screen = "classic against " + (players - 1) + " computers";
            walk.look(rig.world, screen);
            leaveQuestion(rig, walk, screen);
            endScreens(rig, walk, l, screen);
            // The match is left before the next one is shown on the same rig.
            rig.hud.leave(false);
        }

        // People taking turns here: their made-up names are the table's too.
        var local = rig.show(new BoardLogic([0, 1, 3], rig.context(7)));
        rig.seconds(0.5f);
        walk.look(rig.world, "three people here");
        leaveQuestion(rig, walk, "three people here");
        // One player has already quit in third place, so the end screens also show a team in that
        // state.
        local.teamMap[1]!.status = TeamStatus.Quit;
        local.teamMap[1]!.position = 3;
        endScreens(rig, walk, local, "three people here");
        rig.hud.leave(false);

        walk.assertClean();
        // Guards against a check that passes because nothing was on screen: place 4 exists only in
        // the four-player match, and its end screen must have had more than five texts.
        Assert.Contains(walk.screens, s => s.screen.EndsWith("end screen in place 4", StringComparison.Ordinal) && s.texts > 5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void a_magnate_match_shows_its_power_ups_their_tutorial_and_pawn_picking_in_the_language(int language)
    {
        var rig = new GameRig(language);
        var walk = walkOn(rig);
        var l = new BoardLogic(2, 0, GameMode.Magnate, rig.context(powerupCosts: [10, 0, 20]));
        var hero = l.teamMap[BoardLogic.heroIndex]!;
        hero.pawns[0].setPosition(5);
        allowTeams(walk, l);
        rig.show(l);
        rig.seconds(0.5f);
        // The tutorial lies over the match at first, so it is read and then moved on before the
        // bar itself is looked at.
        Assert.True(rig.hud.powerupsTutorialPanel.isShowing);
        walk.look(rig.world, "power-up tutorial");
        rig.hud.powerupsTutorialPanel.nextTutorial();
        rig.step();
        walk.look(rig.world, "magnate bar");

        // Power-ups are asked for only in the hero's own running turn with the die at rest; the
        // wait gives up after 10 seconds.
        rig.until(() => l.current == BoardLogic.heroIndex && l.isTiming() && !rig.board.die.animating, 10f, "the hero's turn");
        // Shield and zap both ask for a pawn. Cancelling after each look lets the second request
        // start from a clean bar.
        foreach (var pick in new Action[] { rig.hud.requestShield, rig.hud.requestZap })
        {
            pick();
            rig.seconds(0.2f);
            walk.look(rig.world, "magnate pawn picking");
            rig.hud.cancelPawnSelection();
        }
        // The boost is requested after a roll of 6 has landed, unlike the other two, which come
        // before the roll.
        hero.roll(6);
        rig.until(() => !rig.board.die.animating, 5f, "the die landing");
        rig.hud.requestBoost();
        rig.seconds(0.5f);
        walk.look(rig.world, "magnate boosted");
        leaveQuestion(rig, walk, "magnate");
        endScreens(rig, walk, l, "magnate");

        walk.assertClean();
        // Proves that the picking prompt really came up; without it assertClean could pass on a
        // screen that never changed.
        Assert.True(walk.saw(GameTexts.word("selectPawn")), "the shield's pawn picking was looked at");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task an_online_room_match_chat_and_end_screen_show_only_texts_of_the_table(int language)
    {
        await using var online = await OnlineGameRig.startAsync(language: language);
        var rig = online.rig;
        var walk = walkOn(rig);
        walk.allow(online.client.player!.uuid);
        // The ready-made chat messages are allowed as they stand, so the chat is checked for its
        // other texts.
        walk.allow(Dicewright.Desktop.GameUI.GameUI.Message.messages.Select(m => m.message));

        // A room by code waiting for friends, over the screen.
        var room = await online.openRoomAsync();
        // The room's code is shown to the player but belongs to no language.
        walk.allow(room.roomUUID);
        var waiting = WaitingRoomUI.show(rig.world, room, new RecordingLauncher(), null);
        Assert.NotNull(waiting);
        rig.seconds(0.5f);
        walk.look(rig.world, "waiting room");
        // The waiting room is cancelled and the game left before a real match is asked for on the
        // same connection.
        waiting.cancelMatch();
        rig.hud.exitGame(false);
        rig.step();

        var l = await online.makeMatchAsync(2);
        allowTeams(walk, l);
        rig.seconds(0.5f);
        walk.look(rig.world, "online match");
        // The message is put straight on the opponent's panel, without going through the server.
        var other = l.teamList.First(t => t.index != BoardLogic.heroIndex);
        rig.hud.playerUIs.First(p => p.logic == other).showMessage("Hi!");
        foreach (var section in new[] { 0, 1 })
        {
            rig.hud.setMessageSection(section);
            rig.seconds(1f);
            walk.look(rig.world, "online chat " + section);
        }
        rig.hud.setMessageSection(-1);
        leaveQuestion(rig, walk, "online match");
        // The panel is opened by hand, so its text can be read without breaking the connection.
        rig.board.reconnectingPanel.open();
        rig.seconds(0.5f);
        walk.look(rig.world, "reconnecting");
        rig.board.reconnectingPanel.close();
        rig.hud.showGameEnded(1, 300);
        rig.step();
        // Against the server's computer seat there is no double or nothing to offer.
        Assert.False(rig.hud.gameOverPanel.challengeButton.activeSelf);
        walk.look(rig.world, "online end screen");
        rig.hud.exitGame(false);
        rig.step();
        // A made-up opponent's name, allowed before the screen that shows it is read.
        walk.allow("Stranger7");
        // Ends the match again with the opponent marked as a person, because only then is the
        // challenge button, with its own text, on the screen.
        Dicewright.Desktop.Tests.GameUI.OnlineMatchScreenTests.endedAgainst(rig, online.client, online.client.player!.uuid, "Stranger7", computer: false);
        Assert.True(rig.hud.gameOverPanel.challengeButton.activeSelf);
        walk.look(rig.world, "online end screen against a person");

        walk.assertClean();
    }
}
