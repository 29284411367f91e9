/*
 * Checks how anchors, pivot, anchored position and size delta together place a UI rectangle in its
 * parent, and how a canvas fits the window. `child` builds a parent with one placed child, and
 * `placed` turns that child's state into corners in the parent's space, which the tests compare
 * with hand-worked numbers. The remaining tests change one side of the transform, such as offsets,
 * anchors or node position, and check that the other side follows.
 */
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent 400×300 with its pivot in the middle: its rectangle runs from (-200, -150) to (200, 150).
    private static RectTransform child(AnchorPreset preset, Vector2 position, Vector2 size)
    {
        // No canvas is made: a plain UI node with a size is enough as parent, so no window scaling
        // enters these numbers.
        var h = new Harness();
        var parent = h.world.createUINode("Parent");
        parent.rect!.sizeDelta = new Vector2(400, 300);
        var c = parent.createUIChild("Child");
        return c.rect!.place(preset, position, size);
    }

    /// <summary>
    /// localPosition is where the child's pivot lies in the parent, and rect is measured from that
    /// same pivot, so their sum gives the parent's coordinates whatever the pivot is.
    /// </summary>
    private static RectF placed(RectTransform rt)
    {
        var lp = rt.node.localPosition;
        var r = rt.rect;
        return new RectF(lp.X + r.x, lp.Y + r.y, r.width, r.height);
    }

    /// <summary>
    /// Each preset puts the pivot on the side or corner it anchors to. TopLeft: the corner (-200,
    /// 150) plus (10, -20) gives (-190, 130), and the box hangs right and down from there. On a
    /// stretched axis the size is added to the parent's: StretchTop with -40 is 400 - 40 = 360
    /// wide, from -180 to 180, while its height stays a plain 60.
    /// </summary>
    [Theory]
    // preset, anchored position, size (or size delta when stretched), expected corners in the parent: xMin, yMin, xMax, yMax
    [InlineData(AnchorPreset.TopLeft, 10, -20, 100, 50, -190, 80, -90, 130)]
    [InlineData(AnchorPreset.TopCenter, 10, -20, 100, 50, -40, 80, 60, 130)]
    [InlineData(AnchorPreset.TopRight, -10, -20, 100, 50, 90, 80, 190, 130)]
    [InlineData(AnchorPreset.MiddleLeft, 10, 0, 100, 50, -190, -25, -90, 25)]
    [InlineData(AnchorPreset.MiddleCenter, 10, 20, 100, 50, -40, -5, 60, 45)]
    [InlineData(AnchorPreset.MiddleRight, -10, 0, 100, 50, 90, -25, 190, 25)]
    [InlineData(AnchorPreset.BottomLeft, 10, 20, 100, 50, -190, -130, -90, -80)]
    [InlineData(AnchorPreset.BottomCenter, 0, 20, 100, 50, -50, -130, 50, -80)]
    [InlineData(AnchorPreset.BottomRight, -10, 20, 100, 50, 90, -130, 190, -80)]
    [InlineData(AnchorPreset.StretchTop, 0, -10, -40, 60, -180, 80, 180, 140)]
    [InlineData(AnchorPreset.StretchMiddle, 0, 0, -40, 60, -180, -30, 180, 30)]
    [InlineData(AnchorPreset.StretchBottom, 0, 10, -40, 60, -180, -140, 180, -80)]
    [InlineData(AnchorPreset.StretchLeft, 10, 0, 80, -20, -190, -140, -110, 140)]
    [InlineData(AnchorPreset.StretchCenter, 0, 0, 80, -20, -40, -140, 40, 140)]
    [InlineData(AnchorPreset.StretchRight, -10, 0, 80, -20, 110, -140, 190, 140)]
    [InlineData(AnchorPreset.StretchAll, 5, 0, -20, -40, -185, -130, 195, 130)]
    public void every_anchor_preset_places_the_rectangle_in_its_parent(AnchorPreset preset, float px, float py, float sx, float sy, float xMin, float yMin, float xMax, float yMax)
    {
        var r = placed(child(preset, new Vector2(px, py), new Vector2(sx, sy)));
        Assert.Equal((xMin, yMin, xMax, yMax), (r.xMin, r.yMin, r.xMax, r.yMax));
    }

    [Fact]
    public void offsets_are_the_corners_distances_from_the_anchors_and_can_be_set_directly()
    {
        // Stretched with no delta, the child covers its parent exactly, so both offsets start at
        // zero and the corners move by just what is set.
        var rt = child(AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        var r = placed(rt);
        Assert.Equal((-190f, -130f, 170f, 110f), (r.xMin, r.yMin, r.xMax, r.yMax));
        // Reading both back shows that setting the second offset left the first alone. The size
        // follows as 400 - 10 - 30 by 300 - 20 - 40.
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        Assert.Equal(new Vector2(360, 240), rt.size);
    }

    [Fact]
    public void mirroring_a_corner_panel_by_rewriting_anchors_pivot_and_position_puts_it_in_the_other_corner()
    {
        // Each new anchor X is one minus the opposite old one, which keeps the minimum at or below
        // the maximum. The pair is assigned as a tuple, so both old values are read before either
        // is overwritten.
        var rt = child(AnchorPreset.TopLeft, new Vector2(10, -20), new Vector2(100, 50));
        // The left-right mirror a team panel does for the opposite corner.
        rt.pivot = new Vector2(1 - rt.pivot.X, rt.pivot.Y);
        (rt.anchorMin, rt.anchorMax) = (new Vector2(1 - rt.anchorMax.X, rt.anchorMin.Y), new Vector2(1 - rt.anchorMin.X, rt.anchorMax.Y));
        // Negating works because writing pivot and anchors directly leaves anchoredPosition at 10:
        // the right edge lands at 200 - 10 = 190. setAnchors, tested below, rewrites the position
        // instead and must not be swapped in here.
        rt.anchoredPosition = new Vector2(-rt.anchoredPosition.X, rt.anchoredPosition.Y);
        var r = placed(rt);
        Assert.Equal((90f, 80f, 190f, 130f), (r.xMin, r.yMin, r.xMax, r.yMax));
    }

    [Fact]
    public void moving_a_ui_node_in_local_or_world_space_moves_its_anchored_position()
    {
        var rt = child(AnchorPreset.BottomLeft, new Vector2(10, 20), new Vector2(100, 50));
        var before = rt.node.localPosition;
        // Adding (5, -5) to the position takes the anchored position from (10, 20) to (15, 15):
        // node and rectangle share one position, whichever side is written.
        rt.node.localPosition = before + new Vector3(5, -5, 0);
        Assert.Equal(new Vector2(15, 15), rt.anchoredPosition);
        // The parent's shift has to drop out when the world position is written back, or the
        // anchored X would end near 1000 instead of staying 15.
        rt.node.parent!.localPosition = new Vector3(1000, 0, 0);
        var world = rt.node.position;
        rt.node.position = world + new Vector3(0, 30, 0);
        Assert.Equal(new Vector2(15, 45), rt.anchoredPosition);
    }

    [Fact]
    public void changing_anchors_with_set_anchors_keeps_the_rectangle_where_it_was()
    {
        var rt = child(AnchorPreset.MiddleCenter, new Vector2(10, 20), new Vector2(100, 50));
        var before = placed(rt);
        // Holding 100×50 while stretched over 400×300 takes a size delta of (-300, -250), so the
        // numbers change although the rectangle does not.
        rt.setAnchors(AnchorPreset.StretchAll);
        Assert.Equal(before, placed(rt));
        // With the pivot moved to the top right corner, localPosition changes as well; that is why
        // the corners are compared and not the position.
        rt.setAnchors(AnchorPreset.TopRight, alsoPivot: true);
        Assert.Equal(before, placed(rt));
    }

    /// <summary>
    /// The smaller of the two window-to-design ratios sets the scale: 1280×720 gives 720 / 1280 =
    /// 0.5625 by height, 360×1280 gives 360 / 720 = 0.5 by width. The viewport is in whole pixels,
    /// hence the loose comparison of its proportions.
    /// </summary>
    [Theory]
    // window, expected canvas size and scale: the portrait design fits the window and keeps its proportions
    [InlineData(720, 1280, 720, 1280, 1)]
    [InlineData(1440, 2560, 720, 1280, 2)]
    [InlineData(1280, 720, 720, 1280, 0.5625)]
    [InlineData(360, 1280, 720, 1280, 0.5)]
    public void a_screen_canvas_keeps_the_design_size_and_scales_to_the_window(int w, int hgt, float cw, float ch, float scale)
    {
        var h = new Harness(w, hgt);
        var canvas = h.canvas();
        var vp = h.world.screen.viewport;
        Assert.Equal(9f / 16f, (float)vp.Width / vp.Height, 2);
        Assert.Equal(cw, canvas.rect!.width, 0);
        Assert.Equal(ch, canvas.rect!.height, 0);
        Assert.Equal(scale, canvas.getComponent<Canvas>()!.scaleFactor, 3);
    }
}
