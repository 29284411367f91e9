/*
 * Checks the sign of the distance function that Painter.triangle returns, at one point inside and
 * two outside. Running both corner orders catches a sign that follows the winding: (50, 95) lies 5
 * below the base at y 90.
 */
using Dicewright.Desktop.Content;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Tests.Content;

public sealed class PainterTests
{
    [Theory]
    // The same triangle with its corners given either way round.
    [InlineData(50, 10, 20, 90, 80, 90)]
    [InlineData(50, 10, 80, 90, 20, 90)]
    public void a_triangle_is_negative_inside_and_positive_outside_whatever_the_order_of_its_corners(float ax, float ay, float bx, float by, float cx, float cy)
    {
        var sdf = Painter.triangle(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy));
        Assert.True(sdf(50, 60) < 0, "the middle is outside");
        Assert.True(sdf(50, 95) > 0, "a point below the base is inside");
        Assert.True(sdf(10, 20) > 0, "a point beside the tip is inside");
    }
}
