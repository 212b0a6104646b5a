/*
 * Drives the editor as a player would and checks the explanations it gives: the flip message, the
 * marks and warnings for loose blocks, the balance line and the starter message. Vehicles are
 * built with Pick and ClickCell, then the result is read from the screen or from EditorChecks.
 * Tests that read the balance statistics call Refresh first, so the figures belong to the finished
 * vehicle. The loose-block tests go through the warning's continue button, since the action it
 * holds back happens only after that.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Editing;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>The editor explains itself: a flip that cannot apply, blocks that would fall off, thrust that turns the ship.</summary>
public sealed class EditorGuidanceTests
{
    [Fact]
    public void Flip_greys_out_and_says_why_for_a_block_without_a_mirror_image()
    {
        using var world = new EditorWorld();
        var flip = world.Ui.ToolButtons["Flip"].GetComponent<FlipButtonState>()!;
        world.Pick("Hull Corner");
        // The same key is refused here and accepted for Hull 1x2 below, so the refusal depends on
        // the picked block.
        world.Tap(Key.F);
        Assert.False(world.Editor.Flip);
        Assert.False(flip.ShowsAvailable);
        Assert.Equal(Editor.FlipUnavailableMessage("Hull Corner"), world.Ui.Status.Text);

        world.Pick("Hull 1x2");
        world.Tap(Key.F);
        Assert.True(world.Editor.Flip);
        Assert.True(flip.ShowsAvailable);
    }

    [Fact]
    public void A_block_not_joined_to_the_core_is_marked_and_held_back_until_the_player_flies_anyway()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Pick("Hull 1x1");
        world.ClickCell(1, 0);
        // The hull at (1, 0) touches the core, while this one has no neighbour at all, so the
        // warning below counts 1.
        world.ClickCell(3, 3);

        // Keyed by position, which works because the three blocks stand in different cells. The
        // sprite child is picked by name, inactive ones included, and Single fails unless exactly
        // one renderer matches.
        var colours = world.Run(() => world.Blocks.ToDictionary(
            b => b.Transform.Position,
            b => b.GetComponentsInChildren<SpriteRenderer>(true).Single(r => r.GameObject.Name == Block.SpriteChildName).Color));
        Assert.Equal(EditorChecks.LooseTint, colours[new(3, 3)]);
        Assert.Equal(Korvalin.Engine.Maths.Color.White, colours[new(1, 0)]);

        world.Click(world.Ui.TestButton);
        Assert.True(world.Ui.SaveErrorOverlay.IsOpen);
        Assert.Equal(LooseBlocks.Warning(1), world.Ui.SaveErrorText.Text);
        // The first press on Test Flight only opens the warning; leaving starts once the player
        // continues.
        Assert.False(world.Editor.IsLeaving);
        world.Click(world.Ui.SaveErrorContinueButton);
        Assert.True(world.Editor.IsLeaving);
    }

    [Fact]
    public void Saving_a_vehicle_with_loose_blocks_warns_first_and_saving_anyway_opens_the_save_panel()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Pick("Battery");
        world.ClickCell(-3, 2);
        // The two batteries touch each other but not the core, and both count as loose: being
        // joined to some block is not enough.
        world.ClickCell(-3, 3);
        world.Click(world.Ui.SaveButton);
        Assert.Equal(LooseBlocks.Warning(2), world.Ui.SaveErrorText.Text);
        Assert.False(world.Ui.SaveOverlay.IsOpen);
        world.Click(world.Ui.SaveErrorContinueButton);
        Assert.True(world.Ui.SaveOverlay.IsOpen);

        // Joining them to the core lifts the warning and the marks.
        world.Tap(Key.Escape);
        world.Pick("Hull 1x1");
        // The chain runs left from the core to (-3, 0) and up to (-3, 1), where it meets the lower
        // battery at (-3, 2). The upper battery is then joined through the lower one.
        foreach (var (x, y) in new[] { (-1, 0), (-2, 0), (-3, 0), (-3, 1) }) world.ClickCell(x, y);
        world.Click(world.Ui.SaveButton);
        Assert.True(world.Ui.SaveOverlay.IsOpen);
        // Save now goes straight to its panel, with no warning in between.
        Assert.False(world.Ui.SaveErrorOverlay.IsOpen);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Up thrust turns the ship left")]
    [InlineData(-1, "Up thrust turns the ship right")]
    public void Thrust_off_the_centre_of_mass_is_named_with_the_way_it_turns(int thrusterX, string warning)
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Pick("Thruster");
        world.ClickCell(thrusterX, -1);
        // A thruster at (1, -1) or (-1, -1) does not share an edge with the core, so a hull above
        // it makes the link. At x = 0 the thruster sits directly under the core and needs none.
        if (thrusterX != 0)
        {
            world.Pick("Hull 1x1");
            world.ClickCell(thrusterX, 0);
        }

        var (stats, line) = world.Run(() =>
        {
            var checks = world.Editor.GetComponent<EditorChecks>()!;
            checks.Refresh();
            return (checks.Stats, checks.BalanceText!.Text);
        });
        Assert.Equal(150f, stats.ThrustUp);
        // One turning thrust is expected as soon as the thruster is off centre, and none when it
        // is in line with the core.
        Assert.Equal(thrusterX == 0 ? 0 : 1, stats.TurningThrusts().Count);
        // The balanced line must match in full, but a warning only has to start this way, so more
        // text may follow it.
        if (warning.Length == 0) Assert.Equal(EditorChecks.BalancedText, line);
        else Assert.StartsWith(warning, line, StringComparison.Ordinal);
        // TurnUp has the sign of the thruster's offset: a thruster at x = 1 gives a positive turn,
        // which the line calls left.
        Assert.Equal(thrusterX, MathF.Sign(stats.TurnUp));
    }

    [Fact]
    public void The_marked_centre_of_mass_is_where_the_flight_turns_the_ship_not_weighted_by_block_mass()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Pick("Sensor");
        world.ClickCell(1, 0);

        var (centre, marker, blocks) = world.Run(() =>
        {
            var checks = world.Editor.GetComponent<EditorChecks>()!;
            checks.Refresh();
            return (checks.Stats.CentreOfMass, checks.Marker!.Transform.Position, world.Editor.Blocks().Select(b => b.Transform.Position).ToList());
        });

        // A core of mass 2 and a sensor of 0.5: the body balances on their midpoint, as a segment's body does.
        Assert.Equal(2, blocks.Count);
        // Core at (0, 0) and sensor at (1, 0) give (0.5, 0). Weighting by mass would give 0.5 /
        // 2.5 = 0.2 along x, far outside the tolerance, so the two rules cannot be confused.
        var midpoint = (blocks[0] + blocks[1]) / 2;
        Assert.True(Vector2.Distance(midpoint, centre) < 1e-4f, $"marked at {centre}, the flight turns about {midpoint}");
        Assert.True(Vector2.Distance(midpoint, marker) < 1e-4f);
    }

    [Fact]
    public void A_new_pilots_first_visit_opens_the_starter_drone_the_menu_shows()
    {
        // A new folder name on each run, so the first visit finds no data from an earlier one.
        var data = Path.Combine(Path.GetTempPath(), "korvalin-editor-tests", Guid.NewGuid().ToString("N"));
        using (var first = new EditorWorld(data, newPilot: true))
        {
            Assert.Equal(ExampleCount(first), first.Blocks.Count);
            Assert.Single(first.Blocks, b => b is Core);
            Assert.Equal(Editor.StarterMessage, first.Ui.Status.Text);
            // The visit is remembered as the text "True" in the preferences, so the check reads a
            // string.
            Assert.Equal("True", first.Host.Preferences.GetString(Editor.StarterOpenedKey));
        }
    }

    /// <summary>
    /// Takes the expected count from the example itself, so changing the drone does not break the
    /// test. Single throws if no example, or more than one, has the fallback name.
    /// </summary>
    private static int ExampleCount(EditorWorld world) =>
        Korvalin.Game.Tests.Content.ExampleVehicles.All.Single(d => d.Name == SaveLoad.FallbackVehicleName).Parts.Length;

    [Theory]
    [InlineData("Save")]
    [InlineData("Load")]
    [InlineData("Share")]
    public void An_open_dialog_covers_the_balance_line(string dialog)
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Pick("Thruster");
        world.ClickCell(0, -1);
        var balance = world.Run(() => world.Editor.GetComponent<EditorChecks>()!.BalanceText!);

        // Probed as a hit target: the hits come in drawing order, top-most first.
        world.Run(() => balance.RaycastTarget = true);
        world.Host.RunFrames(2);
        Assert.Equal(EditorChecks.BalancedText, balance.Text);
        // Gives the line's place among the hits at its own centre: 0 when it is on top, higher
        // when something covers it, and -1 when it is not hit at all.
        int DepthOfBalance() => world.Run(() =>
            EventSystem.Of(world.Host).RaycastAll(balance.UiRect.ScreenRect.Center).FindIndex(h => h.Graphic == balance));
        // Checked before the dialog opens, so a later value above 0 must come from the dialog.
        Assert.Equal(0, DepthOfBalance());

        world.Click(dialog switch { "Save" => world.Ui.SaveButton, "Load" => world.Ui.LoadButton, _ => world.Ui.ShareButton });
        world.Host.RunFrames(20);
        Assert.True(dialog switch { "Save" => world.Ui.SaveOverlay.IsOpen, "Load" => world.Ui.LoadOverlay.IsOpen, _ => world.Ui.ShareOverlay.IsOpen });
        // A result of -1 fails too: the line has to remain in the hit list, behind at least one
        // other graphic.
        Assert.True(DepthOfBalance() > 0, "something of the dialog lies over the balance line");
    }
}
