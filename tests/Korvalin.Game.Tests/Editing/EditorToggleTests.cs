/*
 * Checks how the editor's toggles select and clear one another, and how far the mouse wheel can
 * zoom. Toggles with the same name share their selection, and choosing a tool clears the others
 * except those marked exempt. The first test adds its own toggles on a separate canvas and then
 * uses the real tool buttons to trigger the clearing. The zoom test scrolls well past both ends
 * and expects to stop exactly on the limits.
 */
using Korvalin.Engine.UI;
using Korvalin.Game.Editing;

namespace Korvalin.Game.Tests.Editing;

/// <summary>The selectable tool and block buttons.</summary>
public sealed class EditorToggleTests
{
    [Fact]
    public void Buttons_of_one_name_move_together_and_choosing_another_tool_clears_them_but_not_exempt_ones()
    {
        using var world = new EditorWorld();
        var (first, second, exempt) = world.Run(() =>
        {
            var canvas = UiFactory.Canvas("Extra");
            // The name decides the grouping: the two toggles called Battery form a pair, while
            // Pinned stands alone and is exempt.
            EditorToggle Make(string name, bool exemptFromDeselect)
            {
                var button = UiFactory.Button(canvas.Rect, name, null, name);
                var toggle = button.GameObject.AddComponent<EditorToggle>();
                toggle.ExemptFromDeslectAll = exemptFromDeselect;
                return toggle;
            }

            return (Make("Battery", false), Make("Battery", false), Make("Pinned", true));
        });

        // Only the first of the pair is toggled; the second must follow because of its name.
        world.Run(first.Toggle);
        world.Run(exempt.Toggle);
        Assert.True(second.IsSelected);
        Assert.Equal(EditorToggle.Rgb(0, 70, 0), second.Image!.Color);

        // Choosing a tool clears the pair, although they are not tool buttons, and leaves the
        // exempt toggle selected.
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.EraseToolName]);
        Assert.False(first.IsSelected);
        Assert.False(second.IsSelected);
        Assert.True(exempt.IsSelected);
        Assert.True(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.EraseToolName].GetComponent<EditorToggle>()!.IsSelected);

        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.CloneToolName]);
        Assert.False(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.EraseToolName].GetComponent<EditorToggle>()!.IsSelected);
        Assert.Equal(Tool.Clone, world.Editor.Tool);
        // Pressing the chosen tool again puts it away, leaving no tool in hand.
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.CloneToolName]);
        Assert.Equal(Tool.None, world.Editor.Tool);
    }

    [Fact]
    public void The_wheel_zooms_within_limits()
    {
        using var world = new EditorWorld();
        var camera = world.Run(() => Engine.Rendering.Camera.MainOf(world.Host)!);
        world.Script.MovePointer(world.ScreenOf(0, 0));
        // Scrolling by 1 zooms in, towards a smaller orthographic size. Thirty steps are meant to
        // overshoot, so exact equality shows that the size is held at the limit.
        for (var i = 0; i < 30; i++)
        {
            world.Script.Scroll(1);
            world.Host.RunFrames(1);
        }

        Assert.Equal(EditorCameraController.MinZoom, camera.OrthographicSize);
        for (var i = 0; i < 30; i++)
        {
            world.Script.Scroll(-1);
            world.Host.RunFrames(1);
        }

        Assert.Equal(EditorCameraController.MaxZoom, camera.OrthographicSize);
    }
}
