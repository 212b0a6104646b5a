namespace Korvalin.Engine.Rendering;

/// <summary>
/// A run of triangles sharing a texture (null: plain colour), blend mode and wrapping (<paramref name="Repeat"/>:
/// texture coordinates outside 0…1 wrap around instead of clamping); vertices [First, First+Count).
/// </summary>
public readonly record struct DrawCommand(Content.Texture2D? Texture, BlendMode Blend, int First, int Count, bool Repeat = false);
