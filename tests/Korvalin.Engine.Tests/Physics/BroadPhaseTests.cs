using Korvalin.Engine.Physics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Korvalin.Engine.Tests.Physics;

/// <summary>
/// What the world's own broad phase shares with the library's stock one, through bodies of many fixtures crossing
/// each other, fixtures and bodies coming and going, and bodies changing type: the touching contacts, step by
/// step (it gives lone bodies roomier boxes, so some contacts that touch nothing start earlier, and with
/// collisions the solver's order and so the dynamics may differ); and with collisions, the same world on every run.
/// </summary>
public class BroadPhaseTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Touching_contacts_match_the_stock_broad_phase_step_by_step(int seed)
    {
        // Sensors and kinematic bodies: no contact response, so any difference is a missed or invented pair.
        // The engine's colliders are tracked polygons, which lone bodies park.
        var ours = new Scene(new World(new BodyPairBroadPhase()), seed, solid: false, tracked: true);
        var stock = new Scene(new World(new DynamicTreeBroadPhase()), seed, solid: false);

        for (var step = 0; step < 240; step++)
        {
            ours.Change(step);
            stock.Change(step);
            ours.World.Step(1 / 50f);
            stock.World.Step(1 / 50f);
            Assert.Equal(stock.Touching(), ours.Touching());
        }

        Assert.NotEmpty(stock.EverTouched);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_colliding_scene_moves_exactly_the_same_on_every_run(int seed)
    {
        var first = new Scene(new World(new BodyPairBroadPhase()), seed, solid: true, tracked: true);
        var second = new Scene(new World(new BodyPairBroadPhase()), seed, solid: true, tracked: true);

        for (var step = 0; step < 400; step++)
        {
            first.Change(step);
            second.Change(step);
            first.World.Step(1 / 50f);
            second.World.Step(1 / 50f);
            Assert.Equal(first.Contacts(), second.Contacts());
            Assert.Equal(first.Poses(), second.Poses());
        }

        Assert.True(first.EverTouched.Count > 10, $"only {first.EverTouched.Count} pairs touched");
    }

    [Fact]
    public void A_body_alone_moves_its_fixtures_in_roomier_boxes_and_one_beside_another_in_the_librarys_own()
    {
        var world = new World(new BodyPairBroadPhase()) { Gravity = AVector2.Zero };
        var alone = world.CreateBody(new AVector2(0, 50), 0, BodyType.Dynamic);
        var beside = world.CreateBody(AVector2.Zero, 0, BodyType.Dynamic);
        foreach (var body in new[] { alone, beside })
        {
            body.CreateRectangle(1, 1, 1, AVector2.Zero);
            body.LinearVelocity = new AVector2(5, 0);
        }

        // A long wall a little below the second body's path: always within reach, never touched.
        world.CreateBody(new AVector2(20, -0.8f), 0, BodyType.Static).CreateRectangle(60, 0.5f, 1, AVector2.Zero);

        var roomier = 0;
        for (var step = 0; step < 200; step++)
        {
            world.Step(1 / 50f);
            if (Fat(alone).Width > 2f) roomier++;
            // The library's own margin (a tenth all round and twice a step's travel ahead) once the box has
            // been renewed beside the wall; the first step's may still be roomy.
            if (step > 20) Assert.InRange(Fat(beside).Width, 1f, 1.6f);
        }

        Assert.True(roomier > 100, $"only {roomier} steps with a roomier box");
        Assert.Equal(0, TouchingCount(world));
    }

    private static AABB Fat(Body body)
    {
        body.World.ContactManager.BroadPhase.GetFatAABB(body.FixtureList[0].Proxies[0].ProxyId, out var aabb);
        return aabb;
    }

    private static int TouchingCount(World world) => world.ContactList.Count(c => c.IsTouching);

    [Fact]
    public void Fixtures_of_one_body_are_never_offered_as_a_pair()
    {
        var broadPhase = new BodyPairBroadPhase();
        var world = new World(broadPhase);
        var body = world.CreateBody(AVector2.Zero, 0, BodyType.Dynamic);
        for (var x = 0; x < 5; x++) body.CreateRectangle(1, 1, 1, new AVector2(x, 0));
        var other = world.CreateBody(new AVector2(2, 1), 0, BodyType.Dynamic);
        other.CreateRectangle(1, 1, 1, AVector2.Zero);

        var offered = new List<(Body, Body)>();
        broadPhase.UpdatePairs((a, b) => offered.Add((broadPhase.GetProxy(a).Fixture.Body, broadPhase.GetProxy(b).Fixture.Body)));

        Assert.NotEmpty(offered);
        Assert.All(offered, pair => Assert.NotSame(pair.Item1, pair.Item2));
    }

    /// <summary>The same seeded scene built in either world, with the same changes at the same steps.</summary>
    private sealed class Scene
    {
        private readonly Random _random;
        private readonly List<Body> _bodies = [];
        private int _nextTag;

        private readonly bool _solid;
        private readonly bool _tracked;

        public Scene(World world, int seed, bool solid, bool tracked = false)
        {
            _solid = solid;
            _tracked = tracked;
            World = world;
            World.Gravity = AVector2.Zero;
            _random = new Random(seed);
            for (var i = 0; i < 12; i++) AddBody();
        }

        public World World { get; }

        public HashSet<(int, int)> EverTouched { get; } = [];

        public void Change(int step)
        {
            if (step % 7 != 3) return;
            switch (_random.Next(6))
            {
                case 0:
                    AddBody();
                    break;
                case 1 when _bodies.Count > 4:
                    var gone = _bodies[_random.Next(_bodies.Count)];
                    _bodies.Remove(gone);
                    World.Remove(gone);
                    break;
                case 2:
                    var shrinking = _bodies[_random.Next(_bodies.Count)];
                    if (shrinking.FixtureList.Count > 1) shrinking.Remove(shrinking.FixtureList[_random.Next(shrinking.FixtureList.Count)]);
                    break;
                case 3:
                    AddBlock(_bodies[_random.Next(_bodies.Count)], _random.Next(-3, 4), _random.Next(-3, 4));
                    break;
                case 4:
                    var switching = _bodies[_random.Next(_bodies.Count)];
                    if (switching.BodyType != BodyType.Static)
                    {
                        switching.BodyType = switching.BodyType == BodyType.Dynamic ? BodyType.Kinematic : BodyType.Dynamic;
                    }

                    break;
                default:
                    var toggled = _bodies[_random.Next(_bodies.Count)];
                    toggled.Enabled = !toggled.Enabled;
                    break;
            }
        }

        public List<(int, int)> Touching()
        {
            var touching = new List<(int, int)>();
            foreach (var contact in World.ContactList)
            {
                if (!contact.IsTouching) continue;
                var a = (int)contact.FixtureA.Tag;
                var b = (int)contact.FixtureB.Tag;
                touching.Add((Math.Min(a, b), Math.Max(a, b)));
            }

            touching.Sort();
            EverTouched.UnionWith(touching);
            return touching;
        }

        private void AddBody()
        {
            var kind = _random.Next(4);
            var type = kind switch { 0 => BodyType.Static, 1 => BodyType.Kinematic, _ => BodyType.Dynamic };
            var position = new AVector2(_random.NextSingle() * 40 - 20, _random.NextSingle() * 40 - 20);
            var body = World.CreateBody(position, _random.NextSingle() * 6, type);
            body.SleepingAllowed = false;
            if (type != BodyType.Static)
            {
                // Everything drifts through the middle, turning, so fixtures cross and leave their fat boxes.
                body.LinearVelocity = (-position * (0.2f + _random.NextSingle() * 0.3f)) + new AVector2(_random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f);
                body.AngularVelocity = _random.NextSingle() * 2 - 1;
            }

            var width = _random.Next(1, 6);
            var height = _random.Next(1, 5);
            for (var x = 0; x < width; x++)
            {
                for (var y = 0; y < height; y++) AddBlock(body, x, y);
            }

            _bodies.Add(body);
        }

        /// <summary>The contact list in the world's order (the order the solver meets them), touching or not.</summary>
        public List<(int, int, bool)> Contacts()
        {
            var contacts = new List<(int, int, bool)>();
            foreach (var contact in World.ContactList)
            {
                contacts.Add(((int)contact.FixtureA.Tag, (int)contact.FixtureB.Tag, contact.IsTouching));
                if (contact.IsTouching) EverTouched.Add(((int)contact.FixtureA.Tag, (int)contact.FixtureB.Tag));
            }

            return contacts;
        }

        /// <summary>Every body's position and angle, exactly.</summary>
        public List<(float, float, float)> Poses() => [.. _bodies.Select(b => (b.Position.X, b.Position.Y, b.Rotation))];

        private void AddBlock(Body body, int x, int y)
        {
            var vertices = PolygonTools.CreateRectangle(0.49f, 0.49f);
            var offset = new AVector2(x, y);
            vertices.Translate(ref offset);
            var fixture = body.CreateFixture(_tracked ? new TrackedPolygonShape(vertices, 1) : new PolygonShape(vertices, 1));
            fixture.IsSensor = !_solid && body.BodyType != BodyType.Static;
            fixture.Tag = _nextTag++;
        }
    }
}
