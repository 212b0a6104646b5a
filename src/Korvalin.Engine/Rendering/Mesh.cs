using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>Triangles in local units with optional per-vertex colours and texture coordinates (v up, like sprites).</summary>
public sealed class Mesh : Asset
{
    private Vector2[] _vertices = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public Vector2[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
        }
    }

    /// <summary>One per vertex, or empty for white.</summary>
    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            Version++;
        }
    }

    /// <summary>One per vertex, or empty; (0,0) is the bottom-left of the texture.</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            Version++;
        }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            Version++;
        }
    }

    public Rect Bounds { get; private set; }

    /// <summary>Increases on every change.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        _vertices = [];
        _colors = [];
        _uv = [];
        _triangles = [];
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        Bounds = Rendering.Bounds.OfPoints(_vertices, 0);
        Version++;
    }
}
