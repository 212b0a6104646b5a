/*
 * Composes one picture from sprites already drawn in this run and saves it as a PNG. Write fills a
 * dark backdrop, lays the background layers over it, then places blocks and effects on a grid of
 * 64-pixel cells. The order of the calls is the order of the layers. Sprites are looked up by
 * resource path, so renaming one that is used here makes the lookup throw.
 */
using Korvalin.ContentGen.Drawing;

namespace Korvalin.ContentGen;

/// <summary>A small made-up vehicle over the star layers, with skins, damage and flames, to judge the layers together.</summary>
public static class Preview
{
    public static void Write(SpriteOutput sprites, string file)
    {
        var all = sprites.Sprites.ToDictionary(s => s.Path, s => s.Canvas, StringComparer.Ordinal);
        const int cell = 64;
        var c = new Canvas(cell * 9, cell * 7);
        c.FillAll((_, _) => Rgba.Hex("#05070c"));
        foreach (var layer in new[] { "Nebula", "Stars Far", "Stars Mid", "Stars Near" })
        {
            c.Draw(all["Sprites/Background/" + layer], 0, 0);
            // The canvas is 9 * 64 = 576 pixels wide, so a second copy starting at 512 reaches the
            // last 64 columns.
            c.Draw(all["Sprites/Background/" + layer], 512, 0);
        }

        // x and y count cells, not pixels. Skin and damage go on the same cell after the block, so
        // damage ends up over the skin.
        void Put(string block, int x, int y, string? skin = null, string? damage = null)
        {
            var sprite = all["Sprites/Blocks/" + block];
            c.Draw(sprite, x * cell, y * cell);
            if (skin != null)
            {
                c.Draw(all["Sprites/Skins/" + skin], x * cell, y * cell);
            }

            if (damage != null)
            {
                c.Draw(all["Sprites/Damage/" + damage], x * cell, y * cell, 0.8f);
            }
        }

        Put("Blaster", 3, 0, "crimson/1x1 Trim");
        Put("Pulse Laser", 5, 0, "crimson/1x1 Trim");
        Put("Hull Corner", 2, 1, "cobalt/Corner");
        Put("Hull 1x1", 3, 1, "cobalt/1x1");
        Put("Sensor Triggered", 4, 1);
        Put("Hull 1x1", 5, 1, "hazard/1x1", "1x1");
        Put("Hull 1x2", 2, 2, "cobalt/1x2");
        Put("Battery", 3, 2);
        Put("Core", 4, 2, "white/1x1 Trim");
        Put("Reaction Wheel", 5, 2);
        // The rotor is a separate sprite, so it is laid over the cell where its block was just
        // put.
        c.Draw(all["Sprites/Blocks/Reaction Wheel Rotor"], 5 * cell, 2 * cell);
        Put("Hull 1x2", 6, 2, "camo/1x2", "1x2");
        Put("Hydrogen Tank", 3, 3);
        Put("AND Gate On", 4, 3);
        Put("Magnet", 5, 3);
        Put("Thruster", 2, 4);
        Put("Large Thruster", 4, 4);
        Put("Thruster", 6, 4);
        c.Draw(all["Sprites/Effects/Thruster Flame"], 2 * cell, 5 * cell);
        c.Draw(all["Sprites/Effects/Thruster Flame"], 6 * cell, 5 * cell);
        // Placed in pixels: x = 3 * 64 + 24 = 216, and y = -10 starts outside the canvas.
        c.Draw(all["Sprites/Effects/Blaster Projectile"], (3 * cell) + 24, -10);
        c.SavePng(file);
    }
}
