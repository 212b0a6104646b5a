using Korvalin.ContentGen.Drawing;

namespace Korvalin.ContentGen.Art;

/// <summary>The painted landing markings of station launch pads, sized to the room each pad leaves a vehicle.</summary>
public static class StationArt
{
    private const string Folder = "Sprites/Station/";
    private const int PixelsPerUnit = 16;
    private static readonly Rgba Deck = Rgba.Hex("#1b2533");
    private static readonly Rgba Hazard = Rgba.Hex("#f2b640");
    private static readonly Rgba Guide = Rgba.Hex("#5fd0ff");

    public static void DrawAll(SpriteOutput output)
    {
        var info = new SpriteInfo(PixelsPerUnit: PixelsPerUnit);
        output.Save(Folder + "Launchpad Small", Pad(9, 13, Hazard), info);
        output.Save(Folder + "Launchpad Medium", Pad(13, 17, Guide), info);
    }

    /// <summary>A faint deck plate with corner brackets, edge ticks and chevrons pointing out of the dock.</summary>
    private static Canvas Pad(int widthUnits, int heightUnits, Rgba marking)
    {
        var w = widthUnits * PixelsPerUnit;
        var h = heightUnits * PixelsPerUnit;
        var c = new Canvas(w, h);
        c.Fill(Shapes.RoundRect(2, 2, w - 4, h - 4, 10), Deck.WithAlpha(0.35f), 1);
        c.Fill(Shapes.RoundRect(2, 2, w - 4, h - 4, 10).InnerRim(2), marking.WithAlpha(0.2f), 1);

        const float arm = 22;
        const float thick = 5;
        foreach (var (x, y, dx, dy) in new[] { (6f, 6f, 1f, 1f), (w - 6f, 6f, -1f, 1f), (6f, h - 6f, 1f, -1f), (w - 6f, h - 6f, -1f, -1f) })
        {
            c.Fill(Shapes.Line(x, y, x + (dx * arm), y, thick), marking.WithAlpha(0.6f), 1);
            c.Fill(Shapes.Line(x, y, x, y + (dy * arm), thick), marking.WithAlpha(0.6f), 1);
        }

        for (var tick = PixelsPerUnit * 2; tick < h - (PixelsPerUnit * 2); tick += PixelsPerUnit)
        {
            c.Fill(Shapes.Line(8, tick, 16, tick, 2), marking.WithAlpha(0.22f), 1);
            c.Fill(Shapes.Line(w - 16, tick, w - 8, tick, 2), marking.WithAlpha(0.22f), 1);
        }

        // Chevrons toward the bottom edge of the picture: the way out of the dock, away from the deck.
        var cx = w / 2f;
        for (var i = 0; i < 3; i++)
        {
            var y = (h * 0.62f) + (i * 16);
            c.Fill(Shapes.Polyline([(cx - 18, y), (cx, y + 12), (cx + 18, y)], 4), marking.WithAlpha(0.15f + (i * 0.12f)), 1);
        }

        c.Fill(Shapes.Ring(cx, h * 0.36f, 18, 3), Rgba.White.WithAlpha(0.15f), 1);
        return c;
    }
}
