/*
 * Checks the tuning panel: which sub-panel opens for a block, what its controls show, and what
 * reaches the block when a value is typed or chosen. The usual path is to place a block, open it
 * with TuneAt, change a control or call a setter on Tuning, and then read the value from the block
 * itself. Several tests also watch the field, the slider or the Tuned event, since these have to
 * agree with the stored value. Block settings changed directly, without the panel, serve as known
 * starting points.
 */
using System.Globalization;
using Korvalin.Game.Blocks;
using Korvalin.Game.Editing;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>The tuning panel through the tune tool, its fields and drop-downs.</summary>
public sealed class TuningTests
{
    private static Tuning Panel(EditorWorld world) => world.Run(() => Tuning.Instance!);

    /// <summary>
    /// Presses the tool button and then the cell, so the block must already be placed. Tests that
    /// call this more than once press the button one extra time in between.
    /// </summary>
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
        // 150 is the force of a freshly placed thruster, so the change below is not mistaken for a
        // starting value.
        Assert.Equal("150", tuning.ThrusterForceInputField!.Text);

        // The typed 1000 is cut to the limit of 500, and block, field and slider must all show the
        // cut value. The consumption text follows it as well: 500 / 1000 = 0.5 E/s.
        world.TypeInto(tuning.ThrusterForceInputField, "1000");
        Assert.Equal(500, tuning.Thruster!.Force);
        Assert.Equal("500", tuning.ThrusterForceInputField.Text);
        Assert.Equal(500, tuning.ThrusterForceSlider!.Value);
        Assert.Equal("0.5E/s", tuning.ThrusterConsumptionText!.Text);

        world.Click(world.Ui.SaveButton);
        world.TypeInto(world.Ui.SaveNameField, "Tuned");
        var data = world.Run(() => SaveLoad.LoadVehicleDataFromSaveName("Tuned"))!;
        // Reads the saved vehicle back, to show that the limited value is stored and not the typed
        // one.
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
        // With everything selected, the typed text replaces the old 150 instead of being added to
        // it.
        world.Run(field.SelectAll);
        // Types through the script and not with TypeInto, because the test needs to look at the
        // block while the field is still being edited. After two frames the force is still 150;
        // Enter brings the 42 into the block.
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
        // The culture is kept and put back in the finally block, so that a failing check does not
        // leave a foreign culture to later code on this thread. The world is created inside the
        // try and so is disposed before the culture changes back.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var world = new EditorWorld();
            world.Pick("Sensor");
            world.ClickCell(0, 0);
            TuneAt(world, 0, 0);
            var tuning = Panel(world);
            // German and French write the decimal sign as a comma. Parsing by the machine's
            // culture could read "2.5" as 25 or reject it, and formatting by it would show "2,5".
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
        // Empties the field by selecting and deleting its text. Committing nothing must neither
        // fail nor keep the old range: the block gets RangeRange.X, the lower end of its range.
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
        // Set directly on the block to a fraction, so that any rounding by the field or slider
        // would show up as a changed force.
        world.Run(() => ((Thruster)world.Blocks[0]).Force = 12.25f);
        var tunedSteps = 0;
        // Subscribed before the panel opens. Filling the controls must not count as tuning, or
        // merely looking at a block would raise the event.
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
        // Remembered so that the check below can show that a gate does not offer its own output as
        // an input.
        var own = tuning.Gate!.ChannelName;
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.TuneToolName]);
        TuneAt(world, 0, 0);
        var options = Panel(world).GateInput1Dropdown!.Options.Select(o => o.Text).ToList();
        Assert.Equal("Up", options[0]);
        Assert.DoesNotContain(own, options);
        // Eight fixed options, starting with "Up", come first and are skipped. After them follow
        // the sensor, the other gate and the custom button, in this order.
        Assert.Equal(["Laser Sensor 1", "AND Gate 2", "Lights"], options.Skip(8).Take(3));
        Assert.Single(options, o => o == "Lights");

        // Each block's own title is the name the lists give it.
        Assert.Equal("AND Gate 1", Panel(world).GateNameText!.Text);
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.TuneToolName]);
        TuneAt(world, 2, 0);
        Assert.Equal("Laser Sensor 1", Panel(world).SensorNameText!.Text);
    }

    [Fact]
    public void An_unwired_gate_input_shows_as_none_and_choosing_none_again_keeps_it_unwired()
    {
        using var world = new EditorWorld();
        world.Pick("AND Gate");
        world.ClickCell(0, 0);
        TuneAt(world, 0, 0);
        var dropdown = Panel(world).GateInput2Dropdown!;
        // The text is read at the selected index, so this checks what the closed drop-down
        // displays and not only that the option exists.
        Assert.Equal(Tuning.UnwiredText, world.Run(() => dropdown.Options[dropdown.Value].Text));
        Assert.Single(dropdown.Options, o => o.Text == Tuning.UnwiredText);
        Assert.DoesNotContain(dropdown.Options, o => o.Text.Length == 0);

        // Wired to a key and back to nothing: the block stores no channel, not one called "None".
        var up = dropdown.Options.FindIndex(o => o.Text == "Up");
        // The index is looked up by its text, so the test does not depend on the position of an
        // option in the list.
        world.Run(() => Panel(world).SetGateInput2(up));
        Assert.Equal("Up", Panel(world).Gate!.Input2Name);
        var none = dropdown.Options.FindIndex(o => o.Text == Tuning.UnwiredText);
        world.Run(() => Panel(world).SetGateInput2(none));
        // Unwired is stored as an empty name; the display text must not reach the block, where it
        // would be a channel name like any other.
        Assert.Equal("", Panel(world).Gate!.Input2Name);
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
        // Items runs parallel to Options once the list is open, so the index found by text also
        // picks the row to click. This goes through the real control, unlike the tests that call
        // the setters.
        world.Click(dropdown.Items[index]);
        Assert.Equal("Turn Left", Panel(world).Thruster!.InputName);
    }

    /// <summary>
    /// The second value is the panel's kind and not always the block's name: an XOR Gate opens the
    /// Gate panel and a Pulse Laser the Ranged Weapon panel.
    /// </summary>
    [Theory]
    [InlineData("Thruster", "Thruster")]
    [InlineData("Reaction Wheel", "Reaction Wheel")]
    [InlineData("Inertia Damper", "Inertia Damper")]
    [InlineData("Sensor", "Sensor")]
    [InlineData("XOR Gate", "Gate")]
    [InlineData("Pulse Laser", "Ranged Weapon")]
    [InlineData("Drill", "Drill")]
    public void Each_kind_opens_its_own_sub_panel_and_no_other(string blockName, string kind)
    {
        using var world = new EditorWorld();
        world.Pick(blockName);
        world.ClickCell(0, 0);
        TuneAt(world, 0, 0);
        // Collects the names of the open overlays among the seven kinds. Comparing the whole list
        // catches a second panel left open as well as a missing one.
        var open = world.Run(() =>
        {
            var t = Tuning.Instance!;
            Overlay?[] all = [t.ThrusterOverlay, t.ReactionWheelOverlay, t.InertiaDamperOverlay, t.SensorOverlay, t.GateOverlay, t.RangedWeaponOverlay, t.DrillOverlay];
            return all.Where(o => o!.IsOpen).Select(o => o!.GameObject.Name).ToList();
        });
        Assert.Equal([kind + " Tuning"], open);
        Assert.Same(world.Blocks[0], Panel(world).Current);
    }

    /// <summary>
    /// The values lie above, below and inside the range. The wheel's torque runs from 10 to 300, so
    /// 1000 becomes 300 and -5 becomes 10, while 150.5 passes unchanged. The sensor's range ends at
    /// 20.
    /// </summary>
    [Theory]
    [InlineData("Reaction Wheel", "1000", 300f)]
    [InlineData("Reaction Wheel", "-5", 10f)]
    [InlineData("Reaction Wheel", "150.5", 150.5f)]
    [InlineData("Sensor", "100", 20f)]
    [InlineData("Sensor", "7.25", 7.25f)]
    public void A_typed_number_is_kept_within_the_blocks_range_in_field_and_slider(string blockName, string typed, float stored)
    {
        using var world = new EditorWorld();
        world.Pick(blockName);
        world.ClickCell(0, 0);
        TuneAt(world, 0, 0);
        var tuning = Panel(world);
        var (field, slider) = blockName == "Sensor"
            ? (tuning.SensorRangeInputField!, tuning.SensorRangeSlider!)
            : (tuning.ReactionWheelTorqueInputField!, tuning.ReactionWheelTorqueSlider!);
        world.TypeInto(field, typed);
        // Reads from the block and not from the panel. NaN for another block equals none of the
        // expected values, so a wrong block fails the test.
        var value = world.Run(() => world.Blocks[0] switch
        {
            Sensor sensor => sensor.Range,
            ReactionWheel wheel => wheel.Torque,
            _ => float.NaN,
        });
        Assert.Equal(stored, value);
        Assert.Equal(stored, slider.Value);
        Assert.Equal(Tuning.FormatNumber(stored), field.Text);
    }

    [Fact]
    public void The_wheels_consumption_follows_its_torque()
    {
        using var world = new EditorWorld();
        world.Pick("Reaction Wheel");
        world.ClickCell(0, 0);
        TuneAt(world, 0, 0);
        var tuning = Panel(world);
        // Calls the setter with a number, without the field. 250 / 1000 gives the 0.25 E/s shown.
        world.Run(() => tuning.SetReactionWheelTorque(250));
        Assert.Equal("0.25E/s", tuning.ReactionWheelConsumptionText!.Text);
    }

    [Theory]
    [InlineData("Inertia Damper")]
    [InlineData("Blaster")]
    [InlineData("Drill")]
    [InlineData("OR Gate")]
    public void A_chosen_channel_is_stored_in_the_block(string blockName)
    {
        using var world = new EditorWorld();
        world.Pick(blockName);
        world.ClickCell(0, 0);
        TuneAt(world, 0, 0);
        var tuning = Panel(world);
        var stored = world.Run(() =>
        {
            // Looked up in the drop-down of the kind being tested, since the lists need not have
            // the option at the same index.
            int Index(Korvalin.Engine.UI.Dropdown d) => d.Options.FindIndex(o => o.Text == "Turn Left");
            switch (world.Blocks[0])
            {
                case InertiaDamper damper:
                    tuning.SetInertiaDamperInput(Index(tuning.InertiaDamperInputDropdown!));
                    return damper.InputName;
                case RangedWeapon weapon:
                    tuning.SetRangedWeaponInput(Index(tuning.RangedWeaponInputDropdown!));
                    return weapon.InputName;
                case Drill drill:
                    tuning.SetDrillInput(Index(tuning.DrillInputDropdown!));
                    return drill.InputName;
                case Gate gate:
                    // Uses the second input, which the OR gate has because it takes two.
                    tuning.SetGateInput2(Index(tuning.GateInput2Dropdown!));
                    return gate.Input2Name;
                // An unexpected block gives null, which differs from "Turn Left" and fails the
                // check below.
                default:
                    return null;
            }
        });
        Assert.Equal("Turn Left", stored);
    }

    [Fact]
    public void A_not_gate_shows_one_plain_input_and_a_two_input_gate_shows_both()
    {
        using var world = new EditorWorld();
        world.Pick("NOT Gate");
        world.ClickCell(0, 0);
        world.Pick("AND Gate");
        world.ClickCell(1, 0);
        TuneAt(world, 0, 0);
        var tuning = Panel(world);
        // With a single input the label has no number and the second input's panel is hidden.
        // Opening the AND gate afterwards must bring both back, so the state left by the NOT gate
        // does not linger.
        Assert.Equal("Input", tuning.GateInput1Text!.Text);
        Assert.False(world.Run(() => tuning.GateInput2Panel!.ActiveSelf));
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.TuneToolName]);
        TuneAt(world, 1, 0);
        Assert.Equal("Input 1", tuning.GateInput1Text!.Text);
        Assert.True(world.Run(() => tuning.GateInput2Panel!.ActiveSelf));
    }

    [Fact]
    public void A_setter_for_another_kind_changes_nothing()
    {
        using var world = new EditorWorld();
        world.Pick("Thruster");
        world.ClickCell(0, 0);
        world.Pick("Sensor");
        world.ClickCell(1, 0);
        TuneAt(world, 1, 0);
        var tuning = Panel(world);
        var tunedSteps = 0;
        // The panel is open on the sensor while the setters belong to a thruster and a wheel. They
        // must not reach the thruster in the vehicle, touch the sensor or raise Tuned.
        world.Run(() =>
        {
            tuning.Tuned += () => tunedSteps++;
            tuning.SetThrusterForce(400);
            tuning.SetThrusterInput(3);
            tuning.SetReactionWheelTorque("50");
        });
        // 150, AutoInput and the sensor's 5 are the values the blocks had when placed, so any
        // setter that got through would show.
        Assert.Equal(150, ((Thruster)world.Blocks[0]).Force);
        Assert.Equal(Thruster.AutoInput, ((Thruster)world.Blocks[0]).InputName);
        Assert.Equal(0, tunedSteps);
        Assert.Equal(5, tuning.Sensor!.Range);
    }
}
