/*
 * Draws the blocks that hold something: battery, hydrogen tank and storage crate. Each block
 * starts from PlateCanvas and is built up in layers, so the order of calls decides what covers
 * what. The two fill gauges are separate images made by Gauge, and the slots cut into the battery
 * and tank must stay matched to them in size and position. GaugeHeight ties the two together.
 */
using Korvalin.ContentGen.Drawing;
using static Korvalin.ContentGen.Art.BlockKit;

namespace Korvalin.ContentGen.Art;

public static partial class BlockArt
{
    /// <summary>Gauge slot of the battery and the tank: centred on the block, so the gauge child sits at (0, 0).</summary>
    public const int GaugeHeight = 32;

    private static void DrawContainers(SpriteOutput output)
    {
        output.Save(Folder + "Battery", Battery());
        output.Save(Folder + "Battery Gauge", Gauge(14, Palette.Energy));
        output.Save(Folder + "Hydrogen Tank", HydrogenTank());
        output.Save(Folder + "Hydrogen Tank Gauge", Gauge(8, Palette.Thrust));
        output.Save(Folder + "Storage", Storage());
    }

    private static Canvas Battery()
    {
        var c = PlateCanvas();
        CornerRivets(c, 0, 0, Cell, Cell, 7);
        // The terminal comes before the body, which starts at y 10 and hides the terminal's lowest
        // two pixels.
        Raised(c, Shapes.RoundRect(25, 6, 14, 6, 1.5f), Palette.Steel, Palette.SteelDark);
        var body = Shapes.RoundRect(15, 10, 34, 46, 4);
        Raised(c, body, Rgba.Hex("#3a4452"), Rgba.Hex("#252c35"));
        Stripe(c, Shapes.Rect(15, 14, 4, 38), Palette.Energy.Shade(0.85f));
        Stripe(c, Shapes.Rect(45, 14, 4, 38), Palette.Energy.Shade(0.85f));
        // The slot spans x 23 to 41 and y 14 to 50, which leaves two pixels around the 14 by 32
        // gauge centred on (32, 32).
        Recess(c, Shapes.RoundRect(23, 32 - (GaugeHeight / 2f) - 2, 18, GaugeHeight + 4, 2));
        // The marks fall at y 24, 32 and 40, in line with the gauge's own divisions at 8, 16 and
        // 24 once its top sits at y 16.
        for (var i = 1; i < 4; i++)
        {
            c.Fill(Shapes.Line(24, 16 + (i * 8), 40, 16 + (i * 8), 0.8f), Palette.Energy.WithAlpha(0.25f));
        }

        return c;
    }

    private static Canvas HydrogenTank()
    {
        var c = PlateCanvas();
        var tank = Shapes.RoundRect(13, 5, 38, 54, 17);
        c.Fill(tank.Offset(1, 2), Rgba.Black.WithAlpha(0.45f), 1.5f);
        c.Fill(tank, Cylinder(13, 51, Rgba.Hex("#c9d0d8"), Rgba.Hex("#5c6670")));
        c.Fill(tank.InnerRim(1.2f), Palette.Edge.WithAlpha(0.7f));
        // The bands cross the rounded ends, where the tank is narrower than 38, so they are
        // clipped to its outline.
        foreach (var y in new[] { 14f, 50f })
        {
            c.Fill(Shapes.Rect(13, y - 2, 38, 4).Intersect(tank), Palette.Thrust);
            c.Fill(Shapes.Line(13, y + 2, 51, y + 2, 0.8f).Intersect(tank), Rgba.Black.WithAlpha(0.35f));
        }

        // Here the margin is one pixel: the slot is 10 wide for a gauge of 8.
        Recess(c, Shapes.RoundRect(27, 32 - (GaugeHeight / 2f) - 1, 10, GaugeHeight + 2, 3));
        c.Fill(Shapes.RoundRect(18, 20, 3, 24, 1.5f), Rgba.White.WithAlpha(0.35f));
        Rivet(c, 7, 7);
        Rivet(c, 57, 7);
        Rivet(c, 7, 57);
        Rivet(c, 57, 57);
        return c;
    }

    /// <summary>The fill gauge: a lit bar the block scales vertically (it shrinks toward its bottom edge).</summary>
    private static Canvas Gauge(int width, Rgba colour)
    {
        var c = new Canvas(width, GaugeHeight);
        // The factor is 0 at the middle and 1 at both sides, so the bar is brightest along its
        // centre line. For width 14, x = 7 gives 0 and x = 0 gives 1.
        c.Fill(Shapes.Rect(0, 0, width, GaugeHeight), (x, _) => Rgba.Lerp(colour.Shade(1.25f), colour.Shade(0.8f), MathF.Abs((x / width) - 0.5f) * 2));
        c.Fill(Shapes.Rect(1.5f, 0, 2, GaugeHeight), Rgba.White.WithAlpha(0.45f));
        for (var y = 8; y < GaugeHeight; y += 8)
        {
            c.Fill(Shapes.Rect(0, y - 0.6f, width, 1.2f), Rgba.Black.WithAlpha(0.35f));
        }

        return c;
    }

    private static Canvas Storage()
    {
        var c = PlateCanvas();
        Recess(c, Shapes.RoundRect(9, 9, 46, 46, 3));
        // Only the outer 4 pixels of the square are kept, so the recess stays visible between the
        // braces.
        var frame = Shapes.RoundRect(11, 11, 42, 42, 2).InnerRim(4);
        Raised(c, frame, Palette.Steel.Shade(0.8f), Palette.SteelDark.Shade(0.75f));
        var braceA = Shapes.Line(16, 16, 48, 48, 4.5f);
        var braceB = Shapes.Line(48, 16, 16, 48, 4.5f);
        Raised(c, braceA, Palette.Steel.Shade(0.8f), Palette.SteelDark.Shade(0.75f));
        Raised(c, braceB, Palette.Steel.Shade(0.8f), Palette.SteelDark.Shade(0.75f));
        foreach (var (x, y) in new[] { (13f, 13f), (51f, 13f), (13f, 51f), (51f, 51f) })
        {
            // The signs point each triangle's legs toward the centre: corner (51, 13) gives -1 and
            // 1, hence the points (51, 13), (42, 13) and (51, 22).
            var sx = x < 32 ? 1 : -1;
            var sy = y < 32 ? 1 : -1;
            c.Fill(Shapes.Polygon((x, y), (x + (sx * 9), y), (x, y + (sy * 9))), Palette.Mining);
        }

        Rivet(c, 32, 32, 3);
        return c;
    }
}
