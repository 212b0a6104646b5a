using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Korvalin.Engine.Physics;

/// <summary>Exact shape tests behind the broad-phase queries.</summary>
internal static class ShapeQueries
{
    // Shapes whose cores are closer than this count as overlapping; the solver's skin is not part of a shape here.
    private const float Touch = 1e-5f;

    /// <summary>Whether two shapes overlap, ignoring the polygon skin the solver keeps around polygons.</summary>
    public static bool Overlaps(Shape a, in Transform xfA, Shape b, in Transform xfB)
    {
        // A chain is one child shape per edge; any pair of children touching is an overlap.
        for (var i = 0; i < a.ChildCount; i++)
        {
            for (var j = 0; j < b.ChildCount; j++)
            {
                var input = new DistanceInput();
                input.ProxyA = new DistanceProxy(a, i);
                input.ProxyB = new DistanceProxy(b, j);
                input.TransformA = xfA;
                input.TransformB = xfB;
                input.UseRadii = false;
                Distance.ComputeDistance(out var output, out _, input);
                if (output.Distance - CoreRadius(a) - CoreRadius(b) < Touch) return true;
            }
        }
        return false;
    }

    public static bool Overlaps(Fixture a, Fixture b)
    {
        a.Body.GetTransform(out var xfA);
        b.Body.GetTransform(out var xfB);
        return Overlaps(a.Shape, xfA, b.Shape, xfB);
    }

    public static Vector2 ClosestPoint(Collider2D collider, Vector2 point)
    {
        var fixture = collider.Fixture;
        if (fixture is null) return collider.Transform.Position;
        fixture.Body.GetTransform(out var xf);
        var probe = new CircleShape(0f, 0f);
        var best = float.MaxValue;
        var onCore = point;
        // Chains are measured edge by edge; the nearest edge wins.
        for (var i = 0; i < fixture.Shape.ChildCount; i++)
        {
            var input = new DistanceInput();
            input.ProxyA = new DistanceProxy(fixture.Shape, i);
            input.ProxyB = new DistanceProxy(probe, 0);
            input.TransformA = xf;
            input.TransformB = new Transform(point.ToAether(), 0f);
            input.UseRadii = false;
            Distance.ComputeDistance(out var output, out _, input);
            if (output.Distance >= best) continue;
            best = output.Distance;
            onCore = output.PointA.ToNumerics();
        }
        var radius = CoreRadius(fixture.Shape);
        if (best - radius <= 0f) return point;
        if (radius <= 0f) return onCore;
        var dir = System.Numerics.Vector2.Normalize(point - onCore);
        return onCore + (dir * radius);
    }

    public static void ComputeAabb(Shape shape, in Transform xf, out AABB aabb)
    {
        var t = xf;
        // A parked body's tracked shape answers the library's step with an empty box; a query needs the true one.
        if (shape is TrackedPolygonShape tracked) tracked.ComputeExactAABB(out aabb, ref t);
        else shape.ComputeAABB(out aabb, ref t, 0);
    }

    public static bool TestPoint(Fixture fixture, AVector2 point) => fixture.TestPoint(ref point);

    private static float CoreRadius(Shape shape) => shape.ShapeType == ShapeType.Circle ? shape.Radius : 0f;
}
