using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Korvalin.Engine.Physics;

/// <summary>
/// The polygon of a collider. While its body rests inside the roomy boxes of <see cref="BodyPairBroadPhase"/>
/// (see <see cref="BodyPairBroadPhase.BodyBox"/>), the library's per-step box update of its fixture is
/// answered with an empty box that the broad phase ignores, instead of a box that would change nothing: a
/// vehicle of hundreds of blocks flying alone then costs a few comparisons per block and step.
/// </summary>
internal sealed class TrackedPolygonShape(Vertices vertices, float density) : PolygonShape(vertices, density)
{
    /// <summary>A box no shape has: lower corner above the upper one. Combined with itself it stays so.</summary>
    internal static readonly AABB Skipped = new(new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity));

    /// <summary>The body's record in the broad phase while this shape's fixture has a proxy there.</summary>
    internal BodyPairBroadPhase.BodyBox? Body { get; set; }

    public override void ComputeAABB(out AABB aabb, ref Transform transform, int childIndex)
    {
        if (Body is { IsParked: true } body && body.Covers(ref transform))
        {
            aabb = Skipped;
            return;
        }

        Exact(out aabb, ref transform);
    }

    /// <summary>
    /// The library's own polygon box, the same arithmetic in the same order (so the same bits): written out here
    /// because a call through to the base method is not inlined into the library's update loop, and costs that
    /// loop about as much again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Exact(out AABB aabb, ref Transform transform)
    {
        var vertices = Vertices;
        var v = vertices[0];
        aabb.LowerBound.X = (v.X * transform.q.R) - (v.Y * transform.q.i) + transform.p.X;
        aabb.LowerBound.Y = (v.Y * transform.q.R) + (v.X * transform.q.i) + transform.p.Y;
        aabb.UpperBound = aabb.LowerBound;
        for (var i = 1; i < vertices.Count; i++)
        {
            v = vertices[i];
            var x = (v.X * transform.q.R) - (v.Y * transform.q.i) + transform.p.X;
            var y = (v.Y * transform.q.R) + (v.X * transform.q.i) + transform.p.Y;
            if (x < aabb.LowerBound.X) aabb.LowerBound.X = x;
            else if (x > aabb.UpperBound.X) aabb.UpperBound.X = x;
            if (y < aabb.LowerBound.Y) aabb.LowerBound.Y = y;
            else if (y > aabb.UpperBound.Y) aabb.UpperBound.Y = y;
        }

        var r = Radius;
        aabb.LowerBound.X -= r;
        aabb.LowerBound.Y -= r;
        aabb.UpperBound.X += r;
        aabb.UpperBound.Y += r;
    }

    // A fixture keeps a clone of the shape it is made with. The vertices are already a convex hull, which the
    // constructor leaves as it is, so the clone has the same corners in the same order and the same mass.
    public override Shape Clone() => new TrackedPolygonShape(Vertices, Density);

    /// <summary>The shape's true box at <paramref name="transform"/>, for queries outside the library's step.</summary>
    public void ComputeExactAABB(out AABB aabb, ref Transform transform) => Exact(out aabb, ref transform);
}
