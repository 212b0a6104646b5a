using System.Numerics;
using Korvalin.Engine.Raylib.Rendering;
using Korvalin.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Korvalin.Engine.Rendering.BlendMode;
using RL = Raylib_cs.Raylib;

namespace Korvalin.Benchmarks.Drawing;

/// <summary>
/// The baseline: the quads of one engine frame, captured once, drawn the way a hand-written raylib program draws
/// sprites: one <c>DrawTexturePro</c> per quad (destination rectangle, rotation, tint), in the engine's order, with
/// the same GPU textures, switching to additive blending where the engine does. Triangles that are no rectangle
/// (the planet's ground) go out as raylib's own triangle calls do.
/// </summary>
public sealed class PlainQuads : IDisposable
{
    private const int Quads = 0x0007;

    private readonly Item[] _items;
    private readonly Triangle[] _triangles;
    private readonly TextureCache _textures;

    private PlainQuads(Item[] items, Triangle[] triangles, TextureCache textures)
    {
        _items = items;
        _triangles = triangles;
        _textures = textures;
    }

    private readonly record struct Item(Texture2D Texture, Rectangle Source, Rectangle Dest, float Rotation, Color Tint, bool Additive, int Triangles, int TriangleCount);

    private readonly record struct Triangle(Vector2 A, Vector2 B, Vector2 C, Vector2 UvA, Vector2 UvB, Vector2 UvC, Color Tint);

    /// <summary>Rectangles drawn with one call each.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Loose triangles (meshes).</summary>
    public int TriangleCount => _triangles.Length;

    /// <summary>Texture changes between consecutive calls.</summary>
    public int TextureSwitches { get; private set; }

    /// <summary>The quads of <paramref name="list"/>, with GPU copies of its textures of their own (never released while in use).</summary>
    public static PlainQuads Capture(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var textures = new TextureCache();
        var items = new List<Item>();
        var triangles = new List<Triangle>();
        var verts = list.Vertices;
        var quads = 0;
        foreach (var cmd in list.Commands)
        {
            var texture = cmd.Texture is null ? DefaultTexture() : textures.Get(cmd.Texture);
            var additive = cmd.Blend == EngineBlend.Additive;
            var end = cmd.First + cmd.Count;
            var corners = cmd.Quads ? 4 : 3;
            for (var i = cmd.First; i + corners <= end;)
            {
                if (Corners(verts, cmd, i, end) is { } quad && ToRectangle(quad, texture) is { } rect)
                {
                    var (source, dest, rotation) = rect;
                    items.Add(new Item(texture, source, dest, rotation, ToRl(verts[i].Color), additive, 0, 0));
                    quads++;
                    i += cmd.Quads ? 4 : 6;
                    continue;
                }
                // A run of loose triangles under one texture (a quad that is no rectangle goes as its two).
                var first = triangles.Count;
                while (i + corners <= end && !(Corners(verts, cmd, i, end) is { } q && ToRectangle(q, texture) is not null))
                {
                    AddTriangle(triangles, verts, i, i + 1, i + 2);
                    // A lone triangle of a mesh comes as a quad whose last corner repeats its third.
                    if (cmd.Quads && verts[i + 3] != verts[i + 2]) AddTriangle(triangles, verts, i, i + 2, i + 3);
                    i += corners;
                }
                items.Add(new Item(texture, default, default, 0, default, additive, first, triangles.Count - first));
            }
        }
        var plain = new PlainQuads([.. items], [.. triangles], textures) { QuadCount = quads };
        var switches = 0;
        for (var i = 1; i < plain._items.Length; i++)
            if (plain._items[i].Texture.Id != plain._items[i - 1].Texture.Id) switches++;
        plain.TextureSwitches = switches;
        return plain;
    }

    public void Draw()
    {
        Rlgl.DisableBackfaceCulling();
        var additive = false;
        foreach (ref readonly var item in _items.AsSpan())
        {
            if (item.Additive != additive)
            {
                if (item.Additive) RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                else RL.EndBlendMode();
                additive = item.Additive;
            }
            if (item.TriangleCount == 0)
            {
                RL.DrawTexturePro(item.Texture, item.Source, item.Dest, Vector2.Zero, item.Rotation, item.Tint);
                continue;
            }
            DrawTriangles(item);
        }
        if (additive) RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTriangles(in Item item)
    {
        Rlgl.SetTexture(item.Texture.Id);
        Rlgl.Begin(Quads);
        for (var i = item.Triangles; i < item.Triangles + item.TriangleCount; i++)
        {
            ref readonly var t = ref _triangles[i];
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(t.Tint.R, t.Tint.G, t.Tint.B, t.Tint.A);
            Rlgl.TexCoord2f(t.UvA.X, t.UvA.Y);
            Rlgl.Vertex2f(t.A.X, t.A.Y);
            Rlgl.TexCoord2f(t.UvB.X, t.UvB.Y);
            Rlgl.Vertex2f(t.B.X, t.B.Y);
            Rlgl.TexCoord2f(t.UvC.X, t.UvC.Y);
            Rlgl.Vertex2f(t.C.X, t.C.Y);
            Rlgl.Vertex2f(t.C.X, t.C.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void AddTriangle(List<Triangle> triangles, IReadOnlyList<DrawVertex> v, int a, int b, int c) =>
        triangles.Add(new Triangle(v[a].Position, v[b].Position, v[c].Position, v[a].Uv, v[b].Uv, v[c].Uv, ToRl(v[a].Color)));

    /// <summary>
    /// The four corners of a one-colour quad at <paramref name="i"/>, or null: a quad command's next four, or in a run
    /// of triangles two that share an edge the way a quad's do (a b c, a c d), as a mesh of rectangles has them.
    /// </summary>
    private static DrawVertex[]? Corners(IReadOnlyList<DrawVertex> v, DrawCommand cmd, int i, int end)
    {
        DrawVertex[] c;
        if (cmd.Quads && v[i + 3] != v[i + 2]) c = [v[i], v[i + 1], v[i + 2], v[i + 3]];
        else if (!cmd.Quads && i + 5 < end && v[i + 3] == v[i] && v[i + 4] == v[i + 2]) c = [v[i], v[i + 1], v[i + 2], v[i + 5]];
        else return null;
        return c[0].Color == c[1].Color && c[0].Color == c[2].Color && c[0].Color == c[3].Color ? c : null;
    }

    /// <summary>The quad as raylib's destination rectangle turned about its top-left corner, or null if it is no textured rectangle.</summary>
    private static (Rectangle Source, Rectangle Dest, float Rotation)? ToRectangle(DrawVertex[] c, Texture2D texture)
    {
        var uvMin = Vector2.Min(Vector2.Min(c[0].Uv, c[1].Uv), Vector2.Min(c[2].Uv, c[3].Uv));
        var uvMax = Vector2.Max(Vector2.Max(c[0].Uv, c[1].Uv), Vector2.Max(c[2].Uv, c[3].Uv));
        int Corner(Span<DrawVertex> c, float u, float w)
        {
            for (var k = 0; k < 4; k++)
                if (c[k].Uv == new Vector2(u, w)) return k;
            return -1;
        }
        int tl = Corner(c, uvMin.X, uvMin.Y), tr = Corner(c, uvMax.X, uvMin.Y), bl = Corner(c, uvMin.X, uvMax.Y);
        if (tl < 0 || tr < 0 || bl < 0 || uvMin.X == uvMax.X || uvMin.Y == uvMax.Y) return null;
        var across = c[tr].Position - c[tl].Position;
        var down = c[bl].Position - c[tl].Position;
        if (MathF.Abs(Vector2.Dot(across, down)) > 1e-3f * across.Length() * down.Length()) return null;
        var angle = MathF.Atan2(across.Y, across.X);
        var rotatedDown = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        var w = texture.Width;
        var h = texture.Height;
        var source = new Rectangle(uvMin.X * w, uvMin.Y * h, (uvMax.X - uvMin.X) * w, (uvMax.Y - uvMin.Y) * h);
        var origin = c[tl].Position;
        if (Vector2.Dot(down, rotatedDown) < 0)
        {
            // Mirrored: start from the other corner and read the image upside down.
            origin = c[bl].Position;
            across = c[Corner(c, uvMax.X, uvMax.Y)].Position - origin;
            angle = MathF.Atan2(across.Y, across.X);
            source = source with { Height = -source.Height };
        }
        var dest = new Rectangle(origin.X, origin.Y, across.Length(), down.Length());
        return (source, dest, angle * 180 / MathF.PI);
    }

    private static Color ToRl(Korvalin.Engine.Maths.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    private static Texture2D DefaultTexture() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Dispose() => _textures.Dispose();
}
