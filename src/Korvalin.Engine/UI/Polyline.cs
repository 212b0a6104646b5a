/*
 * Builds a line as triangles: PopulateMesh filters the points through Distinct, gives each
 * remaining point two vertices on opposite sides of the line, and joins neighbouring pairs with
 * two triangles per segment. Adjacent segments share the pair at their common point, which closes
 * the joint without extra geometry. Positions come from the points alone, not from the rectangle
 * passed in.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.UI;

/// <summary>A line through points in the element's local space (pivot origin, y down), with mitred joints.</summary>
public sealed class Polyline : Graphic
{
    /// <summary>
    /// Longest mitre offset, in half widths; sharper corners are held to it instead of growing into
    /// long spikes.
    /// </summary>
    private const float MiterLimit = 3;

    public Polyline() => RaycastTarget = false;

    [field: SerializeField] public List<Vector2> Points { get; set; } = [];

    /// <summary>Line thickness in canvas units.</summary>
    [field: SerializeField] public float Width { get; set; } = 2;

    /// <summary>Joins the last point back to the first.</summary>
    [field: SerializeField] public bool Loop { get; set; }

    public void SetPoints(IEnumerable<Vector2> points)
    {
        Points.Clear();
        Points.AddRange(points);
    }

    public override void PopulateMesh(UiMesh mesh, Rect rect, Color color)
    {
        var pts = Distinct(Points);
        var n = pts.Count;
        if (n < 2 || Width <= 0) return;
        // Closing the line takes at least three points after filtering.
        var loop = Loop && n > 2;
        var half = Width / 2;
        var uv = new Vector2(0.5f, 0.5f);
        // The mesh may already hold vertices, so the indices below count from here.
        var first = mesh.Vertices.Count;
        for (var i = 0; i < n; i++)
        {
            var p = pts[i];
            var hasPrev = loop || i > 0;
            var hasNext = loop || i < n - 1;
            var dIn = hasPrev ? Vector2.Normalize(p - pts[(i - 1 + n) % n]) : Vector2.Zero;
            var dOut = hasNext ? Vector2.Normalize(pts[(i + 1) % n] - p) : Vector2.Zero;
            // An open end has one direction; copying it to the missing side cuts the end square.
            if (!hasPrev) dIn = dOut;
            if (!hasNext) dOut = dIn;
            var nIn = new Vector2(-dIn.Y, dIn.X);
            var nOut = new Vector2(-dOut.Y, dOut.X);
            var miter = nIn + nOut;
            // Stays in use when the line doubles straight back, where the two normals cancel and
            // their sum has no direction.
            var offset = nIn * half;
            if (miter.LengthSquared() > 1e-8f)
            {
                miter = Vector2.Normalize(miter);
                var cos = Vector2.Dot(miter, nIn);
                // Dividing by the cosine keeps the thickness even through a bend: a right angle
                // has cosine 0.707, so the offset is 1.41 half widths.
                offset = miter * (half / MathF.Max(cos, 1 / MiterLimit));
            }
            mesh.AddVertex(p + offset, uv, color);
            mesh.AddVertex(p - offset, uv, color);
        }
        var segments = loop ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = first + (2 * i);
            var b = first + (2 * ((i + 1) % n));
            mesh.AddTriangle(a, a + 1, b);
            mesh.AddTriangle(b, a + 1, b + 1);
        }
    }

    private static List<Vector2> Distinct(List<Vector2> points)
    {
        var list = new List<Vector2>(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            // Coinciding neighbours have no direction between them, and normalizing a zero vector
            // gives NaN.
            if (list.Count > 0 && Vector2.DistanceSquared(list[^1], p) < 1e-8f) continue;
            list.Add(p);
        }
        return list;
    }
}
