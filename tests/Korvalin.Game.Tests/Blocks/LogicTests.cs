/*
 * Checks sensors, gates and the named input channels that link them. A sensor's trigger is
 * readable through the player's GetInput under its channel name, and a gate reads its inputs by
 * such names, so a test can set channels directly or chain a sensor to a gate. Results are read
 * after a few fixed steps, since the blocks have to run before their state changes. Buttons stands
 * in for the custom controls that GetInput also consults.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Tests.Vehicles;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Blocks;

/// <summary>Sensors see what lies on their ray within range; gates combine channels; their outputs are channels.</summary>
public sealed class LogicTests
{
    private const string Hull = "Hull 1x1";

    /// <summary>
    /// The pairs sit just inside and just outside each range. The last two rows are the limits: a
    /// wall touching the hardpoint triggers, and a range of zero does not reach a wall 0.2 away.
    /// </summary>
    [Theory]
    [InlineData(5f, 4.5f, true)]
    [InlineData(5f, 5.5f, false)]
    [InlineData(2f, 1.9f, true)]
    [InlineData(2f, 2.1f, false)]
    [InlineData(5f, 0f, true)]
    [InlineData(0f, 0.2f, false)]
    public void A_sensor_triggers_on_what_lies_within_its_range_and_not_beyond(float range, float distance, bool triggered)
    {
        using var world = new TestWorld();
        var vehicle = BlockScene.Single(world, world.Local, "Sensor", 0, 0);
        var sensor = BlockScene.Only<Sensor>(vehicle);
        world.Run(() => sensor.Range = range);

        // The wall's near face is `distance` ahead of the hardpoint, which sits on the block's top edge.
        BlockScene.Wall(world, new Vector2(0, 0.5f + distance + 0.5f), new Vector2(3, 1));
        world.Host.RunFixedSteps(4);

        Assert.Equal(triggered, sensor.IsTriggered);
        // The channel, the sprite and the line colour must all agree with the sensor's own state.
        Assert.Equal(triggered, world.Run(() => world.Local.GetInput("Laser Sensor " + sensor.Id)));
        Assert.Same(triggered ? sensor.OnSprite : sensor.OffSprite, sensor.SpriteRenderer!.Sprite);
        Assert.Equal(triggered ? Sensor.TriggeredColor : Sensor.IdleColor, sensor.LineRenderer!.StartColor);
    }

    [Fact]
    public void A_sensor_sees_the_own_vehicle_and_a_destroyed_sensor_publishes_false()
    {
        using var world = new TestWorld();
        // The hull sits in the cell straight ahead of the sensor and is the only thing placed on
        // its ray.
        var vehicle = world.Build(world.Local, [("Sensor", 0, 0, 0), (Hull, 0, 1, 0)]);
        // Leaves just this vehicle in the player's list, so no other can answer for the channel.
        world.Local.Vehicles.Clear();
        world.Local.Vehicles.Add(vehicle);
        var sensor = BlockScene.Only<Sensor>(vehicle);
        world.Host.RunFixedSteps(4);
        Assert.True(world.Run(() => world.Local.GetInput(sensor.ChannelName)));

        // The hull was still in view before this, so the channel can fall to false only because
        // the sensor is gone.
        world.Run(sensor.Destroy);
        world.Host.RunFrames(2);

        Assert.False(sensor.IsTriggered);
        Assert.False(world.Run(() => world.Local.GetInput(sensor.ChannelName)));
    }

    /// <summary>
    /// NOT has rows for its first input only; the second stays false there.
    /// </summary>
    [Theory]
    [InlineData(GateType.AND, false, false, false)]
    [InlineData(GateType.AND, true, false, false)]
    [InlineData(GateType.AND, false, true, false)]
    [InlineData(GateType.AND, true, true, true)]
    [InlineData(GateType.OR, false, false, false)]
    [InlineData(GateType.OR, true, false, true)]
    [InlineData(GateType.OR, false, true, true)]
    [InlineData(GateType.OR, true, true, true)]
    [InlineData(GateType.XOR, false, false, false)]
    [InlineData(GateType.XOR, true, false, true)]
    [InlineData(GateType.XOR, false, true, true)]
    [InlineData(GateType.XOR, true, true, false)]
    [InlineData(GateType.NOT, false, false, true)]
    [InlineData(GateType.NOT, true, false, false)]
    public void Each_gate_follows_its_truth_table_over_its_channels(GateType type, bool input1, bool input2, bool expected)
    {
        using var world = new TestWorld();
        // The block name is made from the enum value, as in "AND Gate", so renaming a GateType
        // value would break the lookup.
        var gate = BlockScene.Only<Gate>(BlockScene.Single(world, world.Local, type + " Gate", 0, 0));
        world.Run(() =>
        {
            // Lights and Horn are plain player inputs, which lets the test drive the gate without
            // any sensor.
            gate.Input1Name = "Lights";
            gate.Input2Name = "Horn";
            world.Local.SetInput("Lights", input1);
            world.Local.SetInput("Horn", input2);
        });
        world.Host.RunFixedSteps(2);

        Assert.Equal(expected, gate.IsTriggered);
        Assert.Same(expected ? gate.OnSprite : gate.OffSprite, gate.SpriteRenderer!.Sprite);
    }

    /// <summary>
    /// Empty names, unknown names and numbers with no such block count as off and raise no failure.
    /// NOT turns that into true, so a NOT gate with no input is on.
    /// </summary>
    [Theory]
    [InlineData(GateType.AND, "", "", false)]
    [InlineData(GateType.OR, "", "Nothing Here", false)]
    [InlineData(GateType.XOR, "Laser Sensor 9", "", false)]
    [InlineData(GateType.NOT, "", "", true)]
    [InlineData(GateType.NOT, "NOT Gate 5", "", true)]
    public void Channels_that_name_nothing_read_as_off(GateType type, string input1, string input2, bool expected)
    {
        using var world = new TestWorld();
        var gate = BlockScene.Only<Gate>(BlockScene.Single(world, world.Local, type + " Gate", 0, 0));
        world.Run(() =>
        {
            gate.Input1Name = input1;
            gate.Input2Name = input2;
        });
        world.Host.RunFixedSteps(2);
        Assert.Equal(expected, gate.IsTriggered);
    }

    /// <summary>
    /// The first check alone would prove little, since a NOT gate is also on when its channel names
    /// nothing. Only the change to false once the wall appears shows that the sensor is really
    /// being read.
    /// </summary>
    [Fact]
    public void A_gate_reads_a_sensor_of_its_vehicle_through_the_channel_name()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, [("Sensor", 0, 0, 0), ("NOT Gate", 1, 0, 0)]);
        world.Local.Vehicles.Clear();
        world.Local.Vehicles.Add(vehicle);
        var sensor = BlockScene.Only<Sensor>(vehicle);
        var gate = BlockScene.Only<Gate>(vehicle);
        world.Run(() =>
        {
            sensor.Id = 3;
            gate.Input1Name = "Laser Sensor 3";
        });
        // Several steps let the sensor's result reach the gate, whichever of the two runs first.
        world.Host.RunFixedSteps(6);
        Assert.True(gate.IsTriggered);

        // The near face is at 1.5, one unit ahead of the sensor's edge, and the wall is just wide
        // enough to cover the sensor's cell.
        BlockScene.Wall(world, new Vector2(0, 2), new Vector2(1, 1));
        world.Host.RunFixedSteps(6);
        Assert.False(gate.IsTriggered);
    }

    /// <summary>
    /// The labels contain the words Sensor and Gate but match neither block's channel, so the
    /// lookup must go on to the custom controls instead of stopping at off.
    /// </summary>
    [Theory]
    [InlineData("Sensor Array")]
    [InlineData("Gate Opener")]
    public void A_custom_button_whose_label_names_a_sensor_or_gate_is_read_when_no_block_matches(string label)
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, [("Sensor", 0, 0, 0), ("AND Gate", 1, 0, 0)]);
        world.Local.Vehicles.Clear();
        world.Local.Vehicles.Add(vehicle);
        var buttons = new Buttons();
        buttons[label] = true;
        world.Host.Register<ICustomControls>(buttons);

        Assert.True(world.Run(() => world.Local.GetInput(label)));
        // Changing the button after the first read shows that its state is looked up afresh.
        buttons[label] = false;
        Assert.False(world.Run(() => world.Local.GetInput(label)));
    }

    [Fact]
    public void Sensors_and_gates_placed_in_the_editor_take_the_lowest_free_number_per_kind()
    {
        using var world = new TestWorld();
        var editor = FakeEditor.Register(world);
        var container = world.Run(() => new GameObject("Vehicle Container"));
        editor.VehicleContainer = container.Transform;

        // Places a block as a child of the editor's container, straight from the catalog template.
        Block Place(string name) => world.Run(() => (Block)EngineObject.Instantiate(BlockCatalog.Of(world.Host).LoadTemplate(name)!, container.Transform).GetComponent<Block>()!);
        var first = (Sensor)Place("Sensor");
        // The first sensor gets a frame of its own before the second is placed, so the expected
        // order of 1 and 2 is settled.
        world.Host.RunFrames(1);
        var second = (Sensor)Place("Sensor");
        var and = (Gate)Place("AND Gate");
        var or = (Gate)Place("OR Gate");
        world.Host.RunFrames(1);
        // Sensors, AND gates and OR gates count separately, so both gates get 1 although sensor
        // numbers 1 and 2 are taken.
        Assert.Equal([1, 2, 1, 1], new[] { first.Id, second.Id, and.Id, or.Id });

        // Frees number 1 while 2 stays in use; the next sensor must fill the gap instead of taking
        // 3. The immediate form removes the object before the new one is placed.
        world.Run(() => EngineObject.DestroyImmediate(first.GameObject));
        var third = (Sensor)Place("Sensor");
        world.Host.RunFrames(1);
        Assert.Equal(1, third.Id);
    }

    [Fact]
    public void A_sensor_without_a_hardpoint_warns_and_stays_inert()
    {
        using var world = new TestWorld();
        var vehicle = BlockScene.Single(world, world.Local, "Sensor", 0, 0);
        var sensor = BlockScene.Only<Sensor>(vehicle);
        world.Run(() =>
        {
            // Initialize is run again by hand so that it meets the missing hardpoint.
            sensor.Hardpoint = null;
            sensor.Initialize();
        });
        // The wall is half a unit from the sensor's edge, closer than the one that triggers a
        // sensor in the gate test, so staying off is not a matter of distance.
        BlockScene.Wall(world, new Vector2(0, 1.5f), new Vector2(1, 1));
        world.Host.RunFixedSteps(4);

        Assert.Contains(world.Host.Warnings, w => w.Message.Contains("no hardpoint", StringComparison.Ordinal));
        Assert.False(sensor.IsWorking);
        Assert.False(sensor.IsTriggered);
        Assert.Empty(world.Host.Errors);
    }

    private sealed class Buttons : ICustomControls
    {
        private readonly Dictionary<string, bool> _states = [];

        public bool this[string label]
        {
            get => _states[label];
            set => _states[label] = value;
        }

        /// <summary>
        /// Null means there is no such button, which differs from a known button that is off.
        /// </summary>
        public bool? Find(string inputName) => _states.TryGetValue(inputName, out var on) ? on : null;

        public void Clear() => _states.Clear();

        /// <summary>
        /// Adding a name that is already there sets it back to off; the type is ignored.
        /// </summary>
        public void Add(string name, string type) => _states[name] = false;
    }
}
