using System.Numerics;
using Korvalin.Game.Blocks;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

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

    /// <summary>The mass-weighted centre of the blocks (zero for no blocks).</summary>
    public Vector2 CentreOfMass { get; init; }

    /// <summary>
    /// The turning moment about the centre of mass of the thrusters answering each direction channel:
    /// positive turns the ship anticlockwise (left), negative clockwise (right).
    /// </summary>
    public float TurnUp { get; init; }

    public float TurnDown { get; init; }

    public float TurnLeft { get; init; }

    public float TurnRight { get; init; }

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
        var list = blocks as IReadOnlyList<Block> ?? blocks.ToList();
        var centre = CentreOf(list);
        var turns = new Dictionary<string, float>(StringComparer.Ordinal);
        float mass = 0, up = 0, down = 0, left = 0, right = 0, torque = 0, battery = 0, hydrogen = 0, electricity = 0, gas = 0;
        foreach (var block in list)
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
                    if (ChannelOf(thruster, push) is { } channel)
                    {
                        var arm = PointOf(block) - centre;
                        var force = push * thruster.Force;
                        turns[channel] = turns.GetValueOrDefault(channel) + ((arm.X * force.Y) - (arm.Y * force.X));
                    }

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
            CentreOfMass = centre,
            TurnUp = Clean(turns.GetValueOrDefault("Up")),
            TurnDown = Clean(turns.GetValueOrDefault("Down")),
            TurnLeft = Clean(turns.GetValueOrDefault("Left")),
            TurnRight = Clean(turns.GetValueOrDefault("Right")),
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

    /// <summary>
    /// The directions whose thrust turns the ship noticeably: the moment's lever (moment ÷ thrust) is over
    /// <see cref="TurningLever"/> cells. Each as (direction, moment).
    /// </summary>
    public IReadOnlyList<(string Direction, float Moment)> TurningThrusts()
    {
        var result = new List<(string, float)>();
        foreach (var (direction, thrust, moment) in new[] { ("Up", ThrustUp, TurnUp), ("Down", ThrustDown, TurnDown), ("Left", ThrustLeft, TurnLeft), ("Right", ThrustRight, TurnRight) })
        {
            if (MathF.Abs(moment) > TurningLever * MathF.Max(thrust, 1)) result.Add((direction, moment));
        }

        return result;
    }

    /// <summary>Thrust whose line passes further than this many cells from the centre of mass counts as turning.</summary>
    public const float TurningLever = 0.1f;

    // The point a segment's body turns about in flight: the plain average of the block centres, not weighted by
    // mass, so the mark and the turning advice match how the ship actually flies.
    private static Vector2 CentreOf(IReadOnlyList<Block> blocks)
    {
        if (blocks.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var block in blocks) sum += PointOf(block);
        return sum / blocks.Count;
    }

    private static Vector2 PointOf(Block block) => block.QueryCollider is { } collider ? collider.Bounds.Center : block.Transform.Position;

    /// <summary>The direction channel a thruster answers: its tuned one, or on "Auto" the way its nozzle points away from.</summary>
    private static string? ChannelOf(Thruster thruster, Vector2 push)
    {
        if (thruster.InputName != Thruster.AutoInput)
        {
            return thruster.InputName is "Up" or "Down" or "Left" or "Right" ? thruster.InputName : null;
        }

        if (push.Y > 0.9f) return "Up";
        if (push.Y < -0.9f) return "Down";
        if (push.X > 0.9f) return "Right";
        return push.X < -0.9f ? "Left" : null;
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
