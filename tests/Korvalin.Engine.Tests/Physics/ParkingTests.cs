/*
 * Tests the custom broad phase that leaves resting boxes alone, at two levels. A seeded random run
 * drives the physics library's world directly and checks fixture boxes after each step, while host
 * scenes check that rays, queries, contacts and resizing still work on parked bodies. A further
 * test compares the tracked polygon shape with the library's own polygon. Loops count how often
 * bodies really were parked, since the checks would prove little otherwise. The aliases at the top
 * settle which of the two Vector2 types is meant: plain Vector2 is the System.Numerics one and
 * AVector2 the library's.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Physics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using static Korvalin.Engine.Tests.Physics.PhysicsScene;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Korvalin.Engine.Tests.Physics;

/// <summary>
/// Lone bodies whose box updates are skipped while they rest inside their fat boxes: every fixture's true box
/// must stay inside its fat box after every step, whatever the bodies do (drift, spin, jump, grow, lose and gain
/// fixtures, switch off), and a parked body must still be hit, found and collided with.
/// </summary>
public class ParkingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_fixture_stays_inside_its_fat_box_while_bodies_park_and_unpark(int seed)
    {
        // The world is given this broad phase in its constructor, and the same instance is kept to
        // ask for fat boxes and parked state.
        var broadPhase = new BodyPairBroadPhase();
        var world = new World(broadPhase) { Gravity = AVector2.Zero };
        // One generator feeds both setup and disturbances, so a seed replays the same run. Adding,
        // removing or reordering a draw changes everything after it.
        var random = new Random(seed);
        var bodies = new List<Body>();
        for (var i = 0; i < 10; i++) bodies.Add(LoneBody(world, random, i));

        // Ten bodies over 400 steps give 4000 body steps, so the threshold below asks for at least
        // a quarter of them to be parked.
        var parkedSteps = 0;
        var unparks = 0;
        var wasParked = new HashSet<Body>();
        for (var step = 0; step < 400; step++)
        {
            // Runs at steps 2, 7, 12 and so on, 80 times in all, leaving quiet steps between in
            // which bodies can park again.
            if (step % 5 == 2) Disturb(world, bodies, random);
            // Poses are taken after the disturbance and before the step. A jump is therefore
            // already in the starting pose, and the check covers only the motion of the step
            // itself.
            var before = bodies.ToDictionary(b => b, b =>
            {
                b.GetTransform(out var xf);
                return xf;
            });
            world.Step(1 / 50f);

            foreach (var body in bodies)
            {
                // As with the library's own update, each box is swept from the step's first pose to its last.
                AssertInsideFatBoxes(broadPhase, body, before[body]);
                AssertInsideFatBoxes(broadPhase, body);
                var parked = broadPhase.IsParked(body);
                if (parked) parkedSteps++;
                // Remove succeeds only if the body was parked at its last check, so each change
                // from parked to unparked counts once: parked, parked, free, free, parked, free
                // gives 2.
                if (!parked && wasParked.Remove(body)) unparks++;
                if (parked) wasParked.Add(body);
            }
        }

        // Not a test of nothing: bodies parked most of the time and unparked many times.
        Assert.True(parkedSteps > 1000, $"only {parkedSteps} parked body steps");
        Assert.True(unparks > 50, $"only {unparks} unparks");
    }

    [Fact]
    public void A_parked_body_is_still_hit_by_rays_found_by_queries_and_collided_with()
    {
        using var host = new HeadlessHost();
        var (vehicle, wall, recorder) = host.Run(() =>
        {
            var vehicle = Body(new Vector2(0, 0), name: "vehicle");
            // Without drag the speed stays at 4, so the distance to the wall and the time to reach
            // it are predictable.
            vehicle.Drag = 0;
            for (var x = 0; x < 5; x++)
            {
                // Blocks centred at 0 to 4 on both axes cover -0.5 to 4.5 around the vehicle's
                // origin; the numbers below depend on that.
                for (var y = 0; y < 5; y++) Block(vehicle.Transform, new Vector2(x, y));
            }

            // The wall's near face is at 39.5 and the vehicle's front starts at 4.5, so contact
            // comes after 35 units.
            var wall = StaticBox(new Vector2(40, 2), new Vector2(1, 20), name: "wall");
            vehicle.Velocity = new Vector2(4, 0);
            return (vehicle, wall, vehicle.GameObject.AddComponent<ContactRecorder>());
        });
        // World(host) calls the scene helper and yields the engine's physics world; its World
        // property is the library's world, whose contact manager holds the broad phase.
        var broadPhase = (BodyPairBroadPhase)World(host).World.ContactManager.BroadPhase;

        var parkedChecks = 0;
        // Ends at the first contact; the frame limit keeps a missed collision from looping
        // forever.
        for (var frame = 0; frame < 600 && recorder.Enters.Count == 0; frame++)
        {
            host.RunFrames(1);
            host.Run(() =>
            {
                // Only frames in which the vehicle is parked are examined and counted, since a
                // body with fresh boxes would not test the skipped updates.
                if (!broadPhase.IsParked(vehicle.Body!)) return;
                parkedChecks++;
                var x = vehicle.Transform.Position.X;
                // x + 2 is the middle column, and the ray comes down from y = 20 onto its top face
                // at 4.5.
                var hit = World(host).Raycast(new Vector2(x + 2, 20), -Vector2.UnitY, 40);
                Assert.NotNull(hit);
                Assert.Same(vehicle, hit.Value.Collider.AttachedRigidbody);
                Assert.Equal(4.5f, hit.Value.Point.Y, 0.02f);
                // A point 0.1 inside the far corner of the front top block, where a box lagging
                // behind the moving vehicle would show first.
                var found = World(host).OverlapPoint(new Vector2(x + 4.4f, 4.4f));
                Assert.Same(vehicle, found?.AttachedRigidbody);
            });
        }

        Assert.True(parkedChecks > 20, $"parked in only {parkedChecks} frames");
        // The blocks of its front column meet the wall in one step.
        Assert.All(recorder.Enters, e => Assert.True(e.Collider == wall || e.OtherCollider == wall));
        // The origin travels the 35 units between front and wall, so it must end near x = 35.
        Assert.True(host.Run(() => vehicle.Transform.Position.X) is > 34 and < 36);
    }

    [Fact]
    public void A_block_that_grows_on_a_parked_body_gets_a_box_around_its_new_shape()
    {
        using var host = new HeadlessHost();
        var (vehicle, block) = host.Run(() =>
        {
            var vehicle = Body(Vector2.Zero, name: "vehicle");
            vehicle.Drag = 0;
            Block(vehicle.Transform, Vector2.Zero);
            var block = Block(vehicle.Transform, new Vector2(1, 0));
            vehicle.Velocity = new Vector2(0.5f, 0);
            return (vehicle, block);
        });
        var broadPhase = (BodyPairBroadPhase)World(host).World.ContactManager.BroadPhase;
        // Steps until the body parks, at most 50 frames. The assertion that follows keeps the test
        // from passing on a body that never parked.
        for (var frame = 0; frame < 50 && !host.Run(() => broadPhase.IsParked(vehicle.Body!)); frame++) host.RunFrames(1);
        Assert.True(host.Run(() => broadPhase.IsParked(vehicle.Body!)));

        // The block is centred at x = 1, so it grows from 0.5–1.5 to -0.5–2.5 across, and from
        // ±0.5 to ±1.5 in height. The point (2.3, 1.3) queried below lies only in the grown shape.
        host.Run(() => block.Size = new Vector2(3, 3));
        host.RunFrames(1);

        host.Run(() =>
        {
            AssertInsideFatBoxes(broadPhase, vehicle.Body!);
            var x = vehicle.Transform.Position.X;
            Assert.Same(block, World(host).OverlapPoint(new Vector2(x + 2.3f, 1.3f)));
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_tracked_polygon_and_its_clone_give_the_librarys_boxes_and_mass_to_the_bit(int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < 50; i++)
        {
            // Three to seven corners. The integer offset is drawn anew for each corner, so they
            // scatter widely instead of forming a ring about one centre. Both shapes receive the
            // same list and must make the same of it.
            var corners = new Vertices();
            var count = random.Next(3, 8);
            for (var c = 0; c < count; c++)
            {
                var angle = (c + (random.NextSingle() * 0.5f)) * MathF.Tau / count;
                var radius = 0.2f + (random.NextSingle() * 3);
                corners.Add(new AVector2((MathF.Cos(angle) * radius) + random.Next(-20, 20), (MathF.Sin(angle) * radius) + random.Next(-20, 20)));
            }

            var library = new PolygonShape(corners, 1.5f);
            // Only the clone is compared, so a difference made by either the constructor or Clone
            // would show.
            var tracked = (TrackedPolygonShape)new TrackedPolygonShape(corners, 1.5f).Clone();
            Assert.Equal(library.Vertices, tracked.Vertices);
            Assert.Equal(library.MassData, tracked.MassData);
            // Positions up to 1000 from the origin and angles of several turns make float rounding
            // matter. A formula that is equal on paper but ordered differently could fail here.
            var xf = new Transform(new AVector2((random.NextSingle() * 2000) - 1000, (random.NextSingle() * 2000) - 1000), random.NextSingle() * 20);
            library.ComputeAABB(out var expected, ref xf, 0);
            tracked.ComputeAABB(out var actual, ref xf, 0);
            // Compared without a tolerance, as the boxes have to be identical and not just close.
            Assert.Equal((expected.LowerBound, expected.UpperBound), (actual.LowerBound, actual.UpperBound));
        }
    }

    /// <summary>
    /// Index 7 gives column 2, row 1, so position (120, 60). Starting speeds are at most 2 per
    /// axis, which is 16 units over the run's 8 seconds, well short of the 60 between neighbours.
    /// </summary>
    private static Body LoneBody(World world, Random random, int index)
    {
        // Spread far apart, so each is alone; some drift, some turn, some barely move.
        var body = world.CreateBody(new AVector2((index % 5) * 60, (index / 5) * 60), random.NextSingle() * 6, BodyType.Dynamic);
        // The remainders mix the traits across bodies: indices 0, 3, 6 and 9 may not sleep, odd
        // ones move at a twentieth of the speed, and 0, 4 and 8 also spin.
        body.SleepingAllowed = index % 3 != 0;
        body.LinearVelocity = new AVector2(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2) * (index % 2 == 0 ? 1 : 0.05f);
        body.AngularVelocity = index % 4 == 0 ? random.NextSingle() * 2 - 1 : 0;
        var width = random.Next(1, 6);
        var height = random.Next(1, 5);
        for (var x = 0; x < width; x++)
        {
            // Half-size 0.49 on a grid of 1 leaves a gap of 0.02 between neighbouring blocks.
            for (var y = 0; y < height; y++) AddBlock(body, x, y, 0.49f);
        }

        return body;
    }

    /// <summary>
    /// The offset is baked into the vertices, in the body's own space, because a fixture has no
    /// position of its own. The tracked shape type is required: the reshape case and the box check
    /// both cast to it.
    /// </summary>
    private static Fixture AddBlock(Body body, int x, int y, float half)
    {
        var vertices = PolygonTools.CreateRectangle(half, half);
        var offset = new AVector2(x, y);
        vertices.Translate(ref offset);
        var fixture = new Fixture(new TrackedPolygonShape(vertices, 1));
        body.Add(fixture);
        return fixture;
    }

    private static void Disturb(World world, List<Body> bodies, Random random)
    {
        var body = bodies[random.Next(bodies.Count)];
        // Draws 0 to 6. The default branch takes 5 and 6, and also 2 when the body has a single
        // fixture, so a body never loses its last one. The reshape case relies on that when it
        // picks from the list.
        switch (random.Next(7))
        {
            case 0:
                // A jump, as the engine does when code moves a body.
                var p = body.Position + new AVector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1) * 0.3f;
                body.SetTransformIgnoreContacts(ref p, body.Rotation + (random.NextSingle() * 0.2f));
                break;
            case 1:
                AddBlock(body, random.Next(-3, 4), random.Next(-3, 4), 0.49f);
                break;
            case 2 when body.FixtureList.Count > 1:
                body.Remove(body.FixtureList[random.Next(body.FixtureList.Count)]);
                break;
            case 3:
                // A collider reshaped in place: the engine tells the broad phase and pushes the pose again.
                var fixture = body.FixtureList[random.Next(body.FixtureList.Count)];
                var shape = (TrackedPolygonShape)fixture.Shape;
                // Read before the vertices are replaced, so the larger square stays where the old
                // block was instead of moving to the body's origin.
                var centre = shape.MassData.Centroid;
                var grown = PolygonTools.CreateRectangle(0.9f, 0.9f);
                grown.Translate(ref centre);
                shape.Vertices = grown;
                // Must follow the new vertices, and the pose is pushed again after it, so that the
                // boxes are rebuilt from the new shape even on a parked body.
                BodyPairBroadPhase.ShapeChanged(shape);
                var at = body.Position;
                body.SetTransformIgnoreContacts(ref at, body.Rotation);
                break;
            case 4:
                // A toggle, so a body switched off can come back by a later draw; until then the
                // box check passes over it.
                body.Enabled = !body.Enabled;
                break;
            case 5:
                body.LinearVelocity += new AVector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
                body.Awake = true;
                break;
            default:
                body.AngularVelocity = random.NextSingle() * 4 - 2;
                body.Awake = true;
                break;
        }
    }

    /// <summary>The broad phase's fat box of each of the body's fixtures holds the fixture's true box at the body's pose (or <paramref name="at"/>).</summary>
    private static void AssertInsideFatBoxes(BodyPairBroadPhase broadPhase, Body body, Transform? at = null)
    {
        // A disabled body has its proxies taken out of the broad phase, so there is no fat box to
        // compare.
        if (!body.Enabled) return;
        body.GetTransform(out var xf);
        // The pose passed in replaces the current one, which lets the caller test where the body
        // stood before the step.
        if (at is { } pose) xf = pose;
        foreach (var fixture in body.FixtureList)
        {
            ((TrackedPolygonShape)fixture.Shape).ComputeExactAABB(out var exact, ref xf);
            // A polygon has a single child shape, so its first proxy is the only one.
            broadPhase.GetFatAABB(fixture.Proxies[0].ProxyId, out var fat);
            Assert.True(fat.Contains(ref exact), $"fixture box {exact.LowerBound}-{exact.UpperBound} outside its fat box {fat.LowerBound}-{fat.UpperBound}");
        }
    }
}
