/*
 * Paints the backdrop images pixel by pixel and saves them through SpriteOutput, with DrawAll as
 * the entry point. The star and nebula images share the repeating Layer settings, so their content
 * must join up at opposite edges: stars do it with FillWrapped, the nebula with periodic noise.
 * The other images do not tile and are mostly white with varying alpha.
 */
using Korvalin.ContentGen.Drawing;

namespace Korvalin.ContentGen.Art;

/// <summary>Repeating star layers for the parallax background, a nebula, the atmosphere gradients and the vignette.</summary>
public static class BackgroundArt
{
    private const string Folder = "Sprites/Background/";
    private const int LayerSize = 512;
    /// <summary>
    /// At 32 pixels per unit, one 512-pixel tile covers 16 units.
    /// </summary>
    private static readonly SpriteInfo Layer = new(PixelsPerUnit: 32, Repeat: true);

    public static void DrawAll(SpriteOutput output)
    {
        output.Save(Folder + "Stars Far", Stars(1, 900, 0.5f, 1.0f, 0.25f, 0.6f, false), Layer);
        output.Save(Folder + "Stars Mid", Stars(2, 260, 0.8f, 1.5f, 0.45f, 0.85f, false), Layer);
        output.Save(Folder + "Stars Near", Stars(3, 60, 1.2f, 2.2f, 0.7f, 1f, true), Layer);
        output.Save(Folder + "Nebula", Nebula(), Layer);
        output.Save(Folder + "Atmosphere Gradient", AtmosphereGradient(), new SpriteInfo(PivotY: 0));
        output.Save(Folder + "Planet Halo", PlanetHalo());
        output.Save(Folder + "Vignette", Vignette());
        var sky = new Canvas(8, 8);
        sky.FillAll((_, _) => Rgba.White);
        output.Save(Folder + "Sky", sky);
    }

    private static Canvas Stars(int seed, int count, float minRadius, float maxRadius, float minAlpha, float maxAlpha, bool flares)
    {
        // The fixed seed gives the same star field on each run. Adding, removing or reordering a
        // random draw in the loop moves the stars that follow.
        var random = new Random(seed * 7919);
        var c = new Canvas(LayerSize, LayerSize);
        var tints = new[] { Rgba.White, Rgba.Hex("#cfe3ff"), Rgba.Hex("#fff1d6"), Rgba.Hex("#ffd9d0"), Rgba.Hex("#d8f6ff") };
        for (var i = 0; i < count; i++)
        {
            var x = random.NextSingle() * LayerSize;
            var y = random.NextSingle() * LayerSize;
            // Cubing favours small stars: a draw of 0.5 becomes 0.125, so a far star gets radius
            // 0.5 + 0.5 * 0.125 = 0.56.
            var bias = MathF.Pow(random.NextSingle(), 3);
            var r = minRadius + ((maxRadius - minRadius) * bias);
            var a = minAlpha + ((maxAlpha - minAlpha) * random.NextSingle());
            var tint = tints[random.Next(tints.Length)];
            // The faint halo goes down first so that the sharp disc lies on top of it.
            c.FillWrapped(Shapes.Circle(x, y, r * 2.5f), tint.WithAlpha(a * 0.18f), r * 1.5f);
            c.FillWrapped(Shapes.Circle(x, y, r), tint.WithAlpha(a), 0.4f);
            // Only a draw above about 0.79 gives a bias over 0.5, so roughly a fifth of the near
            // stars get a cross.
            if (flares && bias > 0.5f)
            {
                c.FillWrapped(Shapes.Line(x - (r * 5), y, x + (r * 5), y, 0.7f), tint.WithAlpha(a * 0.45f), 0.5f);
                c.FillWrapped(Shapes.Line(x, y - (r * 5), x, y + (r * 5), 0.7f), tint.WithAlpha(a * 0.45f), 0.5f);
            }
        }

        return c;
    }

    /// <summary>Faint coloured clouds; the noise has the same period as the image, so it tiles.</summary>
    private static Canvas Nebula()
    {
        var c = new Canvas(LayerSize, LayerSize);
        const int period = 4;
        // 512 / 4 = 128 pixels per noise unit, so x / scale runs from 0 to 4, exactly one period;
        // otherwise a seam would show.
        var scale = LayerSize / (float)period;
        c.FillAll((x, y) =>
        {
            var n = Noise.Fractal(x / scale, y / scale, 61, 5, period);
            var m = Noise.Fractal(x / scale, y / scale, 97, 4, period);
            // Noise below 0.45 leaves the sky clear; 0.7 gives 0.55^1.6 * 0.22, about 0.08, and
            // the cap is 0.22.
            var a = MathF.Pow(Math.Clamp((n - 0.45f) * 2.2f, 0, 1), 1.6f) * 0.22f;
            return Rgba.Lerp(Rgba.Hex("#3b2a7a"), Rgba.Hex("#1f6b8a"), m).WithAlpha(a);
        });
        return c;
    }

    /// <summary>White, opaque at the bottom (the ground) and clear at the top; tinted by the sky colour.</summary>
    private static Canvas AtmosphereGradient()
    {
        var c = new Canvas(64, 256);
        c.FillAll((_, y) => Rgba.White.WithAlpha(MathF.Pow(y / 256f, 1.8f)));
        return c;
    }

    private static Canvas PlanetHalo()
    {
        var c = new Canvas(512, 512);
        c.FillAll((x, y) =>
        {
            var d = MathF.Sqrt(((x - 256) * (x - 256)) + ((y - 256) * (y - 256))) / 256;
            // Both branches reach 1 at d = 0.7, about 179 pixels from the centre, so the ring has
            // no step. The clamp keeps the corners, where d exceeds 1, fully clear.
            var a = d < 0.7f ? MathF.Pow(d / 0.7f, 6) : MathF.Pow(Math.Clamp((1 - d) / 0.3f, 0, 1), 2);
            return Rgba.White.WithAlpha(a);
        });
        return c;
    }

    private static Canvas Vignette()
    {
        var c = new Canvas(256, 256);
        c.FillAll((x, y) =>
        {
            var dx = (x - 128) / 128;
            var dy = (y - 128) / 128;
            // Dividing by the square root of 2 makes d equal 1 in the corners and about 0.71 at
            // the middle of an edge, where the alpha comes to about 0.31 against 0.85 in the
            // corners.
            var d = MathF.Sqrt((dx * dx) + (dy * dy)) / MathF.Sqrt(2);
            return Rgba.Black.WithAlpha(MathF.Pow(Math.Clamp((d - 0.35f) / 0.65f, 0, 1), 1.7f) * 0.85f);
        });
        return c;
    }
}
