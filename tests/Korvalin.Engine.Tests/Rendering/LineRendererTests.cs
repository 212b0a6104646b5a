/*
 * Checks how a line's stored points become world points, how setting a point past the end grows
 * the list, and how a loop is closed. The tests set points on a LineRenderer and read them back
 * through Positions, which gives them as stored, or GetWorldPositions, which applies the object's
 * transform or the loop.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;

namespace Korvalin.Engine.Tests.Rendering;

public class LineRendererTests
{
    [Fact]
    public void Local_positions_follow_the_object_and_world_positions_do_not()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var o = new GameObject("hardpoint");
            o.Transform.LocalPosition = new Vector2(2, 3);
            o.Transform.LocalRotation = 90;
            var line = o.AddComponent<LineRenderer>();
            line.UseWorldSpace = false;
            // A quarter turn takes (0, 4) to (-4, 0), and the object's position (2, 3) then gives
            // (-2, 3).
            line.SetPosition(1, new Vector2(0, 4));
            var world = line.GetWorldPositions();
            Assert.Equal(2, line.PositionCount);
            AssertClose(new Vector2(2, 3), world[0]);
            AssertClose(new Vector2(-2, 3), world[1]);

            line.UseWorldSpace = true;
            AssertClose(new Vector2(0, 4), line.GetWorldPositions()[1]);
        });
    }

    [Fact]
    public void Setting_a_later_point_grows_the_line_and_a_loop_closes_it()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var line = new GameObject("l").AddComponent<LineRenderer>();
            // Emptied first so that the growth starts from nothing: setting index 2 must then fill
            // indices 0 and 1 with zero.
            line.SetPositions([]);
            line.SetPosition(2, new Vector2(1, 1));
            Assert.Equal([Vector2.Zero, Vector2.Zero, new Vector2(1, 1)], line.Positions);
            line.SetPositions([Vector2.Zero, Vector2.UnitX, Vector2.One]);
            line.Loop = true;
            // The loop repeats the first point at the end, so three points give four positions.
            Assert.Equal(Vector2.Zero, line.GetWorldPositions()[^1]);
            Assert.Equal(4, line.GetWorldPositions().Count);
        });
    }

    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
