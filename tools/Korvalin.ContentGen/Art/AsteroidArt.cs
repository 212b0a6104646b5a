using Korvalin.ContentGen.Drawing;

namespace Korvalin.ContentGen.Art;

/// <summary>
/// Asteroid content: mask images (white is rock, black is space) whose pixels become terrain cells, and seamless
/// surface textures, one per asteroid type.
/// </summary>
public static class AsteroidArt
{
    /// <summary>Mask name, width, height, lumpiness, seed.</summary>
    private static readonly (string Name, int Width, int Height, float Lumps, int Seed)[] Masks =
    [
        ("Round", 14, 14, 0.15f, 11),
        ("Lumpy", 18, 16, 0.35f, 23),
        ("Long", 22, 11, 0.25f, 37),
        ("Small", 9, 9, 0.2f, 41),
        ("Split", 20, 18, 0.3f, 53),
    ];

    /// <summary>Texture name, dark and light colour, speck colour, seed.</summary>
    private static readonly (string Name, Rgba Dark, Rgba Light, Rgba Speck, int Seed)[] Surfaces =
    [
        ("Rock", Rgba.Hex("#4A4540"), Rgba.Hex("#8C857A"), Rgba.Hex("#B5AEA2"), 5),
        ("Iron", Rgba.Hex("#4F3226"), Rgba.Hex("#9A5B3C"), Rgba.Hex("#C9C4BC"), 7),
        ("Ice", Rgba.Hex("#5F86A3"), Rgba.Hex("#BFE3F2"), Rgba.Hex("#FFFFFF"), 9),
        ("Copper", Rgba.Hex("#4A3A2C"), Rgba.Hex("#9C6A44"), Rgba.Hex("#E39A52"), 15),
        ("Titanium", Rgba.Hex("#3C4450"), Rgba.Hex("#7E8C9E"), Rgba.Hex("#E2EEFA"), 17),
    ];

    public const int TextureSize = 64;

    public static void DrawAll(string assetsRoot)
    {
        var maps = Path.Combine(assetsRoot, "Asteroids", "Maps");
        var textures = Path.Combine(assetsRoot, "Asteroids", "Textures");
        Directory.CreateDirectory(maps);
        Directory.CreateDirectory(textures);
        foreach (var (name, w, h, lumps, seed) in Masks) Mask(w, h, lumps, seed, name == "Split").SavePng(Path.Combine(maps, name + ".png"));
        foreach (var (name, dark, light, speck, seed) in Surfaces) Surface(dark, light, speck, seed).SavePng(Path.Combine(textures, name + ".png"));
    }

    /// <summary>An ellipse with a noisy rim; "split" masks get a crack that leaves two lobes joined at the ends.</summary>
    public static Canvas Mask(int width, int height, float lumps, int seed, bool crack)
    {
        var canvas = new Canvas(width, height);
        var cx = width / 2f;
        var cy = height / 2f;
        canvas.FillAll((x, y) =>
        {
            var dx = (x - cx) / (width / 2f);
            var dy = (y - cy) / (height / 2f);
            var angle = MathF.Atan2(dy, dx);
            var rim = 0.92f - (lumps * Noise.Fractal((MathF.Cos(angle) * 2) + 3, (MathF.Sin(angle) * 2) + 3, seed, 3));
            var solid = MathF.Sqrt((dx * dx) + (dy * dy)) < rim;
            if (crack && MathF.Abs(dx + (0.3f * dy)) < 0.09f && MathF.Abs(dy) < 0.55f) solid = false;
            return solid ? Rgba.White : Rgba.Black;
        });
        return canvas;
    }

    /// <summary>A seamless mottled surface with a few light specks.</summary>
    public static Canvas Surface(Rgba dark, Rgba light, Rgba speck, int seed)
    {
        var canvas = new Canvas(TextureSize, TextureSize);
        const int period = 4;
        canvas.FillAll((x, y) =>
        {
            var u = x / TextureSize * period;
            var v = y / TextureSize * period;
            var shade = Noise.Fractal(u, v, seed, 4, period);
            var colour = Rgba.Lerp(dark, light, Math.Clamp((shade - 0.25f) * 1.8f, 0, 1));
            var specks = Noise.Fractal(u * 4, v * 4, seed + 77, 2, period * 4);
            return specks > 0.72f ? Rgba.Lerp(colour, speck, Math.Clamp((specks - 0.72f) * 6, 0, 1)) : colour;
        });
        return canvas;
    }
}
