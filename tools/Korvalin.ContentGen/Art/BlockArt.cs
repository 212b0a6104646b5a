using Korvalin.ContentGen.Drawing;
using static Korvalin.ContentGen.Art.BlockKit;

namespace Korvalin.ContentGen.Art;

/// <summary>
/// Block sprites, one per block template, drawn with the block's "up" at the top of the image.
/// State sprites (on, off, triggered, connected) share the base drawing and change only the lights.
/// </summary>
public static partial class BlockArt
{
    private const string Folder = "Sprites/Blocks/";

    public static void DrawAll(SpriteOutput output)
    {
        output.Save(Folder + "Core", Core());
        output.Save(Folder + "Hull 1x1", Hull(1));
        output.Save(Folder + "Hull 1x2", Hull(2));
        output.Save(Folder + "Hull 1x4", Hull(4));
        output.Save(Folder + "Hull Corner", HullCorner());
        DrawPropulsion(output);
        DrawContainers(output);
        DrawMechanisms(output);
        DrawLogic(output);
        DrawWeapons(output);
    }

    /// <summary>A fresh canvas with the standard plate of a block <paramref name="cellsY"/> cells tall.</summary>
    internal static Canvas PlateCanvas(int cellsX = 1, int cellsY = 1)
    {
        var c = new Canvas(cellsX * Cell, cellsY * Cell);
        Plate(c, Outline(cellsX, cellsY));
        return c;
    }

    /// <summary>A groove line around a panel: dark cut with a lit lower lip.</summary>
    internal static void Groove(Canvas c, Shape panel)
    {
        c.Fill(panel.Outline(1.1f).Offset(0, 1.1f), Rgba.White.WithAlpha(0.09f));
        c.Fill(panel.Outline(1.1f), Rgba.Black.WithAlpha(0.42f));
    }

    /// <summary>Panel grooves and rivets of a hull piece, shared with the skins so a painted hull keeps its detail.</summary>
    internal static void HullDetail(Canvas c, int cells)
    {
        for (var i = 0; i < cells; i++)
        {
            var top = i * Cell;
            Groove(c, Shapes.RoundRect(12, top + 12, Cell - 24, Cell - 24, 4));
            if (i > 0)
            {
                c.Fill(Shapes.Line(6, top, Cell - 6, top, 1.1f), Rgba.Black.WithAlpha(0.4f));
                c.Fill(Shapes.Line(6, top + 1.2f, Cell - 6, top + 1.2f, 1f), Rgba.White.WithAlpha(0.08f));
            }
        }

        CornerRivets(c, 0, 0, Cell, cells * Cell, 7);
        for (var i = 1; i < cells; i++)
        {
            Rivet(c, 7, i * Cell);
            Rivet(c, Cell - 7, i * Cell);
        }
    }

    internal static void CornerDetail(Canvas c)
    {
        Groove(c, Shapes.Polygon((12, 28), (12, 52), (36, 52)).Grow(-1).Grow(1));
        Rivet(c, 7, 16);
        Rivet(c, 7, Cell - 7);
        Rivet(c, Cell - 16, Cell - 7);
    }

    private static Canvas Hull(int cells)
    {
        var c = PlateCanvas(1, cells);
        HullDetail(c, cells);
        return c;
    }

    private static Canvas HullCorner()
    {
        var c = new Canvas(Cell, Cell);
        Plate(c, CornerOutline());
        CornerDetail(c);
        return c;
    }

    private static Canvas Core()
    {
        var c = PlateCanvas();
        CornerRivets(c, 0, 0, Cell, Cell);
        foreach (var (dx, dy) in new[] { (0, -1), (0, 1), (-1, 0), (1, 0) })
        {
            Stripe(c, Shapes.RoundRect(32 + (dx * 22) - (dx == 0 ? 3 : 4), 32 + (dy * 22) - (dy == 0 ? 3 : 4), dx == 0 ? 6 : 8, dy == 0 ? 6 : 8, 2), Palette.Energy.Shade(0.8f));
        }

        Recess(c, Shapes.RegularPolygon(32, 32, 20, 6, -90));
        c.Fill(Shapes.Ring(32, 32, 14.5f, 2.2f), Palette.Energy.Shade(0.85f));
        Glow(c, 32, 32, 22, Palette.Energy, 0.8f);
        c.Fill(Shapes.Circle(32, 32, 9), (x, y) =>
        {
            var d = MathF.Sqrt(((x - 30) * (x - 30)) + ((y - 29) * (y - 29))) / 11;
            return Rgba.Lerp(Rgba.White, Palette.Energy, d * 1.4f).Mix(Palette.EnergyDim, MathF.Max(0, d - 0.6f) * 2);
        });
        c.Fill(Shapes.Circle(29, 28.5f, 2.6f), Rgba.White.WithAlpha(0.8f));
        return c;
    }
}
