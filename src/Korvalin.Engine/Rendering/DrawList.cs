using System.Numerics;
using System.Runtime.InteropServices;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>
/// Triangles to draw, in order, grouped into commands by texture and blend mode, quads kept as their four corners.
/// Renderers fill it in world coordinates; the render system maps each corner to pixels as it is added (see
/// <see cref="MapTo"/>) for a backend or the software renderer, and <see cref="Transform(Matrix3x2)"/> maps what is
/// there. Reused from frame to frame to avoid garbage.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawVertex> _vertices = [];
    private readonly List<DrawCommand> _commands = [];

    public IReadOnlyList<DrawVertex> Vertices => _vertices;

    /// <summary>The vertices as one span, for a backend that copies them out in bulk; valid until the list changes.</summary>
    public ReadOnlySpan<DrawVertex> VertexSpan => CollectionsMarshal.AsSpan(_vertices);

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public int TriangleCount
    {
        get
        {
            var count = 0;
            foreach (var c in CollectionsMarshal.AsSpan(_commands)) count += c.TriangleCount;
            return count;
        }
    }

    private Matrix3x2 _mapping = Matrix3x2.Identity;
    private bool _mapped;

    public void Clear()
    {
        _vertices.Clear();
        _commands.Clear();
    }

    /// <summary>
    /// Maps every position added from now on through <paramref name="matrix"/> (null: none): the same product as
    /// <see cref="Transform(Matrix3x2)"/> afterwards, without a second pass over tens of thousands of corners.
    /// </summary>
    internal void MapTo(Matrix3x2? matrix)
    {
        _mapped = matrix.HasValue;
        _mapping = matrix ?? Matrix3x2.Identity;
    }

    private Vector2 Map(Vector2 p) => _mapped ? Vector2.Transform(p, _mapping) : p;

    public void AddTriangle(Texture2D? texture, BlendMode blend, DrawVertex a, DrawVertex b, DrawVertex c) => AddTriangle(texture, blend, false, a, b, c);

    /// <summary>A triangle whose texture coordinates wrap around when <paramref name="repeat"/> is set.</summary>
    public void AddTriangle(Texture2D? texture, BlendMode blend, bool repeat, DrawVertex a, DrawVertex b, DrawVertex c)
    {
        Reserve(texture, blend, 3, repeat && texture is not null, quads: false);
        _vertices.Add(a with { Position = Map(a.Position) });
        _vertices.Add(b with { Position = Map(b.Position) });
        _vertices.Add(c with { Position = Map(c.Position) });
    }

    /// <summary>A quad from corners in order (p0, p1, p2, p3 around the edge), one colour; drawn as p0 p1 p2 and p0 p2 p3.</summary>
    public void AddQuad(Texture2D? texture, BlendMode blend, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color)
    {
        Reserve(texture, blend, 4, repeat: false, quads: true);
        // Written in place: a busy frame adds tens of thousands of quads.
        var start = _vertices.Count;
        CollectionsMarshal.SetCount(_vertices, start + 4);
        var v = CollectionsMarshal.AsSpan(_vertices).Slice(start, 4);
        v[0] = new DrawVertex(Map(p0), uv0, color);
        v[1] = new DrawVertex(Map(p1), uv1, color);
        v[2] = new DrawVertex(Map(p2), uv2, color);
        v[3] = new DrawVertex(Map(p3), uv3, color);
    }

    /// <summary>A quad from corners of their own (p0 p1 p2 p3 around the edge), drawn as p0 p1 p2 and p0 p2 p3; wrapping texture coordinates with <paramref name="repeat"/>.</summary>
    internal void AddQuad(Texture2D? texture, BlendMode blend, bool repeat, DrawVertex a, DrawVertex b, DrawVertex c, DrawVertex d)
    {
        Reserve(texture, blend, 4, repeat && texture is not null, quads: true);
        var start = _vertices.Count;
        CollectionsMarshal.SetCount(_vertices, start + 4);
        var v = CollectionsMarshal.AsSpan(_vertices).Slice(start, 4);
        v[0] = a with { Position = Map(a.Position) };
        v[1] = b with { Position = Map(b.Position) };
        v[2] = c with { Position = Map(c.Position) };
        v[3] = d with { Position = Map(d.Position) };
    }

    /// <summary>Maps every vertex position through a matrix (world to pixels).</summary>
    public void Transform(Matrix3x2 matrix)
    {
        foreach (ref var v in CollectionsMarshal.AsSpan(_vertices))
            v = v with { Position = Vector2.Transform(v.Position, matrix) };
    }

    private void Reserve(Texture2D? texture, BlendMode blend, int count, bool repeat, bool quads)
    {
        if (_commands.Count > 0)
        {
            ref var last = ref CollectionsMarshal.AsSpan(_commands)[^1];
            if (ReferenceEquals(last.Texture, texture) && last.Blend == blend && last.Repeat == repeat && last.Quads == quads)
            {
                last = last with { Count = last.Count + count };
                return;
            }
        }
        _commands.Add(new DrawCommand(texture, blend, _vertices.Count, count, repeat, quads));
    }
}
