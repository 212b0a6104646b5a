namespace Korvalin.Engine.Rendering;

/// <summary>
/// A run of triangles sharing a texture (null: plain colour), blend mode and wrapping (<paramref name="Repeat"/>:
/// texture coordinates outside 0…1 wrap around instead of clamping); vertices [First, First+Count). With
/// <paramref name="Quads"/> the vertices come in fours, the corners of a quad around its edge (p0 p1 p2 p3), each
/// drawn as the triangles p0 p1 p2 and p0 p2 p3; otherwise they come in threes, one triangle each.
/// </summary>
public readonly record struct DrawCommand(Content.Texture2D? Texture, BlendMode Blend, int First, int Count, bool Repeat = false, bool Quads = false)
{
    /// <summary>The triangles of the run.</summary>
    public int TriangleCount => Quads ? Count / 4 * 2 : Count / 3;
}
