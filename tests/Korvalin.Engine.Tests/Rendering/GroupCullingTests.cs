/*
 * Checks that culling sprites by group gives the same picture as culling them singly, after many
 * kinds of change. Body makes a kinematic root, and Member hangs a sprite below a block under that
 * root, so a change can be made at three levels: root, block or sprite. The tests call
 * CollectVisible once to let the render system form its groups, change the scene, then call it
 * again and compare names or inspect the group. The second test covers a root that gains its body
 * after the sprites were first collected.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;

namespace Korvalin.Engine.Tests.Rendering;

/// <summary>
/// Sprites under one body are culled first by one kept box: whatever moves, grows or changes parent between two
/// frames must show or hide in the next exactly as if each sprite were culled on its own.
/// </summary>
public class GroupCullingTests
{
    /// <summary>
    /// Each row pairs a change with the names visible afterwards, in ordinal order. The text must
    /// match a case label in the test below exactly, as the switch has no default: an unmatched
    /// name would leave the scene as it was.
    /// </summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        { "group moved out of view", ["loose"] },
        { "group moved out and back", ["a", "b", "loose"] },
        { "group turned away", ["b", "loose"] },
        { "member slid out of view", ["b", "loose"] },
        { "member slid into view from a group out of view", ["b", "loose"] },
        { "member grew into view from a group out of view", ["b", "loose"] },
        { "member's sprite swapped for a larger one", ["b", "loose"] },
        { "root shrunk pulls a far member into view", ["a", "b", "far", "loose"] },
        { "root scaled to nothing", ["a", "b", "far", "loose"] },
        { "member destroyed", ["b", "loose"] },
        { "member moved to a body out of view", ["b", "loose"] },
        { "member taken out of a group out of view", ["b", "loose"] },
        { "block between member and body moved", ["a", "loose"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_frames_shows_in_the_next_frame(string change, string[] expected)
    {
        using var host = new HeadlessHost();
        var names = host.Run(() =>
        {
            var cam = CameraTests.MakeCamera(Vector2.Zero, 0, 5);
            var system = RenderSystem.Of(Host.Current);
            // The camera's size of 5 and the square target give a view from -5 to 5 on both axes.
            // Names are sorted so that drawing order does not affect the comparison.
            List<string> Visible() => system.CollectVisible(cam, new Vector2(100, 100)).Select(r => r.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
            var segment = Body("segment");
            var a = Member("a", segment, new Vector2(-1, 0));
            var b = Member("b", segment, new Vector2(1, 0));
            // Out of view at y = 40 but in the same group, so the group's box is tall and overlaps
            // the view while one member must still be culled by itself.
            var far = Member("far", segment, new Vector2(0, 40));
            SortingTests.Make("loose", "Default", 0);
            // The second pass runs on what the first one kept, so the result must be the same for
            // a new group and for an unchanged one.
            for (var i = 0; i < 2; i++) Assert.Equal(["a", "b", "loose"], Visible());
            // The loose sprite has no body above it and forms no group.
            Assert.Single(system.Groups);
            switch (change)
            {
                case "group moved out of view":
                    segment.Transform.Position = new Vector2(30, 0);
                    break;
                case "group moved out and back":
                    segment.Transform.Position = new Vector2(30, 0);
                    Assert.Equal(["loose"], Visible());
                    segment.Transform.Position = Vector2.Zero;
                    break;
                case "group turned away":
                    // Half a turn about a point off to the right: "a" swings out, "b" (above the point) stays in.
                    segment.Transform.Position = new Vector2(4, 0);
                    a.Transform.Parent!.LocalPosition = new Vector2(-4, 0);
                    b.Transform.Parent!.LocalPosition = new Vector2(0, 1);
                    Assert.Equal(["a", "b", "loose"], Visible());
                    // Turning about (4, 0) takes "a" from x = 0 to x = 8, past the edge at 5, and
                    // "b" from (4, 1) to (4, -1). The root's position does not change, so rotation
                    // alone must refresh the box.
                    segment.Transform.Rotation = 180;
                    break;
                case "member slid out of view":
                    // Moves the sprite itself and not its block, the lowest of the three levels.
                    a.Transform.LocalPosition = new Vector2(0, -30);
                    break;
                case "member slid into view from a group out of view":
                    segment.Transform.Position = new Vector2(30, 0);
                    Assert.Equal(["loose"], Visible());
                    // The root is at 30, so a local x of -30 brings "b" to the world's centre. The
                    // group was rejected whole a moment ago, and a box that was not renewed would
                    // keep hiding it.
                    b.Transform.Parent!.LocalPosition = new Vector2(-30, 0);
                    break;
                case "member grew into view from a group out of view":
                    segment.Transform.Position = new Vector2(30, 0);
                    Assert.Equal(["loose"], Visible());
                    b.DrawMode = SpriteDrawMode.Sliced;
                    // No transform changes here. "b" is centred at x = 31, and a width of 60 makes
                    // it reach back to x = 1, inside the view.
                    b.Size = new Vector2(60, 1);
                    break;
                case "member's sprite swapped for a larger one":
                    segment.Transform.Position = new Vector2(30, 0);
                    Assert.Equal(["loose"], Visible());
                    // Four pixels at a twentieth of a pixel per unit: 80 units wide, reaching back over the centre.
                    b.Sprite = Sprite.Create(b.Sprite!.Texture, 0.05f);
                    break;
                case "root shrunk pulls a far member into view":
                    // At a tenth of the scale, "far" comes from y = 40 down to y = 4, inside the
                    // edge at 5.
                    segment.Transform.LocalScale = new Vector2(0.1f);
                    break;
                case "root scaled to nothing":
                    // Every member collapses onto the origin with no extent. They are still
                    // expected in the list, so a box of zero size inside the view counts as
                    // visible.
                    segment.Transform.LocalScale = Vector2.Zero;
                    break;
                case "member destroyed":
                    // Destroying the block takes the sprite below it along, so the group must drop
                    // a member it did not see destroyed directly.
                    EngineObject.DestroyImmediate(a.Transform.Parent!.GameObject);
                    break;
                case "member moved to a body out of view":
                    var other = Body("other");
                    other.Transform.Position = new Vector2(0, 30);
                    // The local offset is kept, so "a" lands at (-1, 30) under the other body.
                    // Keeping the world position instead would leave it in view.
                    a.Transform.Parent!.SetParent(other.Transform, worldPositionStays: false);
                    break;
                case "member taken out of a group out of view":
                    segment.Transform.Position = new Vector2(30, 0);
                    Assert.Equal(["loose"], Visible());
                    // Without a parent, the kept local offset (1, 0) becomes the world position,
                    // so "b" leaves the hidden group and appears.
                    b.Transform.Parent!.SetParent(null, worldPositionStays: false);
                    break;
                case "block between member and body moved":
                    // Neither the root nor the sprite's own transform is touched; the change lies
                    // on the object between them and must still reach the group's box.
                    b.Transform.Parent!.LocalPosition = new Vector2(-30, 0);
                    break;
            }
            return Visible();
        });
        Assert.Equal(expected, names);
    }

    [Fact]
    public void Sprites_under_a_body_given_after_them_are_culled_as_one_group()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var cam = CameraTests.MakeCamera(Vector2.Zero, 0, 5);
            var system = RenderSystem.Of(Host.Current);
            // A vehicle's parts are made before its segments' bodies.
            var segment = new GameObject("segment");
            var a = Member("a", segment, Vector2.Zero);
            Member("b", segment, Vector2.One);
            system.CollectVisible(cam, new Vector2(100, 100));
            Assert.Empty(system.Groups);
            // Adding a body changes no parent link, yet the next collection must gather the
            // sprites already below it into a group.
            segment.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            segment.Transform.Position = new Vector2(0, 50);
            Assert.Empty(system.CollectVisible(cam, new Vector2(100, 100)));
            var group = Assert.Single(system.Groups);
            Assert.Equal(2, group.Count);
            // The empty list alone could come from culling the sprites singly; this shows that the
            // group's box was found outside the view.
            Assert.Equal(GroupView.Outside, group.View);
            var box = group.WorldBox!.Value;
            var own = a.WorldBounds!.Value;
            // The group's box may be larger than its members but not smaller, or a visible sprite
            // would be culled with the group.
            Assert.True(box.X <= own.X && box.XMax >= own.XMax && box.Y <= own.Y && box.YMax >= own.YMax, $"{box} does not hold {own}");
        });
    }

    /// <summary>A kinematic body (it stays where it is put): the group's root.</summary>
    private static GameObject Body(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        return go;
    }

    /// <summary>A sprite one object below a block under <paramref name="body"/>, as a vehicle's are.</summary>
    private static SpriteRenderer Member(string name, GameObject body, Vector2 at)
    {
        var block = new GameObject(name + " block");
        block.Transform.SetParent(body.Transform, worldPositionStays: false);
        // Set after parenting, so the offset is in the body's frame. Tests reach this block
        // through the sprite's Transform.Parent.
        block.Transform.LocalPosition = at;
        var sprite = SortingTests.Make(name, "Default", 0);
        sprite.Transform.SetParent(block.Transform, worldPositionStays: false);
        return sprite;
    }
}
