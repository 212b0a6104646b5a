/*
 * Joins two shapes by taking the smaller signed distance, so a point at -3 from one and 5 from the
 * other gets -3 and is inside.
 */
namespace Korvalin.ContentGen.Drawing;

public sealed class UnionShape(Shape a, Shape b) : Shape
{
    public override float Distance(float x, float y) => MathF.Min(a.Distance(x, y), b.Distance(x, y));

    public override (float MinX, float MinY, float MaxX, float MaxY) Bounds
    {
        get
        {
            var p = a.Bounds;
            var q = b.Bounds;
            return (Math.Min(p.MinX, q.MinX), Math.Min(p.MinY, q.MinY), Math.Max(p.MaxX, q.MaxX), Math.Max(p.MaxY, q.MaxY));
        }
    }
}
