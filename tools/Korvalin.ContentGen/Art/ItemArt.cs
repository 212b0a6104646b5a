/*
 * Paints the trade goods as small coloured pictures and saves each under the items folder. DrawAll
 * pairs every sprite name with a method that builds and returns a fresh canvas; ores and gases
 * share one method each and differ by its arguments. The pictures are layered back to front: a
 * silhouette grown by 2 px is filled with the dark outline colour, the body is painted over it so
 * only a border stays visible, and details come last. Reordering the fills would therefore hide
 * parts of a picture.
 */
using Korvalin.ContentGen.Drawing;

namespace Korvalin.ContentGen.Art;

/// <summary>Coloured 64 px pictures of the realm's trade goods, for the market and storage lists.</summary>
public static class ItemArt
{
    private const string Folder = "Sprites/Items/";
    private const int Size = 64;
    private static readonly Rgba Outline = Rgba.Hex("#0d1014");

    public static void DrawAll(SpriteOutput output)
    {
        // The last argument seeds the noise, so the three ores get different grain and veins on
        // the same chunk outline.
        output.Save(Folder + "Iron Ore", Ore(Rgba.Hex("#6b5a52"), Rgba.Hex("#b5532f"), 11));
        output.Save(Folder + "Copper Ore", Ore(Rgba.Hex("#5e5a50"), Rgba.Hex("#e08a3c"), 12));
        output.Save(Folder + "Titanium Ore", Ore(Rgba.Hex("#50596a"), Rgba.Hex("#b9d3f0"), 13));
        output.Save(Folder + "Ice", Ice());
        output.Save(Folder + "Silicates", Silicates());
        output.Save(Folder + "Hydrogen", Canister(Rgba.Hex("#3d7bff"), "H"));
        output.Save(Folder + "Coolant", Canister(Rgba.Hex("#35d4ff"), "C"));
        output.Save(Folder + "Steel Plate", Plates());
        output.Save(Folder + "Copper Wire", Coil());
        output.Save(Folder + "Circuit Board", Board());
        output.Save(Folder + "Rations", Rations());
        output.Save(Folder + "Blaster Cells", Cells());
        output.Save(Folder + "Drill Blueprint", Blueprint());
    }

    /// <summary>A rough chunk of rock with glinting veins of its metal.</summary>
    private static Canvas Ore(Rgba rock, Rgba vein, int seed)
    {
        var c = new Canvas(Size, Size);
        var chunk = Shapes.Polygon((14, 24), (26, 10), (44, 12), (55, 28), (50, 48), (32, 56), (14, 46)).Grow(1.5f);
        c.Fill(chunk.Grow(2), Outline);
        c.Fill(chunk, (x, y) =>
        {
            var n = Noise.Fractal(x / 7f, y / 7f, seed, 4);
            // Light falls from the top left: the factor is 1.15 at (0, 0), 0.9 at (32, 32) and
            // 0.65 at (64, 64).
            var light = 1.15f - ((x + y) / 128f * 0.5f);
            var colour = rock.Shade(light * (0.8f + (0.4f * n)));
            // The shifted seed gives the veins a noise field of their own, so they do not follow
            // the grain of the rock.
            var v = Noise.Fractal(x / 5f, y / 5f, seed + 40, 3);
            // Veins show only above 0.62 and fade in from there: v = 0.70 blends 48% of the vein
            // colour, and about 0.79 or more gives it pure. The ramp avoids hard vein edges.
            return v > 0.62f ? Rgba.Lerp(colour, vein, Math.Clamp((v - 0.62f) * 6, 0, 1)) : colour;
        });
        c.Fill(Shapes.Line(22, 20, 34, 15, 2), Rgba.White.WithAlpha(0.25f), 1);
        return c;
    }

    private static Canvas Ice()
    {
        var c = new Canvas(Size, Size);
        var crystals = Shapes.Polygon((20, 54), (16, 26), (24, 12), (30, 26), (30, 54))
            .Union(Shapes.Polygon((30, 54), (32, 20), (40, 8), (46, 22), (44, 54)))
            .Union(Shapes.Polygon((42, 54), (46, 34), (52, 28), (54, 40), (52, 54)));
        c.Fill(crystals.Grow(2), Outline);
        // The blue deepens downwards, and the first 4 of every 14 px columns are lightened to
        // suggest facets: at y = 30 the blend is 0.5, or 0.3 inside a band. The clamp is needed
        // because a band above y = 12 would go below zero.
        c.Fill(crystals, (x, y) => Rgba.Lerp(Rgba.Hex("#e6f7ff"), Rgba.Hex("#5fb6e8"), Math.Clamp(y / 60f + (x % 14 < 4 ? -0.2f : 0), 0, 1)));
        c.Fill(Shapes.Line(38, 14, 36, 40, 2), Rgba.White.WithAlpha(0.6f), 1);
        return c;
    }

    private static Canvas Silicates()
    {
        var c = new Canvas(Size, Size);
        var pile = Shapes.Polygon((8, 54), (22, 30), (34, 22), (46, 30), (58, 54));
        c.Fill(pile.Grow(2), Outline);
        c.Fill(pile, (x, y) =>
        {
            var n = Noise.Value(x / 2.2f, y / 2.2f, 7);
            // Fine noise makes the grains, and the height term darkens the pile towards its foot,
            // adding about 0.18 at the peak (y 22) and 0.45 at the base (y 54).
            return Rgba.Lerp(Rgba.Hex("#e3cf9a"), Rgba.Hex("#9c8658"), n * 0.7f + (y / 120f));
        });
        return c;
    }

    /// <summary>A gas canister with a band and the gas's letter.</summary>
    private static Canvas Canister(Rgba colour, string letter)
    {
        var c = new Canvas(Size, Size);
        var body = Shapes.RoundRect(18, 14, 28, 44, 9);
        c.Fill(body.Grow(2), Outline);
        // Half a sine wave across the width makes the flat body look round: 0.75 at both sides (x
        // 18 and 46) and 1.25 in the middle (x 32).
        c.Fill(body, (x, _) => colour.Shade(0.75f + (0.5f * MathF.Sin((x - 18) / 28f * MathF.PI))));
        c.Fill(Shapes.RoundRect(26, 6, 12, 10, 3), Palette.Steel);
        c.Fill(Shapes.Rect(18, 40, 28, 6), Rgba.White.WithAlpha(0.35f));
        // Letters are built from strokes, not from a font. Only "H" has its own branch; any other
        // value gets the C, so a further gas letter needs a branch here.
        if (letter == "H")
        {
            c.Fill(Shapes.Line(27, 22, 27, 36, 3.5f).Union(Shapes.Line(37, 22, 37, 36, 3.5f)).Union(Shapes.Line(27, 29, 37, 29, 3.5f)), Rgba.White);
        }
        else
        {
            c.Fill(Shapes.Polyline(Shapes.Arc(32, 29, 7, 45, 315), 3.5f), Rgba.White);
        }

        return c;
    }

    private static Canvas Plates()
    {
        var c = new Canvas(Size, Size);
        for (var i = 0; i < 3; i++)
        {
            // Plates are stacked from the bottom up at y 40, 29 and 18, so each later plate covers
            // part of the one below it.
            var y = 40 - (i * 11);
            var plate = Shapes.Polygon((10, y + 6), (30, y - 4), (54, y + 4), (34, y + 14));
            c.Fill(plate.Grow(2), Outline);
            c.Fill(plate, (x, _) => Rgba.Lerp(Palette.Steel, Rgba.Hex("#d4dbe3"), x / 64f));
        }

        return c;
    }

    private static Canvas Coil()
    {
        var c = new Canvas(Size, Size);
        c.Fill(Shapes.Ring(32, 32, 20, 12).Grow(2), Outline);
        c.Fill(Shapes.Ring(32, 32, 20, 12), (x, y) =>
        {
            // The sine of 14 times the angle changes sign 28 times per turn, giving 14 light and
            // 14 dark windings.
            var stripe = MathF.Sin(MathF.Atan2(y - 32, x - 32) * 14) > 0 ? 1f : 0.78f;
            return Rgba.Hex("#d9823a").Shade(stripe);
        });
        c.Fill(Shapes.Circle(32, 32, 8), Palette.MetalDark);
        return c;
    }

    private static Canvas Board()
    {
        var c = new Canvas(Size, Size);
        var board = Shapes.RoundRect(8, 12, 48, 40, 3);
        c.Fill(board.Grow(2), Outline);
        c.Fill(board, Rgba.Hex("#1f6b3c"));
        foreach (var y in new[] { 20f, 30, 40 })
        {
            c.Fill(Shapes.Line(12, y, 52, y, 1.6f), Palette.Mining.Shade(0.9f));
        }

        // The chip goes on after the traces, so they seem to run beneath it.
        c.Fill(Shapes.RoundRect(22, 22, 20, 20, 2), Rgba.Hex("#1a1d22"));
        for (var i = 0; i < 4; i++)
        {
            // The pins touch the chip, which spans y 22 to 42: the upper row ends at 22 and the
            // lower row starts at 42.
            c.Fill(Shapes.Rect(24 + (i * 5), 19, 2, 3), Palette.Steel);
            c.Fill(Shapes.Rect(24 + (i * 5), 42, 2, 3), Palette.Steel);
        }

        return c;
    }

    private static Canvas Rations()
    {
        var c = new Canvas(Size, Size);
        var box = Shapes.RoundRect(12, 16, 40, 36, 4);
        c.Fill(box.Grow(2), Outline);
        c.Fill(box, Rgba.Hex("#c9b48a"));
        c.Fill(Shapes.Rect(12, 28, 40, 9), Rgba.Hex("#e8b83a"));
        c.Fill(Shapes.Circle(32, 32, 3), Rgba.Hex("#7a5b1c"));
        return c;
    }

    private static Canvas Cells()
    {
        var c = new Canvas(Size, Size);
        for (var i = 0; i < 3; i++)
        {
            // Cells are 12 px wide at a pitch of 14, so the 2 px outline of one just fills the gap
            // to its neighbour.
            var x = 12 + (i * 14);
            var cell = Shapes.RoundRect(x, 14, 12, 38, 4);
            c.Fill(cell.Grow(2), Outline);
            c.Fill(cell, Palette.MetalLight);
            // The window spans y 20 to 46, so the blend starts at about 0.43 and reaches the full
            // weapon colour at the bottom.
            c.Fill(Shapes.RoundRect(x + 3, 20, 6, 26, 2), (_, y) => Rgba.Lerp(Rgba.Hex("#ffd0d0"), Palette.Weapon, y / 46f));
            c.Fill(Shapes.Rect(x + 3, 10, 6, 5), Palette.Steel);
        }

        return c;
    }

    private static Canvas Blueprint()
    {
        var c = new Canvas(Size, Size);
        var sheet = Shapes.Rect(8, 10, 48, 44);
        c.Fill(sheet.Grow(2), Outline);
        c.Fill(sheet, Rgba.Hex("#2457a8"));
        for (var i = 1; i < 6; i++)
        {
            // Five lines each way cut the 48 by 44 sheet into six columns of 8 px and six rows of
            // about 7.3 px.
            c.Fill(Shapes.Line(8 + (i * 8), 10, 8 + (i * 8), 54, 0.8f), Rgba.White.WithAlpha(0.18f));
            c.Fill(Shapes.Line(8, 10 + (i * 7.3f), 56, 10 + (i * 7.3f), 0.8f), Rgba.White.WithAlpha(0.18f));
        }

        var drill = Shapes.Rect(20, 20, 14, 20).Outline(2).Union(Shapes.Polyline([(34, 24), (46, 30), (34, 36)], 2));
        c.Fill(drill, Rgba.White.WithAlpha(0.9f));
        c.Fill(Shapes.Polygon((56, 54), (46, 54), (56, 44)), Rgba.Hex("#173a70"));
        return c;
    }
}
