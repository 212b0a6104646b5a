/*
 * Checks that destroyed objects leave the physics world and that what remains keeps its mass and
 * its place. Scenes are built with the helpers of PhysicsScene inside host.Run, then stepped, cut
 * down and stepped again. Results are read both from the world's own counts and from point
 * queries, so a collider left behind would show up.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using static Korvalin.Engine.Tests.Physics.PhysicsScene;

namespace Korvalin.Engine.Tests.Physics;

/// <summary>Bodies and their colliders leaving the world: a whole body at once, or one collider of a body that stays.</summary>
public class BodyRemovalTests
{
    [Fact]
    public void Destroying_a_body_object_takes_all_its_colliders_out_of_the_world_and_spares_its_neighbour()
    {
        using var host = new HeadlessHost();
        var (doomed, neighbour) = host.Run(() =>
        {
            var d = Body(Vector2.Zero, name: "doomed");
            for (var i = 0; i < 20; i++) Block(d.Transform, new Vector2(i, 0));
            var n = Body(new Vector2(0, 5), name: "neighbour");
            Block(n.Transform, Vector2.Zero);
            return (d, n);
        });
        // Steps once with everything in place, so the removal acts on bodies the world has already
        // simulated.
        host.RunFixedSteps(1);

        host.Run(() => EngineObject.DestroyImmediate(doomed.GameObject));
        host.RunFixedSteps(1);

        // The ground and the neighbour are all that is left.
        Assert.Equal(2, World(host).World.BodyList.Count);
        // This count leaves out the ground, which is why it is one lower than the body list.
        Assert.Equal(1, World(host).BodyCount);
        host.Run(() =>
        {
            // The point was the centre of one of the doomed body's twenty blocks, which stood at x
            // = 0 to 19.
            Assert.Null(Physics2D.OverlapPoint(new Vector2(10, 0)));
            Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0, 5)));
        });
        Assert.Equal(1f, host.Run(() => neighbour.Mass), 1e-4f);
    }

    /// <summary>
    /// Runs both ways of destroying, which must give the same result once a fixed step has passed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_that_loses_one_block_keeps_the_others_and_their_mass(bool immediately)
    {
        using var host = new HeadlessHost();
        var (rb, lost) = host.Run(() =>
        {
            var b = Body(Vector2.Zero);
            Block(b.Transform, new Vector2(-1, 0));
            var l = Block(b.Transform, Vector2.Zero);
            Block(b.Transform, new Vector2(1, 0));
            return (b, l);
        });
        host.Run(() =>
        {
            if (immediately) EngineObject.DestroyImmediate(lost.GameObject);
            else EngineObject.Destroy(lost.GameObject);
        });
        host.RunFixedSteps(1);

        // A block weighs 1, so losing one of three leaves 2.
        Assert.Equal(2f, host.Run(() => rb.Mass), 1e-4f);
        Assert.Equal(2, rb.AttachedColliders.Count);
        host.Run(() =>
        {
            Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
            Assert.NotNull(Physics2D.OverlapPoint(new Vector2(1, 0)));
        });
    }
}
