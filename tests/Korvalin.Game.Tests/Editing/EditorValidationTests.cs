/*
 * Checks when the editor accepts a vehicle and what ends up in the Launch save. The editor tests
 * build in a fresh EditorWorld with Place, which goes through the palette and the grid, then
 * trigger a test flight or leave for the menu. A broken rule stops the test flight and the save
 * panel, while leaving still goes ahead but does not touch the stored Launch. Custom control names
 * are cleaned before Launch is written, which is tested once through a flight and once on
 * CustomControlNames alone.
 */
using Korvalin.Game.Editing;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>The vehicle rules before a save, a test flight and leaving; what "Launch" holds afterwards.</summary>
public sealed class EditorValidationTests
{
    private static void Place(EditorWorld world, string block, params (int X, int Y)[] cells)
    {
        world.Pick(block);
        foreach (var (x, y) in cells) world.ClickCell(x, y);
    }

    private static string LaunchPath(EditorWorld world) => Path.Combine(world.VehiclesDirectory, SaveNames.Launch + SaveLoad.VehicleExtension);

    /// <summary>
    /// The case with two Cores and two Jump Drives breaks both limits and expects the Core message,
    /// so it pins the order of the checks as well as their texts.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Vehicle must contain 1 Core.")]
    [InlineData(2, 2, "Vehicle can only contain 1 Core.")]
    [InlineData(1, 2, "Vehicle can only contain 1 Jumpdrive.")]
    [InlineData(1, 1, "")]
    public void The_rules_give_the_first_broken_rule(int cores, int jumpdrives, string message)
    {
        using var world = new EditorWorld();
        // The hull keeps the vehicle from being empty, so the case without a Core fails for the
        // missing Core and not for an empty grid. Cores go on row 0 and Jump Drives on row -2,
        // clear of each other and of the hull.
        Place(world, "Hull 1x1", (0, 3));
        if (cores > 0) Place(world, "Core", [.. Enumerable.Range(0, cores).Select(i => (i, 0))]);
        if (jumpdrives > 0) Place(world, "Jump Drive", [.. Enumerable.Range(0, jumpdrives).Select(i => (i, -2))]);
        // CheckVehicleErrors returns true when a rule is broken; a valid vehicle is mapped to the
        // empty text that the last case expects.
        var broken = world.Run(() => world.Editor.CheckVehicleErrors(out var e) ? e : "");
        Assert.Equal(message, broken);
    }

    [Fact]
    public void An_invalid_vehicle_is_not_test_flown_nor_opens_the_save_panel()
    {
        using var world = new EditorWorld();
        Place(world, "Hull 1x1", (0, 0));
        world.Click(world.Ui.TestButton);
        Assert.True(world.Ui.SaveErrorOverlay.IsOpen);
        Assert.Equal("Vehicle must contain 1 Core.", world.Ui.SaveErrorText.Text);
        Assert.False(File.Exists(LaunchPath(world)));
        Assert.False(world.Editor.IsLeaving);
        // OK is clicked between the two attempts so that the second check concerns the overlay
        // raised by SaveButton.
        world.Click(world.Ui.SaveErrorOkButton);
        world.Click(world.Ui.SaveButton);
        Assert.True(world.Ui.SaveErrorOverlay.IsOpen);
        Assert.False(world.Ui.SaveOverlay.IsOpen);
    }

    [Fact]
    public void A_test_flight_saves_Launch_sets_the_test_mode_and_loads_the_flight()
    {
        using var world = new EditorWorld();
        Place(world, "Core", (0, 0));
        Place(world, "Thruster", (0, -1));
        world.Click(world.Ui.TestButton);
        Assert.True(world.Editor.IsLeaving);
        Assert.Equal("Test", world.Host.Preferences.GetString(GameManager.GameModeKey));
        var data = world.Run(() => SaveLoad.LoadVehicleDataFromSaveName(SaveNames.Launch))!;
        Assert.Equal(["Core", "Thruster"], data.VehicleBlocksData.Select(b => b.Name).Order(StringComparer.Ordinal));
        // Leaving takes further frames after the click, hence the wait of up to 300. The Game
        // scene is an empty one here, as realFlight is off.
        Assert.True(world.Host.RunUntil(() => world.Host.Scenes.ActiveScene.Name == "Game", 300));
    }

    [Fact]
    public void The_test_flight_flies_the_vehicle_just_built()
    {
        // With realFlight the world does not register its empty Game scene, so a GameManager can
        // start and build the vehicle from Launch.
        using var world = new EditorWorld(realFlight: true);
        Place(world, "Core", (0, 0));
        Place(world, "Battery", (0, 1));
        Place(world, "Thruster", (0, -1), (1, -1));
        world.Click(world.Ui.TestButton);
        // Both conditions are needed: the blocks can only be read once the match runs and the
        // local vehicle exists.
        Assert.True(world.Host.RunUntil(() => GameManager.Instance is { IsStarted: true, LocalVehicle: not null }, 600));
        var blocks = world.Run(() => GameManager.Instance!.LocalVehicle!.GetComponentsInChildren<Block>().Select(b => b.GameObject.Name).Order(StringComparer.Ordinal).ToList());
        Assert.Equal(["Battery", "Core", "Thruster", "Thruster"], blocks);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void A_block_dragged_off_the_grid_is_gone_from_Launch_when_the_flight_starts_in_the_same_frame()
    {
        using var world = new EditorWorld();
        Place(world, "Core", (0, 0));
        Place(world, "Battery", (1, 0));
        // Place leaves Battery picked, so Escape comes first to let the press below take hold of
        // the placed block instead of placing another.
        world.Tap(Engine.Inputs.Key.Escape);
        world.Script.MovePointer(world.ScreenOf(1, 0));
        world.Host.RunFrames(1);
        world.Script.PointerDown();
        world.Host.RunFrames(1);
        // Column 7 lies off the grid. The pointer is not released, so the Battery is still being
        // dragged when the flight starts.
        world.Script.MovePointer(world.ScreenOf(7, 0));
        world.Host.RunFrames(1);
        Assert.NotNull(world.Editor.SelectedBlock);
        // Calls Test directly because a click on the button would move the pointer and run three
        // more frames, which would end the situation under test.
        world.Run(world.Editor.Test);
        var data = world.Run(() => SaveLoad.LoadVehicleDataFromSaveName(SaveNames.Launch))!;
        Assert.Equal(["Core"], data.VehicleBlocksData.Select(b => b.Name));
    }

    [Fact]
    public void Leaving_with_an_invalid_vehicle_keeps_the_last_Launch_as_it_was()
    {
        using var world = new EditorWorld();
        Place(world, "Core", (0, 0));
        world.Click(world.Ui.MenuButton);
        var before = File.ReadAllText(LaunchPath(world));
        Assert.True(world.Host.RunUntil(() => world.Host.Scenes.ActiveScene.Name == "Main Menu", 300));

        // The same host and data folder are used again, so the editor reopens with the vehicle
        // that leaving stored in Launch.
        world.Host.Scenes.LoadScene("Editor");
        world.Host.RunFrames(3);
        Assert.Equal(["Core@0,0 r0"], world.Layout);
        // The right click erases the only Core, which makes the vehicle invalid; leaving must
        // still work but must not overwrite the valid Launch.
        world.ClickCell(0, 0, Engine.Inputs.PointerButton.Right);
        world.Click(world.Ui.MenuButton);
        Assert.True(world.Editor.IsLeaving);
        Assert.Equal(before, File.ReadAllText(LaunchPath(world)));
    }

    [Fact]
    public void The_custom_control_clean_up_runs_before_a_test_flight()
    {
        using var world = new EditorWorld();
        Place(world, "Core", (0, 0));
        world.Run(() =>
        {
            var list = EditorCustomControl.Instance!;
            // Only A, B and b survive: the empty name, Up, Primary Action and the sensor and gate
            // names are dropped, the two A entries become one, and B and b count as different
            // names.
            foreach (var name in new[] { "A", "", "Up", "A", "B", "Primary Action", "Laser Sensor 1", "My Gate", "b" }) list.Add(VehicleCustomControlData.PushType, name);
        });
        world.Click(world.Ui.TestButton);
        var data = world.Run(() => SaveLoad.LoadVehicleDataFromSaveName(SaveNames.Launch))!;
        Assert.Equal(["A", "B", "b"], data.VehicleCustomControlsData.Select(c => c.Name));
    }

    /// <summary>
    /// In the second case x stands at 0 and 2 and X at 1. Keeping the last x leaves indexes 1 and
    /// 2, so the result reads X, x; keeping the first would give x, X.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "", "Up", "A", "B" }, new[] { "A", "B" })]
    [InlineData(new[] { "x", "X", "x" }, new[] { "X", "x" })]
    [InlineData(new[] { "Secondary Action", "Turn Left", "Always On", "  ", "Gate 1", "Sensors" }, new string[0])]
    public void The_clean_up_keeps_the_last_of_equal_names_and_only_readable_ones(string[] names, string[] kept)
    {
        var keep = CustomControlNames.Keep(names);
        // Keep returns indexes into its input, in input order, so they are turned back into names
        // for the comparison.
        Assert.Equal(kept, keep.Select(i => names[i]));
    }
}
