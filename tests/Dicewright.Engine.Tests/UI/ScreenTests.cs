/*
 * Checks that taps reach the right button, or none, when the window is minimised, letterboxed or
 * seen through a camera. Each test counts clicks through onClick and sends taps in window pixels,
 * so the whole way from window to canvas is covered.
 */
using Dicewright.Engine.Sprites;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests.UI;

public class ScreenTests
{
    [Fact]
    public void a_minimised_window_keeps_the_game_running_without_hits_and_keeps_the_layout()
    {
        var h = new Harness();
        var clicks = 0;
        var canvas = h.canvas();
        // The button fills the canvas, so the position of a tap cannot be the reason it goes
        // uncounted.
        var b = Harness.box(canvas, "B", Vector2.Zero, new Vector2(720, 1280)).node.addComponent<Button>();
        b.onClick.add(() => clicks++);
        h.world.screen.fitWindow(0, 0);
        Assert.False(h.world.screen.visible);
        h.tap(new Vector2(0, 0));
        h.frames(3);
        Assert.Equal(0, clicks);
        // The canvas keeps its last size while the window is 0×0, so the tap after restoring finds
        // the button where it was.
        Assert.Equal(new Vector2(720, 1280), canvas.rect!.size);
        h.world.screen.fitWindow(720, 1280);
        h.tap(Harness.screenOf(360, 640));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void letterboxed_pointer_positions_are_measured_from_the_game_area()
    {
        // 1280×720 window: the 405×720 game area starts 437 pixels from the left.
        var h = new Harness(1280, 720);
        var clicks = new List<string>();
        var canvas = h.canvas();
        // Centred 260 left of the middle, the button covers canvas x 0 to 200.
        var b = Harness.box(canvas, "Left", new Vector2(-260, 0), new Vector2(200, 200)).node.addComponent<Button>();
        b.onClick.add(() => clicks.Add("left"));
        Assert.Equal(437, h.world.screen.viewport.X);
        // Canvas x 100 is 100 × 0.5625 pixels into the game area.
        h.tap(new Vector2(437 + (100 * 0.5625f), 360));
        Assert.Equal(["left"], clicks);
        // This tap is in the left bar. Were the bar's width not subtracted, pixel 100 would become
        // canvas x 178 and hit the button.
        h.tap(new Vector2(100, 360));
        Assert.Single(clicks);
    }

    /// <summary>
    /// The sign spans x 1 to 3 and y 2.5 to 3.5 in the world, so 2.8 is inside and 3.2 just
    /// outside. Both taps are converted by the camera, which keeps the test independent of its
    /// scale.
    /// </summary>
    [Fact]
    public void a_world_canvas_is_hit_through_the_camera()
    {
        var h = new Harness();
        var cam = h.world.createNode("Camera");
        cam.tag = "MainCamera";
        cam.addComponent<OrthoCamera>().orthographicSize = 8;
        var sign = h.world.createUINode("Sign");
        sign.localPosition = new Vector3(2, 3, 0);
        sign.rect!.sizeDelta = new Vector2(2, 1);
        sign.addComponent<Canvas>().mode = CanvasMode.WorldSpace;
        var clicks = 0;
        sign.addComponent<Image>();
        sign.addComponent<Button>().onClick.add(() => clicks++);
        var at = h.world.mainCamera!.worldToScreen(new Vector3(2.8f, 3.3f, 0));
        h.tap(at);
        Assert.Equal(1, clicks);
        h.tap(h.world.mainCamera!.worldToScreen(new Vector3(3.2f, 3, 0)));
        Assert.Equal(1, clicks);
    }
}
