/*
 * Generates the sprite set of every skin. DrawAll turns each name into a Paint, a function from
 * pixel position to colour, and runs it through Full, Corner and Trim, which differ in the shape
 * they cut from it. These wrap the paint in Lit for shading and add bevels, and the first two
 * borrow groove and rivet detail from BlockArt so that painted parts match bare ones. Paints are
 * pure functions of position, so one can serve all the shapes of its skin.
 */
using Korvalin.ContentGen.Drawing;
using static Korvalin.ContentGen.Art.BlockKit;

namespace Korvalin.ContentGen.Art;

/// <summary>
/// Skins: paint schemes laid over a block's "Skin" parts. Each skin is a folder named by the
/// skin's (lower-case) name with one sprite per part shape. The full shapes cover a hull's face
/// inside its metal rim and repeat its grooves and rivets; the trims are corner brackets for
/// functional blocks, which stay clear of nozzles, barrels and lights.
/// Patterns repeat every 64 px, so neighbouring blocks line up.
/// </summary>
public static class SkinArt
{
    private const string Folder = "Sprites/Skins/";

    /// <summary>
    /// Each name is both the output folder and the key for Pattern. A name added here without an
    /// arm there throws during DrawAll, after the skins before it have been saved.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = ["white", "graphite", "crimson", "cobalt", "olive", "hazard", "camo", "carbon", "racing"];

    public static void DrawAll(SpriteOutput output)
    {
        foreach (var name in Names)
        {
            var paint = Pattern(name);
            output.Save(Folder + name + "/1x1", Full(paint, 1));
            output.Save(Folder + name + "/1x2", Full(paint, 2));
            output.Save(Folder + name + "/1x4", Full(paint, 4));
            output.Save(Folder + name + "/Corner", Corner(paint));
            output.Save(Folder + name + "/1x1 Trim", Trim(paint, 1));
            output.Save(Folder + name + "/1x2 Trim", Trim(paint, 2));
        }
    }

    public static Paint Pattern(string name) => name switch
    {
        "white" => Solid("#d6dadf"),
        "graphite" => Solid("#30353c"),
        "crimson" => Solid("#a3242c"),
        "cobalt" => Solid("#2550aa"),
        "olive" => Solid("#5d6b36"),
        "hazard" => (x, y) => (((x + y) / 32f) % 1f) < 0.5f ? Rgba.Hex("#e8b823") : Rgba.Hex("#23211d"),
        "camo" => Camo,
        "carbon" => Carbon,
        "racing" => (x, _) =>
        {
            var cx = x % Cell;
            // Two 7 px stripes mirrored about x = 32 with 8 px between them. Ignoring y lets them
            // run unbroken down a column of blocks.
            return (cx is >= 21 and < 28) || (cx is >= 36 and < 43) ? Rgba.Hex("#2550aa") : Rgba.Hex("#dfe2e6");
        }
        ,
        _ => throw new ArgumentException($"Unknown skin '{name}'.", nameof(name)),
    };

    private static Paint Solid(string hex)
    {
        // Parsed once and captured, so the hex text is not read again for every pixel.
        var colour = Rgba.Hex(hex);
        return (_, _) => colour;
    }

    private static Rgba Camo(float x, float y)
    {
        var n = Noise.Fractal(x / 16f, y / 16f, 31, 3, 4);
        // A different seed and an offset keep the tan patches independent of the dark ones. Dark
        // is tested first and wins where both pass their thresholds.
        var m = Noise.Fractal((x / 16f) + 2.3f, (y / 16f) + 5.1f, 77, 2, 4);
        if (n > 0.58f)
        {
            return Rgba.Hex("#3b4428");
        }

        return m > 0.55f ? Rgba.Hex("#7a6d48") : Rgba.Hex("#5f6c3c");
    }

    private static Rgba Carbon(float x, float y)
    {
        var cx = (int)(x / 8);
        var cy = (int)(y / 8);
        // Alternate 8 px squares are shaded across y or across x, which looks like crossing
        // threads. Each thread goes from 0.75 at its edge to 1.1 in the middle.
        var horizontal = (cx + cy) % 2 == 0;
        var t = horizontal ? (y % 8) / 8 : (x % 8) / 8;
        var shade = 0.75f + (0.35f * MathF.Sin(t * MathF.PI));
        return Rgba.Hex("#26292e").Shade(shade);
    }

    /// <summary>Paint lit like the metal beneath: brighter at the top of each cell, with a faint grain.</summary>
    private static Paint Lit(Paint paint) => (x, y) =>
    {
        // The height is taken within the cell, not the whole part, so a tall part repeats the 1.1
        // to 0.9 fade per cell and matches a stack of single blocks.
        var cellY = (y % Cell) / Cell;
        var grain = (Noise.Value(x * 0.06f, y * 0.9f, 5) - 0.5f) * 0.06f;
        return paint(x, y).Shade(1.1f - (0.2f * cellY) + grain);
    };

    private static Canvas Full(Paint paint, int cells)
    {
        var c = new Canvas(Cell, cells * Cell);
        var face = Face(Outline(1, cells));
        c.Fill(face, Lit(paint));
        Bevel(c, face, 0.25f, 0.3f);
        BlockArt.HullDetail(c, cells);
        // Clipping comes last so that detail drawn beyond the face is cut off and the hull's metal
        // rim stays uncovered.
        c.Clip(face);
        return c;
    }

    private static Canvas Corner(Paint paint)
    {
        var c = new Canvas(Cell, Cell);
        var face = Face(CornerOutline());
        c.Fill(face, Lit(paint));
        Bevel(c, face, 0.25f, 0.3f);
        BlockArt.CornerDetail(c);
        c.Clip(face);
        return c;
    }

    private static Canvas Trim(Paint paint, int cells)
    {
        var h = cells * Cell;
        var c = new Canvas(Cell, h);
        const float inset = 4.5f;
        const float arm = 15;
        const float thick = 5;
        // The signs mirror one bracket into four corners, with arms always pointing inwards. The
        // top left one covers 4.5 to 19.5 along each edge; using h puts the lower pair at the foot
        // of taller parts.
        foreach (var (x, y, sx, sy) in new[] { (inset, inset, 1, 1), (Cell - inset, inset, -1, 1), (inset, h - inset, 1, -1), (Cell - inset, h - inset, -1, -1) })
        {
            var bracket = Shapes.Polygon(
                (x, y),
                (x + (sx * arm), y),
                (x + (sx * arm), y + (sy * thick)),
                (x + (sx * thick), y + (sy * thick)),
                (x + (sx * thick), y + (sy * arm)),
                (x, y + (sy * arm)));
            var rounded = bracket.Grow(-0.8f).Grow(0.8f);
            c.Fill(rounded.Offset(0.5f, 1), Rgba.Black.WithAlpha(0.35f), 1);
            c.Fill(rounded, Lit(paint));
            Bevel(c, rounded, 0.3f, 0.3f);
            c.Fill(rounded.InnerRim(0.8f), Palette.Edge.WithAlpha(0.5f));
        }

        return c;
    }
}
