using System.Numerics;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Content;

/// <summary>A region of a texture with a pivot, a pixels-per-unit scale and optional nine-slice borders.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 64;
        Border = border;
    }

    public Texture2D Texture { get; }

    /// <summary>Pixel rectangle in the texture (origin top-left).</summary>
    public Rect Rect { get; }

    /// <summary>Normalised pivot, (0.5, 0.5) is the centre; y up.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public bool IsPlaceholder { get; init; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 64) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit) { Name = texture.Name };
}
