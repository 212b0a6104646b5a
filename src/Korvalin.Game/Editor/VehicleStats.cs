using System.Numerics;
using Korvalin.Game.Blocks;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Editor;

/// <summary>
/// The engineering figures of a vehicle being built: mass, thrust in each direction, turning torque, and how long
/// the batteries and hydrogen tanks last with every thruster (and every reaction wheel) working.
/// </summary>
public sealed record VehicleStats
{
    public float Mass { get; init; }

    /// <summary>Sum of the thrusters' force settings pushing towards screen up.</summary>
    public float ThrustUp { get; init; }

    public float ThrustDown { get; init; }

    public float ThrustLeft { get; init; }

    public float ThrustRight { get; init; }

    /// <summary>Sum of the reaction wheels' torque settings.</summary>
    public float Torque { get; init; }

    public float BatteryCapacity { get; init; }

    public float HydrogenCapacity { get; init; }

    /// <summary>Electricity taken per second with every electric thruster and reaction wheel working.</summary>
    public float ElectricityPerSecond { get; init; }

    /// <summary>Hydrogen taken per second with every hydrogen thruster working.</summary>
    public float HydrogenPerSecond { get; init; }

    /// <summary>Seconds until the batteries are empty at full use; infinity when nothing draws on them.</summary>
    public float BatteryEndurance => Endurance(BatteryCapacity, ElectricityPerSecond);

    public float HydrogenEndurance => Endurance(HydrogenCapacity, HydrogenPerSecond);

    public float ThrustToMass(float thrust) => Mass > 0 ? thrust / Mass : 0;

    /// <summary>
    /// The figures of <paramref name="blocks"/>. A consumer draws its rate × fixed step once per block tick, so the
    /// rate per second is scaled by fixed step ÷ tick interval.
    /// </summary>
    public static VehicleStats Of(IEnumerable<Block> blocks, float fixedDeltaTime, float tickInterval)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        var perSecond = tickInterval > 0 ? fixedDeltaTime / tickInterval : 1;
        float mass = 0, up = 0, down = 0, left = 0, right = 0, torque = 0, battery = 0, hydrogen = 0, electricity = 0, gas = 0;
        foreach (var block in blocks)
        {
            mass += block.Mass;
            switch (block)
            {
                case Thruster thruster:
                    var push = Direction(block.Transform.Rotation);
                    up += MathF.Max(0, push.Y) * thruster.Force;
                    down += MathF.Max(0, -push.Y) * thruster.Force;
                    right += MathF.Max(0, push.X) * thruster.Force;
                    left += MathF.Max(0, -push.X) * thruster.Force;
                    var rate = thruster.Force * thruster.DrainMultiplier * 0.001f * perSecond;
                    if (thruster.ThrusterType == ThrusterType.Electric) electricity += rate;
                    else gas += rate;
                    break;
                case ReactionWheel wheel:
                    torque += wheel.Torque;
                    electricity += wheel.Torque * 0.001f * perSecond;
                    break;
                case Battery b:
                    battery += b.MaxCapacity;
                    break;
                case HydrogenTank tank:
                    hydrogen += tank.MaxCapacity;
                    break;
            }
        }

        return new VehicleStats
        {
            Mass = mass,
            ThrustUp = Clean(up),
            ThrustDown = Clean(down),
            ThrustLeft = Clean(left),
            ThrustRight = Clean(right),
            Torque = torque,
            BatteryCapacity = battery,
            HydrogenCapacity = hydrogen,
            ElectricityPerSecond = electricity,
            HydrogenPerSecond = gas,
        };
    }

    private static float Endurance(float capacity, float perSecond) =>
        perSecond > 0 ? capacity / perSecond : float.PositiveInfinity;

    private static Vector2 Direction(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(-sin, cos);
    }

    // Quarter turns leave rounding crumbs (cos 90° is not exactly 0).
    private static float Clean(float value) => MathF.Round(value, 3);
}
