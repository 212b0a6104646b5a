/*
 * Checks that sprites packed into an atlas behave like sprites with textures of their own. The
 * constructor writes a small assets folder, NewHost opens a headless host on it with packing on or
 * off, and the tests load sprites through that host's resources. One test compares texture
 * sharing, size, pivot and pixels; another renders the same scene both ways through Draw and
 * compares the images.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.Tests.Rendering;

namespace Korvalin.Engine.Tests.Content;

/// <summary>An assets folder whose "Sprites/Parts" (with its subfolders) the sprite settings pack into one atlas.</summary>
public sealed class AtlasLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so each one gets its own folder,
    /// deleted in Dispose.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("korvalin-atlas-");

    public AtlasLoadingTests()
    {
        var sprites = Path.Combine(_dir.FullName, "Sprites");
        Directory.CreateDirectory(Path.Combine(sprites, "Parts", "Sub"));
        // Only Red has settings of its own. The atlas names the folder "Sprites/Parts", which also
        // takes in "Sub" but not "Loose.png" beside it.
        File.WriteAllText(Path.Combine(sprites, "sprites.json"), """
            {
              "sprites": { "Sprites/Parts/Red": { "pixelsPerUnit": 8, "pivot": { "x": 0.25, "y": 0.5 } } },
              "atlases": { "Parts": [ "Sprites/Parts" ] }
            }
            """);
        Save(Path.Combine(sprites, "Parts", "Red.png"), Color.Red);
        Save(Path.Combine(sprites, "Parts", "Sub", "Blue.png"), Color.Blue);
        Save(Path.Combine(sprites, "Loose.png"), Color.Green);
        // Has the right extension but cannot be decoded, so packing has to pass over it without
        // losing the other sprites.
        File.WriteAllText(Path.Combine(sprites, "Parts", "Broken.png"), "not a png");
    }

    private static void Save(string file, Color color)
    {
        var t = new Texture2D(8, 8);
        t.Fill(color);
        File.WriteAllBytes(file, t.EncodeToPng());
    }

    /// <summary>
    /// Packing is set before anything is loaded, so the first Load already follows it. The caller
    /// disposes the host.
    /// </summary>
    private HeadlessHost NewHost(bool pack = true)
    {
        var host = new HeadlessHost(new HostOptions { AssetsDirectory = _dir.FullName });
        host.Resources.PackAtlases = pack;
        return host;
    }

    [Fact]
    public void Sprites_of_an_atlas_folder_share_one_texture_and_keep_their_size_and_settings()
    {
        using var host = NewHost();
        var red = host.Resources.Load<Sprite>("Sprites/Parts/Red")!;
        var blue = host.Resources.Load<Sprite>("Sprites/Parts/Sub/Blue")!;
        var loose = host.Resources.Load<Sprite>("Sprites/Loose")!;

        Assert.Same(red.Texture, blue.Texture);
        Assert.NotSame(red.Texture, loose.Texture);
        // 8 pixels at 8 pixels per unit make 1 unit, so the size must come from the sprite's part
        // of the atlas and not from the whole page.
        Assert.Equal(new Vector2(1, 1), red.Size);
        Assert.Equal(new Vector2(0.25f, 0.5f), red.Pivot);
        // Red is read at its last pixel and Blue at its first, so a rectangle that is shifted or
        // too large by a pixel is likely to hit another colour.
        Assert.Equal(Color.Red, red.Texture.GetPixel((int)red.Rect.X + 7, (int)red.Rect.Y + 7));
        Assert.Equal(Color.Blue, blue.Texture.GetPixel((int)blue.Rect.X, (int)blue.Rect.Y));
        // A broken file stays out of the atlas and shows where it is used, with a warning naming it.
        Assert.True(host.Resources.Load<Sprite>("Sprites/Parts/Broken")!.IsPlaceholder);
        Assert.Contains(host.Warnings, w => w.Message.Contains("Sprites/Parts/Broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_packing_every_sprite_has_a_texture_of_its_own()
    {
        using var host = NewHost(pack: false);
        var red = host.Resources.Load<Sprite>("Sprites/Parts/Red")!;
        var blue = host.Resources.Load<Sprite>("Sprites/Parts/Sub/Blue")!;
        Assert.NotSame(red.Texture, blue.Texture);
        // On its own texture the sprite covers the whole 8 by 8 image from the origin.
        Assert.Equal(new Rect(0, 0, 8, 8), red.Rect);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void A_packed_sprite_drawn_large_and_filtered_looks_as_it_does_from_its_own_texture(float rotation)
    {
        // Magnified, the outermost pixels sample half a texel past the sprite's edge: that must read the sprite's own
        // edge (its neighbour in the atlas is blue).
        var packed = Draw(rotation, pack: true);
        var own = Draw(rotation, pack: false);
        for (var y = 0; y < own.Height; y++)
        {
            for (var x = 0; x < own.Width; x++)
            {
                var a = packed.GetPixel(x, y);
                var b = own.GetPixel(x, y);
                // Two steps of an 8-bit channel are allowed for rounding. Blue bleeding in from
                // the neighbour would raise B and lower R by far more.
                Assert.True(MathF.Abs(a.R - b.R) <= 2 / 255f && MathF.Abs(a.B - b.B) <= 2 / 255f, $"pixel ({x},{y}) is {a} packed, {b} on its own");
            }
        }
    }

    /// <summary>
    /// Renders Red alone on black, in a fresh host, into a 64 by 64 image. The result is read after
    /// the host has been disposed, so it must not depend on it.
    /// </summary>
    private Texture2D Draw(float rotation, bool pack)
    {
        using var host = NewHost(pack);
        host.Resources.Load<Sprite>("Sprites/Parts/Sub/Blue");
        return host.Run(() =>
        {
            var cam = CameraTests.MakeCamera(Vector2.Zero, 0, 1);
            cam.BackgroundColor = Color.Black;
            var sprite = new GameObject("red").AddComponent<SpriteRenderer>();
            sprite.Sprite = Host.Current.Resources.Load<Sprite>("Sprites/Parts/Red");
            // The pivot lies a quarter of the way along a sprite 1 unit wide, so at x = 0.25 the
            // unrotated sprite spans 0 to 1 across and -0.5 to 0.5 up.
            sprite.Transform.LocalPosition = new Vector2(0.25f, 0);
            sprite.Transform.LocalRotation = rotation;
            var target = new Texture2D(64, 64);
            SoftwareRenderer.Render(cam, target);
            return target;
        });
    }

    public void Dispose() => _dir.Delete(true);
}
