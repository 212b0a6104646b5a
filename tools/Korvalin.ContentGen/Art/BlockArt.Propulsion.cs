/*
 * Draws the thruster, reaction wheel and inertia damper sprites and saves them in the block folder
 * when DrawAll calls DrawPropulsion. Each drawing method returns its own finished canvas and
 * shares no state with the others. Shapes are painted back to front, so a later fill covers an
 * earlier one and the order of calls is part of the picture. The rotor alone skips PlateCanvas, so
 * that it can lie over the wheel's plate. Cylinder also paints the weapon barrels.
 */
using Korvalin.ContentGen.Drawing;
using static Korvalin.ContentGen.Art.BlockKit;

namespace Korvalin.ContentGen.Art;

public static partial class BlockArt
{
    private static void DrawPropulsion(SpriteOutput output)
    {
        output.Save(Folder + "Thruster", Thruster(1));
        output.Save(Folder + "Large Thruster", Thruster(2));
        output.Save(Folder + "Reaction Wheel", ReactionWheel());
        output.Save(Folder + "Reaction Wheel Rotor", ReactionWheelRotor());
        output.Save(Folder + "Inertia Damper", InertiaDamper(false));
        output.Save(Folder + "Inertia Damper On", InertiaDamper(true));
    }

    /// <summary>Rounded metal, lit in the middle and dark at the sides, for bells and barrels.</summary>
    internal static Paint Cylinder(float x0, float x1, Rgba light, Rgba dark) => (x, _) =>
    {
        // Position across the part, 0 at x0 and 1 at x1; the divisor is at least 1, so a
        // zero-width part does not divide by zero.
        var t = Math.Clamp((x - x0) / Math.Max(1, x1 - x0), 0, 1);
        // The factor 1.1 moves the peak to t = 0.45, just left of centre, and leaves everything
        // from t = 0.91 fully dark. The Max with 0 is needed because the sine of float pi is
        // slightly negative, and a negative base raised to 0.7 gives NaN.
        var shade = MathF.Pow(MathF.Max(0, MathF.Sin(MathF.PI * MathF.Min(1, t * 1.1f))), 0.7f);
        return Rgba.Lerp(dark, light, shade);
    };

    /// <summary>The engine: a housing with fuel lines and a nozzle bell opening at the bottom edge.</summary>
    private static Canvas Thruster(int cells)
    {
        var c = PlateCanvas(1, cells);
        var h = cells * Cell;
        // A layout height, not the true bottom: the housing runs from y = 8 to housingBottom + 4.
        // For one cell it ends at 34 while the bell starts at 28, so the two overlap by 6 px and
        // show no gap.
        var housingBottom = cells == 1 ? 30f : 66f;
        var housing = Shapes.RoundRect(10, 8, 44, housingBottom - 4, 5);
        Raised(c, housing, Palette.Steel.Shade(0.75f), Palette.SteelDark.Shade(0.7f));
        Groove(c, Shapes.RoundRect(15, 13, 34, housingBottom - 14, 3));
        Stripe(c, Shapes.Rect(10, 14, 6, housingBottom - 16), Palette.Thrust);
        Stripe(c, Shapes.Rect(48, 14, 6, housingBottom - 16), Palette.Thrust);
        if (cells > 1)
        {
            for (var i = 0; i < 3; i++)
            {
                c.Fill(Shapes.Line(22 + (i * 10), 16, 22 + (i * 10), housingBottom - 4, 3), Palette.Recess);
                c.Fill(Shapes.Line(21.5f + (i * 10), 16, 21.5f + (i * 10), housingBottom - 4, 1), Rgba.White.WithAlpha(0.15f));
            }
        }

        Lamp(c, 32, 14 + ((housingBottom - 20) / 2), 3, Palette.Thrust, true);
        var throatHalf = cells == 1 ? 9f : 13f;
        var exitHalf = cells == 1 ? 22f : 28f;
        var throatY = housingBottom - 2;
        var bell = Shapes.Polygon((32 - throatHalf, throatY), (32 + throatHalf, throatY), (32 + exitHalf, h - 1), (32 - exitHalf, h - 1));
        c.Fill(bell.Offset(0, 1.5f), Rgba.Black.WithAlpha(0.45f), 1.5f);
        c.Fill(bell, Cylinder(32 - exitHalf, 32 + exitHalf, Palette.Steel, Palette.SteelDark.Shade(0.6f)));
        for (var i = 1; i <= 2; i++)
        {
            // Seams at one and two thirds of the bell, their width interpolated the same way so
            // they follow its slope. For one cell the first lies at y = 28 + 35/3 = 39.7 with
            // half-width 13.3.
            var y = throatY + ((h - 1 - throatY) * i / 3f);
            var half = throatHalf + ((exitHalf - throatHalf) * i / 3f);
            c.Fill(Shapes.Line(32 - half + 1, y, 32 + half - 1, y, 1.4f), Rgba.Black.WithAlpha(0.4f));
        }

        var inner = Shapes.Polygon((32 - throatHalf + 4, throatY + 4), (32 + throatHalf - 4, throatY + 4), (32 + exitHalf - 5, h), (32 - exitHalf + 5, h));
        // The factor 1.4 brings the fade to the recess colour about 71% of the way down, so the
        // heat stays near the throat.
        c.Fill(inner, (_, y) => Rgba.Lerp(Palette.Thrust.Shade(0.55f), Palette.Recess, (y - throatY) / (h - throatY) * 1.4f));
        Glow(c, 32, throatY + 5, throatHalf * 1.4f, Palette.Thrust, 0.7f);
        // Comes last so that neither the inside nor the glow covers the bell's outline.
        c.Fill(bell.InnerRim(1f), Palette.Edge.WithAlpha(0.7f));
        return c;
    }

    private static Canvas ReactionWheel()
    {
        var c = PlateCanvas();
        CornerRivets(c, 0, 0, Cell, Cell);
        Recess(c, Shapes.Circle(32, 32, 25));
        c.Fill(Shapes.Ring(32, 32, 25, 1.4f), Palette.Energy.Shade(0.6f));
        for (var i = 0; i < 12; i++)
        {
            // Ticks sit 30 degrees apart and start at radius 22.5, clear of the rotor disc's 20.5.
            var a = i * MathF.PI / 6;
            c.Fill(Shapes.Line(32 + (MathF.Cos(a) * 22.5f), 32 + (MathF.Sin(a) * 22.5f), 32 + (MathF.Cos(a) * 24), 32 + (MathF.Sin(a) * 24), 1.2f), Palette.Energy.WithAlpha(0.6f));
        }

        return c;
    }

    /// <summary>The spinning disc of the reaction wheel, drawn separately so it can turn.</summary>
    private static Canvas ReactionWheelRotor()
    {
        var c = new Canvas(Cell, Cell);
        var disc = Shapes.Circle(32, 32, 20.5f);
        var cuts = new List<Shape>();
        for (var i = 0; i < 3; i++)
        {
            // The slots cover 15 to 95, 135 to 215 and 255 to 335 degrees, leaving three 40-degree
            // spokes. Radius 12.5 and width 6 keep them between 9.5 and 15.5, outside the hub and
            // inside the coloured ring.
            var a0 = (i * 120) + 15;
            cuts.Add(Shapes.Polyline(Shapes.Arc(32, 32, 12.5f, a0, a0 + 80, 16), 6));
        }

        Shape body = disc;
        foreach (var cut in cuts)
        {
            body = body.Minus(cut);
        }

        c.Fill(body.Offset(0.8f, 1.5f), Rgba.Black.WithAlpha(0.5f), 1.2f);
        c.Fill(body, (x, y) =>
        {
            var angle = MathF.Atan2(y - 32, x - 32);
            // Doubling the angle gives two bright sectors, left and right, and two dark ones, top
            // and bottom.
            return Rgba.Lerp(Palette.SteelDark, Palette.Steel, 0.5f + (0.5f * MathF.Cos(angle * 2)));
        });
        c.Fill(Shapes.Ring(32, 32, 18.5f, 3), Palette.Energy.Shade(0.85f));
        c.Fill(Shapes.Ring(32, 32, 20.5f, 1.2f), Palette.Edge);
        c.Fill(Shapes.Circle(32, 32, 5.5f), Cylinder(26, 38, Palette.Steel.Shade(1.2f), Palette.SteelDark));
        c.Fill(Shapes.Circle(32, 32, 2), Palette.Edge);
        // A single off-centre mark, the one detail on the disc's face that is not repeated around
        // the centre.
        c.Fill(Shapes.Circle(32, 14, 1.8f), Rgba.White.WithAlpha(0.8f));
        return c;
    }

    private static Canvas InertiaDamper(bool on)
    {
        var c = PlateCanvas();
        CornerRivets(c, 0, 0, Cell, Cell);
        // Both states use the same geometry and differ only in colours and glow, so swapping the
        // sprites does not shift the picture.
        var accent = on ? Palette.Energy : Palette.Off.Shade(1.5f);
        Recess(c, Shapes.RoundRect(20, 20, 24, 24, 4));
        foreach (var rotation in new[] { 0, 90, 180, 270 })
        {
            // P turns a point given as distance outward and sideways into canvas coordinates. At
            // 90 degrees, P(16, 0) becomes (32, 48), below the centre because y grows downward.
            var a = rotation * MathF.PI / 180;
            (float X, float Y) P(float along, float across) =>
                (32 + (MathF.Cos(a) * along) - (MathF.Sin(a) * across), 32 + (MathF.Sin(a) * along) + (MathF.Cos(a) * across));
            // The tip is at 16 and the ends are at 22, so each chevron points inward.
            var chevron = Shapes.Polyline([P(22, -7), P(16, 0), P(22, 7)], 3.2f);
            c.Fill(chevron, accent);
            if (on)
            {
                c.Fill(chevron.Grow(2.5f), accent.WithAlpha(0.25f), 2);
            }
        }

        c.Fill(Shapes.Ring(32, 32, 7, 2.2f), accent);
        c.Fill(Shapes.Circle(32, 32, 3), on ? Rgba.White : accent.Shade(0.8f));
        if (on)
        {
            Glow(c, 32, 32, 16, Palette.Energy, 0.6f);
        }

        return c;
    }
}
