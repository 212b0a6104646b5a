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

        base.ComputeAABB(out aabb, ref transform, childIndex);
    }

    // A fixture keeps a clone of the shape it is made with. The vertices are already a convex hull, which the
    // constructor leaves as it is, so the clone has the same corners in the same order and the same mass.
    public override Shape Clone() => new TrackedPolygonShape(Vertices, Density);

    /// <summary>The shape's true box at <paramref name="transform"/>, for queries outside the library's step.</summary>
    public void ComputeExactAABB(out AABB aabb, ref Transform transform) => base.ComputeAABB(out aabb, ref transform, 0);
}
