/*
 * Computes the effect sprites, mostly as per-pixel formulas rather than built-up parts. DrawAll
 * calls one method per sprite and saves the canvas it returns; the methods share no state. Most
 * formulas turn a pixel into a distance d, 0 at the centre or axis and 1 at the edge, and derive
 * colour and alpha from it. Noise seeds are constants, so each run gives the same pictures.
 */
using Korvalin.ContentGen.Drawing;
using static Korvalin.ContentGen.Art.BlockKit;

namespace Korvalin.ContentGen.Art;

/// <summary>Particles, flames, shots and glows. The white ones are meant to be tinted by their emitter.</summary>
public static class EffectArt
{
    private const string Folder = "Sprites/Effects/";

    public static void DrawAll(SpriteOutput output)
    {
        output.Save(Folder + "Thruster Flame", Flame(), new SpriteInfo(PivotY: 1));
        output.Save(Folder + "Particle Dot", SoftDot(16, Rgba.White));
        output.Save(Folder + "Smoke", Smoke());
        output.Save(Folder + "Spark", Spark());
        output.Save(Folder + "Blaster Projectile", Bolt());
        // Beam can be tiled along its length because its paint ignores x.
        output.Save(Folder + "Laser Beam", Beam(64, 32, Palette.Weapon), new SpriteInfo(Repeat: true));
        output.Save(Folder + "Sensor Beam", Beam(64, 8, Rgba.White), new SpriteInfo(Repeat: true));
        output.Save(Folder + "Muzzle Flash", Burst(32, 6, Palette.Weapon.Mix(Palette.Thrust, 0.4f)));
        output.Save(Folder + "Impact Flash", Burst(64, 8, Palette.Thrust));
        output.Save(Folder + "Explosion", Fireball());
        for (var i = 1; i <= 3; i++)
        {
            output.Save(Folder + "Debris " + i, Debris(i));
        }

        output.Save(Folder + "Jump Charge Glow", JumpGlow());
        output.Save(Folder + "Field Ring", FieldRing());
    }

    /// <summary>A flame pointing down from its top edge, the nozzle end; white-hot at the root.</summary>
    private static Canvas Flame()
    {
        var c = new Canvas(64, 128);
        c.FillAll((x, y) =>
        {
            var t = y / 128f;
            // Half-width of the flame: 16 px at the root, swelling to about 19 at a quarter of the
            // length, then narrowing to nothing at the tip.
            var half = 20 * MathF.Pow(1 - t, 0.8f) * (0.8f + (0.4f * MathF.Sin(MathF.Min(1, t * 4) * MathF.PI / 2)));
            // The floor of 0.5 prevents a division by zero where the flame closes at the tip.
            var d = MathF.Abs(x - 32) / MathF.Max(0.5f, half);
            var noise = Noise.Fractal(x / 10f, y / 14f, 9, 3);
            var a = Math.Clamp((1 - d) * 1.6f, 0, 1) * MathF.Pow(1 - t, 1.2f) * (0.75f + (0.5f * noise));
            // Heat falls both sideways and downward, and is gone from t = 0.625 (y = 80) on, even
            // on the axis.
            var heat = Math.Clamp((1 - d) * (1 - (t * 1.6f)), 0, 1);
            // Two ramps joined at heat 0.6, where both give the same yellow, so no band shows:
            // thrust colour to yellow below, yellow to white above.
            var colour = heat > 0.6f ? Rgba.Lerp(Rgba.Hex("#ffd27a"), Rgba.White, (heat - 0.6f) / 0.4f) : Rgba.Lerp(Palette.Thrust.Shade(0.8f), Rgba.Hex("#ffd27a"), heat / 0.6f);
            return colour.WithAlpha(Math.Clamp(a, 0, 1));
        });
        return c;
    }

    private static Canvas SoftDot(int size, Rgba colour)
    {
        var c = new Canvas(size, size);
        var r = size / 2f;
        c.Fill(Shapes.Circle(r, r, r), (x, y) =>
        {
            var d = MathF.Sqrt(((x - r) * (x - r)) + ((y - r) * (y - r))) / r;
            // Squaring d keeps the middle full, with alpha 0.75 at half the radius, yet still
            // reaches 0 at the rim.
            return colour.WithAlpha(Math.Clamp(1 - (d * d), 0, 1));
        });
        return c;
    }

    private static Canvas Smoke()
    {
        var c = new Canvas(64, 64);
        c.Fill(Shapes.Circle(32, 32, 32), (x, y) =>
        {
            var d = MathF.Sqrt(((x - 32) * (x - 32)) + ((y - 32) * (y - 32))) / 32;
            var n = Noise.Fractal(x / 9f, y / 9f, 21, 4);
            var a = Math.Clamp((1 - d) * 1.4f, 0, 1) * (0.35f + (0.65f * n));
            // The same noise sets alpha and colour, so denser patches are also greyer. The colours
            // stay near white to take a tint.
            return Rgba.Lerp(Rgba.White, Rgba.Hex("#b8bcc2"), n).WithAlpha(a * 0.85f);
        });
        return c;
    }

    private static Canvas Spark()
    {
        var c = new Canvas(32, 8);
        // Brightest at x = 22 and fading to alpha 0.2 at the left end, so the head is on the right
        // and the tail trails left.
        c.Fill(Shapes.Line(4, 4, 28, 4, 3), (x, _) => Rgba.Lerp(Rgba.White, Rgba.Hex("#ffd27a"), MathF.Abs(x - 22) / 18).WithAlpha(Math.Clamp(x / 20f, 0.2f, 1)), 1);
        return c;
    }

    /// <summary>The blaster's bolt, flying toward the top of the image.</summary>
    private static Canvas Bolt()
    {
        var c = new Canvas(16, 48);
        // Three lines stacked from wide to narrow: halo, coloured body, white core. The body fades
        // toward the bottom and the core stops at y = 26, which puts the brightness at the leading
        // end.
        c.Fill(Shapes.Line(8, 8, 8, 40, 14), Palette.Weapon.WithAlpha(0.35f), 3);
        c.Fill(Shapes.Line(8, 7, 8, 38, 7), (_, y) => Rgba.Lerp(Palette.Weapon.Mix(Palette.Thrust, 0.3f), Palette.Weapon.WithAlpha(0.3f), (y - 7) / 31));
        c.Fill(Shapes.Line(8, 8, 8, 26, 3), Rgba.White);
        return c;
    }

    /// <summary>A beam segment along x: white core, coloured glow across y; it repeats along its length.</summary>
    private static Canvas Beam(int length, int width, Rgba colour)
    {
        var c = new Canvas(length, width);
        var half = width / 2f;
        c.FillAll((_, y) =>
        {
            var d = MathF.Abs(y - half) / half;
            // The white core ends at d = 0.29, while the glow reaches the edge. Their sum is 2 on
            // the axis, hence the clamp on alpha.
            var core = Math.Clamp(1 - (d * 3.5f), 0, 1);
            var glow = MathF.Pow(Math.Clamp(1 - d, 0, 1), 2);
            return Rgba.Lerp(colour, Rgba.White, core).WithAlpha(Math.Clamp(glow + core, 0, 1));
        });
        return c;
    }

    private static Canvas Burst(int size, int rays, Rgba colour)
    {
        var c = new Canvas(size, size);
        var r = size / 2f;
        c.Fill(Shapes.Circle(r, r, r), (x, y) =>
        {
            var dx = x - r;
            var dy = y - r;
            var d = MathF.Sqrt((dx * dx) + (dy * dy)) / r;
            var angle = MathF.Atan2(dy, dx);
            // The absolute cosine peaks once every 360 / rays degrees, so 6 rays lie 60 degrees
            // apart. The power of 8 thins them: 15 degrees off a ray's axis the value is already
            // down to 0.06.
            var ray = MathF.Pow(MathF.Abs(MathF.Cos(angle * rays / 2f)), 8) * (1 - d);
            var glow = MathF.Pow(Math.Clamp(1 - d, 0, 1), 2.2f);
            var core = Math.Clamp(1 - (d * 3), 0, 1);
            return Rgba.Lerp(colour, Rgba.White, core + (ray * 0.5f)).WithAlpha(Math.Clamp(glow + (ray * 0.8f), 0, 1));
        });
        return c;
    }

    private static Canvas Fireball()
    {
        var c = new Canvas(128, 128);
        c.Fill(Shapes.Circle(64, 64, 64), (x, y) =>
        {
            var d = MathF.Sqrt(((x - 64) * (x - 64)) + ((y - 64) * (y - 64))) / 64;
            var n = Noise.Fractal(x / 14f, y / 14f, 3, 4);
            // Low noise cools a pixel by up to 0.5, which breaks up the round shape. At d = 0.4
            // and n = 0.5 heat is 0.5, exactly the thrust colour where the two ramps below meet.
            var heat = Math.Clamp(1.15f - d - ((1 - n) * 0.5f), 0, 1);
            var colour = heat > 0.5f ? Rgba.Lerp(Palette.Thrust, Rgba.Hex("#fff1c2"), (heat - 0.5f) * 2) : Rgba.Lerp(Rgba.Hex("#5a1f0f"), Palette.Thrust, heat * 2);
            // Alpha is full from heat 0.45 up, so only the cooler, darker parts are see-through.
            return colour.WithAlpha(Math.Clamp(heat * 2.2f, 0, 1));
        });
        return c;
    }

    private static Canvas Debris(int variant)
    {
        var c = new Canvas(16, 16);
        // Variant 3 takes the default branch, as would any other number.
        var shard = variant switch
        {
            1 => Shapes.Polygon((3, 4), (12, 2), (14, 10), (6, 14)),
            2 => Shapes.Polygon((2, 8), (9, 2), (14, 6), (11, 13), (4, 13)),
            _ => Shapes.Polygon((4, 2), (13, 5), (8, 14)),
        };
        c.Fill(shard, (_, y) => Rgba.Lerp(Palette.Steel, Palette.SteelDark.Shade(0.6f), y / 16));
        c.Fill(shard.InnerRim(1), Palette.Edge);
        return c;
    }

    private static Canvas JumpGlow()
    {
        var c = new Canvas(128, 128);
        c.Fill(Shapes.Circle(64, 64, 64), (x, y) =>
        {
            var d = MathF.Sqrt(((x - 64) * (x - 64)) + ((y - 64) * (y - 64))) / 64;
            var glow = MathF.Pow(Math.Clamp(1 - d, 0, 1), 2.5f);
            // A bell curve around d = 0.7, about 45 px from the centre, peaking at 0.8 and down to
            // 0.29 at a distance of 0.06.
            var ring = MathF.Exp(-MathF.Pow((d - 0.7f) / 0.06f, 2)) * 0.8f;
            return Rgba.Lerp(Palette.Jump, Rgba.White, glow * 0.7f).Mix(Palette.Energy, ring * 0.5f).WithAlpha(Math.Clamp(glow + ring, 0, 1));
        });
        return c;
    }

    private static Canvas FieldRing()
    {
        var c = new Canvas(128, 128);
        c.Fill(Shapes.Circle(64, 64, 64), (x, y) =>
        {
            var d = MathF.Sqrt(((x - 64) * (x - 64)) + ((y - 64) * (y - 64))) / 64;
            var ring = MathF.Exp(-MathF.Pow((d - 0.85f) / 0.07f, 2));
            // A faint fill that rises to 0.10 at d = 0.85 and then stops. The cut does not show,
            // because the ring is at full alpha there.
            var inner = Math.Clamp(d, 0, 1) * 0.12f * (d < 0.85f ? 1 : 0);
            return Rgba.White.WithAlpha(Math.Clamp(ring + inner, 0, 1));
        });
        return c;
    }
}
