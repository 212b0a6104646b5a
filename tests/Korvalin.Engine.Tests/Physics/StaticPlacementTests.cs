/*
 * Checks when colliders without a body get their static body, by counting bodies in the underlying
 * world and by querying it. Scenes are put together inside one host.Run, so the colliders can
 * still be reparented, destroyed or toggled before a query or a step uses the world. The asserts
 * then show that the final arrangement is what reaches the world, with no leftovers from the steps
 * in between.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using static Korvalin.Engine.Tests.Physics.PhysicsScene;

namespace Korvalin.Engine.Tests.Physics;

/// <summary>Colliders without a body become static when the world is next used, not while objects are being put together.</summary>
public class StaticPlacementTests
{
    [Fact]
    public void Colliders_built_loose_and_put_under_a_body_at_once_never_get_a_static_body()
    {
        using var host = new HeadlessHost();
        var staticBodiesMade = 0;
        // Subscribed before the scene is built, so a static body made during the set-up is counted
        // even if it is removed again.
        World(host).World.BodyAdded += (_, body) =>
        {
            if (body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) staticBodiesMade++;
        };
        var rb = host.Run(() =>
        {
            // ToList makes the ten boxes exist loose before the body does. Left lazy, each box
            // would be made inside the loop and parented at once, and the case would not be
            // tested.
            var boxes = Enumerable.Range(0, 10).Select(i => StaticBox(new Vector2(i, 0), Vector2.One)).ToList();
            var body = Body(Vector2.Zero);
            foreach (var box in boxes) box.Transform.SetParent(body.Transform, true);
            return body;
        });

        // No static body was made and thrown away meanwhile.
        Assert.Equal(0, staticBodiesMade);
        Assert.Equal(10f, host.Run(() => rb.Mass), 1e-4f);
        // The mean of x = 0 to 9 with equal masses: 45 / 10 = 4.5.
        Assert.Equal(new Vector2(4.5f, 0), host.Run(() => rb.CenterOfMass), new Vector2Comparer(1e-4f));
        host.RunFixedSteps(1);
        Assert.Equal(0, staticBodiesMade);
        Assert.Equal(2, World(host).World.BodyList.Count);
    }

    [Fact]
    public void A_new_static_collider_is_found_by_queries_before_any_step_and_a_removed_one_is_not()
    {
        using var host = new HeadlessHost();
        var (made, removed, toggled) = host.Run(() =>
        {
            var m = StaticBox(new Vector2(5, 0), Vector2.One, name: "made");
            var r = StaticBox(new Vector2(10, 0), Vector2.One, name: "removed");
            EngineObject.DestroyImmediate(r.GameObject);
            var t = StaticBox(new Vector2(15, 0), Vector2.One, name: "toggled");
            // Off and on again before the world is used must leave one body for this box, neither
            // none nor two.
            t.GameObject.SetActive(false);
            t.GameObject.SetActive(true);
            return (m, r, t);
        });

        host.Run(() =>
        {
            Assert.Same(made, Physics2D.OverlapPoint(new Vector2(5, 0)));
            Assert.Null(Physics2D.OverlapPoint(new Vector2(10, 0)));
            Assert.Same(toggled, Physics2D.OverlapPoint(new Vector2(15, 0)));
            // The ray crosses both the made box at 5 and the toggled box at 15; the nearer one
            // must be returned.
            Assert.Same(made, Physics2D.Raycast(new Vector2(0, 0), Vector2.UnitX, 20f)!.Value.Collider);
        });

        // Ground, the made box and the toggled box, each exactly once.
        Assert.Equal(3, World(host).World.BodyList.Count);
        Assert.Null(removed.Fixture);
    }

    [Fact]
    public void A_body_falling_onto_a_collider_made_in_the_same_frame_lands_on_it()
    {
        using var host = new HeadlessHost();
        var rb = host.Run(() =>
        {
            World(host).Gravity = new Vector2(0, -10);
            StaticBox(new Vector2(0, -1), new Vector2(10, 1), name: "floor");
            var b = Body(new Vector2(0, 2));
            Box(b.GameObject, Vector2.One);
            return b;
        });
        // The box drops 2 units, which takes about 0.63 s at this gravity, so more than a second
        // is left for it to settle.
        host.RunSeconds(2);
        // Resting on the floor's top at -0.5, within the solver's contact skin.
        Assert.Equal(0f, rb.Transform.Position.Y, 0.05f);
    }
}
