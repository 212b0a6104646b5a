/*
 * Draws the white interface glyphs and saves each one as its own sprite. UiArt.DrawAll calls
 * DrawAll, which passes a drawing callback to UiArt.Icon; that helper makes the canvas, runs the
 * callback and returns the canvas for saving. Shapes use fixed coordinates on a 64 px grid, so
 * changing Size alone would resize the canvas but not the drawings.
 */
using Korvalin.ContentGen.Drawing;

namespace Korvalin.ContentGen.Art;

/// <summary>White 64 px icons on transparency, tinted by the interface.</summary>
public static class IconArt
{
    private const int Size = 64;
    private static readonly Rgba Ink = Rgba.White;

    /// <summary>
    /// The folder is joined to each name by plain concatenation, so it must end with a slash, as
    /// "Sprites/UI/Icons/" does.
    /// </summary>
    public static void DrawAll(SpriteOutput output, string folder)
    {
        output.Save(folder + "Pause", UiArt.Icon(Size, c =>
        {
            c.Fill(Shapes.RoundRect(18, 14, 10, 36, 2.5f), Ink);
            c.Fill(Shapes.RoundRect(36, 14, 10, 36, 2.5f), Ink);
        }));
        output.Save(folder + "Play", UiArt.Icon(Size, c => c.Fill(Shapes.Polygon((22, 14), (50, 32), (22, 50)).Grow(-2).Grow(2), Ink)));
        output.Save(folder + "Settings", UiArt.Icon(Size, Gear));
        output.Save(folder + "Close", UiArt.Icon(Size, c => c.Fill(Shapes.Line(18, 18, 46, 46, 7).Union(Shapes.Line(46, 18, 18, 46, 7)), Ink)));
        output.Save(folder + "Chat", UiArt.Icon(Size, Chat));
        output.Save(folder + "Map", UiArt.Icon(Size, Map));
        output.Save(folder + "Zoom In", UiArt.Icon(Size, c => Magnifier(c, true)));
        output.Save(folder + "Zoom Out", UiArt.Icon(Size, c => Magnifier(c, false)));
        output.Save(folder + "Storage", UiArt.Icon(Size, c =>
        {
            c.Fill(Shapes.RoundRect(12, 16, 40, 34, 4).InnerRim(5), Ink);
            c.Fill(Shapes.Rect(12, 26, 40, 5), Ink);
            c.Fill(Shapes.RoundRect(26, 34, 12, 5, 2), Ink);
        }));
        output.Save(folder + "Controls", UiArt.Icon(Size, c =>
        {
            c.Fill(Shapes.Ring(32, 32, 19, 5), Ink);
            c.Fill(Shapes.Circle(32, 32, 7), Ink);
        }));
    }

    private static void Gear(Canvas c)
    {
        Shape gear = Shapes.Circle(32, 32, 16);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            // A tooth runs from radius 14 to 22; starting inside the disc of radius 16 leaves no
            // gap at its root. For i = 2 the angle is 90 degrees and the tooth goes from (32, 46)
            // to (32, 54).
            gear = gear.Union(Shapes.Line(32 + (MathF.Cos(a) * 14), 32 + (MathF.Sin(a) * 14), 32 + (MathF.Cos(a) * 22), 32 + (MathF.Sin(a) * 22), 8));
        }

        c.Fill(gear.Minus(Shapes.Circle(32, 32, 7)), Ink);
    }

    private static void Chat(Canvas c)
    {
        // The tail starts at y 38, above the bubble's lower edge at 42, so the two overlap and
        // merge.
        var bubble = Shapes.RoundRect(10, 12, 44, 30, 9).Union(Shapes.Polygon((18, 38), (30, 38), (16, 52)));
        c.Fill(bubble, Ink);
        foreach (var x in new[] { 22f, 32, 42 })
        {
            c.Erase(Shapes.Circle(x, 27, 3.2f));
        }
    }

    private static void Map(Canvas c)
    {
        var map = Shapes.Polygon((8, 16), (24, 10), (40, 16), (56, 10), (56, 48), (40, 54), (24, 48), (8, 54));
        c.Fill(map.Grow(-1.5f).Grow(1.5f), Ink);
        // The cuts sit at x 24 and 40, where the outline bends, so they read as folds.
        c.Erase(Shapes.Line(24, 12, 24, 48, 2.5f));
        c.Erase(Shapes.Line(40, 17, 40, 53, 2.5f));
    }

    private static void Magnifier(Canvas c, bool plus)
    {
        c.Fill(Shapes.Ring(27, 27, 15, 6).Union(Shapes.Line(38, 38, 52, 52, 8)), Ink);
        // This bar serves as the minus sign and as the crossbar of the plus.
        c.Fill(Shapes.Line(20, 27, 34, 27, 4.5f), Ink);
        if (plus)
        {
            c.Fill(Shapes.Line(27, 20, 27, 34, 4.5f), Ink);
        }
    }
}
