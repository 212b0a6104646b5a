using Korvalin.Engine.Content;

namespace Korvalin.Engine.Rendering;

/// <summary>An image a camera renders into instead of the screen; <see cref="Texture"/> holds the last render.</summary>
public sealed class RenderTexture : Asset
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"Unsupported render texture size {width}x{height}.");
        Width = width;
        Height = height;
        Depth = depth;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Depth-buffer bits asked for (kept for callers; 2D drawing sorts instead).</summary>
    public int Depth { get; }

    /// <summary>The rendered image, made by the first render.</summary>
    public Texture2D? Texture { get; private set; }

    internal Texture2D GetOrCreateTexture() => Texture ??= new Texture2D(Width, Height) { Name = Name };

    /// <summary>A copy of the rendered pixels (RGBA8, top row first); transparent when nothing was rendered.</summary>
    public Texture2D ReadPixels()
    {
        var copy = new Texture2D(Width, Height) { Name = Name };
        if (Texture is not null) Buffer.BlockCopy(Texture.Pixels, 0, copy.Pixels, 0, copy.Pixels.Length);
        copy.MarkChanged();
        return copy;
    }

    public void Release() => Texture = null;
}
