/*
 * Drives the logic debugger with scripted key taps in a headless flight and checks what it reports
 * and how it steps time. The first test writes a small vehicle save, starts the scene with it,
 * reads the channel list, freezes the clock, flips an input and lets one tick through. The second
 * builds the debugger by hand in a multiplayer world and checks that stepping is refused there.
 * Order matters in the first test, because each gate reading depends on which ticks have run since
 * the last change.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Inputs;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Presentation.DebugTools;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Flight;

/// <summary>The logic debugger of a test flight: every channel with its state and readers, and stepping a paused flight tick by tick.</summary>
public sealed class LogicDebuggerTests
{
    /// <summary>Boost (a custom control) feeds an AND gate with a NOT gate whose input is empty; the AND gate drives a thruster.</summary>
    private static void WriteLogicVehicle(HeadlessHost host)
    {
        var data = new VehicleData { Name = SaveNames.Launch };
        void Block(string name, float x, float y, params (string Key, object Value)[] properties)
        {
            var record = new VehicleBlockData { Name = name, Position = new Vector2(x, y) };
            foreach (var (key, value) in properties)
            {
                // Properties are written here as text or float, so the int 150 of a thruster's
                // force is stored as 150f while "Boost" stays a string.
                if (value is string text) record.Properties.Set(key, text);
                else record.Properties.Set(key, Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture));
            }

            data.VehicleBlocksData.Add(record);
        }

        Block("Core", 0, 0);
        Block("NOT Gate", 1, 0, ("id", 1), ("input", ""));
        Block("AND Gate", -1, 0, ("id", 1), ("input1", "Boost"), ("input2", "NOT Gate 1"));
        Block("Thruster", 0, -1, ("force", 150), ("input", "AND Gate 1"));
        Block("Thruster", 1, -1, ("force", 150), ("input", "AND Gate 1"));
        data.VehicleCustomControlsData.Add(new VehicleCustomControlData { Name = "Boost", Type = VehicleCustomControlData.ToggleType });
        var directory = Path.Combine(host.Options.DataDirectory!, SaveLoad.VehiclesFolder);
        Directory.CreateDirectory(directory);
        using (host.Enter())
        {
            File.WriteAllText(Path.Combine(directory, SaveNames.Launch + SaveLoad.VehicleExtension), VehicleJson.ToVehicleText(data, VehicleKeys.Of(host)!));
        }
    }

    [Fact]
    public void The_debugger_lists_every_channel_with_its_state_and_readers_and_a_paused_flight_steps_one_tick_at_a_time()
    {
        using var world = FlightWorld.Scene(WriteLogicVehicle);
        var debugger = world.Run(() => LogicDebugger.Instance!);
        world.Host.Script.Tap(LogicDebugger.ToggleKey);
        world.Host.RunFrames(3);
        Assert.True(debugger.IsOpen);

        var channels = debugger.Channels.ToDictionary(c => c.Name);
        // A gate's channel is its block name plus its id, so "AND Gate" with id 1 gives "AND Gate
        // 1". The NOT gate was placed first yet is listed last, so the order is not that of
        // placement.
        Assert.Equal(["Boost", "AND Gate 1", "NOT Gate 1"], debugger.Channels.Where(c => c.Kind != "Key").Select(c => c.Name));
        Assert.False(channels["Boost"].State);
        // The NOT gate is on from the start, which leaves the AND gate waiting for Boost alone.
        Assert.True(channels["NOT Gate 1"].State);
        Assert.Equal("AND Gate 1", channels["Boost"].ReadBy);
        // Readers of the same block name are merged with a count, so two thrusters make one entry.
        Assert.Equal("Thruster x2", channels["AND Gate 1"].ReadBy);
        Assert.Equal("AND Gate 1", channels["NOT Gate 1"].ReadBy);

        world.Host.Script.Tap(LogicDebugger.FreezeKey);
        world.Host.RunFrames(2);
        Assert.Equal(0, world.Host.Clock.TimeScale);
        var and = world.Run(() => world.Vehicle!.GetComponentsInChildren<Gate>().Single(g => g.GateType == GateType.AND));
        // No tick evaluates the gates while time stands still, so the AND gate stays off for ten
        // frames after Boost goes on.
        world.Run(() => Korvalin.Game.Gameplay.CustomControlManager.Instance!.Buttons.Single(b => b.InputName == "Boost").On());
        world.Host.RunFrames(10);
        Assert.False(and.IsTriggered);

        var before = world.Host.Clock.FixedStepCount;
        world.Host.Script.Tap(LogicDebugger.StepKey);
        // The first frame takes in the tap, and three more show that time does not run on. The
        // count rises by two fixed steps, which make one tick.
        world.Host.RunFrames(1);
        world.Host.RunFrames(3);
        Assert.Equal(2, world.Host.Clock.FixedStepCount - before);
        Assert.True(and.IsTriggered);
        Assert.Equal(0, world.Host.Clock.TimeScale);

        world.Host.Script.Tap(LogicDebugger.FreezeKey);
        world.Host.RunFrames(2);
        Assert.Equal(1, world.Host.Clock.TimeScale);
    }

    [Fact]
    public void Outside_a_test_flight_the_step_key_does_nothing()
    {
        using var world = FlightWorld.Controllers(GameManager.MultiplayerMode);
        world.Run(() => Korvalin.Game.Presentation.DebugTools.LogicDebugger.Build(world.Host));
        var debugger = world.Run(() => LogicDebugger.Instance!);
        // Time is stopped as in a frozen flight, so a running clock cannot be the reason for the
        // refusal.
        world.Host.Clock.TimeScale = 0;
        Assert.False(world.Run(debugger.StepTick));
        world.Host.Clock.TimeScale = 1;
    }
}
