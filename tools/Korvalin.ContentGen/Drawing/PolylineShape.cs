/*
 * Turns a list of points into a stroke by measuring to the nearest segment and subtracting half
 * the width. Taking the minimum over the segments first is what merges the joints into one field.
 * SegmentDistance works without any instance, and PolygonShape uses it for its edges too.
 */
namespace Korvalin.ContentGen.Drawing;

/// <summary>A stroke of round-capped segments; one distance field, so joints never double-blend.</summary>
public sealed class PolylineShape : Shape
{
    private readonly (float X, float Y)[] _points;
    private readonly float _halfWidth;
    private readonly bool _closed;

    public PolylineShape(IReadOnlyList<(float X, float Y)> points, float width, bool closed)
    {
        if (points.Count < 2)
        {
            throw new ArgumentException("A polyline needs two points.", nameof(points));
        }

        _points = [.. points];
        _halfWidth = width / 2;
        _closed = closed;
    }

    public override float Distance(float x, float y)
    {
        var best = float.MaxValue;
        // Closing adds the segment from the last point back to the first, which the modulo below
        // wraps: 4 points give 4 segments closed, 3 open.
        var count = _closed ? _points.Length : _points.Length - 1;
        for (var i = 0; i < count; i++)
        {
            var a = _points[i];
            var b = _points[(i + 1) % _points.Length];
            best = MathF.Min(best, SegmentDistance(x, y, a, b));
        }

        return best - _halfWidth;
    }

    public override (float MinX, float MinY, float MaxX, float MaxY) Bounds
    {
        get
        {
            var minX = _points.Min(p => p.X) - _halfWidth;
            var minY = _points.Min(p => p.Y) - _halfWidth;
            var maxX = _points.Max(p => p.X) + _halfWidth;
            var maxY = _points.Max(p => p.Y) + _halfWidth;
            return (minX, minY, maxX, maxY);
        }
    }

    internal static float SegmentDistance(float x, float y, (float X, float Y) a, (float X, float Y) b)
    {
        var dx = b.X - a.X;
        var dy = b.Y - a.Y;
        var lengthSquared = (dx * dx) + (dy * dy);
        // t is the point's projection on the segment, clamped so that points beyond an end measure
        // to that end, which rounds the caps. When both ends coincide the division is skipped and
        // the distance is to a.
        var t = lengthSquared <= 1e-9f ? 0 : Math.Clamp((((x - a.X) * dx) + ((y - a.Y) * dy)) / lengthSquared, 0, 1);
        var ex = x - (a.X + (t * dx));
        var ey = y - (a.Y + (t * dy));
        return MathF.Sqrt((ex * ex) + (ey * ey));
    }
}
