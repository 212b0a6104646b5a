using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>How a mesh's surface looks: a texture, a tint and whether texture coordinates beyond 0…1 repeat the image.</summary>
public sealed class Material
{
    /// <summary>The image; null draws the plain tint.</summary>
    public Texture2D? MainTexture;

    public Color Color = Color.White;

    /// <summary>Texture coordinates outside 0…1 wrap around (tiled surfaces) instead of stretching the edge pixels.</summary>
    public bool Repeat = true;

    public Material()
    {
    }

    public Material(Texture2D? mainTexture, Color color, bool repeat = true)
    {
        MainTexture = mainTexture;
        Color = color;
        Repeat = repeat;
    }
}
