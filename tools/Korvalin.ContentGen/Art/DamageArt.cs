/*
 * Generates one damage overlay for each block outline, using the same outlines as the block plates
 * so the marks line up with them. DrawAll passes each shape to Draw, which scatters scorches,
 * dents and cracks cell by cell and then clips the result. Placement comes from one seeded Random,
 * passed on to Crack, so the order of draws matters: adding or moving one changes the marks that
 * follow.
 */
using Korvalin.ContentGen.Drawing;
using static Korvalin.ContentGen.Art.BlockKit;

namespace Korvalin.ContentGen.Art;

/// <summary>
/// Damage overlays: scorch, dents and cracks in neutral greys on transparency, clipped to the block's
/// shape. The game shows them with white tint and fades them in with the lost integrity.
/// </summary>
public static class DamageArt
{
    private const string Folder = "Sprites/Damage/";

    public static void DrawAll(SpriteOutput output)
    {
        // The cell count must match the outline, as it sets both the canvas height and where
        // points are sought. Each overlay has its own seed and so its own pattern.
        output.Save(Folder + "1x1", Draw(Outline(1, 1), 1, 11));
        output.Save(Folder + "1x2", Draw(Outline(1, 2), 2, 23));
        output.Save(Folder + "1x4", Draw(Outline(1, 4), 4, 37));
        output.Save(Folder + "Corner", Draw(CornerOutline(), 1, 53));
    }

    private static Canvas Draw(Shape outline, int cells, int seed)
    {
        var random = new Random(seed);
        var c = new Canvas(Cell, cells * Cell);
        (float X, float Y) Inside(int cell, float margin)
        {
            // Picks random points until one lies deeper than margin inside the outline, where
            // Distance is negative. The margin must leave room within the cell, or the loop does
            // not end.
            while (true)
            {
                var x = 8 + (random.NextSingle() * (Cell - 16));
                var y = (cell * Cell) + 8 + (random.NextSingle() * (Cell - 16));
                if (outline.Distance(x, y) < -margin)
                {
                    return (x, y);
                }
            }
        }

        for (var cell = 0; cell < cells; cell++)
        {
            var scorch = Inside(cell, 10);
            // Adding the cell index gives each scorch in a tall block different noise.
            Scorch(c, scorch.X, scorch.Y, 16 + (random.NextSingle() * 8), seed + cell);
            for (var i = 0; i < 2; i++)
            {
                var dent = Inside(cell, 6);
                Dent(c, dent.X, dent.Y, 2.5f + (random.NextSingle() * 2));
            }

            for (var i = 0; i < 2; i++)
            {
                var start = Inside(cell, 12);
                Crack(c, random, start.X, start.Y);
            }
        }

        // Clipping has to come last, because scorches and cracks can run past the outline.
        c.Clip(outline.Grow(-1));
        return c;
    }

    private static void Scorch(Canvas c, float cx, float cy, float radius, int seed) =>
        c.Fill(Shapes.Circle(cx, cy, radius * 1.4f), (x, y) =>
        {
            var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / radius;
            var n = Noise.Fractal(x / 6f, y / 6f, seed, 3);
            // Noise makes the border ragged: at n = 0.5 the scorch ends at d = 1.1, at n = 0.8 it
            // ends at 1.37. The circle is filled out to 1.4 to leave room for this.
            var a = Math.Clamp(1.1f - d + ((n - 0.5f) * 0.9f), 0, 1);
            return Rgba.Hex("#141414").WithAlpha(a * 0.75f);
        });

    private static void Dent(Canvas c, float cx, float cy, float r)
    {
        c.Fill(Shapes.Circle(cx, cy, r), Rgba.Hex("#0c0c0c").WithAlpha(0.6f), 0.8f);
        c.Fill(Shapes.Polyline(Shapes.Arc(cx, cy, r + 0.8f, 20, 160, 10), 1), Rgba.Hex("#e6e6e6").WithAlpha(0.35f));
    }

    /// <summary>A branching crack from a point outward, dark with a pale chipped edge.</summary>
    private static void Crack(Canvas c, Random random, float x, float y)
    {
        var angle = random.NextSingle() * MathF.PI * 2;
        var points = new List<(float X, float Y)> { (x, y) };
        for (var i = 0; i < 7; i++)
        {
            // Each step turns at most 0.55 radians either way, so the crack wanders without
            // doubling back sharply.
            angle += (random.NextSingle() - 0.5f) * 1.1f;
            var step = 3.5f + (random.NextSingle() * 3.5f);
            x += MathF.Cos(angle) * step;
            y += MathF.Sin(angle) * step;
            points.Add((x, y));
            if (i == 3)
            {
                var branchAngle = angle + ((random.NextSingle() > 0.5f ? 1 : -1) * 0.9f);
                var bx = x + (MathF.Cos(branchAngle) * 9);
                var by = y + (MathF.Sin(branchAngle) * 9);
                // The branch is drawn before the main line, which then covers its root.
                DrawCrack(c, [(x, y), (bx, by)], 1.1f);
            }
        }

        DrawCrack(c, points, 1.6f);
    }

    private static void DrawCrack(Canvas c, List<(float X, float Y)> points, float width)
    {
        // The pale line is wider, shifted and painted first, so the dark line on top leaves only a
        // thin edge of it.
        c.Fill(Shapes.Polyline(points, width + 1.4f).Offset(0.6f, 0.9f), Rgba.Hex("#f0f0f0").WithAlpha(0.3f));
        c.Fill(Shapes.Polyline(points, width), Rgba.Hex("#080808").WithAlpha(0.9f));
    }
}
