/*
 * Drives the editor's tools with scripted clicks, drags and keys, then reads the vehicle back
 * through world.Layout. A layout entry gives a block's name, cell and rotation, and the entries
 * come in text order, not in the order of placing. What a drag does depends on the tool in hand:
 * it places, erases, clones, moves a block or pans the camera. Tests that move or pan therefore
 * need no tool chosen, by pressing Escape or by starting from a new editor.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Game.Blocks;
using Korvalin.Game.Editing;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>The editor's tools driven through the pointer and keys, as a player uses them.</summary>
public sealed class EditorToolTests
{
    [Fact]
    public void A_new_editor_starts_empty_with_the_default_skin_chosen_and_marked()
    {
        using var world = new EditorWorld();
        Assert.Empty(world.Host.Errors);
        Assert.Empty(world.Blocks);
        Assert.Equal(Tool.None, world.Editor.Tool);
        Assert.Equal("white", world.Editor.ChosenSkin);
        // The border is the third image in the button's hierarchy, so adding or reordering images
        // there changes what this index finds.
        var border = world.Ui.SkinButtons["white"].GameObject.GetComponentsInChildren<Engine.UI.Image>(true)[2];
        Assert.Equal(EditorToggle.Rgb(0, 176, 23), border.Color);
    }

    [Fact]
    public void Clicking_a_block_button_then_cells_places_blocks_and_shows_the_block_information()
    {
        using var world = new EditorWorld();
        world.Pick("Thruster");
        Assert.Equal(Tool.Place, world.Editor.Tool);
        Assert.Equal(["Thruster", "Movement", "Fyrize Aerospace", "1", "8"],
            new[] { world.Editor.BlockNameText, world.Editor.BlockCategoryText, world.Editor.BlockManufacturerText, world.Editor.BlockMassText, world.Editor.BlockIntegrityText }.Select(t => t!.Text));
        world.ClickCell(0, -1);
        world.Pick("Core");
        world.ClickCell(0, 0);
        // The thruster was placed first but is listed second, because of the text order.
        Assert.Equal(["Core@0,0 r0", "Thruster@0,-1 r0"], world.Layout);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void Pressing_the_chosen_block_button_again_unchooses_it()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        // Pick has already chosen the block, so this second press on its button must undo the
        // choice.
        world.Click(world.Ui.BlockButtons["Core"]);
        Assert.Null(world.Editor.PickedBlock);
        Assert.Equal(Tool.None, world.Editor.Tool);
        Assert.False(world.Ui.BlockButtons["Core"].GetComponent<EditorToggle>()!.IsSelected);
    }

    [Fact]
    public void Sweeping_with_the_button_held_places_one_block_per_cell_and_sweeping_back_changes_nothing()
    {
        using var world = new EditorWorld();
        world.Pick("Hull 1x1");
        world.Drag(new(-2, 2), new(-1, 2), new(0, 2), new(1, 2));
        // Hash codes serve as identities here: the sweep back must leave the same objects, not
        // equal-looking replacements.
        var first = world.Run(() => world.Blocks.Select(b => b.GameObject.GetHashCode()).ToList());
        world.Drag(new(1, 2), new(0, 2), new(-1, 2), new(-2, 2));
        // Text order puts -1 before -2, although the sweep reached -2 first.
        Assert.Equal(["Hull 1x1@-1,2 r0", "Hull 1x1@-2,2 r0", "Hull 1x1@0,2 r0", "Hull 1x1@1,2 r0"], world.Layout);
        Assert.Equal(first, world.Run(() => world.Blocks.Select(b => b.GameObject.GetHashCode()).ToList()));
    }

    [Fact]
    public void R_turns_the_placing_rotation_clockwise_and_four_presses_bring_it_back()
    {
        using var world = new EditorWorld();
        world.Tap(Key.R);
        // Clockwise is the negative direction: 0 less 90 is kept as 270.
        Assert.Equal(270, world.Editor.Rot);
        world.Pick("Thruster");
        world.ClickCell(2, 0);
        Assert.Equal(["Thruster@2,0 r270"], world.Layout);
        // Core is not the picked block, so its icon turning shows that the palette follows the
        // rotation even for blocks not in hand.
        Assert.Equal(270, world.Ui.BlockButtons["Core"].GetComponentsInChildren<Engine.UI.Image>(true).First(i => i.GameObject.Name == "Icon").Transform.LocalRotation);
        // The Rotate button counts as a turn like the key. With the first tap that makes four:
        // 270, 180, 90 and 0.
        world.Click(world.Ui.ToolButtons["Rotate"]);
        world.Tap(Key.R);
        world.Tap(Key.R);
        Assert.Equal(0, world.Editor.Rot);
    }

    [Fact]
    public void F_mirrors_long_hulls_but_never_other_blocks()
    {
        using var world = new EditorWorld();
        // Pressed with nothing picked, which is allowed; the flip then applies to the long hull
        // picked afterwards.
        world.Tap(Key.F);
        Assert.True(world.Editor.Flip);
        world.Pick("Hull 1x2");
        world.ClickCell(-3, 0);
        world.Pick("Thruster");
        world.ClickCell(3, 0);
        var scales = world.Run(() => world.Blocks.ToDictionary(b => b.GameObject.Name, b => b.Transform.LocalScale.X));
        // Mirroring is done with a negative X scale; the thruster placed afterwards must keep its
        // scale of 1.
        Assert.Equal(-1, scales["Hull 1x2"]);
        Assert.Equal(1, scales["Thruster"]);
    }

    [Fact]
    public void Placing_over_a_different_block_replaces_it_and_over_the_same_block_changes_nothing()
    {
        using var world = new EditorWorld();
        world.Pick("Hull 1x1");
        world.ClickCell(0, 0);
        var hull = world.Run(() => world.Blocks[0]);
        // The key is tapped between the two clicks, and the hull must still survive as the same
        // object.
        world.Tap(Key.F);
        world.ClickCell(0, 0);
        // Compares the object itself, since a replaced hull would give an identical layout.
        Assert.Same(hull, world.Run(() => world.Blocks.Single()));
        world.Pick("Battery");
        world.ClickCell(0, 0);
        Assert.Equal(["Battery@0,0 r0"], world.Layout);
        Assert.True(hull.IsDestroyed);
    }

    /// <summary>
    /// The point itself must lie within 5 of the centre, not merely round to a valid cell: 5.3
    /// would round to 5 and is still refused.
    /// </summary>
    [Theory]
    [InlineData(5.3f, 0f, 0)]
    [InlineData(4.9f, -4.9f, 1)]
    [InlineData(-5.6f, 2f, 0)]
    public void Only_points_inside_the_build_area_take_a_block(float x, float y, int placed)
    {
        using var world = new EditorWorld();
        world.Pick("Hull 1x1");
        world.ClickAt(world.ScreenOf(x, y));
        Assert.Equal(placed, world.Blocks.Count);
    }

    /// <summary>
    /// The limits are inclusive: 5 and -5 are inside, and 5.01 is already out.
    /// </summary>
    [Theory]
    [InlineData(5f, -5f, true)]
    [InlineData(5.01f, 0f, false)]
    [InlineData(-5.5f, 0f, false)]
    [InlineData(-5f, 5f, true)]
    public void The_build_area_spans_the_integer_halves_of_its_size(float x, float y, bool inside)
    {
        using var world = new EditorWorld();
        Assert.Equal(inside, world.Run(() => EditorGrid.Instance!.IsInGrid(new Vector2(x, y))));
    }

    [Fact]
    public void Right_click_and_delete_erase_the_block_under_the_pointer()
    {
        using var world = new EditorWorld();
        world.Pick("Hull 1x1");
        world.ClickCell(0, 0);
        world.ClickCell(1, 0);
        world.ClickCell(2, 0);
        // Erases although the hull is still picked for placing, so the right button works without
        // changing tools.
        world.ClickCell(0, 0, PointerButton.Right);
        world.Script.MovePointer(world.ScreenOf(1, 0));
        // A frame runs so that the editor sees the pointer over (1, 0) before Delete is pressed.
        world.Host.RunFrames(1);
        world.Tap(Key.Delete);
        Assert.Equal(["Hull 1x1@2,0 r0"], world.Layout);
    }

    [Fact]
    public void The_erase_tool_held_on_one_cell_erases_once_and_again_on_the_next_cell()
    {
        using var world = new EditorWorld();
        world.Pick("Hull 1x1");
        world.ClickCell(0, 0);
        world.ClickCell(1, 0);
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.EraseToolName]);
        Assert.Equal(Tool.Erase, world.Editor.Tool);
        // The pointer stays on the first cell for three points before moving on, and the one held
        // press must clear both cells.
        world.Drag(new(0, 0), new(0, 0), new(0, 0), new(1, 0));
        Assert.Empty(world.Blocks);
    }

    [Fact]
    public void Dragging_a_block_moves_it_replacing_what_it_lands_on_and_dropping_it_off_the_grid_deletes_it()
    {
        using var world = new EditorWorld();
        world.Pick("Hull 1x1");
        world.ClickCell(0, 0);
        world.Pick("Battery");
        world.ClickCell(2, 0);
        // Puts the battery away; with a block still in hand, the drag below would place instead of
        // move.
        world.Tap(Key.Escape);
        Assert.Equal(Tool.None, world.Editor.Tool);

        // The drop at (2.1, -0.1) snaps to the cell (2, 0), where the hull takes the battery's
        // place.
        world.Drag(new(0, 0), new(0.6f, 0.3f), new(1.8f, 0.2f), new(2.1f, -0.1f));
        Assert.Equal(["Hull 1x1@2,0 r0"], world.Layout);

        // The drop at x = 6.4 lies beyond the limit of 5, so the block is deleted and does not
        // return to where it was.
        world.Drag(new(2, 0), new(4, 0), new(6.4f, 0));
        Assert.Empty(world.Blocks);
    }

    [Fact]
    public void The_clone_tool_copies_rotation_skin_and_tuned_settings()
    {
        using var world = new EditorWorld();
        world.Tap(Key.R);
        world.Pick("Thruster");
        world.ClickCell(0, 0);
        world.Run(() =>
        {
            var thruster = (Thruster)world.Blocks[0];
            // Set directly on the block, to values that a freshly placed thruster would not be
            // expected to share.
            thruster.Force = 333;
            thruster.InputName = "Left";
        });
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.CloneToolName]);
        // The drag starts on the block to copy and ends where the copy goes. Passing over (1, 1)
        // must leave nothing there, which the count of 2 below confirms.
        world.Drag(new(0, 0), new(1, 1), new(2, 2));
        var copy = world.Run(() => (Thruster)world.Blocks.Single(b => b.Transform.Position == new Vector2(2, 2)));
        // The rotation is normalised before comparing, so an equivalent angle such as -90 would
        // count as 270.
        Assert.Equal((333f, "Left", 270f), (copy.Force, copy.InputName, VehicleRecords.NormalizeRotation(copy.Transform.Rotation)));
        Assert.Equal(2, world.Blocks.Count);
    }

    [Fact]
    public void Escape_closes_the_open_panel_before_anything_else()
    {
        using var world = new EditorWorld();
        world.Click(world.Ui.LoadButton);
        Assert.True(world.Ui.LoadOverlay.IsOpen);
        world.Tap(Key.Escape);
        Assert.False(world.Ui.LoadOverlay.IsOpen);
    }

    [Fact]
    public void Dragging_on_empty_space_pans_the_camera_but_never_past_the_build_area()
    {
        using var world = new EditorWorld();
        var camera = world.Run(() => Engine.Rendering.Camera.MainOf(world.Host)!);
        var start = camera.Transform.Position;
        world.Drag(new(0, 0), new(-1, 0), new(-2, 0));
        // The camera moves against the pointer: dragging two cells to the left carries the view
        // more than one unit to the right.
        Assert.True(camera.Transform.Position.X > start.X + 1);
        // Six long drags towards the lower left push the camera up and right, further than it may
        // go.
        for (var i = 0; i < 6; i++) world.Drag(new(3, 3), new(0, 0), new(-3, -3));
        // It stops exactly at 5.5 on both axes, half a unit past the last cell at 5.
        Assert.Equal(new Vector2(5.5f, 5.5f), camera.Transform.Position);
    }
}
