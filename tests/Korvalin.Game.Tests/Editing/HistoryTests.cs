/*
 * Drives the editor's undo and redo through Ctrl+Z, Ctrl+Y, Ctrl+Shift+Z and the bar buttons, and
 * checks the vehicle after the steps. Edits made with the pointer and text fields fill
 * EditorHistory, whose CanUndo, CanRedo and UndoCount show where its ends are. Blocks are looked
 * up again after a step, so the tests do not rely on a Block object surviving an undo.
 */
using Korvalin.Engine.Inputs;
using Korvalin.Game.Blocks;
using Korvalin.Game.Editing;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>Undo and redo of edits, tuning and skins, through the keys and the bar buttons.</summary>
public sealed class HistoryTests
{
    private static string SkinOf(Block block) =>
        block.GetComponentsInChildren<Engine.Rendering.SpriteRenderer>(true).First(r => r.GameObject.Name == "Skin").Sprite!.Name;

    /// <summary>
    /// Builds four steps: place Core, place Thruster, change Force from 150 to 321, paint the Core
    /// from graphite to crimson. Four undos take them back in reverse order and four redos repeat
    /// them, mixing keys and buttons to show that they share one history.
    /// </summary>
    [Fact]
    public void A_sequence_of_placing_tuning_and_painting_undoes_and_redoes_step_by_step()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Pick("Thruster");
        world.ClickCell(0, -1);
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.TuneToolName]);
        world.ClickCell(0, -1);
        world.TypeInto(world.Run(() => Tuning.Instance!.ThrusterForceInputField!), "321");
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.SkinToolName]);
        world.Click(world.Ui.SkinButtons["crimson"]);
        world.ClickCell(0, 0);
        var painted = world.Run(() => SkinOf(world.Blocks.Single(b => b is Core)));
        Assert.EndsWith("crimson/1x1 Trim", painted, StringComparison.Ordinal);

        world.Chord(Key.LeftControl, Key.Z);
        Assert.EndsWith("graphite/1x1 Trim", world.Run(() => SkinOf(world.Blocks.Single(b => b is Core))), StringComparison.Ordinal);
        world.Chord(Key.LeftControl, Key.Z);
        Assert.Equal(150, world.Run(() => ((Thruster)world.Blocks.Single(b => b is Thruster)).Force));
        world.Click(world.Ui.UndoButton);
        Assert.Equal(["Core@0,0 r0"], world.Layout);
        world.Click(world.Ui.UndoButton);
        Assert.Empty(world.Blocks);
        Assert.False(world.Run(() => EditorHistory.Instance!.CanUndo));

        world.Chord(Key.LeftControl, Key.Y);
        world.Click(world.Ui.RedoButton);
        // Chord holds a single modifier, so Shift is held around it to form Ctrl+Shift+Z, the
        // second key combination for redo. This is the third redo and brings back the Force of
        // 321.
        world.Script.Hold(Key.LeftShift);
        world.Chord(Key.LeftControl, Key.Z);
        world.Script.Release(Key.LeftShift);
        Assert.Equal(321, world.Run(() => ((Thruster)world.Blocks.Single(b => b is Thruster)).Force));
        world.Chord(Key.LeftControl, Key.Y);
        Assert.EndsWith("crimson/1x1 Trim", world.Run(() => SkinOf(world.Blocks.Single(b => b is Core))), StringComparison.Ordinal);
        Assert.False(world.Run(() => EditorHistory.Instance!.CanRedo));
    }

    [Fact]
    public void A_new_edit_after_undo_drops_the_redo_steps()
    {
        using var world = new EditorWorld();
        world.Pick("Hull 1x1");
        world.ClickCell(0, 0);
        world.ClickCell(1, 0);
        world.Click(world.Ui.UndoButton);
        world.ClickCell(-1, 0);
        Assert.False(world.Run(() => EditorHistory.Instance!.CanRedo));
        // The undone hull at (1, 0) stays gone. Layout sorts ordinally, and the minus sign comes
        // before 0, so the hull at -1 is listed first.
        Assert.Equal(["Hull 1x1@-1,0 r0", "Hull 1x1@0,0 r0"], world.Layout);
    }

    [Fact]
    public void At_least_two_hundred_steps_can_be_undone()
    {
        using var world = new EditorWorld();
        world.Pick("Hull 1x1");
        var history = world.Run(() => EditorHistory.Instance!);
        // Each round places a block and erases it again, so 105 rounds make 210 steps and leave
        // the grid empty. The cells run through columns and rows -4 to 4: round 10 uses (-3, -3),
        // and after 81 rounds the cells repeat.
        for (var i = 0; i < 105; i++)
        {
            world.ClickCell((i % 9) - 4, (i / 9 % 9) - 4);
            world.ClickCell((i % 9) - 4, (i / 9 % 9) - 4, PointerButton.Right);
        }

        Assert.True(history.UndoCount >= 200, $"{history.UndoCount} steps kept, {world.Blocks.Count} blocks");
        var undone = 0;
        while (world.Run(history.Undo)) undone++;
        Assert.True(undone >= 200);
        Assert.Equal(0, history.UndoCount);
    }

    [Fact]
    public void Undoing_a_new_vehicle_brings_the_old_one_back()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Click(world.Ui.NewButton);
        Assert.Empty(world.Blocks);
        // Clearing the grid with NewButton is itself a step in the history, so one undo restores
        // the vehicle.
        world.Click(world.Ui.UndoButton);
        Assert.Equal(["Core@0,0 r0"], world.Layout);
    }
}
