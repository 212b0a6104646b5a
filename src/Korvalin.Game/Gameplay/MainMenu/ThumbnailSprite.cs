using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>
/// A vehicle thumbnail shows the whole build area, mostly empty; the menu shows the part that holds the vehicle,
/// with a small margin, so a small vehicle still fills its frame.
/// </summary>
public static class ThumbnailSprite
{
    public const int Margin = 6;

    /// <summary>The drawn part of <paramref name="texture"/>, or all of it when nothing is drawn.</summary>
    public static Sprite Trimmed(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var bounds = DrawnBounds(texture);
        return new Sprite(texture, bounds, new Vector2(0.5f, 0.5f), 64) { Name = texture.Name };
    }

    /// <summary>The pixel rectangle (origin top-left) around every pixel that is not nearly transparent, widened by <see cref="Margin"/>.</summary>
    public static Rect DrawnBounds(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int minX = texture.Width, minY = texture.Height, maxX = -1, maxY = -1;
        var pixels = texture.Pixels;
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                if (pixels[(((y * texture.Width) + x) * 4) + 3] < 8) continue;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        }

        if (maxX < 0) return new Rect(0, 0, texture.Width, texture.Height);
        minX = Math.Max(0, minX - Margin);
        minY = Math.Max(0, minY - Margin);
        maxX = Math.Min(texture.Width - 1, maxX + Margin);
        maxY = Math.Min(texture.Height - 1, maxY + Margin);
        return new Rect(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
