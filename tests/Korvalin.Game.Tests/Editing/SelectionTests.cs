/*
 * Drives the select tool with drags, keys and buttons and compares the vehicle before and after
 * each group action. Most checks read world.Layout, whose entries give block name, position and
 * rotation, so one comparison shows moved, missing and surplus blocks together. The tests place
 * blocks first, switch to the select tool, make a selection by box or Ctrl+A, and then act on it.
 * Refused actions must leave the layout as it was and say why in the status text.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Game.Editing;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Services;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>Groups of blocks: box-select, move, copy and paste, turn, mirror and delete, each one undo step.</summary>
public sealed class SelectionTests
{
    private static EditorSelection Selection(EditorWorld world) => world.Run(() => EditorSelection.Instance!);

    private static void Place(EditorWorld world, string block, params (float X, float Y)[] cells)
    {
        world.Pick(block);
        foreach (var (x, y) in cells) world.ClickCell(x, y);
    }

    private static void UseSelectTool(EditorWorld world) => world.Click(world.Ui.ToolButtons[EditorSelection.ToolName]);

    /// <summary>
    /// Drags from one corner to the other by way of the midpoint. Callers put the corners 0.4 from
    /// the cell centres, so the box holds those centres without reaching into neighbouring cells.
    /// The drag may start over a block that is not selected; starting on a selected one moves the
    /// group instead.
    /// </summary>
    private static void Box(EditorWorld world, float x0, float y0, float x1, float y1) =>
        world.Drag(new Vector2(x0, y0), new Vector2((x0 + x1) / 2, (y0 + y1) / 2), new Vector2(x1, y1));

    private static void Ctrl(EditorWorld world, Key key) => world.Chord(Key.LeftControl, key);

    [Fact]
    public void A_box_selects_the_blocks_in_it_and_dragging_moves_them_as_one_undo_step()
    {
        using var world = new EditorWorld();
        Place(world, "Core", (0, 0));
        Place(world, "Hull 1x1", (1, 0), (1, 1), (-2, 2));
        UseSelectTool(world);
        Box(world, 0.6f, -0.4f, 1.4f, 1.4f);
        Assert.Equal(2, Selection(world).Selected.Count);

        // The drag runs from (1, 0) to (3, -1), an offset of (2, -1). The hull at (1, 1) therefore
        // lands on (3, 0), and the hull outside the box stays at (-2, 2).
        world.Drag(new Vector2(1, 0), new Vector2(2, 0), new Vector2(3, -1));
        Assert.Equal(["Core@0,0 r0", "Hull 1x1@-2,2 r0", "Hull 1x1@3,-1 r0", "Hull 1x1@3,0 r0"], world.Layout);
        world.Click(world.Ui.UndoButton);
        Assert.Equal(["Core@0,0 r0", "Hull 1x1@-2,2 r0", "Hull 1x1@1,0 r0", "Hull 1x1@1,1 r0"], world.Layout);
    }

    [Fact]
    public void A_move_out_of_the_build_area_is_refused_and_a_move_onto_blocks_replaces_them()
    {
        using var world = new EditorWorld();
        Place(world, "Core", (0, 0));
        Place(world, "Hull 1x1", (3, 0), (4, 0));
        Place(world, "Battery", (1, 0));
        UseSelectTool(world);
        Box(world, 2.6f, -0.4f, 4.4f, 0.4f);
        // Two cells to the right would put the hull at (4, 0) on (6, 0), outside the area. The
        // whole group stays, not just the block that would leave.
        world.Drag(new Vector2(3, 0), new Vector2(4, 0), new Vector2(5, 0));
        Assert.Contains("outside the build area", world.Ui.Status.Text, StringComparison.Ordinal);
        Assert.Equal(["Battery@1,0 r0", "Core@0,0 r0", "Hull 1x1@3,0 r0", "Hull 1x1@4,0 r0"], world.Layout);

        // The selection survives the refused drag, so the arrow key still moves it one cell per
        // tap. After two taps the hulls are at 1 and 2, and the battery at (1, 0) has been
        // replaced.
        world.Tap(Key.Left);
        world.Tap(Key.Left);
        Assert.Equal(["Core@0,0 r0", "Hull 1x1@1,0 r0", "Hull 1x1@2,0 r0"], world.Layout);
    }

    [Fact]
    public void Copied_blocks_paste_at_the_pointer_with_their_settings_and_one_undo_removes_them()
    {
        using var world = new EditorWorld();
        Place(world, "Core", (0, 0));
        Place(world, "Thruster", (0, -1));
        // A force other than the default shows whether the paste carries the settings; a freshly
        // made thruster would not have 321.
        world.Run(() => ((Korvalin.Game.Blocks.Thruster)world.Blocks.Single(b => b is Korvalin.Game.Blocks.Thruster)).Force = 321);
        Place(world, "Hull 1x2", (1, 0));
        UseSelectTool(world);
        Box(world, -0.4f, -1.4f, 1.4f, 1.4f);
        Assert.Equal(3, Selection(world).Selected.Count);
        Ctrl(world, Key.C);
        // The frame after the pointer move lets the editor take in the new position before Ctrl+V
        // uses it.
        world.Script.MovePointer(world.ScreenOf(-3, -3));
        world.Host.RunFrames(1);
        Ctrl(world, Key.V);

        // The copy is anchored at its middle cell (0, 0), so it lands with that cell under the pointer.
        Assert.Equal(
            ["Core@-3,-3 r0", "Core@0,0 r0", "Hull 1x2@-2,-2.5 r0", "Hull 1x2@1,0.5 r0", "Thruster@-3,-4 r0", "Thruster@0,-1 r0"],
            world.Layout);
        Assert.Equal([321f, 321f], world.Run(() => world.Blocks.OfType<Korvalin.Game.Blocks.Thruster>().Select(t => t.Force).ToList()));
        // After a paste the selection is the three copies, not the originals: the core at (0, 0)
        // must not be in it.
        Assert.Equal(3, Selection(world).Selected.Count);
        Assert.DoesNotContain(Selection(world).Selected, b => b.Transform.Position == Vector2.Zero);

        world.Click(world.Ui.UndoButton);
        Assert.Equal(["Core@0,0 r0", "Hull 1x2@1,0.5 r0", "Thruster@0,-1 r0"], world.Layout);
    }

    [Fact]
    public void A_paste_that_does_not_fit_changes_nothing()
    {
        using var world = new EditorWorld();
        Place(world, "Hull 1x1", (-2, 0), (2, 0));
        UseSelectTool(world);
        Ctrl(world, Key.A);
        Ctrl(world, Key.C);
        // The group's middle is (0, 0), so pasting at (4, 0) would put its blocks at 2 and 6. The
        // second is outside the area, and neither is placed.
        world.Script.MovePointer(world.ScreenOf(4, 0));
        world.Host.RunFrames(1);
        Ctrl(world, Key.V);
        Assert.Equal(["Hull 1x1@-2,0 r0", "Hull 1x1@2,0 r0"], world.Layout);
        Assert.Contains("do not fit", world.Ui.Status.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Turning_and_mirroring_a_group_work_about_its_middle_cell()
    {
        using var world = new EditorWorld();
        Place(world, "Hull 1x2", (1, 0));
        Place(world, "Thruster", (2, 0));
        UseSelectTool(world);
        Ctrl(world, Key.A);
        // The pivot is (2, 0), so the thruster turns in place. The hull's centre lies (-1, 0.5)
        // from it, and a clockwise quarter turn makes that (0.5, 1), hence (2.5, 1).
        world.Tap(Key.R);
        Assert.Equal(["Hull 1x2@2.5,1 r270", "Thruster@2,0 r270"], world.Layout);
        // Mirroring about x = 2 takes 2.5 to 1.5 and turns 270 into 90. The hull is also flipped,
        // which the layout does not show, so its negative X scale is checked separately.
        world.Tap(Key.F);
        Assert.Equal(["Hull 1x2@1.5,1 r90", "Thruster@2,0 r90"], world.Layout);
        Assert.True(world.Run(() => world.Blocks.Single(b => b.GameObject.Name == "Hull 1x2").Transform.LocalScale.X < 0));
        world.Click(world.Ui.UndoButton);
        world.Click(world.Ui.UndoButton);
        Assert.Equal(["Hull 1x2@1,0.5 r0", "Thruster@2,0 r0"], world.Layout);
    }

    [Fact]
    public void Delete_removes_the_group_and_undo_brings_it_back_while_other_tools_drop_the_selection()
    {
        using var world = new EditorWorld();
        Place(world, "Core", (0, 0));
        Place(world, "Hull 1x1", (1, 0), (2, 0));
        UseSelectTool(world);
        Box(world, 0.6f, -0.4f, 2.4f, 0.4f);
        world.Tap(Key.Delete);
        Assert.Equal(["Core@0,0 r0"], world.Layout);
        world.Chord(Key.LeftControl, Key.Z);
        Assert.Equal(3, world.Blocks.Count);

        Box(world, -0.4f, -0.4f, 0.4f, 0.4f);
        Assert.Single(Selection(world).Selected);
        // Switching tools clears the selection, so the Delete tap that follows has nothing to
        // remove and the three blocks stay.
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.EraseToolName]);
        Assert.False(Selection(world).HasSelection);
        world.Tap(Key.Delete);
        Assert.Equal(3, world.Blocks.Count);
    }

    [Fact]
    public void In_realm_editing_a_paste_needs_enough_owned_blocks()
    {
        using var world = new EditorWorld();
        world.Run(() =>
        {
            // The services object must outlive the scene load below, or the inventory would be
            // gone when the editor starts again. Stock is keyed by the Block component of the
            // template, here three hulls.
            var services = new GameObject("Services", world.Host);
            GameObject.DontDestroyOnLoad(services);
            var inventory = services.AddComponent<InventoryManager>();
            inventory.Inventory[BlockCatalog.Of(world.Host).LoadTemplate("Hull 1x1")!.GetComponent<Block>()!] = 3;
            world.Host.Preferences.SetString(EditorStationManager.EditingKey, "True");
        });
        // The scene is loaded again after the preference is set, so the editor starts with realm
        // editing on. The frames after it let the load finish.
        world.Host.Scenes.LoadScene(SceneNames.Editor);
        world.Host.RunFrames(3);
        Place(world, "Hull 1x1", (0, 0), (1, 0));
        UseSelectTool(world);
        Ctrl(world, Key.A);
        Ctrl(world, Key.C);
        // Two hulls are placed and two more would be pasted: four against three owned, so the
        // paste is refused as a whole.
        world.Click(world.Ui.ToolButtons["Selection Paste"]);
        Assert.Equal(2, world.Blocks.Count);
        Assert.Contains("Not enough Hull 1x1", world.Ui.Status.Text, StringComparison.Ordinal);
    }
}
