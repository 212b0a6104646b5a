/*
 * Turns a list of points into one textured or plain quad per segment, each emitted as two
 * triangles. Drawing and culling both start from GetWorldPositions, which applies the object's
 * transform and closes the loop, so they work on the same path. The geometry is rebuilt from the
 * public fields on each call, so edits to them need no notification.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>A polyline with a width and colour that run from its start to its end (beams, sensor rays).</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector2> Positions = [Vector2.Zero, Vector2.UnitY];

    /// <summary>True: positions are world coordinates; false: local to the object.</summary>
    public bool UseWorldSpace = true;

    /// <summary>
    /// Full width across the line; Emit halves it to offset each side, and scales it with the
    /// object when positions are local.
    /// </summary>
    public float StartWidth = 0.1f;

    public float EndWidth = 0.1f;

    public Color StartColor = Color.White;

    public Color EndColor = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;

    /// <summary>Image stretched along the line; none draws plain colour.</summary>
    public Sprite? Sprite;

    public BlendMode Blend = BlendMode.Alpha;

    public int PositionCount
    {
        get => Positions.Count;
        set
        {
            // Resizing works at the end of the list, so surviving points keep their index; new
            // ones start at zero.
            value = Math.Max(0, value);
            while (Positions.Count > value) Positions.RemoveAt(Positions.Count - 1);
            while (Positions.Count < value) Positions.Add(Vector2.Zero);
        }
    }

    public Vector2 GetPosition(int index) => Positions[index];

    public void SetPosition(int index, Vector2 position)
    {
        // Writing past the end grows the list first: setting index 4 of a two-point line leaves
        // points 2 and 3 at zero.
        if (index >= Positions.Count) PositionCount = index + 1;
        Positions[index] = position;
    }

    public void SetPositions(IEnumerable<Vector2> positions)
    {
        Positions.Clear();
        Positions.AddRange(positions);
    }

    public void SetWidth(float start, float end)
    {
        StartWidth = start;
        EndWidth = end;
    }

    public void SetColors(Color start, Color end)
    {
        StartColor = start;
        EndColor = end;
    }

    /// <summary>The points in world coordinates.</summary>
    public List<Vector2> GetWorldPositions()
    {
        var list = new List<Vector2>(Positions.Count + 1);
        var m = UseWorldSpace ? Matrix3x2.Identity : Transform.LocalToWorld;
        foreach (var p in Positions) list.Add(Vector2.Transform(p, m));
        // Repeating the first point makes the closing edge an ordinary segment. Two points are
        // left open, as closing them would only retrace the same segment.
        if (Loop && list.Count > 2) list.Add(list[0]);
        return list;
    }

    public override Rect? WorldBounds => Bounds.OfPoints(GetWorldPositions(), MathF.Max(StartWidth, EndWidth));

    internal override void Emit(DrawList list, RenderSystem system)
    {
        var points = GetWorldPositions();
        if (points.Count < 2) return;
        // Widths and colours are spread by the distance along the line, as a share of its length.
        var total = 0f;
        for (var i = 1; i < points.Count; i++) total += Vector2.Distance(points[i - 1], points[i]);
        // When all points coincide there is no length to divide by in the shares below.
        if (total <= 0) return;
        // The points are already in world space but the widths are not, so local lines scale them
        // here; the absolute value keeps a mirrored object from swapping the sides.
        var scale = UseWorldSpace ? 1f : MathF.Abs(Transform.LossyScale.X);
        var tex = Sprite?.Texture;
        // Dividing the sprite's rectangle by the texture size gives texture coordinates: 32 wide
        // on a 128-wide texture spans 0.25.
        var uvRect = Sprite is null ? new Rect(0, 0, 1, 1) : new Rect(Sprite.Rect.X / tex!.Width, Sprite.Rect.Y / tex.Height, Sprite.Rect.Width / tex.Width, Sprite.Rect.Height / tex.Height);
        var along = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var length = Vector2.Distance(a, b);
            // A repeated point has no direction to normalise, and skipping it leaves the distance
            // travelled unchanged.
            if (length <= 0) continue;
            // Segments of length 3 and 1 cover shares 0 to 0.75 and 0.75 to 1, so neighbours meet
            // with equal width and colour.
            var t0 = along / total;
            var t1 = (along + length) / total;
            along += length;
            var dir = (b - a) / length;
            var normal = new Vector2(-dir.Y, dir.X);
            var w0 = Mathf.LerpUnclamped(StartWidth, EndWidth, t0) * scale * 0.5f;
            var w1 = Mathf.LerpUnclamped(StartWidth, EndWidth, t1) * scale * 0.5f;
            var c0 = Color.Lerp(StartColor, EndColor, t0);
            var c1 = Color.Lerp(StartColor, EndColor, t1);
            // The image's width runs across the line and its height along it.
            var u0 = uvRect.X;
            var u1 = uvRect.XMax;
            var vTop = uvRect.Y;
            var vBottom = uvRect.YMax;
            // Texture v grows downwards, so the image's bottom lies at the line's start and its
            // top at the end.
            var v0 = Mathf.LerpUnclamped(vBottom, vTop, t0);
            var v1 = Mathf.LerpUnclamped(vBottom, vTop, t1);
            // The normal points left of travel: on a line going up, p1 and p2 form the left edge
            // and take u0, which keeps the image unmirrored.
            var p0 = a - (normal * w0);
            var p1 = a + (normal * w0);
            var p2 = b + (normal * w1);
            var p3 = b - (normal * w1);
            list.AddTriangle(tex, Blend, new(p0, new(u1, v0), c0), new(p1, new(u0, v0), c0), new(p2, new(u0, v1), c1));
            list.AddTriangle(tex, Blend, new(p0, new(u1, v0), c0), new(p2, new(u0, v1), c1), new(p3, new(u1, v1), c1));
        }
    }
}
