/*
 * Exercises the weld, wheel and slider joints on real simulated bodies: holding a pose, breaking
 * under load, vanishing with a connected body, driving motors and stopping at limits. Scenes are
 * built and changed inside host.Run, then the host is stepped and the bodies' transforms are
 * compared with hand-worked positions. The weld tests share the Welded helper and run one fixed
 * step before they disturb the pair. Where a joint must be gone, both the component and the
 * underlying world's joint list are checked.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using static Korvalin.Engine.Tests.Physics.PhysicsScene;

namespace Korvalin.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Two unit boxes stand side by side, centres 1 apart, and the anchor (0.5, 0) is the middle of
    /// the face they share. The joint lives on a and names b as its connected body, which decides
    /// whose destruction the tests below exercise. With the default infinite break force the weld
    /// cannot break.
    /// </summary>
    private static (Rigidbody2D A, Rigidbody2D B, FixedJoint2D Weld) Welded(HeadlessHost host, float breakForce = float.PositiveInfinity) => host.Run(() =>
    {
        var a = Body(Vector2.Zero, name: "a");
        Box(a.GameObject, Vector2.One, mass: 1f);
        var b = Body(new Vector2(1, 0), name: "b");
        Box(b.GameObject, Vector2.One, mass: 1f);
        var weld = a.GameObject.AddComponent<FixedJoint2D>();
        weld.ConnectedBody = b;
        weld.Anchor = new Vector2(0.5f, 0);
        weld.BreakForce = breakForce;
        return (a, b, weld);
    });

    [Fact]
    public void A_weld_holds_two_bodies_in_their_relative_pose()
    {
        using var host = new HeadlessHost();
        var (a, b, weld) = Welded(host);
        host.RunFixedSteps(1);
        // The pair's common centre is (0.5, 0), so the push acts 1 unit to its left: a moment of
        // -1 × 3 = -3, which is clockwise and gives a negative rotation.
        host.Run(() => a.AddForceAtPosition(new Vector2(0, 3), new Vector2(-0.5f, 0), ForceMode2D.Impulse));
        host.RunSeconds(1);
        Assert.True(weld.IsConnected);
        // Distance and equal rotation together describe the relative pose; either one alone would
        // also hold for some pairs that had come loose.
        Assert.Equal(1f, Vector2.Distance(a.Transform.Position, b.Transform.Position), 0.01f);
        Assert.Equal(a.Transform.Rotation, b.Transform.Rotation, 0.5f);
        Assert.True(a.Transform.Rotation < -5f, "pushed up on the far side, the pair turns clockwise");
    }

    [Fact]
    public void A_weld_over_its_break_force_reports_and_removes_itself()
    {
        using var host = new HeadlessHost();
        var (a, b, weld) = Welded(host, breakForce: 10f);
        var broke = new List<float>();
        // Collects each reported force, so the list shows both how often the event fired and how
        // strong the load was.
        host.Run(() => weld.Broke += (_, force) => broke.Add(force));
        host.RunFixedSteps(1);
        // Both masses are 1, so bringing speeds 0 and 20 to a common 10 takes an impulse of 10.
        // Spread over a step much shorter than a second, that is a force far above the limit of
        // 10.
        host.Run(() => b.Velocity = new Vector2(20, 0));
        host.RunFixedSteps(2);
        var force = Assert.Single(broke);
        Assert.True(force > 10f);
        Assert.True(weld.IsDestroyed);
        Assert.Empty(PhysicsWorld.Of(host).World.JointList);
        // Fresh velocities make the separation predictable: b pulls away at 5 for half a second,
        // about 2.5 on top of the starting gap. A surviving weld would hold the distance at 1.
        host.Run(() =>
        {
            a.Velocity = Vector2.Zero;
            b.Velocity = new Vector2(5, 0);
        });
        host.RunSeconds(0.5f);
        Assert.True(Vector2.Distance(a.Transform.Position, b.Transform.Position) > 2f);
    }

    [Fact]
    public void Destroying_a_body_removes_the_joints_that_hold_it()
    {
        using var host = new HeadlessHost();
        var (a, b, weld) = Welded(host);
        host.RunFixedSteps(1);
        // The joint component sits on a, not b, so it must be removed because its connected body
        // went, not because its own object did.
        host.Run(() => EngineObject.Destroy(b.GameObject));
        host.RunFixedSteps(2);
        Assert.True(weld.IsDestroyed);
        Assert.Empty(PhysicsWorld.Of(host).World.JointList);
        // The survivor has to move freely: 1 unit in 1 second from the origin, with no error
        // logged on the way.
        host.Run(() => a.Velocity = new Vector2(1, 0));
        host.RunSeconds(1);
        Assert.Equal(1f, a.Transform.Position.X, 0.01f);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_wheel_motor_drives_a_car_along_a_static_floor()
    {
        using var host = new HeadlessHost();
        var (chassis, joint) = host.Run(() =>
        {
            PhysicsWorld.Of(host).Gravity = new Vector2(0, -10);
            // The floor's top is at y = 0, so wheels of radius 0.5 centred at 0.5 start just
            // touching it.
            StaticBox(new Vector2(0, -0.5f), new Vector2(200, 1), name: "floor");
            var car = Body(new Vector2(0, 1.2f), name: "chassis");
            // The chassis is 0.4 high and centred at 1.2, so its underside starts at 1, level with
            // the tops of the wheels.
            Box(car.GameObject, new Vector2(2, 0.4f), mass: 2f);
            WheelJoint2D? first = null;
            foreach (var x in new[] { -0.8f, 0.8f })
            {
                var wheel = Body(new Vector2(x, 0.5f), name: "wheel");
                wheel.GameObject.AddComponent<CircleCollider2D>().Radius = 0.5f;
                var j = wheel.GameObject.AddComponent<WheelJoint2D>();
                j.ConnectedBody = car;
                j.UseMotor = true;
                // A negative speed turns the wheel clockwise, which rolls the car towards +X on
                // the floor below.
                j.MotorSpeed = -360f;
                j.MaxMotorTorque = 50f;
                j.Frequency = 8f;
                // Keeps the joint of the wheel at x = -0.8; it stands for both in the connection
                // check.
                first ??= j;
            }
            return (car, first!);
        });
        host.RunSeconds(2);
        Assert.True(joint.IsConnected);
        Assert.True(chassis.Transform.Position.X > 3f, $"car only reached {chassis.Transform.Position.X}");
        // The height band around the starting 1.2 allows some spring travel but fails if the
        // chassis drops off its wheels or is thrown up.
        Assert.InRange(chassis.Transform.Position.Y, 0.9f, 1.4f);
    }

    [Fact]
    public void A_slider_motor_stops_at_the_upper_limit_and_stays_on_its_axis()
    {
        using var host = new HeadlessHost();
        var (rb, slider) = host.Run(() =>
        {
            var b = Body(new Vector2(2, 1));
            Box(b.GameObject, Vector2.One);
            // No connected body is set, so the slide is held against the world. The starting pose
            // counts as translation 0, which puts the upper limit at x = 2 + 1.5 = 3.5.
            var s = b.GameObject.AddComponent<SliderJoint2D>();
            s.Angle = 0f;
            s.UseLimits = true;
            s.LowerTranslation = 0f;
            s.UpperTranslation = 1.5f;
            s.UseMotor = true;
            // At 3 units per second the limit is reached in about half a second; the rest of the
            // two seconds shows that the motor does not push through it.
            s.MotorSpeed = 3f;
            s.MaxMotorForce = 1000f;
            return (b, s);
        });
        // A strong sideways impulse, across the horizontal axis, which the joint must absorb for y
        // to stay at 1.
        host.Run(() => rb.AddForce(new Vector2(0, 50), ForceMode2D.Impulse));
        host.RunSeconds(2);
        Assert.Equal(3.5f, rb.Transform.Position.X, 0.02f);
        Assert.Equal(1f, rb.Transform.Position.Y, 0.02f);
        Assert.Equal(1.5f, slider.JointTranslation, 0.02f);
    }

    [Fact]
    public void A_joint_without_a_body_on_its_object_warns_and_does_nothing()
    {
        using var host = new HeadlessHost();
        // The object has no rigid body, so the joint has nothing to hold; it must stay unconnected
        // and warn without throwing.
        var joint = host.Run(() => new GameObject("loose").AddComponent<FixedJoint2D>());
        host.RunFixedSteps(2);
        Assert.False(joint.IsConnected);
        Assert.Contains(host.Warnings, w => w.Message.Contains("needs a Rigidbody2D", StringComparison.Ordinal));
    }
}
