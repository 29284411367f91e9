/*
 * Plays the start screen through a World that the tests step by hand. The constructor loads the
 * assets, registers the scene and loads it; the tests then set ScriptedInput through tap and
 * press, let frames pass and read the nodes. Input has an effect only in a frame that follows it,
 * so the helpers run frames themselves.
 */
using Dicewright.Assets;
using Dicewright.Desktop.Content;
using Dicewright.Desktop.Scenes;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Input;
using Dicewright.Engine.Sprites;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Desktop.Tests.Scenes;

/// <summary>The start screen on the generated assets, headless, driven by scripted input.</summary>
public class StartScreenTests
{
    private readonly ScriptedInput input = new();
    private readonly World world;
    /// <summary>
    /// Set by the callback given to StartScreen.build, so leaving can be observed while the test
    /// process goes on.
    /// </summary>
    private bool quit;

    public StartScreenTests()
    {
        world = new World(input);
        // Turns an error reported by the world into an exception, so that it fails the test
        // instead of passing unnoticed.
        world.errorSink = (what, e) => throw new InvalidOperationException(what, e);
        world.screen.fitWindow(720, 1280);
        var store = new AssetStore(null);
        GameAssets.load(Path.Combine(AppContext.BaseDirectory, "data"), store, world.audio);
        GameAssets.useGlyphs(world, store);
        world.registerScene(StartScreen.sceneName, w => StartScreen.build(w, store, () => quit = true));
        world.loadScene(StartScreen.sceneName);
        frames(2);
    }

    private void frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            // Sixty frames make one second, so frames(150) is 2.5 seconds.
            world.update(1f / 60f);
            world.endFrame();
        }
    }

    private void tap(Vector2 screenPoint)
    {
        input.pointer = screenPoint;
        // Press and release each get a frame of their own; set within the same frame, the press
        // would be overwritten before the world saw it.
        input.pointerDown = true;
        frames(1);
        input.pointerDown = false;
        frames(1);
    }

    private void press(Keys key)
    {
        input.press(key);
        frames(1);
        input.release(key);
        frames(1);
    }

    private Vector2 centreOf(string path)
    {
        var n = world.find(path) ?? throw new InvalidOperationException($"no node {path}");
        var canvas = n.getComponentInParent<Canvas>()!;
        var c = n.rect!.worldCorners();
        // Corners 0 and 2 lie opposite each other, so their mean is the centre. It is in canvas
        // units and has to be converted, because the pointer works in screen points.
        return canvas.canvasPointToScreen((c[0] + c[2]) / 2);
    }

    private Node toast => world.find("MainCanvas/Toast")!;

    [Fact]
    public void tapping_the_die_rolls_it_and_tells_the_number()
    {
        var die = world.find("GameDice")!;
        var before = die.getComponent<SpriteRenderer>()!.sprite;
        tap(world.mainCamera!.worldToScreen(die.position));
        frames(60);
        var shown = die.getComponent<SpriteRenderer>()!.sprite!;
        // Single throws unless the sprite is exactly one of the six faces, so the die must have
        // come to rest within the second.
        var face = Enumerable.Range(1, 6).Single(f => shown.name == AssetNames.dieFace(f));
        Assert.True(toast.activeSelf);
        var message = toast.find("Text")!.getComponent<Text>()!.text;
        Assert.Equal(face == 6 ? "A six! Roll again!" : $"You rolled {face}", message);
        Assert.NotNull(before);
    }

    [Fact]
    public void the_play_button_answers_with_a_message_that_goes_away()
    {
        tap(centreOf("MainCanvas/PlayButton"));
        Assert.True(toast.activeSelf);
        Assert.Equal("The game table opens soon!", toast.find("Text")!.getComponent<Text>()!.text);
        frames(150);
        Assert.False(toast.activeSelf);
    }

    [Fact]
    public void escape_asks_before_leaving_stay_closes_the_question_and_leave_quits()
    {
        var panel = world.find("MainCanvas/LeavePanel")!;
        Assert.False(panel.activeSelf);
        press(Keys.Escape);
        Assert.True(panel.activeSelf);
        press(Keys.Escape);
        Assert.False(panel.activeSelf);

        press(Keys.Escape);
        // Button0 stays and Button1 leaves.
        tap(centreOf("MainCanvas/LeavePanel/Window/Buttons/Button0"));
        Assert.False(panel.activeSelf);
        Assert.False(quit);

        press(Keys.Escape);
        tap(centreOf("MainCanvas/LeavePanel/Window/Buttons/Button1"));
        Assert.True(quit);
    }

    [Fact]
    public void while_the_question_covers_the_board_neither_taps_nor_space_roll_the_die()
    {
        var die = world.find("GameDice")!;
        press(Keys.Escape);
        tap(world.mainCamera!.worldToScreen(die.position));
        press(Keys.Space);
        frames(60);
        // The die starts on six. A roll could end there too, so the toast that a roll brings up is
        // checked as well.
        Assert.Equal(AssetNames.dieFace(6), die.getComponent<SpriteRenderer>()!.sprite!.name);
        Assert.False(toast.activeSelf);
    }
}
