using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its <see cref="Material"/> (texture, tint, wrapping)
/// or, without one, with <see cref="Texture"/>; <see cref="Color"/> tints either.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Material? Material;

    /// <summary>The texture when there is no <see cref="Material"/>.</summary>
    public Texture2D? Texture;

    public Color Color = Color.White;

    public BlendMode Blend = BlendMode.Alpha;

    public override Rect? WorldBounds => GetComponent<MeshFilter>()?.Mesh is { } mesh ? Rendering.Bounds.OfLocalRect(Transform.LocalToWorld, mesh.Bounds) : null;

    internal override void Emit(DrawList list, RenderSystem system)
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null) return;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var colors = mesh.Colors;
        var uvs = mesh.Uv;
        var m = Transform.LocalToWorld;
        var texture = Material is { } material ? material.MainTexture : Texture;
        var tint = Material is { } tinted ? tinted.Color * Color : Color;
        var repeat = Material?.Repeat ?? false;
        var count = verts.Length;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= count || (uint)b >= count || (uint)c >= count) continue;
            var va = Vertex(a);
            var vc = Vertex(c);
            // Two triangles that share an edge as a quad's do (a b c, a c d) go as that quad, four corners instead of
            // six; a lone one as a quad whose last corner repeats its third, so a mesh stays one run of quads.
            if (i + 5 < tris.Length && tris[i + 3] == a && tris[i + 4] == c && (uint)tris[i + 5] < count)
            {
                list.AddQuad(texture, Blend, repeat, va, Vertex(b), vc, Vertex(tris[i + 5]));
                i += 3;
                continue;
            }
            list.AddQuad(texture, Blend, repeat, va, Vertex(b), vc, vc);
        }

        DrawVertex Vertex(int i)
        {
            var color = i < colors.Length ? colors[i] * tint : tint;
            var uv = i < uvs.Length ? new Vector2(uvs[i].X, 1 - uvs[i].Y) : Vector2.Zero;
            return new DrawVertex(Vector2.Transform(verts[i], m), uv, color);
        }
    }
}
