using System.Numerics;
using Korvalin.Engine.UI;
using Raylib_cs;

namespace Korvalin.Engine.Raylib.UI;

/// <summary>
/// Sends UI triangles to the batch renderer. Everything goes through quad mode, as the renderer's own textured
/// drawing does (a triangle is a quad with its last corner repeated): switching modes or textures mid-batch
/// otherwise loses the texture or mixes vertices of neighbouring draws. Faces are turned towards the viewer
/// whatever their winding, since the renderer culls back faces.
/// </summary>
public static class MeshPainter
{
    // Keeps each submission well inside one render batch.
    private const int TrianglesPerBatch = 1024;

    public static void Draw(UiMesh mesh, Matrix3x2 toScreen, uint textureId)
    {
        var indices = mesh.Indices;
        var vertices = mesh.Vertices;
        if (indices.Count < 3) return;
        for (var start = 0; start + 2 < indices.Count; start += TrianglesPerBatch * 3)
        {
            var end = Math.Min(indices.Count, start + (TrianglesPerBatch * 3));
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin((int)DrawMode.Quads);
            for (var t = start; t + 2 < end; t += 3)
            {
                var a = vertices[indices[t]];
                var b = vertices[indices[t + 1]];
                var c = vertices[indices[t + 2]];
                var pa = Vector2.Transform(a.Position, toScreen);
                var pb = Vector2.Transform(b.Position, toScreen);
                var pc = Vector2.Transform(c.Position, toScreen);
                // On a y-down screen a positive cross product is clockwise, which the renderer culls.
                if (Cross(pb - pa, pc - pa) > 0)
                {
                    (b, c) = (c, b);
                    (pb, pc) = (pc, pb);
                }
                Emit(a, pa);
                Emit(b, pb);
                Emit(c, pc);
                Emit(c, pc);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>One textured quad given by its screen corners, clockwise from the top-left of the source.</summary>
    public static void Quad(uint textureId, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvMin, Vector2 uvMax, Color tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        var uvTr = new Vector2(uvMax.X, uvMin.Y);
        var uvBl = new Vector2(uvMin.X, uvMax.Y);
        if (Cross(bl - tl, br - tl) > 0)
        {
            Vertex(tl, uvMin, tint);
            Vertex(tr, uvTr, tint);
            Vertex(br, uvMax, tint);
            Vertex(bl, uvBl, tint);
        }
        else
        {
            Vertex(tl, uvMin, tint);
            Vertex(bl, uvBl, tint);
            Vertex(br, uvMax, tint);
            Vertex(tr, uvTr, tint);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    private static void Emit(UiVertex v, Vector2 screen)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(screen.X, screen.Y);
    }

    private static void Vertex(Vector2 p, Vector2 uv, Color tint)
    {
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
