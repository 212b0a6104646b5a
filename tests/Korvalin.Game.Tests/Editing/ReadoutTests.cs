/*
 * Builds a small vehicle by clicking and compares the figures of the engineering read-out, and the
 * text made from them, with values worked out by hand. A separate theory checks the duration
 * format without an editor.
 */
using Korvalin.Engine.Inputs;
using Korvalin.Game.Editing;

namespace Korvalin.Game.Tests.Editing;

/// <summary>The engineering read-out of a vehicle built by clicking.</summary>
public sealed class ReadoutTests
{
    [Fact]
    public void A_known_vehicle_reads_its_mass_thrust_torque_and_endurance()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Pick("Battery");
        world.ClickCell(0, 1);
        world.Pick("Thruster");
        world.ClickCell(0, -1);
        // Two taps of R give the second thruster a half turn, so it pushes against the first: 150
        // up and 150 down, with nothing sideways.
        world.Tap(Key.R);
        world.Tap(Key.R);
        world.ClickCell(-1, 0);
        world.Pick("Reaction Wheel");
        world.ClickCell(1, 0);

        var stats = world.Run(() => world.Host.Get<EditorUi>()!.Readout.GetComponentInParent<EngineeringReadout>()!.Stats);
        Assert.Equal(6.5f, stats.Mass);
        Assert.Equal((150f, 150f, 0f, 0f), (stats.ThrustUp, stats.ThrustDown, stats.ThrustLeft, stats.ThrustRight));
        // 150 / 6.5 is about 23.08, which the text below rounds to 23.1.
        Assert.Equal(150 / 6.5f, stats.ThrustToMass(stats.ThrustUp), 3);
        Assert.Equal(100f, stats.Torque);

        // Each consumer takes rate × fixed step once per 0.04 s tick: (150 + 150 + 100) / 1000 × 0.02 / 0.04 per second.
        Assert.Equal(0.2f, stats.ElectricityPerSecond, 4);
        // The battery's 100 E at 0.2 E per second last 500 s, which the text shows as 8 min 20 s.
        Assert.Equal(500f, stats.BatteryEndurance, 1);
        Assert.True(float.IsPositiveInfinity(stats.HydrogenEndurance));
        Assert.Contains("Battery  100E: 8 min 20 s", world.Ui.Readout.Text, StringComparison.Ordinal);
        Assert.Contains("Up  150  <color=#8FB8D8>(23.1)</color>", world.Ui.Readout.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// 125 s is two minutes and five seconds, with the seconds padded to two digits. 59.94 rounds
    /// to 59.9 and stays in the seconds form.
    /// </summary>
    [Theory]
    [InlineData(45f, "45 s")]
    [InlineData(59.94f, "59.9 s")]
    [InlineData(125f, "2 min 05 s")]
    public void Durations_read_in_seconds_then_minutes(float seconds, string text) =>
        Assert.Equal(text, EngineeringReadout.Duration(seconds));
}
