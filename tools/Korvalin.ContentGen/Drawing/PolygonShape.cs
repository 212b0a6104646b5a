/*
 * Finds the signed distance to a closed polygon: the nearest edge gives the size, and counting the
 * edges crossed by a ray towards +x gives the sign. One pass over the edges does both.
 */
namespace Korvalin.ContentGen.Drawing;

/// <summary>A simple polygon (convex or not); inside by the even-odd rule.</summary>
public sealed class PolygonShape : Shape
{
    private readonly (float X, float Y)[] _points;

    public PolygonShape(IReadOnlyList<(float X, float Y)> points)
    {
        if (points.Count < 3)
        {
            throw new ArgumentException("A polygon needs three points.", nameof(points));
        }

        _points = [.. points];
    }

    public override float Distance(float x, float y)
    {
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = _points.Length - 1; i < _points.Length; j = i++)
        {
            var a = _points[i];
            var b = _points[j];
            best = MathF.Min(best, PolylineShape.SegmentDistance(x, y, a, b));
            // The first test passes only when the ends lie on different sides of y, so the
            // division never meets a zero b.Y - a.Y. In a square from (0, 0) to (4, 4), point (1,
            // 1) crosses just the edge at x = 4: one flip, inside.
            if ((a.Y > y) != (b.Y > y) && x < ((b.X - a.X) * (y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside ? -best : best;
    }

    public override (float MinX, float MinY, float MaxX, float MaxY) Bounds =>
        (_points.Min(p => p.X), _points.Min(p => p.Y), _points.Max(p => p.X), _points.Max(p => p.Y));
}
