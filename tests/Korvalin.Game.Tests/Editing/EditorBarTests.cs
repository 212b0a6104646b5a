/*
 * Checks that the editor's title fits between the Share and Test Flight buttons with the interface
 * at 75, 100 and 200 percent. The scale is set first and two frames run, then the screen
 * rectangles and the title's text layout are read together.
 */
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;

namespace Korvalin.Game.Tests.Editing;

/// <summary>The editor's action bar at every interface size.</summary>
public sealed class EditorBarTests
{
    [Theory]
    [InlineData(75)]
    [InlineData(100)]
    [InlineData(200)]
    public void The_title_keeps_clear_of_the_bar_buttons_and_stays_whole(int percent)
    {
        using var world = new EditorWorld();
        world.Run(() => DisplaySettings.SetUiScale(world.Host, percent));
        world.Host.RunFrames(2);

        var (title, share, test, text, size) = world.Run(() =>
        {
            // Looked up by name beside the menu button, so both must keep the same parent.
            var label = world.Ui.MenuButton.UiRect.Parent!.GameObject.Transform.Find("Title")!.GameObject.GetComponent<Label>()!;
            var layout = label.GetLayout();
            return (label.UiRect.ScreenRect, world.Ui.ShareButton.UiRect.ScreenRect, world.Ui.TestButton.UiRect.ScreenRect, layout, label.FontSizeUsed);
        });

        Assert.True(title.X >= share.XMax, $"title from {title.X}, Share ends at {share.XMax}");
        Assert.True(title.XMax <= test.X, $"title to {title.XMax}, Test Flight starts at {test.X}");
        // The title may be drawn smaller to fit, but not below 12 and not by cutting its text.
        Assert.True(size >= 12, $"the title is drawn at {size}");
        Assert.False(text.Truncated);
        Assert.Equal("VEHICLE EDITOR", text.VisibleText);
    }
}
