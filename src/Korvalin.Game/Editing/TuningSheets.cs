using Korvalin.Game.Blocks;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>The tunable block kinds and their rows, in the order a block is matched against them.</summary>
public static class TuningSheets
{
    public const string ElectricUnit = "E";
    public const string HydrogenUnit = "L";

    /// <summary>The fixed channel options: directions and actions (thrusters start with "Auto", dampers with "Idle" and "Always On").</summary>
    public static readonly IReadOnlyList<string> Channels = ["Up", "Down", "Left", "Right", "Turn Left", "Turn Right", "Primary Action", "Secondary Action"];

    /// <summary>Weapons and drills offer the actions first: that is what they are almost always wired to.</summary>
    private static readonly IReadOnlyList<string> Actions = ["Primary Action", "Secondary Action", .. Channels.Take(6)];

    public static readonly TuningNumber ThrusterForce =
        TuningNumber.Of<Thruster>("Force", t => t.ForceRange, t => t.Force, (t, v) => t.Force = v, ThrusterConsumption);

    public static readonly TuningChannel ThrusterInput =
        TuningChannel.Of<Thruster>("Input", ["Auto", .. Channels], t => t.InputName, (t, v) => t.InputName = v);

    public static readonly TuningNumber ReactionWheelTorque =
        TuningNumber.Of<ReactionWheel>("Torque", w => w.TorqueRange, w => w.Torque, (w, v) => w.Torque = v, ReactionWheelConsumption);

    public static readonly TuningChannel InertiaDamperInput =
        TuningChannel.Of<InertiaDamper>("Engaged on", ["Idle", "Always On", .. Channels], d => d.InputName, (d, v) => d.InputName = v);

    public static readonly TuningNumber SensorRange =
        TuningNumber.Of<Sensor>("Range", s => s.RangeRange, s => s.Range, (s, v) => s.Range = v);

    /// <summary>A NOT gate has one input, captioned plainly; the others have two.</summary>
    public static readonly TuningChannel GateInput1 =
        TuningChannel.Of<Gate>("Input 1", Channels, g => g.Input1Name, (g, v) => g.Input1Name = v, captionFor: g => IsSingle(g) ? "Input" : "Input 1");

    public static readonly TuningChannel GateInput2 =
        TuningChannel.Of<Gate>("Input 2", Channels, g => g.Input2Name, (g, v) => g.Input2Name = v, isShown: g => !IsSingle(g));

    public static readonly TuningChannel RangedWeaponInput =
        TuningChannel.Of<RangedWeapon>("Fire on", Actions, w => w.InputName, (w, v) => w.InputName = v);

    public static readonly TuningChannel DrillInput =
        TuningChannel.Of<Drill>("Drill on", Actions, d => d.InputName, (d, v) => d.InputName = v);

    public static readonly TuningSheet Thruster = TuningSheet.Of<Thruster>("Thruster", Named, null, ThrusterForce, ThrusterInput);

    public static readonly TuningSheet ReactionWheel =
        TuningSheet.Of<ReactionWheel>("Reaction Wheel", Named, "Turns the vehicle on Turn Left and Turn Right.", ReactionWheelTorque);

    public static readonly TuningSheet InertiaDamper =
        TuningSheet.Of<InertiaDamper>("Inertia Damper", Named, "Idle: brakes while no direction or turn is held.", InertiaDamperInput);

    // Sensors and gates are titled with their channel names, as the drop-downs list them.
    public static readonly TuningSheet Sensor =
        TuningSheet.Of<Sensor>("Sensor", s => s.ChannelName, "Other blocks can listen to this sensor by its name.", SensorRange);

    public static readonly TuningSheet Gate = TuningSheet.Of<Gate>("Gate", g => g.ChannelName, null, GateInput1, GateInput2);

    public static readonly TuningSheet RangedWeapon = TuningSheet.Of<RangedWeapon>("Ranged Weapon", Named, null, RangedWeaponInput);

    public static readonly TuningSheet Drill = TuningSheet.Of<Drill>("Drill", Named, null, DrillInput);

    public static readonly IReadOnlyList<TuningSheet> All = [Thruster, ReactionWheel, InertiaDamper, Sensor, Gate, RangedWeapon, Drill];

    /// <summary>The first sheet that takes <paramref name="block"/>, or null when it has nothing to tune.</summary>
    public static TuningSheet? For(Block block) => All.FirstOrDefault(s => s.Accepts(block));

    /// <summary>The consumption text of a thruster: force / 1000 × drain multiplier, "E" or "L" per second.</summary>
    public static string ThrusterConsumption(Thruster thruster)
    {
        ArgumentNullException.ThrowIfNull(thruster);
        var unit = thruster.ThrusterType == ThrusterType.Electric ? ElectricUnit : HydrogenUnit;
        return Tuning.FormatNumber(thruster.Force / 1000f * thruster.DrainMultiplier) + unit + "/s";
    }

    public static string ReactionWheelConsumption(ReactionWheel wheel)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        return Tuning.FormatNumber(wheel.Torque / 1000f) + ElectricUnit + "/s";
    }

    private static string Named(Block block) => block.GameObject.Name;

    private static bool IsSingle(Gate gate) => gate.GateType == GateType.NOT;
}
