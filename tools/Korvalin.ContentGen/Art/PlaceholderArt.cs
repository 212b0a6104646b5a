using Korvalin.ContentGen.Drawing;

namespace Korvalin.ContentGen.Art;

/// <summary>The loud stand-in for a missing sprite: a magenta and black checker with a question mark.</summary>
public static class PlaceholderArt
{
    public static void Draw(SpriteOutput output)
    {
        var c = new Canvas(64, 64);
        c.FillAll((x, y) => ((int)(x / 8) + (int)(y / 8)) % 2 == 0 ? Rgba.Hex("#ff00ff") : Rgba.Black);
        var hook = Shapes.Arc(32, 24, 10, 180, 405, 24);
        hook.Add((32, 38));
        var mark = Shapes.Polyline(hook, 7).Union(Shapes.Circle(32, 49, 4.5f));
        c.Fill(mark.Grow(3), Rgba.Black);
        c.Fill(mark, Rgba.White);
        output.Save("Sprites/placeholder", c);
    }
}
