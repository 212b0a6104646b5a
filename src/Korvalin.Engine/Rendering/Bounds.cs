/*
 * Computes the smallest axis-aligned rectangle around a transformed rectangle or a padded list of
 * points, by taking componentwise minima and maxima.
 */
using System.Numerics;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>Axis-aligned bounds helpers for culling.</summary>
public static class Bounds
{
    public static Rect OfLocalRect(Matrix3x2 m, Rect local)
    {
        // Rotation can make any corner the extreme one, so all four are mapped: a unit square
        // turned 45 degrees gives a box about 1.41 wide.
        var a = Vector2.Transform(new(local.X, local.Y), m);
        var b = Vector2.Transform(new(local.XMax, local.Y), m);
        var c = Vector2.Transform(new(local.XMax, local.YMax), m);
        var d = Vector2.Transform(new(local.X, local.YMax), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    public static Rect OfPoints(IReadOnlyList<Vector2> points, float margin)
    {
        // No points give the default rectangle, without the margin.
        if (points.Count == 0) return default;
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Count; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        return Rect.FromMinMax(min - new Vector2(margin), max + new Vector2(margin));
    }
}
