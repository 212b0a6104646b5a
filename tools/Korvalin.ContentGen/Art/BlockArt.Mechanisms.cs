/*
 * Draws the blocks with moving or switchable parts: dock, magnet, piston, wheel and jump drive.
 * DrawMechanisms saves one image per state, while the moving parts, the piston head and the tyre,
 * are images of their own on a bare Canvas without the plate. Their coordinates must stay matched
 * to the block below them, such as the rod to the piston's guide. Within each method later fills
 * cover earlier ones, so glows, lamps and rims depend on the order.
 */
using Korvalin.ContentGen.Drawing;
using static Korvalin.ContentGen.Art.BlockKit;

namespace Korvalin.ContentGen.Art;

public static partial class BlockArt
{
    private static void DrawMechanisms(SpriteOutput output)
    {
        output.Save(Folder + "Dock", Dock(DockState.On));
        output.Save(Folder + "Dock Off", Dock(DockState.Off));
        output.Save(Folder + "Dock Connected", Dock(DockState.Connected));
        output.Save(Folder + "Magnet", Magnet(Palette.MagnetBlue, true));
        output.Save(Folder + "Magnet Off", Magnet(Palette.MagnetBlue, false));
        output.Save(Folder + "Magnet Red", Magnet(Palette.MagnetRed, true));
        output.Save(Folder + "Magnet Red Off", Magnet(Palette.MagnetRed, false));
        output.Save(Folder + "Piston", Piston(false));
        output.Save(Folder + "Piston On", Piston(true));
        output.Save(Folder + "Piston Head", PistonHead());
        output.Save(Folder + "Wheel", Wheel());
        output.Save(Folder + "Wheel Tyre", WheelTyre());
        output.Save(Folder + "Jump Drive", JumpDrive());
    }

    /// <summary>The coupling face is the top edge; the pad lights cyan when free, green when connected.</summary>
    private static Canvas Dock(DockState state)
    {
        var c = PlateCanvas();
        Rivet(c, 7, 57);
        Rivet(c, 57, 57);
        // On and Connected are both lit; only the colour and the position of the jaws tell them
        // apart.
        var lit = state != DockState.Off;
        var colour = state == DockState.Connected ? Palette.Logic : Palette.Energy;
        Recess(c, Shapes.Circle(32, 38, 13));
        c.Fill(Shapes.Ring(32, 38, 9, 3), lit ? colour : Palette.Off.Shade(1.4f));
        if (lit)
        {
            Glow(c, 32, 38, 18, colour, 0.55f);
        }

        // The collar is painted after the glow, so the light from the ring does not wash over it.
        var collar = Shapes.RoundRect(6, 3, 52, 14, 3);
        Raised(c, collar, Palette.Steel, Palette.SteelDark);
        var pad = Shapes.RoundRect(18, 5, 28, 5, 2);
        c.Fill(pad, lit ? colour : Palette.Off);
        if (lit)
        {
            c.Fill(pad.Grow(2), colour.WithAlpha(0.35f), 2);
            c.Fill(Shapes.RoundRect(20, 6, 24, 1.5f, 0.7f), Rgba.White.WithAlpha(0.7f));
        }

        // When connected, the jaws move 4 pixels inward and their tips lean a further 4. The right
        // jaw's base centre goes from x 54 to 50 and its tip centre from 54 to 46, the right end
        // of the pad.
        var closed = state == DockState.Connected ? 4f : 0f;
        foreach (var side in new[] { -1, 1 })
        {
            var x = 32 + (side * (22 - closed));
            // Multiplying by side mirrors the lean, so both tips move toward the middle.
            var jaw = Shapes.Polygon((x - 4, 16), (x + 4, 16), (x + (side * -closed) + 3, 1), (x + (side * -closed) - 3, 1));
            Raised(c, jaw, Palette.Steel.Shade(0.9f), Palette.SteelDark.Shade(0.8f));
            HazardStripes(c, Shapes.Rect(x - 4, 18, 8, 6), Palette.Mining, 6);
        }

        Lamp(c, 12, 32, 2.5f, colour, lit);
        Lamp(c, 52, 32, 2.5f, colour, lit);
        return c;
    }

    private static Canvas Magnet(Rgba pole, bool on)
    {
        var c = PlateCanvas();
        CornerRivets(c, 0, 0, Cell, Cell);
        Recess(c, Shapes.Circle(32, 32, 23));
        var copper = Rgba.Hex("#b87a3e");
        // Four windings, at radius 20, 17, 14 and 11. The step of 3 is wider than the 2.4 stroke,
        // and the dark ring just outside each winding sets it off from its neighbour.
        for (var r = 20f; r >= 11; r -= 3)
        {
            c.Fill(Shapes.Ring(32, 32, r, 2.4f), (x, y) => Rgba.Lerp(copper.Shade(1.25f), copper.Shade(0.6f), (y - 12) / 40));
            c.Fill(Shapes.Ring(32, 32, r + 1.3f, 0.6f), Rgba.Black.WithAlpha(0.5f));
        }

        var cap = Shapes.Circle(32, 32, 8);
        // A white highlight up and left of the centre fades to the pole colour over 7 pixels. When
        // off, the colour is darkened to 0.35 and mixed in at 0.85 instead of 0.2, so little of
        // the highlight remains.
        c.Fill(cap, (x, y) => Rgba.Lerp(Rgba.White, on ? pole : pole.Shade(0.35f), MathF.Min(1, MathF.Sqrt(((x - 30) * (x - 30)) + ((y - 29) * (y - 29))) / 7)).Mix(pole.Shade(on ? 1 : 0.35f), on ? 0.2f : 0.85f));
        c.Fill(cap.InnerRim(1), Palette.Edge);
        if (on)
        {
            // The glow comes after the windings and cap so that it tints them too, and the
            // coloured ring then stays crisp on top.
            Glow(c, 32, 32, 28, pole, 0.55f);
            c.Fill(Shapes.Ring(32, 32, 23.5f, 1.6f), pole);
        }

        return c;
    }

    /// <summary>The cylinder; the head (a separate child) slides out of the guide at the top.</summary>
    private static Canvas Piston(bool on)
    {
        var c = PlateCanvas();
        Rivet(c, 7, 57);
        Rivet(c, 57, 57);
        // The guide is 16 wide, from x 24 to 40, which leaves 3 pixels on either side of the
        // head's rod at 27 to 37. The body starts at y 20 and covers the guide's lower end.
        Recess(c, Shapes.Rect(24, 1, 16, 22));
        var body = Shapes.RoundRect(12, 20, 40, 38, 5);
        Raised(c, body, Palette.Steel.Shade(0.85f), Palette.SteelDark.Shade(0.7f));
        c.Fill(Shapes.RoundRect(16, 26, 32, 26, 3), Cylinder(16, 48, Palette.Steel.Shade(0.95f), Palette.SteelDark.Shade(0.6f)));
        for (var y = 30; y <= 48; y += 6)
        {
            c.Fill(Shapes.Line(17, y, 47, y, 1.2f), Rgba.Black.WithAlpha(0.35f));
        }

        HazardStripes(c, Shapes.Rect(12, 17, 40, 5), Palette.Mining, 6);
        Lamp(c, 32, 55, 2.5f, Palette.Mining, on);
        return c;
    }

    /// <summary>The pusher: a pad at the top and the rod below it, drawn as one sprite that slides.</summary>
    private static Canvas PistonHead()
    {
        var c = new Canvas(Cell, Cell);
        // The rod runs down to y 64, so there is rod below the pad wherever the head slides. Its
        // top at y 12 is hidden by the pad, which is drawn later and ends at y 15.
        var rod = Shapes.Rect(27, 12, 10, 52);
        c.Fill(rod, Cylinder(27, 37, Rgba.Hex("#dfe5ea"), Rgba.Hex("#6b747d")));
        c.Fill(rod.InnerRim(0.8f), Palette.Edge.WithAlpha(0.6f));
        var pad = Shapes.RoundRect(4, 1, 56, 14, 3);
        Raised(c, pad, Palette.Steel, Palette.SteelDark);
        HazardStripes(c, Shapes.RoundRect(10, 5, 44, 6, 1), Palette.Mining, 6);
        return c;
    }

    /// <summary>The mount of the wheel; the tyre is a separate child that turns.</summary>
    private static Canvas Wheel()
    {
        var c = PlateCanvas();
        CornerRivets(c, 0, 0, Cell, Cell, 7);
        foreach (var x in new[] { 18f, 46f })
        {
            var strut = Shapes.RoundRect(x - 4, 8, 8, 30, 3);
            Raised(c, strut, Palette.Steel, Palette.SteelDark);
            // Six slanted strokes, at y 12 to 32, form a spring. Each sticks out one pixel past
            // the strut on both sides and drops 2 pixels to the right.
            for (var y = 12; y < 36; y += 4)
            {
                c.Fill(Shapes.Line(x - 5, y, x + 5, y + 2, 1.4f), Palette.Thrust.Shade(0.85f));
            }
        }

        // The fork starts at y 34 and covers the lower ends of the struts, which reach y 38.
        var fork = Shapes.Polygon((12, 34), (52, 34), (40, 54), (24, 54));
        Raised(c, fork, Palette.Steel.Shade(0.85f), Palette.SteelDark.Shade(0.7f));
        Recess(c, Shapes.Circle(32, 44, 6));
        Rivet(c, 32, 44, 3);
        return c;
    }

    private static Canvas WheelTyre()
    {
        var c = new Canvas(Cell, Cell);
        var tyre = Shapes.Circle(32, 32, 30.5f);
        // Mostly a top-to-bottom gradient; the x term tilts it by no more than about 0.12 at the
        // sides.
        c.Fill(tyre, (x, y) => Rgba.Lerp(Rgba.Hex("#34373c"), Rgba.Hex("#17181b"), (y / 64) + ((x - 32) * 0.004f)));
        for (var i = 0; i < 20; i++)
        {
            // Twenty treads, 18 degrees apart. They end at radius 30, just inside the tyre's 30.5,
            // so the outline stays round; the first runs from (57.5, 32) to (62, 32).
            var a = i * MathF.PI * 2 / 20;
            var tread = Shapes.Line(32 + (MathF.Cos(a) * 25.5f), 32 + (MathF.Sin(a) * 25.5f), 32 + (MathF.Cos(a) * 30), 32 + (MathF.Sin(a) * 30), 3.2f);
            c.Fill(tread, Rgba.Hex("#0e0f11"));
        }

        c.Fill(tyre.InnerRim(1), Rgba.Black.WithAlpha(0.8f));
        var rim = Shapes.Circle(32, 32, 19);
        // The rim's bounding box starts at (13, 13) and is 38 wide, so the sum runs from 0 to 76
        // along the diagonal and the centre gets 0.5.
        c.Fill(rim, (x, y) => Rgba.Lerp(Palette.Steel.Shade(1.15f), Palette.SteelDark.Shade(0.7f), ((x - 13) + (y - 13)) / 76));
        c.Fill(Shapes.Ring(32, 32, 15, 1.5f), Rgba.Black.WithAlpha(0.4f));
        c.Fill(Shapes.Ring(32, 32, 18.5f, 1.2f), Palette.Thrust.Shade(0.9f));
        for (var i = 0; i < 5; i++)
        {
            // Subtracting a quarter turn puts the first of the five bolts at the top, at (32, 22);
            // the others follow at 72 degree steps.
            var a = (i * MathF.PI * 2 / 5) - (MathF.PI / 2);
            Rivet(c, 32 + (MathF.Cos(a) * 10), 32 + (MathF.Sin(a) * 10), 2);
        }

        c.Fill(Shapes.Circle(32, 32, 4.5f), Palette.Recess);
        return c;
    }

    private static Canvas JumpDrive()
    {
        var c = PlateCanvas();
        CornerRivets(c, 0, 0, Cell, Cell);
        Recess(c, Shapes.Circle(32, 32, 25));
        for (var i = 0; i < 8; i++)
        {
            // Each coil has a 45 degree sector and fills 33 of it, leaving 12 degrees between one
            // arc and the next: the first runs from 6 to 39, the second from 51 to 84.
            var a0 = (i * 45) + 6;
            var coil = Shapes.Polyline(Shapes.Arc(32, 32, 18, a0, a0 + 33, 10), 6);
            Raised(c, coil, Palette.Jump.Shade(0.9f), Palette.Jump.Shade(0.5f));
        }

        // The glow falls over the coils but goes under the core, which keeps its white centre.
        Glow(c, 32, 32, 16, Palette.Jump, 0.9f);
        c.Fill(Shapes.Circle(32, 32, 7), (x, y) => Rgba.Lerp(Rgba.White, Palette.Jump, MathF.Sqrt(((x - 31) * (x - 31)) + ((y - 30) * (y - 30))) / 8));
        c.Fill(Shapes.Ring(32, 32, 25, 1.4f), Palette.Energy.Shade(0.7f));
        return c;
    }
}
