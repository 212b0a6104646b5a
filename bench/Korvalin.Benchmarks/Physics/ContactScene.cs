using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Korvalin.Benchmarks.Physics;

/// <summary>
/// Fifty compound bodies of 8 × 5 unit blocks on a 10 × 5 grid, drifting and spinning with a spread of
/// velocities: at a spacing of 30 they never meet, at 9 their corners knock into their neighbours as they turn,
/// at 6 they start overlapping and push each other apart. The same scene is built in the engine and straight in
/// the physics library, with the same material, damping and sleeping.
/// </summary>
internal static class ContactScene
{
    public const int Bodies = 50;
    public const int Columns = 8;
    public const int Rows = 5;
    public const float Step = 0.02f;
    private const float Friction = 0.4f;

    public static Vector2 Origin(int i, float spacing) => new(i % 10 * spacing, i / 10 * spacing);

    public static Vector2 Velocity(int i) => new(((i * 7) % 5 - 2) * 0.6f, ((i * 3) % 5 - 2) * 0.6f);

    public static float AngularVelocity(int i) => (i % 2 == 0 ? 1 : -1) * (0.3f + (i % 5 * 0.1f));

    /// <summary>The scene in the engine, after one step (which creates every fixture).</summary>
    public static (HeadlessHost Host, PhysicsWorld World, List<Rigidbody2D> Bodies) Engine(float spacing)
    {
        var host = new HeadlessHost();
        PhysicsWorld world = null!;
        var bodies = new List<Rigidbody2D>(Bodies);
        host.Run(() =>
        {
            world = PhysicsWorld.Of(host);
            for (var i = 0; i < Bodies; i++)
            {
                var go = new GameObject($"segment {i}");
                go.Transform.Position = Origin(i, spacing);
                var rb = go.AddComponent<Rigidbody2D>();
                rb.Drag = 0;
                rb.AngularDrag = 0;
                for (var x = 0; x < Columns; x++)
                {
                    for (var y = 0; y < Rows; y++)
                    {
                        var block = new GameObject("block");
                        block.Transform.SetParent(go.Transform, false);
                        block.Transform.LocalPosition = new Vector2(x, y);
                        block.AddComponent<BoxCollider2D>().Mass = 1f;
                    }
                }

                rb.Velocity = Velocity(i);
                rb.AngularVelocity = AngularVelocity(i) * (180f / MathF.PI);
                bodies.Add(rb);
            }

            world.Step(Step);
        });
        return (host, world, bodies);
    }

    /// <summary>The scene straight in the library, with its stock broad phase unless told otherwise, after one step.</summary>
    public static AWorld Raw(float spacing, IBroadPhase? broadPhase = null)
    {
        var world = broadPhase is null ? new AWorld(AVector2.Zero) : new AWorld(broadPhase) { Gravity = AVector2.Zero };
        for (var i = 0; i < Bodies; i++)
        {
            var o = Origin(i, spacing);
            var body = world.CreateBody(new AVector2(o.X, o.Y), 0f, BodyType.Dynamic);
            body.LinearDamping = 0;
            body.AngularDamping = 0;
            // Velocities first, as the engine's scene sets them: adding fixtures then keeps the origin's velocity.
            var v = Velocity(i);
            body.LinearVelocity = new AVector2(v.X, v.Y);
            body.AngularVelocity = AngularVelocity(i);
            for (var x = 0; x < Columns; x++)
            {
                for (var y = 0; y < Rows; y++)
                {
                    body.CreateRectangle(1f, 1f, 1f, new AVector2(x, y)).Friction = Friction;
                }
            }

        }

        world.Step(Step);
        return world;
    }

    public static int TouchingContacts(AWorld world)
    {
        var n = 0;
        foreach (var c in world.ContactList)
            if (c.IsTouching) n++;
        return n;
    }
}
