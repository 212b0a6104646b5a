/*
 * Checks SpriteAtlas.Pack on generated images: each is copied whole into a page, its edge pixels
 * are repeated into a padding band, and no two padded areas overlap. A second test limits the page
 * size to force further pages and to leave out an image that fits none.
 */
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Tests.Content;

public class SpriteAtlasTests
{
    /// <summary>An image whose every pixel differs from its neighbours, so a misplaced copy shows.</summary>
    private static Texture2D Noise(int w, int h, int seed)
    {
        // The fixed seed gives the same image on each run, so a failure can be repeated.
        var random = new Random(seed);
        var t = new Texture2D(w, h);
        random.NextBytes(t.Pixels);
        return t;
    }

    /// <summary>
    /// Widths and heights in pairs: the first row is five images, 64x64, 64x64, 14x32, 64x128 and
    /// 64x256. The others cover tiny, very flat and single images.
    /// </summary>
    public static TheoryData<int[]> Sizes => new()
    {
        new[] { 64, 64, 64, 64, 14, 32, 64, 128, 64, 256 },
        new[] { 1, 1, 3, 7, 100, 2, 5, 5 },
        new[] { 30, 30 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_entry_keeps_its_pixels_and_repeats_its_edges_into_the_padding_without_overlapping_another(int[] sizes)
    {
        var images = Enumerable.Range(0, sizes.Length / 2).Select(i => ($"image {i}", Noise(sizes[2 * i], sizes[(2 * i) + 1], i))).ToList();
        var atlas = SpriteAtlas.Pack("test", images);

        Assert.Single(atlas.Pages);
        var padded = new List<Rect>();
        foreach (var (name, image) in images)
        {
            Assert.True(atlas.TryGet(name, out var page, out var rect));
            // X and Y are taken from the result itself, so this checks only the size; the pixel
            // loop proves the position.
            Assert.Equal(new Rect(rect.X, rect.Y, image.Width, image.Height), rect);
            const int p = SpriteAtlas.Padding;
            for (var y = -p; y < image.Height + p; y++)
            {
                for (var x = -p; x < image.Width + p; x++)
                {
                    // Clamping gives the nearest edge pixel: in an image 30 wide, x = -1 expects
                    // column 0 and x = 30 expects column 29.
                    var expected = image.GetPixel(Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
                    Assert.Equal(expected, page.GetPixel((int)rect.X + x, (int)rect.Y + y));
                }
            }
            // The padding counts as part of the entry, so neighbours may touch but not share a
            // band.
            padded.Add(new Rect(rect.X - p, rect.Y - p, rect.Width + (2 * p), rect.Height + (2 * p)));
        }
        for (var i = 0; i < padded.Count; i++)
            for (var j = i + 1; j < padded.Count; j++)
                Assert.False(padded[i].Overlaps(padded[j]), $"{images[i].Item1} and {images[j].Item1} overlap");
    }

    [Fact]
    public void A_full_page_opens_another_and_an_image_too_large_for_any_page_is_left_out()
    {
        // Two 40-pixel squares need 80 pixels side by side, so a 64-pixel page holds one and three
        // pages are needed. "wide" is 70 across and fits none.
        var images = new List<(string, Texture2D)> { ("a", Noise(40, 40, 1)), ("b", Noise(40, 40, 2)), ("c", Noise(40, 40, 3)), ("wide", Noise(70, 4, 4)) };
        var atlas = SpriteAtlas.Pack("small", images, maxSize: 64);

        Assert.Equal(3, atlas.Pages.Count);
        Assert.All(atlas.Pages, page => Assert.True(page.Width <= 64 && page.Height <= 64));
        // Count covers the packed images only; the one left out is reported by TryGet returning
        // false, not by an exception from Pack.
        Assert.Equal(3, atlas.Count);
        Assert.False(atlas.TryGet("wide", out _, out _));
    }
}
