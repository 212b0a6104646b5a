/*
 * Lays the canvases whose path starts with a prefix out in rows and saves them as one image. Cells
 * share the width of the widest item, while a row is only as tall as its own tallest.
 */
using Korvalin.ContentGen.Drawing;

namespace Korvalin.ContentGen;

/// <summary>All sprites of a folder on one picture over a mid-grey checker, for looking at the art.</summary>
public static class ContactSheet
{
    public static void Write(SpriteOutput sprites, string file, string prefix = "Sprites/Blocks/", int columns = 10, int scale = 2)
    {
        var items = sprites.Sprites.Where(s => s.Path.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        if (items.Count == 0)
        {
            // With no match no file is written; Max below would throw on an empty list.
            return;
        }

        const int pad = 12;
        var cellW = items.Max(i => i.Canvas.Width) + pad;
        var rows = new List<List<(string Path, Canvas Canvas)>>();
        for (var i = 0; i < items.Count; i += columns)
        {
            rows.Add(items.Skip(i).Take(columns).ToList());
        }

        var height = rows.Sum(r => r.Max(i => i.Canvas.Height) + pad) + pad;
        // Fewer items than columns give a narrower sheet: three items 32 wide need 3 * 44 + 12 =
        // 144.
        var sheet = new Canvas((Math.Min(columns, items.Count) * cellW) + pad, height);
        sheet.FillAll((x, y) => ((int)(x / 16) + (int)(y / 16)) % 2 == 0 ? Rgba.Hex("#20242a") : Rgba.Hex("#2a2f36"));
        var top = pad;
        foreach (var row in rows)
        {
            var left = pad;
            foreach (var (_, canvas) in row)
            {
                sheet.Draw(canvas, left, top);
                left += cellW;
            }

            top += row.Max(i => i.Canvas.Height) + pad;
        }

        (scale > 1 ? sheet.Enlarged(scale) : sheet).SavePng(file);
    }
}
