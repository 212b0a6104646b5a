using System.Globalization;
using Korvalin.Game.Blocks;
using Korvalin.Game.Editing;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>The tuning panel through the tune tool, its fields and drop-downs.</summary>
public sealed class TuningTests
{
    private static Tuning Panel(EditorWorld world) => world.Run(() => Tuning.Instance!);

    private static void TuneAt(EditorWorld world, float x, float y)
    {
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.TuneToolName]);
        world.ClickCell(x, y);
    }

    [Fact]
    public void Typing_a_force_above_the_range_stores_the_limit_shows_it_and_saves_it()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Pick("Thruster");
        world.ClickCell(0, -1);
        TuneAt(world, 0, -1);
        var tuning = Panel(world);
        Assert.NotNull(tuning.Thruster);
        Assert.Equal("150", tuning.ThrusterForceInputField!.Text);

        world.TypeInto(tuning.ThrusterForceInputField, "1000");
        Assert.Equal(500, tuning.Thruster!.Force);
        Assert.Equal("500", tuning.ThrusterForceInputField.Text);
        Assert.Equal(500, tuning.ThrusterForceSlider!.Value);
        Assert.Equal("0.5E/s", tuning.ThrusterConsumptionText!.Text);

        world.Click(world.Ui.SaveButton);
        world.TypeInto(world.Ui.SaveNameField, "Tuned");
        var data = world.Run(() => SaveLoad.LoadVehicleDataFromSaveName("Tuned"))!;
        var thruster = data.VehicleBlocksData.Single(b => b.Name == "Thruster");
        Assert.Equal(500f, thruster.Properties.GetSingle(VehiclePropertyKeys.Force));
    }

    [Fact]
    public void A_typed_number_is_applied_when_editing_ends_not_per_keystroke()
    {
        using var world = new EditorWorld();
        world.Pick("Thruster");
        world.ClickCell(0, 0);
        TuneAt(world, 0, 0);
        var tuning = Panel(world);
        var field = tuning.ThrusterForceInputField!;
        world.Click(field);
        world.Run(field.SelectAll);
        world.Script.Type("42");
        world.Host.RunFrames(2);
        Assert.Equal(150, tuning.Thruster!.Force);
        world.Tap(Engine.Inputs.Key.Enter);
        Assert.Equal(42, tuning.Thruster!.Force);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Numbers_mean_the_same_on_every_machine(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var world = new EditorWorld();
            world.Pick("Sensor");
            world.ClickCell(0, 0);
            TuneAt(world, 0, 0);
            var tuning = Panel(world);
            world.TypeInto(tuning.SensorRangeInputField!, "2.5");
            Assert.Equal(2.5f, tuning.Sensor!.Range);
            Assert.Equal("2.5", tuning.SensorRangeInputField!.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Clearing_the_sensor_range_stores_its_lower_limit()
    {
        using var world = new EditorWorld();
        world.Pick("Sensor");
        world.ClickCell(0, 0);
        TuneAt(world, 0, 0);
        var tuning = Panel(world);
        var field = tuning.SensorRangeInputField!;
        world.Click(field);
        world.Run(field.SelectAll);
        world.Tap(Engine.Inputs.Key.Backspace);
        world.Tap(Engine.Inputs.Key.Enter);
        Assert.Equal(tuning.Sensor!.RangeRange.X, tuning.Sensor.Range);
    }

    [Fact]
    public void Opening_the_panel_fills_the_controls_without_changing_the_block()
    {
        using var world = new EditorWorld();
        world.Pick("Thruster");
        world.ClickCell(0, 0);
        world.Run(() => ((Thruster)world.Blocks[0]).Force = 12.25f);
        var tunedSteps = 0;
        world.Run(() => Tuning.Instance!.Tuned += () => tunedSteps++);
        TuneAt(world, 0, 0);
        var tuning = Panel(world);
        Assert.Equal(12.25f, tuning.Thruster!.Force);
        Assert.Equal("12.25", tuning.ThrusterForceInputField!.Text);
        Assert.Equal(0, tunedSteps);
    }

    [Fact]
    public void A_gate_lists_the_other_gates_sensors_and_custom_buttons_once_after_the_fixed_options()
    {
        using var world = new EditorWorld();
        world.Pick("AND Gate");
        world.ClickCell(0, 0);
        world.ClickCell(1, 0);
        world.Pick("Sensor");
        world.ClickCell(2, 0);
        world.Run(() =>
        {
            // Numbering is the blocks' own editor set-up; fixed here so the names are known.
            var blocks = world.Blocks;
            ((Gate)blocks[0]).Id = 1;
            ((Gate)blocks[1]).Id = 2;
            ((Sensor)blocks[2]).Id = 1;
            Korvalin.Game.Editing.EditorCustomControl.Instance!.Add(VehicleCustomControlData.ToggleType, "Lights");
        });
        TuneAt(world, 0, 0);
        var tuning = Panel(world);
        var own = tuning.Gate!.ChannelName;
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.TuneToolName]);
        TuneAt(world, 0, 0);
        var options = Panel(world).GateInput1Dropdown!.Options.Select(o => o.Text).ToList();
        Assert.Equal("Up", options[0]);
        Assert.DoesNotContain(own, options);
        Assert.Equal(["Laser Sensor 1", "AND Gate 2", "Lights"], options.Skip(8).Take(3));
        Assert.Single(options, o => o == "Lights");

        // Each block's own title is the name the lists give it.
        Assert.Equal("AND Gate 1", Panel(world).GateNameText!.Text);
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.TuneToolName]);
        TuneAt(world, 2, 0);
        Assert.Equal("Laser Sensor 1", Panel(world).SensorNameText!.Text);
    }

    [Fact]
    public void Choosing_a_channel_from_the_drop_down_stores_it_in_the_block()
    {
        using var world = new EditorWorld();
        world.Pick("Thruster");
        world.ClickCell(0, 0);
        TuneAt(world, 0, 0);
        var dropdown = Panel(world).ThrusterInputDropdown!;
        world.Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        var index = dropdown.Options.FindIndex(o => o.Text == "Turn Left");
        world.Click(dropdown.Items[index]);
        Assert.Equal("Turn Left", Panel(world).Thruster!.InputName);
    }
}
