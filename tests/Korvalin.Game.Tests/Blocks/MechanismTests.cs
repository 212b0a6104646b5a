/*
 * Checks pistons and wheels by running the physics for a while and reading where bodies end up.
 * Piston tests hold or release a key through the host's input script; wheel tests move the vehicle
 * with the Push helper, or split it by destroying a block. Positions are compared within
 * tolerances, since joints give a little.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.UI;
using Korvalin.Game.Blocks;
using Korvalin.Game.Tests.Vehicles;

namespace Korvalin.Game.Tests.Blocks;

/// <summary>Pistons slide to their end stops on the owner's key; wheels roll a vehicle along a floor.</summary>
public sealed class MechanismTests
{
    private const string Hull = "Hull 1x1";

    /// <summary>
    /// Held is the only case in which the piston may extend; the others each take away one
    /// condition: the key, the owner or free keyboard input.
    /// </summary>
    public enum PistonCase
    {
        Idle,
        Held,
        HeldOnRemoteVehicle,
        HeldWhileTyping,
    }

    /// <summary>
    /// The last row holds the key with a range of zero: the piston counts as on but must not move,
    /// and its extension has to remain a finite number.
    /// </summary>
    [Theory]
    [InlineData(PistonCase.Idle, 1f, 0f)]
    [InlineData(PistonCase.Held, 1f, 1f)]
    [InlineData(PistonCase.Held, 2.5f, 2.5f)]
    [InlineData(PistonCase.HeldOnRemoteVehicle, 1f, 0f)]
    [InlineData(PistonCase.HeldWhileTyping, 1f, 0f)]
    [InlineData(PistonCase.Held, 0f, 0f)]
    public void A_piston_head_rests_at_an_end_stop(PistonCase situation, float range, float expected)
    {
        using var world = new TestWorld();
        var owner = situation == PistonCase.HeldOnRemoteVehicle ? BlockScene.Remote(world) : world.Local;
        var vehicle = world.Build(owner, (Hull, 0, 0), ("Piston", 0, 1));
        var piston = BlockScene.Only<Piston>(vehicle);
        world.Run(() => piston.Range = range);
        // The field takes focus before the key goes down, so the key press belongs to typing from
        // the start.
        if (situation == PistonCase.HeldWhileTyping) world.Run(() => FocusedTextField());
        if (situation != PistonCase.Idle) world.Host.Script.Hold(Key.P);
        world.Host.RunSeconds(2);

        var extension = world.Run(() => piston.Extension);
        Assert.True(float.IsFinite(extension));
        Assert.InRange(extension, expected - 0.08f, expected + 0.08f);
        Assert.Equal(situation == PistonCase.Held, piston.IsOn);
        // Measured in the piston's own space, so any drift or turn of the vehicle does not count
        // as the head leaving its track.
        var sideways = world.Run(() => piston.Transform.InverseTransformPoint(piston.Head!.Position).X);
        Assert.InRange(sideways, -0.05f, 0.05f);

        // Let go: back to the retracted stop.
        world.Host.Script.Release(Key.P);
        world.Host.RunSeconds(2);
        Assert.InRange(world.Run(() => piston.Extension), -0.08f, 0.08f);
        Assert.False(piston.IsOn);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_wheeled_vehicle_pushed_along_a_floor_rolls_on_its_wheels(int direction)
    {
        using var world = new TestWorld();
        // The floor's top is at -2, below the vehicle, which starts at height 0 and has to settle
        // onto it.
        BlockScene.Wall(world, new Vector2(0, -2.5f), new Vector2(60, 1));
        var vehicle = world.Build(world.Local, ("Wheel", -1, 0), (Hull, 0, 0), ("Wheel", 1, 0));
        var wheels = vehicle.BlocksByIndex.OfType<Wheel>().ToList();
        var push = world.Run(() => new GameObject("Push").AddComponent<Push>());
        push.Target = vehicle.Segments[0].Rb;
        // The downward part keeps the wheels pressed to the floor; the sideways part is mirrored
        // by the direction.
        push.Force = new Vector2(6 * direction, -20);
        world.Host.RunSeconds(2);

        var chassis = world.Run(() => vehicle.Segments[0].Rb!);
        // Multiplying by the direction lets one check serve both ways: a position of -1.5 on a
        // push to the left counts as 1.5.
        Assert.True(world.Run(() => chassis.Position.X * direction) > 1, "the vehicle did not move along the floor");
        Assert.InRange(world.Run(() => chassis.Position.Y), -1.2f, 0.2f);
        Assert.InRange(world.Run(() => chassis.Rotation), -10f, 10f);

        // Rolling right turns a wheel clockwise (negative degrees per second), left counter-clockwise.
        Assert.All(wheels, w => Assert.True(world.Run(() => w.WheelRb!.AngularVelocity) * direction < -20));
    }

    [Fact]
    public void After_a_split_every_wheel_runs_on_its_new_segment_body()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, ("Wheel", -1, 0), (Hull, 0, 0), ("Wheel", 1, 0));
        // The hull is the only link between the wheels, so its loss leaves two segments. Each
        // wheel's joint must then hold the body of its own segment, not the one from before the
        // split.
        world.Run(() => vehicle.BlocksByIndex.Single(b => b.GameObject.Name == Hull).Destroy());
        world.Host.RunFixedSteps(3);

        Assert.Equal(2, vehicle.Segments.Count);
        foreach (var wheel in vehicle.BlocksByIndex.OfType<Wheel>())
        {
            Assert.Same(wheel.Segment!.Rb, wheel.Joint!.ConnectedBody);
            Assert.True(world.Run(() => wheel.Joint.IsConnected));
        }
    }

    /// <summary>
    /// Puts a text field on a canvas and focuses it, so that keys count as typing; the caller has
    /// to run it inside the world.
    /// </summary>
    private static void FocusedTextField()
    {
        var canvas = UiFactory.Canvas("Chat", 0);
        UiFactory.TextField(canvas.Rect, "", "Chat Field").Focus();
    }

    /// <summary>Pushes one body every physics step (gravity for a floor scene, plus a shove).</summary>
    private sealed class Push : Behaviour
    {
        public Rigidbody2D? Target { get; set; }

        public Vector2 Force { get; set; }

        /// <summary>
        /// A force acts for one step only, so it is applied again in each; without a target the
        /// step does nothing.
        /// </summary>
        protected override void FixedUpdate() => Target?.AddForce(Force);
    }
}
