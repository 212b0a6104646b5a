/*
 * Draws the sensor and the logic gates, each in an unlit and a lit version. DrawLogic passes the
 * gate name both into the file name and to Gate, which asks GateSymbol for the outline and then
 * colours it. The state changes colours and glows but never the geometry, so swapping the two
 * images of a block does not make its parts jump.
 */
using Korvalin.ContentGen.Drawing;
using static Korvalin.ContentGen.Art.BlockKit;

namespace Korvalin.ContentGen.Art;

public static partial class BlockArt
{
    private static void DrawLogic(SpriteOutput output)
    {
        output.Save(Folder + "Sensor", Sensor(false));
        output.Save(Folder + "Sensor Triggered", Sensor(true));
        foreach (var gate in new[] { "AND", "OR", "XOR", "NOT" })
        {
            output.Save(Folder + gate + " Gate", Gate(gate, false));
            output.Save(Folder + gate + " Gate On", Gate(gate, true));
        }
    }

    /// <summary>The ray leaves the lens at the top; the lens lights red while something is on the ray.</summary>
    private static Canvas Sensor(bool triggered)
    {
        var c = PlateCanvas();
        CornerRivets(c, 0, 0, Cell, Cell, 7);
        var body = Shapes.RoundRect(14, 26, 36, 28, 4);
        Raised(c, body, Palette.MetalLight.Shade(1.2f), Palette.MetalDark);
        for (var i = 0; i < 3; i++)
        {
            Stripe(c, Shapes.RoundRect(19 + (i * 10), 44, 6, 5, 1), triggered ? Palette.Logic : Palette.LogicDim.Shade(1.3f));
        }

        // The head overlaps the body, which starts at y 26, so it has to be drawn after it.
        var head = Shapes.RoundRect(19, 4, 26, 26, 6);
        Raised(c, head, Palette.Steel, Palette.SteelDark);
        c.Fill(Shapes.Circle(32, 16, 9), Palette.Edge);
        var lens = Shapes.Circle(32, 16, 7);
        var colour = triggered ? Palette.Weapon : Palette.WeaponDim;
        if (triggered)
        {
            // The glow is laid before the lens, so it spreads over the housing while the lens
            // keeps its own colours.
            Glow(c, 32, 16, 20, Palette.Weapon, 0.7f);
        }

        // The shading is centred on (30, 13.5), up and left of the lens centre, and reaches the
        // full colour 8 pixels away, which makes the glass look domed.
        c.Fill(lens, (x, y) => Rgba.Lerp(triggered ? Rgba.White : colour.Shade(1.6f), colour, MathF.Sqrt(((x - 30) * (x - 30)) + ((y - 13.5f) * (y - 13.5f))) / 8));
        c.Fill(Shapes.Circle(29.5f, 13.5f, 1.8f), Rgba.White.WithAlpha(triggered ? 0.9f : 0.35f));
        return c;
    }

    /// <summary>A logic gate: inputs come in at the bottom, the output leaves at the top.</summary>
    private static Canvas Gate(string type, bool on)
    {
        var c = PlateCanvas();
        CornerRivets(c, 0, 0, Cell, Cell, 7);
        var screen = Shapes.RoundRect(12, 12, 40, 40, 4);
        Recess(c, screen, Rgba.Hex("#0d1a12"));
        // Faint scan lines from y 16 to 48, clipped to the screen.
        for (var i = 16; i < 52; i += 4)
        {
            c.Fill(Shapes.Line(14, i, 50, i, 0.6f).Intersect(screen), Palette.Logic.WithAlpha(0.05f));
        }

        var colour = on ? Palette.Logic : Palette.Logic.Shade(0.55f);
        var symbol = GateSymbol(type);
        if (on)
        {
            // The widened, soft copy must lie under the symbol, or it would blur its edges.
            c.Fill(symbol.Grow(2.5f), Palette.Logic.WithAlpha(0.3f), 2.5f);
        }

        c.Fill(symbol, colour);
        Lamp(c, 32, 6.5f, 2.4f, Palette.Logic, on);
        return c;
    }

    private static Shape GateSymbol(string type)
    {
        const float w = 2.4f;
        // NOT has one input in the middle; the two-input gates have theirs at x 26 and 38.
        var pins = type == "NOT"
            ? Shapes.Line(32, 44, 32, 50, w)
            : Shapes.Line(26, 44, 26, 50, w).Union(Shapes.Line(38, 44, 38, 50, w));
        var output = Shapes.Line(32, 14, 32, 20, w);
        switch (type)
        {
            case "AND":
                {
                    var points = new List<(float X, float Y)> { (21, 44), (43, 44), (43, 32) };
                    // The arc leads from (43, 32) over the top at (32, 21) to (21, 32), so it
                    // meets the straight sides and touches the output wire, which ends at y 20.
                    points.AddRange(Shapes.Arc(32, 32, 11, 0, -180, 24));
                    points.Add((21, 44));
                    return Shapes.Polyline(points, w, true).Union(pins).Union(output);
                }

            case "OR":
            case "XOR":
                {
                    var points = new List<(float X, float Y)>();
                    points.AddRange(Shapes.Curve((21, 45), (32, 38), (43, 45)));
                    // Skip(1) drops the start of this curve, since the previous curve already
                    // added that point.
                    points.AddRange(Shapes.Curve((43, 45), (44, 28), (32, 20)).Skip(1));
                    points.AddRange(Shapes.Curve((32, 20), (20, 28), (21, 45)).Skip(1));
                    var body = Shapes.Polyline(points, w, true);
                    // The bottom edge bows upward between its ends, so these pins start at y 42
                    // instead of 44 to reach it.
                    var orPins = Shapes.Line(26, 42, 26, 50, w).Union(Shapes.Line(38, 42, 38, 50, w));
                    var shape = body.Union(orPins).Union(output);
                    // XOR adds a copy of the bottom curve moved down by 4.
                    return type == "OR" ? shape : shape.Union(Shapes.Polyline(Shapes.Curve((21, 49), (32, 42), (43, 49)), w));
                }

            // This also catches any name not listed above: a new gate would get the triangle and
            // bubble, but with two pins. The bubble reaches up to about y 19, so the output wire
            // stops there and not at 20.
            default:
                {
                    var triangle = Shapes.Polyline([(21, 44), (43, 44), (32, 26)], w, true);
                    return triangle.Union(Shapes.Ring(32, 22.5f, 3.2f, w)).Union(pins).Union(Shapes.Line(32, 14, 32, 19, w));
                }
        }
    }
}
