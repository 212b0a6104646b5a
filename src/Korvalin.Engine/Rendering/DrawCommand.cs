namespace Korvalin.Engine.Rendering;

/// <summary>A run of triangles sharing a texture (null: plain colour) and blend mode; vertices [First, First+Count).</summary>
public readonly record struct DrawCommand(Content.Texture2D? Texture, BlendMode Blend, int First, int Count);
