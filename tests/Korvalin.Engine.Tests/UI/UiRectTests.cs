/*
 * Checks where UI rectangles land on the screen. Each test builds a UiScene of a given screen
 * size, creates rectangles under its canvas, and reads the result back through Host.Run. Expected
 * values are in screen pixels, so canvas units are multiplied by the canvas scale, which is 1 at
 * the default 1280x720.
 */
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;

namespace Korvalin.Engine.Tests.UI;

/// <summary>
/// Worked example, the fifth anchor row: the anchors span the 1280 width, so a size of -100 gives
/// 1180 and a left edge of 50. Pivot 1 and offset -8 put the far edge at 712 and the near one at
/// 652. Times 1.5 that is 75, 978, 1770 by 90.
/// </summary>
public class UiRectTests
{
    // A 1920x1080 screen against the 1280x720 reference scales the canvas by 1.5.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 15f, 30f, 150f, 75f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 1755f, 990f, 150f, 75f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 810f, 465f, 300f, 150f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 15f, 30f, 1890f, 1020f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -8f, -100f, 60f, 75f, 978f, 1770f, 90f)]
    [InlineData(1f, 0f, 1f, 0f, 0f, 0f, -200f, 0f, 100f, 100f, 1620f, 0f, 150f, 150f)]
    public void Anchors_and_pivot_place_the_rectangle_on_a_scaled_canvas(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var scene = new UiScene(1920, 1080);
        var rect = scene.Build(c =>
        {
            var r = UiFactory.Create("r", c);
            r.AnchorMin = new Vector2(minX, minY);
            r.AnchorMax = new Vector2(maxX, maxY);
            r.Pivot = new Vector2(pivotX, pivotY);
            r.AnchoredPosition = new Vector2(posX, posY);
            r.SizeDelta = new Vector2(sizeX, sizeY);
            return r;
        });
        var screen = scene.Host.Run(() => rect.ScreenRect);
        AssertRect(new Rect(x, y, w, h), screen);
    }

    /// <summary>
    /// At 2560x720 the width ratio is 2 and the height ratio 1. The weight blends them as powers,
    /// so 0.5 gives the square root of 2, not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 0.5f, 1f)]
    [InlineData(2560f, 1440f, 0.5f, 2f)]
    [InlineData(2560f, 720f, 0f, 2f)]
    [InlineData(2560f, 720f, 1f, 1f)]
    [InlineData(2560f, 720f, 0.5f, 1.41421f)]
    public void The_scaler_matches_width_and_height_by_the_weight(float width, float height, float match, float scale)
    {
        using var scene = new UiScene(width, height);
        scene.Host.Run(() => scene.Canvas.MatchWidthOrHeight = match);
        Assert.Equal(scale, scene.Host.Run(() => scene.Canvas.EffectiveScaleFactor), 3);
    }

    [Fact]
    public void A_child_is_placed_inside_its_parent_and_follows_its_scale_and_rotation()
    {
        using var scene = new UiScene();
        var (parent, child) = scene.Build(c =>
        {
            var p = UiFactory.Create("p", c, new Vector2(200, 100));
            p.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
            var ch = UiFactory.Create("c", p);
            // Ten units off each side of 200x100 leave 180x80, starting at 110, 110.
            ch.Stretch(10, 10, 10, 10);
            return (p, ch);
        });
        AssertRect(new Rect(110, 110, 180, 80), scene.Host.Run(() => child.ScreenRect));

        scene.Host.Run(() => parent.Transform.LocalScale = new Vector2(2, 2));
        // Scaling works from the parent's pivot at 100, 100: the child's offset of 10 becomes 20
        // and its size doubles.
        AssertRect(new Rect(120, 120, 360, 160), scene.Host.Run(() => child.ScreenRect));

        // A quarter turn about the parent's top-left pivot swings the child to the left of it.
        scene.Host.Run(() =>
        {
            // The scale goes back to one first so that only the turn shows. Offsets of 10 to 190
            // by 10 to 90 from the pivot become 10 to 90 by -190 to -10.
            parent.Transform.LocalScale = Vector2.One;
            parent.Transform.LocalRotation = 90;
        });
        AssertRect(new Rect(110, -90, 80, 180), scene.Host.Run(() => child.ScreenRect));
    }

    [Fact]
    public void Setting_a_screen_position_moves_the_pivot_there()
    {
        using var scene = new UiScene(1920, 1080);
        var tag = scene.Build(c => UiFactory.Create("tag", c, new Vector2(100, 40)));
        // The point is in screen pixels: at scale 1.5 it lies at 200, 400 in canvas units.
        // Comparing it with the centre relies on the new rectangle having a centred pivot.
        scene.Host.Run(() => tag.SetScreenPosition(new Vector2(300, 600)));
        Assert.Equal(new Vector2(300, 600), scene.Center(tag));
    }

    /// <summary>
    /// Compares to two decimals, as scaling and rotation leave small float errors.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
