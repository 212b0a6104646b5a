/*
 * Draws small scenes with the software renderer and checks single pixels of the resulting texture.
 * A test builds its scene in host.Run, often through SortingTests.Make, then calls the Render
 * helper, which finds or makes a camera, and AssertPixel compares the colours. Pixel positions
 * follow from the scale: the default view is 10 units high, so 36 rows give 3.6 pixels per unit
 * and 64 rows give 6.4. World y points up while pixel rows count down, so a point above the origin
 * has a row below the middle one. No frames are run, since objects can be drawn as soon as they
 * exist.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;

namespace Korvalin.Engine.Tests.Rendering;

public class SoftwareRendererTests
{
    /// <summary>
    /// Blue, so that the red and green shapes of the tests cannot be mistaken for it.
    /// </summary>
    private static readonly Color Background = new(0, 0, 1);

    private static Texture2D Render(HeadlessHost host, int width = 64, int height = 36, float size = 5)
    {
        return host.Run(() =>
        {
            // The size counts only if there is no main camera yet and one has to be made here.
            var cam = Camera.Main ?? CameraTests.MakeCamera(Vector2.Zero, 0, size);
            cam.BackgroundColor = Background;
            var target = new Texture2D(width, height);
            SoftwareRenderer.Render(cam, target);
            return target;
        });
    }

    private static void AssertPixel(Texture2D t, int x, int y, Color expected, float tolerance = 0.02f)
    {
        var c = t.GetPixel(x, y);
        // Alpha is not compared. The default tolerance of 0.02 is about five steps of an 8-bit
        // channel, enough for rounding but not for a wrong blend.
        Assert.True(MathF.Abs(c.R - expected.R) <= tolerance && MathF.Abs(c.G - expected.G) <= tolerance && MathF.Abs(c.B - expected.B) <= tolerance,
            $"pixel ({x},{y}) is {c}, expected {expected}");
    }

    [Fact]
    public void A_red_sprite_in_front_of_the_camera_fills_the_centre_and_leaves_the_corners()
    {
        using var host = new HeadlessHost();
        // Four texels at 2 per unit make a square 2 units wide, about 7 pixels, around the centre
        // at (32, 18), so the four corners stay background.
        host.Run(() => SortingTests.Make("red", "Default", 0, Color.Red, pixelsPerUnit: 2));
        var t = Render(host);
        AssertPixel(t, 32, 18, Color.Red);
        AssertPixel(t, 0, 0, Background);
        AssertPixel(t, 63, 35, Background);
        AssertPixel(t, 0, 35, Background);
        AssertPixel(t, 63, 0, Background);
    }

    [Theory]
    [InlineData(0, 1, 0f, 1f)]
    [InlineData(1, 0, 1f, 0f)]
    public void The_higher_sorting_order_is_drawn_on_top(int redOrder, int greenOrder, float r, float g)
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            // Green is made first, so creation order alone would put red on top. The case with
            // green at order 1 therefore shows that the sorting order wins over creation.
            SortingTests.Make("green", "Default", greenOrder, Color.Green, 2);
            SortingTests.Make("red", "Default", redOrder, Color.Red, 2);
        });
        AssertPixel(Render(host), 32, 18, new Color(r, g, 0));
    }

    [Fact]
    public void Half_transparent_quads_blend_evenly_without_a_seam_on_the_diagonal()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            // At 0.25 texels per unit the square is 16 units wide. Its edges are 8 units from the
            // centre and the corners of the view about 7.07, so it covers the view at any
            // rotation.
            var sr = SortingTests.Make("glass", "Default", 0, new Color(1, 1, 1, 0.5f), 0.25f);
            // Tilts the seam between the quad's two triangles away from the pixel grid's own
            // diagonal, so it crosses pixels unevenly.
            sr.Transform.LocalRotation = 10;
        });
        var t = Render(host, 64, 64);
        // Half white over blue gives 0.5, 0.5, 1. A pixel on the seam drawn by both triangles
        // would show 0.75 in red and green, and one drawn by neither would show 0.
        var expected = new Color(0.5f, 0.5f, 1);
        for (var y = 8; y < 56; y++)
            for (var x = 8; x < 56; x++)
                AssertPixel(t, x, y, expected);
    }

    [Fact]
    public void Flipping_mirrors_the_image()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var tex = new Texture2D(2, 1) { PointFilter = true };
            tex.SetPixel(0, 0, Color.Red);
            tex.SetPixel(1, 0, Color.Green);
            var sr = new GameObject("two").AddComponent<SpriteRenderer>();
            // Two texels at 0.2 per unit are 10 units, or 36 pixels from 14 to 50, so columns 20
            // and 44 lie well inside the left and right halves.
            sr.Sprite = Sprite.Create(tex, 0.2f);
            sr.FlipX = true;
        });
        var t = Render(host);
        AssertPixel(t, 20, 18, Color.Green);
        AssertPixel(t, 44, 18, Color.Red);
    }

    [Fact]
    public void A_tiled_sprite_repeats_over_its_size()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var tex = new Texture2D(2, 1) { PointFilter = true };
            tex.SetPixel(0, 0, Color.Red);
            tex.SetPixel(1, 0, Color.Green);
            var sr = new GameObject("stars").AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(tex, 1);
            sr.DrawMode = SpriteDrawMode.Tiled;
            sr.Size = new Vector2(8, 2);
        });
        // A square view of 10 units: 6.4 pixels per unit. Tiles are anchored like the simple sprite, centred on
        // the origin, so tile k covers [2k - 1, 2k + 1]: red on its left half, green on its right.
        var t = Render(host, 64, 64);
        var ppu = 64 / 10f;
        for (var tile = -1; tile <= 1; tile++)
        {
            AssertPixel(t, (int)(32 + (((tile * 2) - 0.5f) * ppu)), 32, Color.Red);
            AssertPixel(t, (int)(32 + (((tile * 2) + 0.5f) * ppu)), 32, Color.Green);
        }
        // The 8-unit width ends in half tiles. The left end, from -4 to -3, is the right half of
        // tile -2, hence green.
        AssertPixel(t, (int)(32 - (3.5f * ppu)), 32, Color.Green);
        // Column 2 is about 4.7 units left of the centre, past the edge at 4, and the next check
        // is 1.4 units up, past the edge at 1.
        AssertPixel(t, 2, 32, Background);
        AssertPixel(t, 32, 32 - (int)(1.5f * ppu), Background);
    }

    [Fact]
    public void Lines_and_particles_are_drawn()
    {
        using var host = new HeadlessHost(new HostOptions { RandomSeed = 1 });
        host.Run(() =>
        {
            var line = new GameObject("beam").AddComponent<LineRenderer>();
            line.SetPositions([new Vector2(-10, 0), new Vector2(10, 0)]);
            line.SetWidth(1, 1);
            line.SetColors(Color.Red, Color.Red);
            var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
            ps.Transform.LocalPosition = new Vector2(0, 3);
            ps.StartSpeed = 0;
            ps.StartSize = 1.5f;
            ps.StartColor = Color.Green;
            ps.Emit(1);
        });
        var t = Render(host, 64, 64);
        // The beam is 1 unit thick, about rows 29 to 35 at the left as elsewhere, so row 32 hits
        // it and row 20 is clear.
        AssertPixel(t, 5, 32, Color.Red);
        AssertPixel(t, 5, 20, Background);
        // The spark sits 3 units up, which is 19 rows above the middle. The check asks only for a
        // mostly green pixel, not an exact colour.
        var sparkPixel = t.GetPixel(32, 32 - (int)(3 * 6.4f));
        Assert.True(sparkPixel.G > 0.5f && sparkPixel.B < 0.5f, sparkPixel.ToString());
    }

    [Fact]
    public void A_mesh_draws_its_triangles_with_vertex_colours()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var o = new GameObject("terrain");
            o.AddComponent<MeshFilter>().Mesh = new Mesh
            {
                Vertices = [new(-5, -5), new(5, -5), new(5, 0), new(-5, 0)],
                Colors = [Color.Green, Color.Green, Color.Green, Color.Green],
                Triangles = [0, 1, 2, 0, 2, 3],
            };
            o.AddComponent<MeshRenderer>();
        });
        var t = Render(host, 64, 64);
        // The mesh fills the lower half of the view, from y = -5 to 0. Row 48 is at about -2.5 and
        // row 16 at +2.5, so a mesh drawn upside down would fail both.
        AssertPixel(t, 32, 48, Color.Green);
        AssertPixel(t, 2, 62, Color.Green);
        AssertPixel(t, 32, 16, Background);
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_border_width_when_stretched()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            // A 4×4 image: a one-pixel red frame around green.
            var tex = new Texture2D(4, 4) { PointFilter = true };
            tex.Fill(Color.Red);
            for (var y = 1; y < 3; y++)
                for (var x = 1; x < 3; x++) tex.SetPixel(x, y, Color.Green);
            var sprite = new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1, new Vector4(1, 1, 1, 1));
            var sr = new GameObject("panel").AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.DrawMode = SpriteDrawMode.Sliced;
            sr.Size = new Vector2(8, 8);
        });
        // 6.4 pixels per unit: the 8-unit panel spans pixels 6..58 with 1-unit (6.4 px) red borders.
        var t = Render(host, 64, 64);
        AssertPixel(t, 8, 32, Color.Red);
        // Tells slicing from plain stretching: the sliced border ends near column 12.8, but a
        // frame scaled with the image would be 2 units thick and still red up to column 19.
        AssertPixel(t, 14, 32, Color.Green);
        AssertPixel(t, 32, 32, Color.Green);
        AssertPixel(t, 55, 32, Color.Red);
        AssertPixel(t, 32, 8, Color.Red);
    }

    [Fact]
    public void A_thumbnail_camera_renders_into_its_target_and_survives_a_png_round_trip()
    {
        using var host = new HeadlessHost();
        var png = host.Run(() =>
        {
            SortingTests.Make("core", "Default", 0, Color.Red, 4);
            var cam = CameraTests.MakeCamera(Vector2.Zero, 0, (3 * 0.5f) + 1);
            // A clear background leaves the alpha at 0 where nothing is drawn, which the last
            // check expects to find again after the PNG is decoded.
            cam.BackgroundColor = Color.Clear;
            cam.TargetTexture = new RenderTexture(3 * 16, 2 * 16);
            cam.Render();
            var pixels = cam.TargetTexture.ReadPixels();
            Assert.Equal((48, 32), (pixels.Width, pixels.Height));
            return pixels.EncodeToPng();
        });
        var decoded = Texture2D.DecodePng(png);
        Assert.Equal((48, 32), (decoded.Width, decoded.Height));
        Assert.Equal(Color.Red, decoded.GetPixel(24, 16));
        Assert.Equal(0, decoded.GetPixel(0, 0).A);
    }
}
