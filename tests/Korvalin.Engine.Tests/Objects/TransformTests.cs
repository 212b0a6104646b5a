/*
 * Checks how a transform turns local values into world ones, and how parent links and child order
 * behave. Each test starts its own HeadlessHost and does its work inside host.Run, so the objects
 * of one test don't reach the next. The tests build small trees with SetParent, then read world
 * poses, names or child order back and compare them with values worked out by hand. Positions go
 * through Near, which allows for float error.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Tests.Objects;

public class TransformTests
{
    /// <summary>
    /// Compares by distance because rotated points carry float error: a quarter turn of (2, 0)
    /// gives an X that is near zero but not exactly zero.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rows give the parent's rotation in degrees and its scale, the child's local point, then the
    /// expected world point. A 90 degree turn takes (2, 0) to (0, 2), a scale of 2 takes (1, 1) to
    /// (2, 2), and an X scale of -1 takes (1, 0) to (-1, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 2f, 0f, 2f, 0f)]
    [InlineData(90f, 1f, 1f, 2f, 0f, 0f, 2f)]
    [InlineData(0f, 2f, 2f, 1f, 1f, 2f, 2f)]
    [InlineData(0f, -1f, 1f, 1f, 0f, -1f, 0f)]
    public void A_child_point_lands_where_rotation_and_scale_put_it(float rot, float sx, float sy, float lx, float ly, float wx, float wy)
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var p = new GameObject("p");
            p.Transform.LocalRotation = rot;
            p.Transform.LocalScale = new Vector2(sx, sy);
            var c = new GameObject("c");
            c.Transform.SetParent(p.Transform, false);
            c.Transform.LocalPosition = new Vector2(lx, ly);
            Near(new Vector2(wx, wy), c.Transform.Position);
            // The inverse must undo rotation and scale together, so the world point comes back as
            // the local one, in the mirrored row too.
            Near(new Vector2(lx, ly), p.Transform.InverseTransformPoint(c.Transform.Position));
        });
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var a = new GameObject("a");
            a.Transform.Position = new Vector2(5, 0);
            a.Transform.Rotation = 30;
            var b = new GameObject("b");
            b.Transform.Position = new Vector2(1, 2);
            b.Transform.Rotation = 45;
            // To hold the pose, the local values must change: the rotation becomes 45 - 30 = 15,
            // and the offset (-4, 2) is turned back by 30 degrees to about (-2.46, 3.73).
            b.Transform.SetParent(a.Transform, worldPositionStays: true);
            Near(new Vector2(1, 2), b.Transform.Position);
            Assert.Equal(45, b.Transform.Rotation, 3);

            // Moving the parent by (1, 0) must carry the child along from (1, 2) to (2, 2), which
            // shows that the link took hold and not just the pose.
            a.Transform.Position = new Vector2(6, 0);
            Near(new Vector2(2, 2), b.Transform.Position);
        });
    }

    [Fact]
    public void Mirrored_parent_turns_child_rotation_the_other_way()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var p = new GameObject("p");
            p.Transform.LocalScale = new Vector2(-1, 1);
            var c = new GameObject("c");
            c.Transform.SetParent(p.Transform, false);
            c.Transform.LocalRotation = 30;
            // Flipping X sends the child's direction (cos 30, sin 30) to (-cos 30, sin 30). With
            // the handedness reversed, the turn reads as -30 in the world.
            Assert.Equal(-30, c.Transform.Rotation, 3);
            Assert.True(c.Transform.IsMirrored);
        });
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_find_walks_paths()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var p = new GameObject("p");
            foreach (var n in new[] { "a", "b", "c" })
                new GameObject(n).Transform.SetParent(p.Transform);
            p.Transform.Find("a")!.SetAsLastSibling();
            Assert.Equal(["b", "c", "a"], p.Transform.Children.Select(t => t.GameObject.Name));
            // Transform.Find takes a path that starts below p, while GameObject.Find takes one
            // that begins with the root's own name.
            new GameObject("deep").Transform.SetParent(p.Transform.Find("b"));
            Assert.NotNull(p.Transform.Find("b/deep"));
            Assert.NotNull(GameObject.Find("p/b/deep"));
        });
    }

    [Fact]
    public void Sorting_children_keeps_equal_ones_in_order_and_moves_no_pose()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var p = new GameObject("p");
            p.Transform.Position = new Vector2(3, 4);
            // The X values rise in creation order, so they tell children of the same name apart
            // and reveal whether the sort kept their order.
            foreach (var (n, x) in new[] { ("b", 1f), ("a", 2f), ("b", 3f), ("a", 4f), ("c", 5f), ("a", 6f) })
            {
                var child = new GameObject(n);
                child.Transform.SetParent(p.Transform, false);
                child.Transform.LocalPosition = new Vector2(x, 0);
            }

            // Taken before the sort and compared as ordered lists, since sorting moves the
            // children about. A version that changed would mean the sort had touched a local pose.
            var versions = p.Transform.Children.Select(c => c.LocalVersion).ToList();
            p.Transform.SortChildren((a, b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name));
            Assert.Equal(["a 2", "a 4", "a 6", "b 1", "b 3", "c 5"], p.Transform.Children.Select(c => $"{c.GameObject.Name} {c.LocalPosition.X}"));
            // The first child is now "a 2", so its world position is (3, 4) + (2, 0) = (5, 4).
            Near(new Vector2(5, 4), p.Transform.GetChild(0).Position);
            Assert.Equal(versions.Order(), p.Transform.Children.Select(c => c.LocalVersion).Order());
        });
    }

    [Fact]
    public void An_object_cannot_be_parented_under_its_own_child()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var a = new GameObject("a");
            var b = new GameObject("b");
            b.Transform.SetParent(a.Transform);
            // Accepting this would make a and b each other's ancestor, a loop with no root.
            Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        });
    }
}
