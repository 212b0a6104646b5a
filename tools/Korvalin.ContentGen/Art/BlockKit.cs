using Korvalin.ContentGen.Drawing;

namespace Korvalin.ContentGen.Art;

/// <summary>The common parts every block is built from: plate, face texture, rivets, recesses, lights.</summary>
public static class BlockKit
{
    public const int Cell = 64;

    /// <summary>The block outline, one pixel inside the cell so neighbours show a thin seam.</summary>
    public static Shape Outline(int cellsX, int cellsY) => Shapes.RoundRect(1, 1, (cellsX * Cell) - 2, (cellsY * Cell) - 2, 7);

    /// <summary>The corner piece: a right triangle with the square corner at the bottom left and the slope facing up-right.</summary>
    public static Shape CornerOutline() => Shapes.Polygon((0, 0), (0, Cell), (Cell, Cell)).Grow(-5).Grow(4);

    public static Shape Face(Shape outline) => outline.Grow(-3.5f);

    /// <summary>Brushed metal: a soft top-to-bottom light falloff with faint horizontal grain.</summary>
    public static Paint Metal(Rgba light, Rgba dark, float height, int seed = 1) => (x, y) =>
    {
        var grain = (Noise.Value(x * 0.06f, y * 0.9f, seed) - 0.5f) * 0.10f;
        var speck = (Noise.Value(x * 0.5f, y * 0.5f, seed + 7) - 0.5f) * 0.05f;
        return Rgba.Lerp(light, dark, y / height).Shade(1 + grain + speck);
    };

    /// <summary>Plate of a block: dark edge, bevelled rim, brushed face.</summary>
    public static void Plate(Canvas c, Shape outline)
    {
        var h = outline.Bounds.MaxY;
        c.Fill(outline, (_, y) => Rgba.Lerp(Palette.RimLight, Palette.RimDark, y / h));
        var face = Face(outline);
        c.Fill(face, Metal(Palette.MetalLight, Palette.MetalDark, h));
        Bevel(c, face, 0.20f, 0.35f);
        c.Fill(outline.InnerRim(1.2f), Palette.Edge.WithAlpha(0.9f));
    }

    /// <summary>Light on the upper edge and shadow on the lower edge of a face, as if lit from above.</summary>
    public static void Bevel(Canvas c, Shape face, float light, float shadow)
    {
        var (_, minY, _, maxY) = face.Bounds;
        var span = Math.Max(1, maxY - minY);
        c.Fill(face.InnerRim(1.5f), (_, y) =>
        {
            var t = (y - minY) / span;
            return t < 0.5f ? Rgba.White.WithAlpha(light * (1 - (t * 2))) : Rgba.Black.WithAlpha(shadow * ((t * 2) - 1));
        });
    }

    public static void Rivet(Canvas c, float x, float y, float r = 2.3f)
    {
        c.Fill(Shapes.Circle(x + 0.6f, y + 0.8f, r + 0.4f), Rgba.Black.WithAlpha(0.45f));
        c.Fill(Shapes.Circle(x, y, r), (px, py) => Rgba.Lerp(Rgba.Hex("#a5aeb8"), Rgba.Hex("#4d555e"), ((py - y + r) / (2 * r)) + ((px - x) * 0.05f)));
    }

    /// <summary>Rivets in the four corners of a cell-aligned rectangle.</summary>
    public static void CornerRivets(Canvas c, float x, float y, float w, float h, float inset = 8)
    {
        Rivet(c, x + inset, y + inset);
        Rivet(c, x + w - inset, y + inset);
        Rivet(c, x + inset, y + h - inset);
        Rivet(c, x + w - inset, y + h - inset);
    }

    /// <summary>A sunken area: dark floor, shadow under its top edge, a lit lower lip.</summary>
    public static void Recess(Canvas c, Shape shape, Rgba? floor = null)
    {
        var (_, minY, _, maxY) = shape.Bounds;
        var span = Math.Max(1, maxY - minY);
        var colour = floor ?? Palette.Recess;
        c.Fill(shape, (_, y) => Rgba.Lerp(colour, colour.Shade(1.35f), (y - minY) / span));
        c.Fill(shape.InnerRim(2.5f), (_, y) =>
        {
            var t = (y - minY) / span;
            return t < 0.5f ? Rgba.Black.WithAlpha(0.5f * (1 - (t * 2))) : Rgba.White.WithAlpha(0.10f * ((t * 2) - 1));
        });
        c.Fill(shape.Grow(0.8f).Outline(1.2f), (_, y) => Rgba.White.WithAlpha(0.10f * ((y - minY) / span)));
    }

    /// <summary>A raised part: drop shadow, lit body, bevel.</summary>
    public static void Raised(Canvas c, Shape shape, Rgba light, Rgba dark)
    {
        var (_, minY, _, maxY) = shape.Bounds;
        var span = Math.Max(1, maxY - minY);
        c.Fill(shape.Offset(1, 2), Rgba.Black.WithAlpha(0.4f), 1.5f);
        c.Fill(shape, (_, y) => Rgba.Lerp(light, dark, (y - minY) / span));
        Bevel(c, shape, 0.25f, 0.3f);
        c.Fill(shape.InnerRim(1f), Palette.Edge.WithAlpha(0.6f));
    }

    /// <summary>A soft radial glow (light bloom) around a point.</summary>
    public static void Glow(Canvas c, float cx, float cy, float radius, Rgba colour, float strength = 1)
    {
        c.Fill(Shapes.Circle(cx, cy, radius), (x, y) =>
        {
            var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / radius;
            var a = MathF.Max(0, 1 - d);
            return colour.WithAlpha(colour.A * strength * a * a);
        });
    }

    /// <summary>A small indicator lamp, lit or dark.</summary>
    public static void Lamp(Canvas c, float cx, float cy, float r, Rgba colour, bool lit)
    {
        c.Fill(Shapes.Circle(cx, cy, r + 1.2f), Palette.Edge);
        if (lit)
        {
            Glow(c, cx, cy, r * 3.2f, colour, 0.55f);
            c.Fill(Shapes.Circle(cx, cy, r), (x, y) => Rgba.Lerp(Rgba.White, colour, MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy + (r * 0.3f)) * (y - cy + (r * 0.3f)))) / r));
        }
        else
        {
            c.Fill(Shapes.Circle(cx, cy, r), colour.Shade(0.32f));
            c.Fill(Shapes.Circle(cx - (r * 0.3f), cy - (r * 0.35f), r * 0.35f), Rgba.White.WithAlpha(0.15f));
        }
    }

    /// <summary>A strip of accent colour with a lit edge, used as a functional stripe.</summary>
    public static void Stripe(Canvas c, Shape shape, Rgba colour)
    {
        var (_, minY, _, maxY) = shape.Bounds;
        var span = Math.Max(1, maxY - minY);
        c.Fill(shape, (_, y) => Rgba.Lerp(colour.Shade(1.1f), colour.Shade(0.75f), (y - minY) / span));
        c.Fill(shape.InnerRim(1f), Rgba.Black.WithAlpha(0.3f));
    }

    /// <summary>Diagonal hazard stripes clipped to a shape.</summary>
    public static void HazardStripes(Canvas c, Shape shape, Rgba colour, float period = 8)
    {
        c.Fill(shape, (x, y) =>
        {
            var s = ((x + y) / period) % 1f;
            return s < 0.5f ? colour : Palette.Hazard;
        });
        c.Fill(shape.InnerRim(1f), Rgba.Black.WithAlpha(0.35f));
    }
}
