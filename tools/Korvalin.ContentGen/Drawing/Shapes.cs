/*
 * Builds the basic shapes, and the point lists that stroked or filled outlines can be made from.
 * Arc and Curve only sample points, which a caller can pass to Polyline for a stroke or, as an
 * array, to Polygon for an area. Line is a two-point open polyline, and Ring is the outline band
 * of a circle.
 */
namespace Korvalin.ContentGen.Drawing;

/// <summary>Factory for the basic shapes, in pixel coordinates with y pointing down.</summary>
public static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);

    public static Shape Rect(float x, float y, float w, float h) => new BoxShape(x, y, w, h, 0);

    public static Shape RoundRect(float x, float y, float w, float h, float radius) => new BoxShape(x, y, w, h, radius);

    public static Shape Line(float x0, float y0, float x1, float y1, float width) => new PolylineShape([(x0, y0), (x1, y1)], width, false);

    public static Shape Polyline(IReadOnlyList<(float X, float Y)> points, float width, bool closed = false) => new PolylineShape(points, width, closed);

    public static Shape Polygon(params (float X, float Y)[] points) => new PolygonShape(points);

    /// <summary>
    /// The band is centred on r: r = 10 with width 4 covers radii 8 to 12.
    /// </summary>
    public static Shape Ring(float cx, float cy, float r, float width) => Circle(cx, cy, r).Outline(width);

    /// <summary>Points of a circular arc, angles in degrees, 0 = +x, growing clockwise on screen.</summary>
    public static List<(float X, float Y)> Arc(float cx, float cy, float r, float fromDeg, float toDeg, int steps = 32)
    {
        // Both ends are included, hence steps + 1 points; 360 degrees repeats the first point at
        // the end, up to rounding. steps must be at least 1, as 0 makes the coordinates NaN.
        var points = new List<(float X, float Y)>(steps + 1);
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDeg + ((toDeg - fromDeg) * i / steps)) * MathF.PI / 180f;
            points.Add((cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a))));
        }

        return points;
    }

    /// <summary>Points of a quadratic Bézier curve.</summary>
    public static List<(float X, float Y)> Curve((float X, float Y) a, (float X, float Y) control, (float X, float Y) b, int steps = 24)
    {
        var points = new List<(float X, float Y)>(steps + 1);
        for (var i = 0; i <= steps; i++)
        {
            var t = (float)i / steps;
            var u = 1 - t;
            // The weights add up to 1 and are 0.25, 0.5 and 0.25 at t = 0.5, so the curve starts
            // at a, ends at b and is only pulled towards the control point.
            points.Add(((u * u * a.X) + (2 * u * t * control.X) + (t * t * b.X), (u * u * a.Y) + (2 * u * t * control.Y) + (t * t * b.Y)));
        }

        return points;
    }

    /// <summary>A regular polygon with <paramref name="sides"/> corners, the first at <paramref name="startDeg"/>.</summary>
    public static Shape RegularPolygon(float cx, float cy, float r, int sides, float startDeg = -90)
    {
        var points = new (float X, float Y)[sides];
        for (var i = 0; i < sides; i++)
        {
            // 360f keeps the division in floats. Four sides from the default start give -90, 0, 90
            // and 180 degrees: top, right, bottom, left.
            var a = (startDeg + (360f * i / sides)) * MathF.PI / 180f;
            points[i] = (cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
        }

        return new PolygonShape(points);
    }
}
