/*
 * Keeps the points inside both shapes by taking the larger of the two distances.
 */
namespace Korvalin.ContentGen.Drawing;

public sealed class IntersectShape(Shape a, Shape b) : Shape
{
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));

    public override (float MinX, float MinY, float MaxX, float MaxY) Bounds
    {
        get
        {
            var p = a.Bounds;
            var q = b.Bounds;
            // Shapes far apart give a reversed range: spans 0 to 4 and 10 to 14 yield 10 to 4.
            return (Math.Max(p.MinX, q.MinX), Math.Max(p.MinY, q.MinY), Math.Min(p.MaxX, q.MaxX), Math.Min(p.MaxY, q.MaxY));
        }
    }
}
