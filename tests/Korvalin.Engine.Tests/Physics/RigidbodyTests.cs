/*
 * Runs small physics scenes on a headless host and checks how a rigidbody gets its motion, mass
 * and centre. Scenes are built and changed inside host.Run, which hands back the objects to watch;
 * RunSeconds and RunFixedSteps then advance time in steps of 0.02 s, and the asserts read the body
 * or its transform. Tests of forces, teleports and moves step before they assert, while mass and
 * centre are also read without a step. Tests make their own hosts, so bodies and gravity do not
 * leak between them.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using static Korvalin.Engine.Tests.Physics.PhysicsScene;

namespace Korvalin.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The fall is proportional to the scale, so one formula serves the three rows: -5.1 for 1, 0
    /// for 0 and -10.2 for 2.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_body_falls_under_gravity_by_its_gravity_scale(float scale)
    {
        using var host = new HeadlessHost();
        var rb = host.Run(() =>
        {
            World(host).Gravity = new Vector2(0, -10);
            var b = Body(Vector2.Zero);
            Box(b.GameObject, Vector2.One);
            b.GravityScale = scale;
            return b;
        });
        host.RunSeconds(1);
        // 50 steps of 0.02 s with semi-implicit Euler: 10 × 0.02² × (50 × 51 / 2) = 5.1.
        Assert.Equal(-5.1f * scale, rb.Transform.Position.Y, 0.05f);
        Assert.Equal(0f, rb.Transform.Position.X, 1e-5f);
    }

    [Fact]
    public void A_plain_host_gets_physics_when_the_first_body_appears()
    {
        using var host = new HeadlessHost();
        // Looked up with GetSystem because it returns null on a fresh host. World(host) yields a
        // usable world there, which would hide what is checked.
        Assert.Null(host.GetSystem<PhysicsWorld>());
        host.Run(() => Body(Vector2.Zero));
        Assert.NotNull(host.GetSystem<PhysicsWorld>());
        Assert.Equal(1, host.GetSystem<PhysicsWorld>()!.BodyCount);
    }

    /// <summary>
    /// The two rows tell the modes apart: an impulse changes velocity by push / mass, while a force
    /// also counts the step's length. Taking 100 as an impulse would give 50, and taking 2 as a
    /// force would give 0.02.
    /// </summary>
    [Theory]
    [InlineData(ForceMode2D.Impulse, 2f, 1f)]
    [InlineData(ForceMode2D.Force, 100f, 1f)]
    public void A_force_at_the_centre_moves_without_turning(ForceMode2D mode, float push, float expectedSpeed)
    {
        using var host = new HeadlessHost();
        var rb = host.Run(() =>
        {
            var b = Body(Vector2.Zero);
            Box(b.GameObject, Vector2.One, mass: 2f);
            return b;
        });
        host.Run(() => rb.AddForce(new Vector2(push, 0), mode));
        host.RunFixedSteps(1);
        // Impulse 2 on mass 2 → 1 u/s; force 100 for 0.02 s on mass 2 → 1 u/s.
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1e-4f);
        Assert.Equal(0f, rb.AngularVelocity, 1e-4f);
    }

    [Fact]
    public void A_torque_turns_the_body_counter_clockwise_and_a_force_off_centre_also_turns_it()
    {
        using var host = new HeadlessHost();
        var (a, b) = host.Run(() =>
        {
            var x = Body(Vector2.Zero);
            Box(x.GameObject, Vector2.One);
            var y = Body(new Vector2(5, 0));
            Box(y.GameObject, Vector2.One);
            return (x, y);
        });
        host.Run(() =>
        {
            a.AddTorque(1f, ForceMode2D.Impulse);
            // The body's centre is at (5, 0), so this upward push acts 0.5 to its right. The
            // turning impulse is 0.5 × 1, positive and so counter-clockwise, and the same push
            // also lifts the body.
            b.AddForceAtPosition(new Vector2(0, 1), new Vector2(5.5f, 0), ForceMode2D.Impulse);
        });
        host.RunFixedSteps(5);
        Assert.True(a.AngularVelocity > 0);
        Assert.True(a.Transform.Rotation > 0);
        Assert.True(b.AngularVelocity > 0);
        Assert.True(b.Velocity.Y > 0);
    }

    [Fact]
    public void Drag_slows_a_body_as_the_library_damps_it()
    {
        using var host = new HeadlessHost();
        var rb = host.Run(() =>
        {
            var b = Body(Vector2.Zero);
            Box(b.GameObject, Vector2.One);
            b.Drag = 1f;
            b.Velocity = new Vector2(10, 0);
            return b;
        });
        host.RunSeconds(1);
        // The exact value depends on how damping is integrated: 10 / 1.02^50 is about 3.72, 10 ×
        // 0.98^50 about 3.64 and 10 / e about 3.68. The range admits these but not an undamped 10.
        Assert.InRange(rb.Velocity.X, 3.3f, 3.9f);
    }

    [Fact]
    public void Mass_and_centre_of_mass_come_from_the_mass_shares_of_the_colliders()
    {
        using var host = new HeadlessHost();
        var rb = host.Run(() =>
        {
            var b = Body(new Vector2(10, 10));
            Block(b.Transform, new Vector2(0, 0), mass: 1f);
            // The shares weight the centre as well as adding up to the mass: (1 × 0 + 3 × 1) / 4 =
            // 0.75 in the body's frame, 10.75 in the world.
            Block(b.Transform, new Vector2(1, 0), mass: 3f);
            return b;
        });
        Assert.Equal(4f, rb.Mass, 1e-4f);
        Assert.Equal(0.75f, rb.CenterOfMass.X, 1e-4f);
        Assert.Equal(0f, rb.CenterOfMass.Y, 1e-4f);
        Assert.Equal(10.75f, rb.WorldCenterOfMass.X, 1e-4f);
        // Inertia of two unit squares about the centre: Σ m(1/6 + d²) = 1(1/6 + 0.5625) + 3(1/6 + 0.0625).
        Assert.Equal(1.4167f, rb.Inertia, 1e-3f);
    }

    [Fact]
    public void Explicit_mass_and_centre_override_the_colliders_and_survive_shape_changes()
    {
        using var host = new HeadlessHost();
        var (rb, block) = host.Run(() =>
        {
            var b = Body(Vector2.Zero);
            Block(b.Transform, new Vector2(0, 0), mass: 1f);
            var second = Block(b.Transform, new Vector2(1, 0), mass: 3f);
            b.Mass = 4f;
            b.CenterOfMass = new Vector2(0.5f, 0);
            return (b, second);
        });
        // A new scale changes the block's shape, the moment when a centre computed from the shares
        // (0.75) could replace the explicit 0.5.
        host.Run(() => block.Transform.LocalScale = new Vector2(1.1f, 1.1f));
        host.RunFixedSteps(1);
        Assert.Equal(4f, rb.Mass, 1e-4f);
        Assert.Equal(0.5f, rb.CenterOfMass.X, 1e-4f);
        host.Run(() => rb.ResetCenterOfMass());
        // The larger block does not shift this: its mass is a fixed share and its centre is still
        // at x = 1, so (1 × 0 + 3 × 1) / 4 = 0.75 again.
        Assert.Equal(0.75f, rb.CenterOfMass.X, 1e-3f);
    }

    [Fact]
    public void Density_gives_mass_by_area_when_no_share_is_set()
    {
        using var host = new HeadlessHost();
        var rb = host.Run(() =>
        {
            var b = Body(Vector2.Zero);
            var box = Box(b.GameObject, new Vector2(2, 1));
            // Area 2 × 1 times density 3 gives 6. Box gets no mass argument here, since a set
            // share would take precedence.
            box.Density = 3f;
            return b;
        });
        Assert.Equal(6f, rb.Mass, 1e-4f);
    }

    [Fact]
    public void Reparenting_a_collider_moves_its_fixture_and_mass_to_the_new_body()
    {
        using var host = new HeadlessHost();
        var (a, b, moved) = host.Run(() =>
        {
            var x = Body(Vector2.Zero, name: "a");
            Block(x.Transform, Vector2.Zero, mass: 1f);
            var m = Block(x.Transform, new Vector2(1, 0), mass: 2f);
            var y = Body(new Vector2(0, 5), name: "b");
            Block(y.Transform, Vector2.Zero, mass: 1f);
            return (x, y, m);
        });
        host.Run(() => moved.Transform.SetParent(b.Transform, worldPositionStays: true));
        Assert.Same(b, moved.AttachedRigidbody);
        // The share of 2 must leave one sum and enter the other: 3 becomes 1 for a, and 1 becomes
        // 3 for b.
        Assert.Equal(1f, a.Mass, 1e-4f);
        Assert.Equal(3f, b.Mass, 1e-4f);
        // The block kept its world place: (1, 0) is (1, -5) in b's frame.
        Assert.Equal(new Vector2(1, -5) * 2f / 3f, b.CenterOfMass, new Vector2Comparer(1e-4f));
    }

    [Fact]
    public void Removing_the_body_makes_its_colliders_static_and_a_new_body_takes_them()
    {
        using var host = new HeadlessHost();
        var (rb, block) = host.Run(() =>
        {
            var b = Body(Vector2.Zero);
            return (b, Block(b.Transform, Vector2.Zero));
        });
        // Destroys the component and not its game object, so the block keeps its parent, through
        // which the new body is added below.
        host.Run(() => EngineObject.DestroyImmediate(rb));
        Assert.Null(block.AttachedRigidbody);
        Assert.NotNull(block.Fixture);
        var again = host.Run(() => block.Transform.Parent!.GameObject.AddComponent<Rigidbody2D>());
        Assert.Same(again, block.AttachedRigidbody);
        Assert.Equal(1f, again.Mass, 1e-4f);
    }

    [Fact]
    public void A_transform_moved_by_code_teleports_the_body_and_keeps_its_velocity()
    {
        using var host = new HeadlessHost();
        var rb = host.Run(() =>
        {
            var b = Body(Vector2.Zero);
            Box(b.GameObject, Vector2.One);
            b.Velocity = new Vector2(1, 0);
            return b;
        });
        host.RunFixedSteps(1);
        // Written between two steps, after the body has already moved. The next step must start
        // from here and not put the old pose back: 100 + 1 × 0.02 = 100.02.
        host.Run(() => rb.Transform.Position = new Vector2(100, 50));
        host.RunFixedSteps(1);
        Assert.Equal(100.02f, rb.Transform.Position.X, 1e-3f);
        Assert.Equal(50f, rb.Transform.Position.Y, 1e-3f);
        Assert.Equal(1f, rb.Velocity.X, 1e-4f);
    }

    [Fact]
    public void A_child_body_follows_physics_in_world_space_under_a_moving_parent_body()
    {
        using var host = new HeadlessHost();
        var (parent, child) = host.Run(() =>
        {
            var p = Body(Vector2.Zero, name: "parent");
            Box(p.GameObject, Vector2.One);
            var c = Body(new Vector2(3, 0), name: "child");
            // Keeps the world position, so the child still starts at x = 3. The boxes do not meet:
            // the parent's right edge ends at 1.5, the child's left edge is at 2.5.
            c.Transform.SetParent(p.Transform, true);
            Box(c.GameObject, Vector2.One);
            p.Velocity = new Vector2(1, 0);
            return (p, c);
        });
        host.RunSeconds(1);
        // Not jointed: the child does not move with its parent's body, whatever the hierarchy says.
        Assert.Equal(1f, parent.Transform.Position.X, 1e-3f);
        // With the parent at 1, the child's local x must have been rewritten from 3 to 2 for this
        // to hold.
        Assert.Equal(3f, child.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void MovePosition_carries_a_kinematic_body_there_in_one_step()
    {
        using var host = new HeadlessHost();
        var rb = host.Run(() =>
        {
            var b = Body(Vector2.Zero, type: RigidbodyType2D.Kinematic);
            Box(b.GameObject, Vector2.One);
            return b;
        });
        host.Run(() =>
        {
            // Covering 0.5 in one 0.02 s step amounts to 25 units per second. Velocity must still
            // read zero afterwards, so the move leaves no drift for later steps.
            rb.MovePosition(new Vector2(0.5f, -0.25f));
            rb.MoveRotation(30f);
        });
        host.RunFixedSteps(1);
        Assert.Equal(new Vector2(0.5f, -0.25f), rb.Transform.Position, new Vector2Comparer(1e-4f));
        Assert.Equal(30f, rb.Transform.Rotation, 1e-3f);
        Assert.Equal(Vector2.Zero, rb.Velocity);
    }

    [Fact]
    public void Two_identical_runs_give_identical_poses()
    {
        static List<(Vector2, float)> Run()
        {
            using var host = new HeadlessHost();
            var bodies = host.Run(() =>
            {
                World(host).Gravity = new Vector2(0, -9.81f);
                StaticBox(new Vector2(0, -3), new Vector2(40, 1));
                var list = new List<Rigidbody2D>();
                for (var i = 0; i < 6; i++)
                {
                    // Staggered columns, turns and spins make an uneven pile: body 4 starts at
                    // (0.9, 4.8), turned 68 degrees and spinning at 360.
                    var b = Body(new Vector2((i % 3) * 0.9f, i * 1.2f), rotation: i * 17f);
                    Block(b.Transform, Vector2.Zero);
                    Block(b.Transform, new Vector2(1, 0));
                    b.AngularVelocity = 90 * i;
                    list.Add(b);
                }
                return list;
            });
            host.RunSeconds(3);
            // ToList reads the poses while the host is alive; a lazy query would run after the
            // host is disposed on return.
            return bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        }

        // Compared without a tolerance and in creation order, so even a tiny drift between the
        // runs fails.
        Assert.Equal(Run(), Run());
    }
}
