/*
 * Drives the computer and local selection panels as a player would and checks which match reaches
 * the launcher. A test seeds the rig's prefs, opens a panel, taps its parts and steps the world,
 * then reads the recording launcher's lists of matches shown and left. The match also travels
 * through the static BoardLogic.currentGame, so the class sits in a test collection, whose tests
 * do not run side by side. Panel animations and the handover take world time, which is why taps
 * are followed by stepped seconds before the result is read.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;

namespace Dicewright.Desktop.Tests.GameSelection;

/// <summary>Step scripts on the selection panels: pick with the pointer, press play or continue, check the match handed over.</summary>
[Collection(SelectionCollection.name)]
public sealed class GameSelectionTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so prefs, world and launcher records start
    /// fresh in each row.
    /// </summary>
    private readonly SelectionRig rig = new();

    /// <summary>
    /// Lists the board places in team order, so comparisons with it check the order of play as well
    /// as the set.
    /// </summary>
    private static int[] seats(BoardLogic match) => match.teamList.Select(t => t.index).ToArray();

    /// <summary>
    /// Taps the real button, then runs one second of world time so the handover has ended when the
    /// caller looks at the launcher.
    /// </summary>
    private void pressPlay(CoreGameSelectionUI panel)
    {
        rig.tap(SelectionRig.part(panel, "PlayButtonParent/PlayButton"));
        rig.seconds(1f);
    }

    /// <summary>
    /// Two players sit at places 0 and 2, while three take 0, 1 and 2. The seats do not move with
    /// the colour: colour 1 with two players still gives 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "Classic", new[] { 0, 2 })]
    [InlineData(3, 2, "Magnate", new[] { 0, 1, 2 })]
    [InlineData(4, 3, "Classic", new[] { 0, 1, 2, 3 })]
    [InlineData(2, 1, "Magnate", new[] { 0, 2 })]
    public void the_computer_panel_starts_the_match_that_was_picked(int players, int colour, string mode, int[] expectedSeats)
    {
        // Stored choices that differ from the picks, so a pick that is not read shows.
        rig.prefs.set(CoreGameSelectionUI.prefPlayers, players == 4 ? 3 : 4);
        // The modulo keeps the stored colour valid yet different from the pick: colour 3 is stored
        // as 0, colour 0 as 1.
        rig.prefs.set(CoreGameSelectionUI.prefColor, (colour + 1) % 4);
        rig.prefs.set(CoreGameSelectionUI.prefGamemode, mode == "Classic" ? 1 : 0);
        var panel = rig.open(GamePanelType.Computer);

        rig.tap(SelectionRig.part(panel, "GamemodeSelection/Panel/" + mode));
        rig.tap(SelectionRig.part(panel, "ColorSelection/Toggles/Color" + colour));
        rig.tap(SelectionRig.part(panel, "PlayerSelection/Toggles/Players" + players));
        pressPlay(panel);

        var match = Assert.Single(rig.launcher.shown);
        Assert.Same(match, BoardLogic.currentGame);
        Assert.Equal(GameType.Singleplayer, match.gameType);
        Assert.Equal(Enum.Parse<GameMode>(mode), match.gameMode);
        Assert.Equal(colour, match.selectedColorIndex);
        Assert.Equal(expectedSeats, seats(match));
        Assert.Equal(TeamType.Human, match.teamMap[BoardLogic.heroIndex]!.teamType);
        // The first team is the player's own, so the check for computer teams starts at the
        // second.
        Assert.All(match.teamList.Skip(1), t => Assert.Equal(TeamType.CG, t.teamType));
        // The picks must also have replaced the differing values stored above; -1 would show that
        // nothing was stored.
        Assert.Equal(colour, rig.prefs.get(CoreGameSelectionUI.prefColor, -1));
        Assert.Equal((int)match.gameMode, rig.prefs.get(CoreGameSelectionUI.prefGamemode, -1));
        Assert.Equal(1, rig.launcher.menuClosed);
        Assert.False(panel.node.activeInHierarchy, "the panel stays open over the match");
    }

    // The difficulty row shows only against the computer; its pick is remembered for next time.
    [Theory]
    [InlineData(0, "Expert", true)]
    [InlineData(1, "Mixed", false)]
    [InlineData(1, null, true)]
    public void the_computer_panel_plays_the_rules_styles_or_only_experts(int stored, string? tapped, bool expert)
    {
        // The rows cover switching on (0, then Expert), switching off (1, then Mixed) and leaving
        // the stored choice alone (1 with no tap).
        rig.prefs.set(CoreGameSelectionUI.prefDifficulty, stored);
        var panel = rig.open(GamePanelType.Computer);
        Assert.True(SelectionRig.part(panel, "DifficultySelection").activeInHierarchy);
        if (tapped is not null)
            rig.tap(SelectionRig.part(panel, "DifficultySelection/Panel/" + tapped));
        // Four players give three computer teams, so a style applied to just one of them fails the
        // check below.
        rig.tap(SelectionRig.part(panel, "PlayerSelection/Toggles/Players4"));
        pressPlay(panel);

        var match = Assert.Single(rig.launcher.shown);
        // Compares both ways: with Expert chosen the computer teams must all have that strategy,
        // and otherwise none of them may.
        Assert.All(match.teamList.Skip(1), t => Assert.Equal(expert, t.strategy == TeamStrategy.Expert));
        Assert.Equal(expert ? 1 : 0, rig.prefs.get(CoreGameSelectionUI.prefDifficulty, -1));
    }

    [Fact]
    public void only_the_computer_panel_offers_a_difficulty()
        => Assert.False(SelectionRig.part(rig.open(GamePanelType.LocalMultiplayer), "DifficultySelection").activeSelf);

    [Theory]
    [InlineData(0, 2, 1)]
    [InlineData(1, 3, 3)]
    [InlineData(3, 4, 2)]
    [InlineData(0, 9, -3)]
    public void the_panel_opens_on_the_stored_choices(int mode, int players, int colour)
    {
        // The last two rows hold values out of range: mode 3 must open as 1, nine players as 4 and
        // colour -3 as 0.
        rig.prefs.set(CoreGameSelectionUI.prefGamemode, mode);
        rig.prefs.set(CoreGameSelectionUI.prefPlayers, players);
        rig.prefs.set(CoreGameSelectionUI.prefColor, colour);
        var panel = rig.open(GamePanelType.Computer);

        // Stored values outside the choices (an older or damaged store) open on the nearest one.
        var expectMode = Math.Clamp(mode, 0, 1);
        var expectPlayers = Math.Clamp(players, 2, 4);
        var expectColour = Math.Clamp(colour, 0, 3);
        Assert.True(panel.gamemodeToggles[expectMode].isOn);
        // The count toggles begin at two players, so the index is the count less 2: four players
        // is toggle 2.
        Assert.True(panel.playerToggles[expectPlayers - 2].isOn);
        Assert.True(panel.colorToggles[expectColour].isOn);
        Assert.Single(panel.colorToggles, t => t.isOn);
        // Playing without touching a toggle shows that the opening choices reach the match and are
        // not merely displayed.
        pressPlay(panel);
        var match = Assert.Single(rig.launcher.shown);
        Assert.Equal(expectPlayers, match.teamList.Count);
        Assert.Equal((GameMode)expectMode, match.gameMode);
        Assert.Equal(expectColour, match.selectedColorIndex);
    }

    /// <summary>
    /// A tap switches a colour on or off, starting from 0 and 2. Taps on 3 and 2 therefore give 0,
    /// 2, 3 and then 0, 3. The order matters, since taking 2 away first would leave a single colour
    /// and be refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 3, 2 }, new[] { 0, 3 })]
    [InlineData(new[] { 1, 3 }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 1, 3, 0 }, new[] { 1, 2, 3 })]
    public void the_local_panel_seats_the_chosen_colours_and_the_first_begins(int[] taps, int[] expectedSeats)
    {
        var panel = rig.open(GamePanelType.LocalMultiplayer);
        foreach (var c in taps)
            rig.tap(SelectionRig.part(panel, "LocalMultiplayerControls/ColorSelection/Color" + c));

        Assert.True(panel.playerToggles[expectedSeats.Length - 2].isOn, "the player count shows the number of colours");
        pressPlay(panel);
        var match = Assert.Single(rig.launcher.shown);
        Assert.Equal(GameType.Local, match.gameType);
        Assert.Equal(GameMode.Classic, match.gameMode);
        Assert.Equal(expectedSeats, seats(match));
        // The lowest chosen seat has the first turn, which is 1 in the row where colour 0 was
        // removed.
        Assert.Equal(expectedSeats[0], match.current);
        Assert.All(match.teamList, t => Assert.Equal(TeamType.Human, t.teamType));
        Assert.Empty(rig.popups());
    }

    /// <summary>
    /// Missing colours come in lowest first: from 2 and 3, a tap on three adds 0. Going down to two
    /// from 0, 1 and 2 leaves 0 and 2. When the count already fits, as with 1 and 2, the chosen
    /// colours stay as they are.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 3, new[] { 0, 1, 2 })]
    [InlineData(new int[0], 4, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 1, 3 }, 2, new[] { 0, 2 })]
    [InlineData(new[] { 3, 0 }, 3, new[] { 0, 2, 3 })]
    [InlineData(new[] { 1 }, 2, new[] { 0, 2 })]
    [InlineData(new[] { 1, 0 }, 2, new[] { 1, 2 })]
    public void a_tap_on_the_local_panels_player_count_chooses_that_many_colours(int[] colourTaps, int count, int[] expectedSeats)
    {
        var panel = rig.open(GamePanelType.LocalMultiplayer);
        foreach (var c in colourTaps)
            rig.tap(SelectionRig.part(panel, "LocalMultiplayerControls/ColorSelection/Color" + c));

        rig.tap(SelectionRig.part(panel, "LocalMultiplayerControls/PlayerCount/Players" + count));

        // Read before play, so a wrong choice in the panel can be told from a wrong handover to
        // the match.
        Assert.Equal(expectedSeats, panel.chosenColours());
        Assert.True(panel.playerToggles[count - 2].isOn, "the tapped count is not shown as chosen");
        Assert.Single(panel.playerToggles, t => t.isOn);
        Assert.Empty(rig.popups());
        pressPlay(panel);
        Assert.Equal(expectedSeats, seats(Assert.Single(rig.launcher.shown)));
    }

    /// <summary>
    /// The panel opens with 0 and 2, so one tap would leave a single colour. The expected result
    /// fits filling up with the lowest free colour: removing 0 leaves 2 and gets 0 back, while
    /// removing 2 leaves 0 and gets 1.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 2 })]
    [InlineData(2, new[] { 0, 1 })]
    public void the_local_panel_refuses_a_single_colour(int removed, int[] keptSeats)
    {
        var panel = rig.open(GamePanelType.LocalMultiplayer);
        rig.tap(SelectionRig.part(panel, "LocalMultiplayerControls/ColorSelection/Color" + removed));

        var popup = Assert.Single(rig.popups());
        // The localisation key is compared instead of the wording, so a changed translation does
        // not break the test.
        Assert.Equal("2ColorsRequired", popup.messageText.node.getComponent<LocalisedUI>()!.key);
        Assert.Equal(keptSeats, panel.chosenColours());
        rig.dismiss(popup);
        Assert.Empty(rig.popups());

        pressPlay(panel);
        Assert.Equal(keptSeats, seats(Assert.Single(rig.launcher.shown)));
    }

    /// <summary>
    /// Makes and saves a match of the given kind whose values are easy to tell from a new match's:
    /// moved pawns, and the turn with the second team. It does not make the match current, so a
    /// resumed one can only come from the store.
    /// </summary>
    private BoardLogic savedMatch(GamePanelType type)
    {
        var match = type == GamePanelType.Computer
            ? new BoardLogic(3, 2, GameMode.Magnate, rig.context())
            : new BoardLogic([1, 3], rig.context());
        match.teamList[0].setPositions([5, -1, 56, 12]);
        match.teamList[1].setPositions([-1, 30, -1, -1]);
        // Uses the team's board index, not its place in the list: for colours 1 and 3 the second
        // team is index 3.
        match.current = match.teamList[1].index;
        match.saveState();
        return match;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void continue_shows_only_with_a_saved_match_of_its_kind_and_resumes_it(bool againstComputer)
    {
        var kind = againstComputer ? GamePanelType.Computer : GamePanelType.LocalMultiplayer;
        var other = againstComputer ? GamePanelType.LocalMultiplayer : GamePanelType.Computer;
        var panel = rig.open(kind);
        var continueButton = SelectionRig.part(panel, "PlayButtonParent/ContinueButton");
        // This panel was opened before any match was saved, so the button has to start hidden.
        Assert.False(continueButton.activeSelf, "continue without a saved match");

        var saved = savedMatch(kind);
        // Opened after the save exists, so a hidden button here shows that the kind of match is
        // checked.
        var otherPanel = rig.open(other);
        Assert.False(SelectionRig.part(otherPanel, "PlayButtonParent/ContinueButton").activeSelf, "continue for the other kind's save");
        otherPanel.animator.close();
        // The button is brought up to date when the panel opens, so the panel is closed, given
        // time to finish, and opened again.
        panel.animator.close();
        rig.seconds(0.6f);
        panel.animator.open();
        rig.seconds(1f);
        Assert.True(continueButton.activeSelf, "no continue with a saved match");

        rig.tap(continueButton);
        rig.seconds(0.5f);
        var resumed = Assert.Single(rig.launcher.shown);
        Assert.Same(resumed, BoardLogic.currentGame);
        Assert.Equal(saved.gameType, resumed.gameType);
        Assert.Equal(saved.gameMode, resumed.gameMode);
        Assert.Equal(saved.selectedColorIndex, resumed.selectedColorIndex);
        Assert.Equal(saved.current, resumed.current);
        Assert.Equal(seats(saved), seats(resumed));
        // Compares each pawn's steps in order, so pawns swapped within a team or between teams are
        // noticed.
        Assert.Equal(
            saved.teamList.Select(t => t.pawns.Select(p => p.totalSteps).ToArray()),
            resumed.teamList.Select(t => t.pawns.Select(p => p.totalSteps).ToArray()));

        // The end screen deletes the save; the button goes with it.
        rig.prefs.set(kind == GamePanelType.Computer ? BoardLogic.singleplayerGameKey : BoardLogic.localMultiplayerGameKey, null);
        // Opening again makes the panel look at the store anew, where the null set above has
        // removed the save.
        panel.animator.open();
        rig.seconds(1f);
        Assert.False(continueButton.activeSelf, "continue after the save was deleted");
    }

    /// <summary>
    /// Each record is valid JSON but no playable match: a hero piece of 7, no teams at all, or a
    /// turn given to team 1 when only 0 and 2 are seated.
    /// </summary>
    [Theory]
    [InlineData("{\"hero_piece\":7,\"current\":0,\"gamemode\":0,\"team_0\":[-1,-1,-1,-1,0],\"team_2\":[-1,-1,-1,-1,0]}")]
    [InlineData("{\"hero_piece\":0,\"current\":0,\"gamemode\":0}")]
    [InlineData("{\"hero_piece\":0,\"current\":1,\"gamemode\":0,\"team_0\":[-1,-1,-1,-1,0],\"team_2\":[-1,-1,-1,-1,0]}")]
    public void an_unreadable_saved_match_is_dropped_with_a_message_instead_of_starting(string record)
    {
        rig.prefs.set(BoardLogic.singleplayerGameKey, JsonNode.Parse(record));
        var panel = rig.open(GamePanelType.Computer);
        var continueButton = SelectionRig.part(panel, "PlayButtonParent/ContinueButton");
        // The button shows because a record exists; its contents are judged only when continue is
        // tapped.
        Assert.True(continueButton.activeSelf);

        rig.tap(continueButton);
        rig.seconds(0.5f);
        Assert.Empty(rig.launcher.shown);
        Assert.Null(BoardLogic.currentGame);
        Assert.False(rig.prefs.has(BoardLogic.singleplayerGameKey));
        Assert.False(continueButton.activeSelf);
        rig.dismiss(Assert.Single(rig.popups()));

        // After the bad record is gone the panel must still work, so a new match is started from
        // the same panel.
        pressPlay(panel);
        Assert.Single(rig.launcher.shown);
    }

    [Fact]
    public void a_second_press_while_the_match_is_handed_over_starts_nothing_more()
    {
        var panel = rig.open(GamePanelType.Computer);
        // The methods are called directly with no frames between them, so the later calls arrive
        // while the first handover is still pending.
        panel.play();
        var first = BoardLogic.currentGame;
        panel.play();
        panel.continueGame();
        rig.seconds(0.5f);
        Assert.Same(first, Assert.Single(rig.launcher.shown));
        // An empty list shows that the later calls did not leave the first match to make room for
        // another.
        Assert.Empty(rig.launcher.left);
    }

    [Fact]
    public void a_match_still_current_is_left_before_the_new_one_starts()
    {
        // Put straight into currentGame, without a panel, to stand for a match that was never
        // left.
        var old = new BoardLogic([0, 1], rig.context());
        BoardLogic.currentGame = old;
        var panel = rig.open(GamePanelType.LocalMultiplayer);
        pressPlay(panel);
        Assert.Same(old, Assert.Single(rig.launcher.left));
        Assert.NotSame(old, BoardLogic.currentGame);
        Assert.Same(BoardLogic.currentGame, Assert.Single(rig.launcher.shown));
    }

    [Fact]
    public void an_independent_panel_closes_on_a_tap_outside_and_still_hands_its_match_over_when_played()
    {
        var panel = rig.open(GamePanelType.Computer, independent: true);
        // An independent panel gets its own layer on the canvas, found by name; the layer's
        // destruction is what shows that the panel is gone.
        var layer = rig.canvas.findChild(CoreGameSelectionUI.independentLayerName);
        Assert.NotNull(layer);
        // A point near the corner of the screen, outside the panel's window.
        rig.tapAt(new Microsoft.Xna.Framework.Vector2(20, 20));
        rig.seconds(0.5f);
        Assert.True(layer!.isDestroyed, "the layer stays after a tap outside");

        panel = rig.open(GamePanelType.Computer, independent: true);
        layer = rig.canvas.findChild(CoreGameSelectionUI.independentLayerName)!;
        // A tap on the window itself must not close it.
        rig.tap(SelectionRig.part(panel, "ColorSelection/Toggles/Color3"));
        // This tap does double duty: it must leave the layer alone, and colour 3 must turn up in
        // the match at the end.
        Assert.False(layer.isDestroyed);
        pressPlay(panel);
        Assert.True(layer.isDestroyed, "the layer stays over the match");
        Assert.Equal(3, Assert.Single(rig.launcher.shown).selectedColorIndex);
    }

    [Fact]
    public void a_room_that_failed_to_start_goes_back_to_the_menu_and_leaves_no_match()
    {
        // The match has already failed when the wait begins, so the routine must take its failure
        // path without any server.
        var match = new BoardLogic(2, 0, GameMode.Classic, rig.context()) { gameState = GameState.RoomStartFailed };
        BoardLogic.currentGame = match;
        var routine = rig.canvas.getComponent<Canvas>()!.startRoutine(CoreGameSelectionUI.waitForRoomStart(rig.world, rig.launcher));
        rig.seconds(0.5f);
        Assert.False(routine.isRunning);
        Assert.Null(BoardLogic.currentGame);
        Assert.Equal(1, rig.launcher.menuOpened);
        Assert.Empty(rig.launcher.shown);
    }

    [Fact]
    public void play_through_the_scene_launcher_opens_the_game_scene_on_the_new_match()
    {
        BoardLogic? seen = null;
        // Notes the current match at the moment the scene is built, which proves that it was set
        // before the load and not after.
        rig.world.registerScene("Game", _ => seen = BoardLogic.currentGame);
        var panel = CoreGameSelectionUI.makeGameSelectionUI(GamePanelType.LocalMultiplayer, rig.canvas, true, rig.assets, new SceneMatchLauncher(rig.world, "Game"), rig.prefs);
        // Must be set before play, which makes its match from this context.
        panel.matchContext = rig.context;
        rig.seconds(0.5f);
        panel.play();
        rig.seconds(0.5f);
        Assert.Equal("Game", rig.world.activeScene.name);
        Assert.NotNull(seen);
        Assert.Same(seen, BoardLogic.currentGame);
        Assert.Equal(GameType.Local, seen!.gameType);
    }
}
