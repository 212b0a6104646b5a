/*
 * Draws the weapon and drill sprites, which DrawAll requests through DrawWeapons. Each method
 * paints its own canvas from back to front with the BlockKit parts and returns it for saving, so
 * moving a fill changes what covers what. Barrels and rings use Cylinder from the propulsion
 * drawings, and its two x values must match the sides of the shape being filled. The drill is
 * split into a fixed housing and a separate bit texture.
 */
using Korvalin.ContentGen.Drawing;
using static Korvalin.ContentGen.Art.BlockKit;

namespace Korvalin.ContentGen.Art;

public static partial class BlockArt
{
    private static void DrawWeapons(SpriteOutput output)
    {
        output.Save(Folder + "Blaster", Blaster());
        output.Save(Folder + "Pulse Laser", PulseLaser());
        output.Save(Folder + "Beam Laser", BeamLaser());
        output.Save(Folder + "Drill", Drill());
        // Repeat is set because the bit is scrolled; DrillBit keeps its top and bottom rows
        // matching for this.
        output.Save(Folder + "Drill Bit", DrillBit(), new SpriteInfo(Repeat: true));
    }

    /// <summary>Weapons fire toward the top edge, where the barrel ends.</summary>
    private static Canvas Blaster()
    {
        var c = PlateCanvas();
        Rivet(c, 7, 57);
        Rivet(c, 57, 57);
        Rivet(c, 7, 7);
        Rivet(c, 57, 7);
        var turret = Shapes.Circle(32, 40, 17);
        Raised(c, turret, Palette.Steel.Shade(0.9f), Palette.SteelDark.Shade(0.6f));
        c.Fill(Shapes.Ring(32, 40, 12, 2), Palette.Weapon.Shade(0.9f));
        var barrel = Shapes.RoundRect(26, 6, 12, 32, 2);
        // The shadow is filled after the turret, so it falls on the turret as well as on the
        // plate.
        c.Fill(barrel.Offset(1, 2), Rgba.Black.WithAlpha(0.45f), 1.5f);
        c.Fill(barrel, Cylinder(26, 38, Palette.Steel.Shade(1.1f), Palette.SteelDark.Shade(0.55f)));
        c.Fill(barrel.InnerRim(1), Palette.Edge.WithAlpha(0.7f));
        // Three pixels wider than the barrel on each side and filled over it, so it hides the
        // barrel's top end.
        var brake = Shapes.RoundRect(23, 2, 18, 9, 2);
        c.Fill(brake, Cylinder(23, 41, Palette.Steel, Palette.SteelDark.Shade(0.5f)));
        c.Fill(brake.InnerRim(1), Palette.Edge.WithAlpha(0.8f));
        c.Fill(Shapes.Rect(28, 3, 8, 3), Palette.Recess);
        c.Fill(Shapes.Rect(26, 18, 12, 3), Palette.Weapon);
        c.Fill(Shapes.Rect(26, 24, 12, 2), Palette.Weapon.Shade(0.7f));
        Rivet(c, 32, 44, 3);
        return c;
    }

    private static Canvas PulseLaser()
    {
        var c = PlateCanvas();
        CornerRivets(c, 0, 0, Cell, Cell, 7);
        var housing = Shapes.RoundRect(15, 28, 34, 28, 6);
        Raised(c, housing, Palette.MetalLight.Shade(1.25f), Palette.MetalDark);
        Stripe(c, Shapes.RoundRect(20, 46, 24, 4, 1.5f), Palette.Weapon);
        // Runs from y = 6 to 32, reaching 4 px over the housing that starts at 28, so no plate
        // shows between them.
        var barrel = Shapes.Rect(28.5f, 6, 7, 26);
        c.Fill(barrel, Cylinder(28.5f, 35.5f, Palette.Steel.Shade(1.1f), Palette.SteelDark.Shade(0.5f)));
        foreach (var y in new[] { 13f, 19f, 25f })
        {
            var ring = Shapes.RoundRect(25.5f, y - 1.5f, 13, 3.5f, 1.2f);
            c.Fill(ring, Cylinder(25.5f, 38.5f, Palette.Weapon.Shade(1.1f), Palette.Weapon.Shade(0.45f)));
        }

        var crystal = Shapes.Polygon((32, 1.5f), (36.5f, 6.5f), (32, 11), (27.5f, 6.5f));
        // The glow goes under the crystal, so it lights the barrel without tinting the crystal's
        // white centre.
        Glow(c, 32, 6, 14, Palette.Weapon, 0.7f);
        // 4.5 is the crystal's half-width: white on the axis, full weapon colour at the side tips.
        c.Fill(crystal, (x, y) => Rgba.Lerp(Rgba.White, Palette.Weapon, MathF.Abs(x - 32) / 4.5f));
        Recess(c, Shapes.Circle(32, 38, 5));
        Lamp(c, 32, 38, 2.5f, Palette.Weapon, true);
        return c;
    }

    private static Canvas BeamLaser()
    {
        var c = PlateCanvas();
        Rivet(c, 7, 57);
        Rivet(c, 57, 57);
        var housing = Shapes.RoundRect(10, 30, 44, 28, 4);
        Raised(c, housing, Palette.MetalLight.Shade(1.2f), Palette.MetalDark);
        // Five vent slots on each side, at y = 36 to 52, kept clear of the central window that
        // spans x = 27 to 37.
        for (var y = 36; y <= 52; y += 4)
        {
            c.Fill(Shapes.Line(14, y, 24, y, 1.6f), Palette.Recess);
            c.Fill(Shapes.Line(40, y, 50, y, 1.6f), Palette.Recess);
        }

        Recess(c, Shapes.RoundRect(27, 36, 10, 16, 2));
        c.Fill(Shapes.RoundRect(29, 38, 6, 12, 1.5f), Palette.Weapon.Shade(0.9f));
        // The wide side is at y = 4, facing the firing edge; the narrow side overlaps the housing
        // by 2 px.
        var dish = Shapes.Polygon((22, 32), (42, 32), (52, 4), (12, 4));
        Raised(c, dish, Palette.Steel, Palette.SteelDark.Shade(0.6f));
        var bowl = Shapes.Polygon((26, 29), (38, 29), (46, 7), (18, 7));
        Recess(c, bowl, Rgba.Hex("#1e1216"));
        Glow(c, 32, 12, 22, Palette.Weapon, 0.65f);
        c.Fill(Shapes.Line(32, 27, 32, 8, 3), Palette.Weapon.Mix(Rgba.White, 0.2f));
        // Dividing by 4.5 rather than the radius 4 stops the blend at 0.89, so the rim stays a
        // little paler than the beam.
        c.Fill(Shapes.Circle(32, 8, 4), (x, y) => Rgba.Lerp(Rgba.White, Palette.Weapon, MathF.Sqrt(((x - 32) * (x - 32)) + ((y - 8) * (y - 8))) / 4.5f));
        return c;
    }

    /// <summary>The drill's housing; the bit (a separate repeating child) is scrolled above it while running.</summary>
    private static Canvas Drill()
    {
        var c = PlateCanvas();
        // The shaft is 28 px wide, the same as the DrillBit canvas. The housing and collar are
        // filled later and cover its lower end.
        Recess(c, Shapes.Rect(18, 1, 28, 34));
        var housing = Shapes.RoundRect(8, 30, 48, 28, 5);
        Raised(c, housing, Palette.Steel.Shade(0.85f), Palette.SteelDark.Shade(0.65f));
        HazardStripes(c, Shapes.RoundRect(12, 34, 40, 8, 2), Palette.Mining, 8);
        var collar = Shapes.RoundRect(14, 26, 36, 8, 3);
        Raised(c, collar, Palette.Steel, Palette.SteelDark);
        Rivet(c, 16, 50);
        Rivet(c, 48, 50);
        Lamp(c, 32, 50, 2.6f, Palette.Mining, true);
        return c;
    }

    /// <summary>A tapered bit with spiral flutes; the flutes repeat every 16 px so the texture scrolls seamlessly.</summary>
    private static Canvas DrillBit()
    {
        var c = new Canvas(28, 32);
        // The sides are straight, so the silhouette is the same in every row and does not break
        // the repeat.
        var bit = Shapes.Rect(3, 0, 22, 32);
        c.Fill(bit, (x, y) =>
        {
            // Adding 1 and taking the remainder again keeps the phase in 0 to 1 even for samples
            // left of x = 3, where the sum can be negative. At x = 3, y = 4 gives 0.25 (bright), y
            // = 12 gives 0.75 (dark) and y = 20 gives 0.25 again. The canvas height must stay a
            // multiple of 16, or a seam appears.
            var phase = (((y + ((x - 3) * 0.7f)) / 16f) % 1f + 1) % 1f;
            var flute = phase < 0.5f ? 1 : 0.55f;
            // Cylinder ignores y, so the rounding adds no vertical change that would show at the
            // seam.
            var body = Cylinder(3, 25, Palette.Mining.Mix(Rgba.White, 0.15f), Palette.MiningDim.Shade(0.6f))(x, y);
            return body.Shade(flute);
        });
        c.Fill(Shapes.Rect(3, 0, 1, 32), Palette.Edge.WithAlpha(0.7f));
        c.Fill(Shapes.Rect(24, 0, 1, 32), Palette.Edge.WithAlpha(0.7f));
        return c;
    }
}
