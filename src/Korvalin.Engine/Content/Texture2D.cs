using StbImageSharp;
using StbImageWriteSharp;
using Maths = Korvalin.Engine.Maths;

namespace Korvalin.Engine.Content;

/// <summary>An RGBA8 image in memory, rows top to bottom. The backend uploads it and re-uploads on change.</summary>
public sealed class Texture2D : Asset
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"Unsupported texture size {width}x{height}.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA bytes, row-major from the top row.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Increases on every change so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Nearest-neighbour sampling (crisp pixel art) instead of bilinear.</summary>
    public bool PointFilter { get; set; }

    public void MarkChanged() => Version++;

    public Maths.Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return Maths.Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Maths.Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        var i = ((y * Width) + x) * 4;
        (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = c.ToBytes();
    }

    public void Fill(Maths.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
        MarkChanged();
    }

    public byte[] EncodeToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Decodes PNG (or another format the decoder knows); throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static Texture2D DecodePng(byte[] data, string name = "")
    {
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Not a readable image: {e.Message}", e);
        }
        if (img is null || img.Data is null) throw new InvalidDataException("Not a readable image.");
        var tex = new Texture2D(img.Width, img.Height) { Name = name };
        Buffer.BlockCopy(img.Data, 0, tex.Pixels, 0, Math.Min(img.Data.Length, tex.Pixels.Length));
        return tex;
    }

    /// <summary>A magenta and black checker, shown where a sprite is missing.</summary>
    public static Texture2D Placeholder()
    {
        var t = new Texture2D(16, 16) { Name = "placeholder", PointFilter = true };
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                t.SetPixel(x, y, ((x / 4) + (y / 4)) % 2 == 0 ? Maths.Color.Magenta : Maths.Color.Black);
        t.MarkChanged();
        return t;
    }
}
