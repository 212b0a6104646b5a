using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Content;

/// <summary>
/// Images packed into shared textures (pages), so that sprites drawn one after another need no texture change.
/// Each entry is surrounded by <see cref="Padding"/> copies of its own edge pixels: filtering at a sprite's border
/// then reads the sprite's edge, as it would from a texture of its own, never the neighbouring entry.
/// </summary>
public sealed class SpriteAtlas
{
    public const int Padding = 2;

    private readonly Dictionary<string, (Texture2D Page, Rect Rect)> _entries = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _pages = [];

    private SpriteAtlas()
    {
    }

    public IReadOnlyList<Texture2D> Pages => _pages;

    public int Count => _entries.Count;

    /// <summary>The page and pixel rectangle (origin top-left) of an entry; false when it was not packed.</summary>
    public bool TryGet(string name, out Texture2D page, out Rect rect)
    {
        var found = _entries.TryGetValue(name, out var entry);
        (page, rect) = entry;
        return found;
    }

    /// <summary>
    /// Packs the images in rows, tallest first, into pages at most <paramref name="maxSize"/> pixels a side.
    /// An image too large for a page is left out (it keeps a texture of its own).
    /// </summary>
    public static SpriteAtlas Pack(string name, IReadOnlyCollection<(string Name, Texture2D Image)> images, int maxSize = 2048)
    {
        ArgumentNullException.ThrowIfNull(images);
        var atlas = new SpriteAtlas();
        var fitting = images.Where(i => i.Image.Width + (2 * Padding) <= maxSize && i.Image.Height + (2 * Padding) <= maxSize)
            .OrderByDescending(i => i.Image.Height).ThenByDescending(i => i.Image.Width).ThenBy(i => i.Name, StringComparer.Ordinal)
            .ToList();
        if (fitting.Count == 0) return atlas;
        var area = fitting.Sum(i => (long)(i.Image.Width + (2 * Padding)) * (i.Image.Height + (2 * Padding)));
        var width = 64;
        while (width < maxSize && (long)width * width < area) width *= 2;
        width = Math.Max(width, fitting.Max(i => i.Image.Width + (2 * Padding)));
        var start = 0;
        while (start < fitting.Count)
        {
            var placed = Layout(fitting, start, width, maxSize, out var height);
            var page = new Texture2D(width, height) { Name = atlas._pages.Count == 0 ? name : $"{name} {atlas._pages.Count + 1}" };
            foreach (var (index, x, y) in placed)
            {
                var (entryName, image) = fitting[index];
                CopyExtruded(image, page, x, y);
                atlas._entries[entryName] = (page, new Rect(x + Padding, y + Padding, image.Width, image.Height));
            }
            page.MarkChanged();
            atlas._pages.Add(page);
            start += placed.Count;
        }
        return atlas;
    }

    /// <summary>Places images from <paramref name="start"/> on in rows until the page is full; the page's height fits them.</summary>
    private static List<(int Index, int X, int Y)> Layout(List<(string Name, Texture2D Image)> images, int start, int width, int maxHeight, out int height)
    {
        var placed = new List<(int, int, int)>();
        int x = 0, y = 0, row = 0;
        for (var i = start; i < images.Count; i++)
        {
            var w = images[i].Image.Width + (2 * Padding);
            var h = images[i].Image.Height + (2 * Padding);
            if (x + w > width)
            {
                x = 0;
                y += row;
                row = 0;
            }
            if (y + h > maxHeight) break;
            placed.Add((i, x, y));
            x += w;
            row = Math.Max(row, h);
        }
        height = y + row;
        return placed;
    }

    /// <summary>Copies the image with its top-left padding corner at (x, y), repeating its edge pixels into the padding.</summary>
    private static void CopyExtruded(Texture2D image, Texture2D page, int x, int y)
    {
        var src = image.Pixels;
        var dst = page.Pixels;
        var w = image.Width;
        var h = image.Height;
        for (var py = -Padding; py < h + Padding; py++)
        {
            var sy = Math.Clamp(py, 0, h - 1);
            var rowStart = (((y + Padding + py) * page.Width) + x + Padding) * 4;
            Buffer.BlockCopy(src, sy * w * 4, dst, rowStart, w * 4);
            for (var p = 1; p <= Padding; p++)
            {
                Buffer.BlockCopy(src, sy * w * 4, dst, rowStart - (p * 4), 4);
                Buffer.BlockCopy(src, ((sy * w) + w - 1) * 4, dst, rowStart + ((w - 1 + p) * 4), 4);
            }
        }
    }
}
