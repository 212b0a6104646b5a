using System.Numerics;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.UI;

/// <summary>Triangles an element draws, built without a window so layout and shapes can be tested headless.</summary>
public sealed class UiMesh
{
    public List<UiVertex> Vertices { get; } = [];

    /// <summary>Three indices per triangle.</summary>
    public List<int> Indices { get; } = [];

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        Vertices.Add(new UiVertex(position, uv, color));
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>An axis-aligned quad from a local rectangle and a UV rectangle (both min/max).</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var i = AddVertex(min, uvMin, color);
        AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddVertex(max, uvMax, color);
        AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>Area covered by the triangles (for tests and bounds checks).</summary>
    public float Area()
    {
        var area = 0f;
        for (var t = 0; t + 2 < Indices.Count; t += 3)
        {
            var a = Vertices[Indices[t]].Position;
            var b = Vertices[Indices[t + 1]].Position;
            var c = Vertices[Indices[t + 2]].Position;
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2;
        }
        return area;
    }
}
