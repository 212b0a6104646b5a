/*
 * Measures the editor's screen at chosen interface scales and checks that its parts keep apart. At
 * opens an editor at a scale, PanelOf and TextOf turn labels into screen rectangles, and Overlap
 * compares two of them. The two theories cover the block palette and then the tools, read-out and
 * text lines at 75 and 200 percent. The last test pins the plain layout values at 100 percent, so
 * fitting the extremes cannot shift the usual screen.
 */
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;
using Korvalin.Game.Editing;
using Korvalin.Game.Gameplay;

namespace Korvalin.Game.Tests.Editing;

/// <summary>The editor's screen at the smallest and largest interface sizes in a 1280 × 720 window: nothing lies over anything else.</summary>
public sealed class EditorFitTests
{
    /// <summary>
    /// Rectangles that touch, or share up to half a unit, do not count as overlapping. With a
    /// ending at 100, a b starting at 99.6 is clear because 99.6 is not below 99.5, while one
    /// starting at 99 overlaps if the other axis does too.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    /// <summary>
    /// The caller owns the returned world and must dispose it. Two frames run after the scale is
    /// set, before rectangles are read.
    /// </summary>
    private static EditorWorld At(int percent)
    {
        var world = new EditorWorld();
        world.Run(() => DisplaySettings.SetUiScale(world.Host, percent));
        world.Host.RunFrames(2);
        return world;
    }

    private static Rect PanelOf(Label label) => label.UiRect.Parent!.ScreenRect;

    /// <summary>Where a centred line's text is drawn, on screen.</summary>
    private static Rect TextOf(Label label)
    {
        var rect = label.UiRect.ScreenRect;
        // The layout's width is in canvas units, so the scale factor turns it into screen units:
        // 300 at a factor of 2 is 600. The cap keeps the result within the label when the text
        // measures wider.
        var width = Math.Min(rect.Width, label.GetLayout().Size.X * label.UiRect.Canvas!.EffectiveScaleFactor);
        return new Rect(rect.Center.X - (width / 2), rect.Y, width, rect.Height);
    }

    [Theory]
    [InlineData(75)]
    [InlineData(200)]
    public void The_block_tiles_stay_clear_of_the_block_information_on_every_tab(int percent)
    {
        using var world = At(percent);
        // Copied to a list, so a click that changed the dictionary could not break the loop.
        foreach (var tab in world.Ui.CategoryTabs.Values.ToList())
        {
            world.Click(tab);
            // Read after the click, leaving out tiles that are not active on the chosen tab.
            var (info, tiles, tabs) = world.Run(() => (
                PanelOf(world.Editor.BlockDescriptionText!),
                world.Ui.BlockButtons.Values.Where(b => b.GameObject.ActiveInHierarchy).Select(b => (b.GameObject.Name, b.UiRect.ScreenRect)).ToList(),
                world.Ui.CategoryTabs.Values.Select(t => t.UiRect.ScreenRect).ToList()));
            // Assert.All passes on an empty list, so a tab without tiles would otherwise prove
            // nothing.
            Assert.NotEmpty(tiles);
            Assert.All(tiles, t => Assert.False(Overlap(t.ScreenRect, info), $"{t.Name} at {t.ScreenRect} lies under the information at {info}"));
            Assert.All(tabs, t => Assert.False(Overlap(t, info)));
        }
    }

    [Theory]
    [InlineData(75)]
    [InlineData(200)]
    public void The_tools_the_readout_and_the_lines_under_the_grid_keep_apart(int percent)
    {
        using var world = At(percent);
        var (tools, readout, palette, lines, hints, hintsSize) = world.Run(() =>
        {
            var checks = world.Editor.GetComponent<EditorChecks>()!;
            // Both lines get text before measuring, because TextOf would give an empty line no
            // width to collide with.
            checks.BalanceText!.Text = EditorChecks.BalancedText;
            world.Ui.Status.Text = "This is the starter drone. Change it, or press New for an empty grid.";
            var hintsLabel = world.Ui.Canvas.GetComponentsInChildren<Label>().Single(l => l.GameObject.Name == "Hints");
            return (
                world.Ui.ToolButtons.Values.Where(b => b.GameObject.ActiveInHierarchy).Select(b => (b.GameObject.Name, b.UiRect.ScreenRect)).ToList(),
                PanelOf(world.Ui.Readout!),
                world.Ui.CategoryTabs.Values.First().UiRect.Parent!.ScreenRect,
                new[] { TextOf(checks.BalanceText), TextOf(world.Ui.Status) },
                TextOf(hintsLabel),
                hintsLabel.FontSizeUsed);
        });

        // Guards the checks below, which would pass without testing anything if no tools were
        // found.
        Assert.True(tools.Count >= 10, $"{tools.Count} tools");
        Assert.All(tools, t => Assert.False(Overlap(t.ScreenRect, readout), $"{t.Name} at {t.ScreenRect} runs into the read-out at {readout}"));
        // A tool is told from the others by name, so two tools sharing a name would not be
        // compared with each other.
        foreach (var a in tools)
            Assert.All(tools.Where(b => b.Name != a.Name), b => Assert.False(Overlap(a.ScreenRect, b.ScreenRect), $"{a.Name} and {b.Name} overlap"));
        // The lines are measured by their drawn text and not by their label boxes, which may be
        // wider than what the player sees.
        Assert.All(lines.Append(hints), l => Assert.False(Overlap(l, palette), $"a line at {l} runs over the palette at {palette}"));
        Assert.All(lines.Append(hints), l => Assert.False(Overlap(l, readout), $"a line at {l} runs over the read-out at {readout}"));
        Assert.True(hintsSize >= 11, $"the hints are drawn at {hintsSize}");
    }

    [Fact]
    public void At_the_usual_size_the_editor_is_laid_out_as_drawn()
    {
        using var world = At(100);
        // These are anchored positions and sizes in canvas units, not screen rectangles, so they
        // can be compared with the layout constants directly. The pitch is positive because Flip's
        // Y is greater than Rotate's.
        var (info, pitch, status, hints) = world.Run(() => (
            world.Editor.BlockDescriptionText!.UiRect.Parent!.SizeDelta.Y,
            world.Ui.ToolButtons["Flip"].UiRect.AnchoredPosition.Y - world.Ui.ToolButtons["Rotate"].UiRect.AnchoredPosition.Y,
            (world.Ui.Status.UiRect.AnchoredPosition, world.Ui.Status.UiRect.SizeDelta, world.Ui.Status.AutoSize),
            world.Ui.Canvas.GetComponentsInChildren<Label>().Single(l => l.GameObject.Name == "Hints").UiRect.SizeDelta));

        Assert.Equal(EditorScreenFit.InfoHeight, info);
        Assert.Equal(EditorScreenFit.ToolPitch, pitch);
        Assert.Equal((new System.Numerics.Vector2(40, -40), new System.Numerics.Vector2(700, 30), false), status);
        Assert.Equal(new System.Numerics.Vector2(900, 22), hints);
    }
}
