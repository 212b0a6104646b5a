/*
 * Checks the mirror calculation on its own and then symmetric building through the editor. The
 * first theory compares BlockMirror.Mirror with corner points reflected by hand, for several
 * shapes, rotations and flips. The other tests turn the mirrors on with the M key or the tool
 * button, place blocks by clicking, and compare world.Layout. There the mirror line runs through
 * the core, so each test places a core before it uses a mirror.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Physics;
using Korvalin.Game.Editing;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>Symmetric building: mirror images of placed blocks, their turn and flip, and erasing them together.</summary>
public sealed class SymmetryTests
{
    /// <summary>
    /// A tap turns the picked block clockwise by a quarter: one press gives r270 and three give
    /// r90.
    /// </summary>
    private static void Rotations(EditorWorld world, int presses)
    {
        for (var i = 0; i < presses; i++) world.Tap(Key.R);
    }

    public static TheoryData<string, float, bool> Poses()
    {
        var data = new TheoryData<string, float, bool>();
        foreach (var name in new[] { "Hull Corner", "Thruster", "Hull 1x2", "Large Thruster" })
        {
            foreach (var rotation in new[] { 0f, 90f, 180f, 270f })
            {
                data.Add(name, rotation, false);
                // The flipped pose is added only for blocks that can be flipped; the others have
                // just the four rotations.
                if (VehicleRecords.IsFlippable(name)) data.Add(name, rotation, true);
            }
        }

        return data;
    }

    /// <summary>The mirrored pose covers exactly the reflected shape, and mirroring twice gives the pose back.</summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void A_mirror_image_covers_the_reflected_shape(string name, float rotation, bool flip)
    {
        using var world = new EditorWorld();
        world.Run(() =>
        {
            var template = BlockCatalog.Of(world.Host).LoadTemplate(name)!.GetComponent<Block>()!;
            // The 1x2 hull and the large thruster get a centre at half a cell, Y = 1.5, and the
            // others a whole one.
            var pose = new BlockMirror.Pose(new Vector2(2, name.Contains("1x2", StringComparison.Ordinal) || name.StartsWith("Large", StringComparison.Ordinal) ? 1.5f : 1), rotation, flip);
            foreach (var vertical in new[] { true, false })
            {
                var image = BlockMirror.Mirror(template, pose, 0, vertical);
                // The mirror line is at 0, so reflecting only changes the sign of X for the
                // vertical mirror or of Y for the horizontal one.
                var reflected = Corners(template, pose).Select(p => vertical ? new Vector2(-p.X, p.Y) : new Vector2(p.X, -p.Y)).ToList();
                var actual = Corners(template, image);
                Assert.All(reflected, p => Assert.Contains(actual, q => Vector2.Distance(p, q) < 1e-4f));
                // Mirroring toggles the flip of a flippable block. For the others the flip stays
                // as it was, and the rotation alone has to produce the image.
                Assert.Equal(pose.Flip != VehicleRecords.IsFlippable(name), image.Flip);
                var back = BlockMirror.Mirror(template, image, 0, vertical);
                Assert.Equal(pose.Position, back.Position);
                // Compared in normalized form, because the same direction can be written as
                // different angles.
                Assert.Equal(VehicleRecords.NormalizeRotation(pose.Rotation), back.Rotation, 3);
                Assert.Equal(pose.Flip, back.Flip);
            }
        });
    }

    /// <summary>
    /// World corners of a block's look: its shape for a polygon, its shape plus a mark on its local right side for
    /// a box (so that a flip or a wrong turn of a symmetric-looking shape shows).
    /// </summary>
    private static List<Vector2> Corners(Block template, BlockMirror.Pose pose)
    {
        // A box gets a fifth point in the middle of its top edge. The four corners of a square
        // look the same after a quarter or half turn; this point moves and gives a wrong rotation
        // away.
        var local = template.QueryCollider switch
        {
            PolygonCollider2D polygon => polygon.Points.ToList(),
            BoxCollider2D box => [new(-box.Size.X / 2, -box.Size.Y / 2), new(box.Size.X / 2, -box.Size.Y / 2), new(box.Size.X / 2, box.Size.Y / 2), new(-box.Size.X / 2, box.Size.Y / 2), new(0, box.Size.Y / 2)],
            _ => [Vector2.Zero],
        };

        // A symmetric box reads the same mirrored either way; a flippable block's look is not symmetric: mark its right.
        if (VehicleRecords.IsFlippable(template.GameObject.Name) && template.QueryCollider is BoxCollider2D b) local.Add(new Vector2(b.Size.X / 2, 0.1f));
        // The order matters: flip in local space, then turn counterclockwise, then move to the
        // position. At 90 degrees the local point (1, 0) ends at (0, 1). Flipping after the turn
        // would mirror about a world axis instead of the block's own.
        var (sin, cos) = MathF.SinCos(pose.Rotation * MathF.PI / 180f);
        return local.Select(p => pose.Flip ? new Vector2(-p.X, p.Y) : p)
            .Select(p => pose.Position + new Vector2((p.X * cos) - (p.Y * sin), (p.X * sin) + (p.Y * cos)))
            .ToList();
    }

    [Fact]
    public void With_the_vertical_mirror_on_placing_beside_the_core_places_the_mirrored_block_across_it()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        // The core stands at X = 1, not 0, to show that the mirror follows it. An X becomes 2 - X:
        // 3 goes to -1 and 4 to -2.
        world.ClickCell(1, 0);
        world.Tap(Key.M);
        Assert.True(world.Run(() => EditorSymmetry.Instance!.Vertical));
        world.Pick("Hull Corner");
        world.ClickCell(3, 2);
        world.Pick("Thruster");
        Rotations(world, 3);
        world.ClickCell(4, -1);
        Assert.Equal(
            ["Core@1,0 r0", "Hull Corner@-1,2 r90", "Hull Corner@3,2 r0", "Thruster@-2,-1 r270", "Thruster@4,-1 r90"],
            world.Layout);

        // A block and its image form one undo step, so both thrusters go and both corners stay.
        world.Click(world.Ui.UndoButton);
        Assert.Equal(["Core@1,0 r0", "Hull Corner@-1,2 r90", "Hull Corner@3,2 r0"], world.Layout);
    }

    [Fact]
    public void Both_mirrors_place_four_blocks_and_erasing_one_erases_its_images()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Click(world.Ui.ToolButtons[EditorSymmetry.VerticalButtonName]);
        // Shift+M switches the horizontal mirror on beside the vertical one. A block at (2, 3)
        // then has images at (-2, 3), (2, -3) and (-2, -3).
        world.Script.Hold(Key.LeftShift);
        world.Tap(Key.M);
        world.Script.Release(Key.LeftShift);
        world.Pick("Hull 1x1");
        world.ClickCell(2, 3);
        Assert.Equal(["Core@0,0 r0", "Hull 1x1@-2,-3 r180", "Hull 1x1@-2,3 r0", "Hull 1x1@2,-3 r180", "Hull 1x1@2,3 r0"], world.Layout);
        // The click hits an image, not the block placed by hand; erasing works from any of the
        // four.
        world.ClickCell(-2, -3, PointerButton.Right);
        Assert.Equal(["Core@0,0 r0"], world.Layout);
    }

    [Fact]
    public void A_block_on_the_mirror_line_is_not_replaced_by_its_own_image()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Tap(Key.M);
        world.Pick("Thruster");
        Rotations(world, 1);
        // The image of a block at X = 0 falls on the same cell, turned to r90. The block must keep
        // r270, also when the same cell is clicked a second time.
        world.ClickCell(0, -1);
        world.ClickCell(0, -1);
        Assert.Equal(["Core@0,0 r0", "Thruster@0,-1 r270"], world.Layout);
    }

    [Fact]
    public void Mirror_images_outside_the_build_area_are_left_out()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(3, 0);
        world.Tap(Key.M);
        world.Pick("Hull 1x1");
        // With the core at X = 3, the image of -2 would be at 8, outside the area. The clicked
        // block is still placed without it.
        world.ClickCell(-2, 0);
        Assert.Equal(["Core@3,0 r0", "Hull 1x1@-2,0 r0"], world.Layout);
    }
}
