/*
 * Paints the controls of the interface and saves them, then has IconArt add the glyphs in a
 * subfolder. DrawAll is the entry point: it calls a builder per control, often several times with
 * other colours or a state flag, so that the states of one control share their geometry and can be
 * swapped without a jump. Pieces meant to stretch are saved with a slice border, and the rest are
 * saved without one. A border must enclose the rounded corners its builder draws, so radii and
 * border constants have to change together.
 */
using Korvalin.ContentGen.Drawing;

namespace Korvalin.ContentGen.Art;

/// <summary>
/// Interface pieces: nine-slice panels and buttons, toggles, sliders, fields, the on-screen joystick
/// and action button, and white icons for tinting.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// The panel's corner starts at 1 with radius 12 and so ends at 13, inside this border. A
    /// radius above 15 would reach into the stretched middle.
    /// </summary>
    public const int PanelBorder = 16;
    public const int ButtonBorder = 16;
    public const int FieldBorder = 12;
    /// <summary>
    /// Equals the corner extent of a 16 px bar: 1 px margin plus radius 7. A bar with a thicker
    /// short side has larger corners and needs a wider border.
    /// </summary>
    public const int BarBorder = 8;

    private const string Folder = "Sprites/UI/";
    private static readonly Rgba PanelFill = Rgba.Hex("#121821").WithAlpha(0.92f);
    private static readonly Rgba PanelLine = Rgba.Hex("#3a4a5e");
    private static readonly Rgba ButtonTop = Rgba.Hex("#33445a");
    private static readonly Rgba ButtonBottom = Rgba.Hex("#243141");

    public static void DrawAll(SpriteOutput output)
    {
        output.Save(Folder + "Panel", Panel(), new SpriteInfo(Border: SliceBorder.All(PanelBorder)));
        output.Save(Folder + "Button", Button(ButtonTop, ButtonBottom, PanelLine, 0), new SpriteInfo(Border: SliceBorder.All(ButtonBorder)));
        output.Save(Folder + "Button Hover", Button(ButtonTop.Shade(1.2f), ButtonBottom.Shade(1.2f), Palette.Energy, 0), new SpriteInfo(Border: SliceBorder.All(ButtonBorder)));
        // The gradient colours trade places, dark above and light below, so the button looks
        // pushed in; the last argument lowers its top edge by 1.5 px.
        output.Save(Folder + "Button Pressed", Button(ButtonBottom.Shade(0.85f), ButtonTop.Shade(0.8f), Palette.Energy.Shade(0.8f), 1.5f), new SpriteInfo(Border: SliceBorder.All(ButtonBorder)));
        output.Save(Folder + "Toggle Off", Toggle(false));
        output.Save(Folder + "Toggle On", Toggle(true));
        output.Save(Folder + "Checkbox", Checkbox(false));
        output.Save(Folder + "Checkbox On", Checkbox(true));
        output.Save(Folder + "Slider Track", Bar(64, 16, Rgba.Hex("#0b0f14"), PanelLine), new SpriteInfo(Border: SliceBorder.All(BarBorder)));
        output.Save(Folder + "Slider Fill", Bar(64, 16, Palette.Energy.Shade(0.85f), Palette.Energy), new SpriteInfo(Border: SliceBorder.All(BarBorder)));
        output.Save(Folder + "Slider Handle", Knob(36, Rgba.Hex("#d5dbe2"), Palette.Energy));
        output.Save(Folder + "Text Field", Field(), new SpriteInfo(Border: SliceBorder.All(FieldBorder)));
        output.Save(Folder + "Dropdown Arrow", Icon(32, c => c.Fill(Shapes.Polyline([(9, 12), (16, 20), (23, 12)], 3.5f), Rgba.White)));
        output.Save(Folder + "Scrollbar Track", Bar(16, 64, Rgba.Hex("#0b0f14").WithAlpha(0.8f), PanelLine.WithAlpha(0.6f)), new SpriteInfo(Border: SliceBorder.All(BarBorder)));
        output.Save(Folder + "Scrollbar Handle", Bar(16, 64, Rgba.Hex("#5a6c82"), Rgba.Hex("#8397ad")), new SpriteInfo(Border: SliceBorder.All(BarBorder)));
        output.Save(Folder + "Joystick Base", JoystickBase());
        output.Save(Folder + "Joystick Knob", Knob(128, Rgba.Hex("#c9d1da").WithAlpha(0.85f), Palette.Energy));
        output.Save(Folder + "Action Button", ActionButton(false));
        output.Save(Folder + "Action Button Pressed", ActionButton(true));
        var white = new Canvas(4, 4);
        white.FillAll((_, _) => Rgba.White);
        output.Save(Folder + "White", white);

        // White markers tinted by the minimap: a disc for planets, a diamond for stations.
        output.Save(Folder + "Marker Disc", Icon(64, c => c.Fill(Shapes.Circle(32, 32, 30), Rgba.White, 1)));
        output.Save(Folder + "Marker Diamond", Icon(64, c => c.Fill(Shapes.Polygon((32, 3), (61, 32), (32, 61), (3, 32)), Rgba.White, 1)));
        // The trailing slash matters, because IconArt appends names directly to this path.
        IconArt.DrawAll(output, Folder + "Icons/");
    }

    private static Canvas Panel()
    {
        var c = new Canvas(64, 64);
        var shape = Shapes.RoundRect(1, 1, 62, 62, 12);
        c.Fill(shape, (_, y) => Rgba.Lerp(PanelFill.Shade(1.25f), PanelFill, y / 64));
        c.Fill(shape.InnerRim(1.5f), PanelLine);
        // At y 3.5 the accent lies wholly in the top border, so slicing stretches it sideways but
        // does not thicken it.
        c.Fill(Shapes.Line(14, 3.5f, 50, 3.5f, 1.2f), Palette.Energy.WithAlpha(0.55f));
        return c;
    }

    private static Canvas Button(Rgba top, Rgba bottom, Rgba line, float press)
    {
        var c = new Canvas(64, 64);
        // The press value moves the top down and shortens the height by the same amount, so the
        // lower edge stays at 61 and the label area does not shift at its foot.
        var shape = Shapes.RoundRect(2, 2 + press, 60, 59 - press, 10);
        // Drawn first and 2 px lower, so it peeks out beneath the face. Any press above zero also
        // weakens it, as a sunken button casts less shadow.
        c.Fill(Shapes.RoundRect(2, 4, 60, 59, 10), Rgba.Black.WithAlpha(press > 0 ? 0.2f : 0.45f), 1.5f);
        c.Fill(shape, (_, y) => Rgba.Lerp(top, bottom, y / 64));
        c.Fill(shape.InnerRim(1.5f), line);
        c.Fill(Shapes.RoundRect(6, 5 + press, 52, 2, 1), Rgba.White.WithAlpha(press > 0 ? 0.05f : 0.14f));
        return c;
    }

    private static Canvas Toggle(bool on)
    {
        var c = new Canvas(96, 48);
        var track = Shapes.RoundRect(4, 8, 88, 32, 16);
        c.Fill(track, on ? Palette.Energy.Shade(0.7f) : Rgba.Hex("#1a222c"));
        c.Fill(track.InnerRim(1.5f), on ? Palette.Energy : PanelLine);
        // Both positions lie 20 px from the track's centre at x 48, so the knob sits symmetrically
        // in either state.
        var x = on ? 68f : 28f;
        c.Fill(Shapes.Circle(x + 1, 26, 13), Rgba.Black.WithAlpha(0.4f), 1.5f);
        // The knob spans y 11 to 37, which (y - 11) / 26 maps to exactly 0 to 1.
        c.Fill(Shapes.Circle(x, 24, 13), (_, y) => Rgba.Lerp(Rgba.White, Rgba.Hex("#aeb8c3"), (y - 11) / 26));
        return c;
    }

    private static Canvas Checkbox(bool on)
    {
        var c = new Canvas(40, 40);
        var box = Shapes.RoundRect(3, 3, 34, 34, 7);
        c.Fill(box, on ? Palette.Energy.Shade(0.7f) : Rgba.Hex("#0f141b"));
        c.Fill(box.InnerRim(1.5f), on ? Palette.Energy : PanelLine);
        if (on)
        {
            c.Fill(Shapes.Polyline([(11, 20), (17, 27), (29, 13)], 4), Rgba.White);
        }

        return c;
    }

    private static Canvas Bar(int w, int h, Rgba fill, Rgba line)
    {
        var c = new Canvas(w, h);
        // Half the shorter side less the 1 px margin gives fully round ends whichever way the bar
        // lies: 64 by 16 and 16 by 64 both get radius 7.
        var shape = Shapes.RoundRect(1, 1, w - 2, h - 2, Math.Min(w, h) / 2f - 1);
        c.Fill(shape, fill);
        c.Fill(shape.InnerRim(1.2f), line);
        return c;
    }

    private static Canvas Knob(int size, Rgba colour, Rgba accent)
    {
        var c = new Canvas(size, size);
        var r = size / 2f;
        // The shadow is shifted by (1, 2), and the radius is 3 px short of the half size to leave
        // it room inside the canvas.
        c.Fill(Shapes.Circle(r + 1, r + 2, r - 3), Rgba.Black.WithAlpha(0.4f), 2);
        c.Fill(Shapes.Circle(r, r, r - 3), (_, y) => Rgba.Lerp(colour, colour.Shade(0.7f), y / size));
        // The rim scales with the knob but has a floor: size 128 gives 3.2 px, while 36 would give
        // 0.9 and is raised to 1.5.
        c.Fill(Shapes.Ring(r, r, r - 4, Math.Max(1.5f, size / 40f)), accent.WithAlpha(0.8f));
        return c;
    }

    private static Canvas Field()
    {
        var c = new Canvas(64, 64);
        var shape = Shapes.RoundRect(1, 1, 62, 62, 8);
        c.Fill(shape, Rgba.Hex("#0a0e13").WithAlpha(0.95f));
        c.Fill(shape.InnerRim(1.5f), PanelLine);
        // A dark line under the top edge makes the field look recessed; at y 4 it stays within the
        // 12 px border.
        c.Fill(Shapes.Line(8, 4, 56, 4, 1.5f), Rgba.Black.WithAlpha(0.6f));
        return c;
    }

    private static Canvas JoystickBase()
    {
        var c = new Canvas(256, 256);
        c.Fill(Shapes.Circle(128, 128, 124), Rgba.Hex("#0e141b").WithAlpha(0.45f));
        c.Fill(Shapes.Ring(128, 128, 122, 3), Rgba.Hex("#c9d1da").WithAlpha(0.55f));
        c.Fill(Shapes.Ring(128, 128, 84, 1.5f), Rgba.Hex("#c9d1da").WithAlpha(0.18f));
        foreach (var angle in new[] { 0f, 90, 180, 270 })
        {
            var a = angle * MathF.PI / 180;
            // The arrows are centred at radius 104, about midway between the rings at 84 and 122.
            var cx = 128 + (MathF.Cos(a) * 104);
            var cy = 128 + (MathF.Sin(a) * 104);
            (float X, float Y) P(float along, float across) =>
                (cx + (MathF.Cos(a) * along) - (MathF.Sin(a) * across), cy + (MathF.Sin(a) * along) + (MathF.Cos(a) * across));
            // P turns offsets along and across the arrow's direction into canvas points, so one
            // triangle serves all four sides. At 0 degrees the centre is (232, 128) and the tip
            // (240, 128); at 90 degrees the tip is (128, 240), pointing down.
            c.Fill(Shapes.Polygon(P(8, 0), P(-5, -10), P(-5, 10)), Palette.Energy.WithAlpha(0.7f));
        }

        return c;
    }

    private static Canvas ActionButton(bool pressed)
    {
        var c = new Canvas(160, 160);
        // Only colours and opacity depend on the state; the circles below are the same for both
        // sprites.
        var fill = pressed ? Palette.Energy.Shade(0.55f).WithAlpha(0.75f) : Rgba.Hex("#0e141b").WithAlpha(0.5f);
        c.Fill(Shapes.Circle(80, 80, 76), fill);
        c.Fill(Shapes.Ring(80, 80, 74, 4), pressed ? Palette.Energy : Rgba.Hex("#c9d1da").WithAlpha(0.6f));
        c.Fill(Shapes.Ring(80, 80, 62, 1.5f), Rgba.White.WithAlpha(pressed ? 0.35f : 0.15f));
        return c;
    }

    /// <summary>
    /// Internal because IconArt builds its glyphs through it too. The callback runs to completion
    /// before the canvas is returned, and pixels it leaves untouched keep the blank canvas's value.
    /// </summary>
    internal static Canvas Icon(int size, Action<Canvas> draw)
    {
        var c = new Canvas(size, size);
        draw(c);
        return c;
    }
}
