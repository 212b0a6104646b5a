/*
 * Renders small meshes with the software renderer and checks single pixels for texture repeat,
 * tinting, sorting and bad indices. A test builds its scene in host.Run, mostly with Square, then
 * Render draws it into a 64×64 texture, and AssertPixel compares a pixel with the expected colour.
 * Positions in the asserts are written as offsets from pixel 32, the view's centre, at 6.4 pixels
 * per unit.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;

namespace Korvalin.Engine.Tests.Rendering;

public class MeshRenderingTests
{
    /// <summary>
    /// Blue, because the colours drawn in these tests have no blue in them, so a pixel that was not
    /// covered cannot pass for a drawn one.
    /// </summary>
    private static readonly Color Background = new(0, 0, 1);

    /// <summary>64×64 pixels over a 10×10-unit view: 6.4 pixels per unit, the origin at pixel (32, 32).</summary>
    private static Texture2D Render(HeadlessHost host) => host.Run(() =>
    {
        var cam = CameraTests.MakeCamera(Vector2.Zero, 0, 5);
        cam.BackgroundColor = Background;
        var target = new Texture2D(64, 64);
        SoftwareRenderer.Render(cam, target);
        return target;
    });

    /// <summary>Left half red, right half green, point-filtered.</summary>
    private static Texture2D Halves()
    {
        // Without point filtering the two pixels would blend near their border, and the samples
        // would not be pure red or green.
        var tex = new Texture2D(2, 1) { PointFilter = true };
        tex.SetPixel(0, 0, Color.Red);
        tex.SetPixel(1, 0, Color.Green);
        tex.MarkChanged();
        return tex;
    }

    /// <summary>A square from (-4,-4) to (4,4) whose texture coordinates run 0…<paramref name="uvSpan"/> across.</summary>
    private static MeshRenderer Square(string name, float uvSpan, Material? material, int order = 0)
    {
        var o = new GameObject(name);
        o.AddComponent<MeshFilter>().Mesh = new Mesh
        {
            Vertices = [new(-4, -4), new(4, -4), new(4, 4), new(-4, 4)],
            Uv = [new(0, 0), new(uvSpan, 0), new(uvSpan, 1), new(0, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.SortingOrder = order;
        return renderer;
    }

    private static void AssertPixel(Texture2D t, int x, int y, Color expected)
    {
        // The tolerance of 0.02 is about 5 steps of an 8-bit channel, which leaves room for
        // rounding. Alpha is not compared.
        var c = t.GetPixel(x, y);
        Assert.True(MathF.Abs(c.R - expected.R) <= 0.02f && MathF.Abs(c.G - expected.G) <= 0.02f && MathF.Abs(c.B - expected.B) <= 0.02f,
            $"pixel ({x},{y}) is {c}, expected {expected}");
    }

    [Theory]
    [InlineData(true, 1f, 0f)]
    [InlineData(false, 0f, 1f)]
    public void Texture_coordinates_past_the_edge_repeat_the_image_only_when_the_material_repeats(bool repeat, float r, float g)
    {
        using var host = new HeadlessHost();
        host.Run(() => Square("tiled", 2, new Material(Halves(), Color.White, repeat)));
        var t = Render(host);

        // Units -4…4 map to u 0…2. At x = -3 (u 0.25) the left half, at x = -1 (u 0.75) the right; at x = 1.2 (u 1.3)
        // the left half again when
        // repeating, else the clamped right half.
        AssertPixel(t, 32 - (int)(3 * 6.4f), 32, Color.Red);
        AssertPixel(t, 32 - (int)(1 * 6.4f), 32, Color.Green);
        // The offset is cut to 7 pixels, about 1.1 units right of the centre, so u is about 1.27.
        // Repeating wraps that to 0.27, the red half; clamping holds it at the green edge.
        AssertPixel(t, 32 + (int)(1.2f * 6.4f), 32, new Color(r, g, 0));
        // Pixel (1, 1) is almost 5 units from the centre on both axes, outside the square's edge
        // at 4.
        AssertPixel(t, 1, 1, Background);
    }

    [Fact]
    public void The_material_tint_and_the_renderer_colour_multiply_the_texture()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var white = new Texture2D(1, 1);
            white.Fill(Color.White);
            var renderer = Square("tinted", 1, new Material(white, new Color(1, 1, 0)));
            renderer.Color = new Color(0.5f, 1, 1);
        });
        // Channel by channel: white × (1, 1, 0) × (0.5, 1, 1) = (0.5, 1, 0).
        AssertPixel(Render(host), 32, 32, new Color(0.5f, 1, 0));
    }

    [Theory]
    [InlineData(0, 5, 1f, 0f)]
    [InlineData(5, 0, 0f, 1f)]
    public void A_mesh_sorts_against_sprites_by_its_sorting_order(int meshOrder, int spriteOrder, float r, float g)
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var green = new Texture2D(1, 1);
            green.Fill(Color.Green);
            Square("mesh", 1, new Material(green, Color.White), meshOrder);
            // The sprite and the mesh both cover the centre pixel, so its colour tells which was
            // drawn last: red for orders 0 and 5, green for 5 and 0.
            SortingTests.Make("sprite", "Default", spriteOrder, Color.Red, 2);
        });
        AssertPixel(Render(host), 32, 32, new Color(r, g, 0));
    }

    [Fact]
    public void A_mesh_without_a_material_uses_its_texture_and_a_broken_index_drops_only_that_triangle()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var o = new GameObject("mesh");
            o.AddComponent<MeshFilter>().Mesh = new Mesh
            {
                Vertices = [new(-4, -4), new(4, -4), new(4, 4), new(-4, 4)],
                Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
                Triangles = [0, 1, 2, 0, 2, 99],
            };
            var green = new Texture2D(1, 1);
            green.Fill(Color.Green);
            o.AddComponent<MeshRenderer>().Texture = green;
        });
        var t = Render(host);
        // Pixel y runs downwards, so (48, 48) is at about (2.5, -2.5) in the intact triangle, and
        // (16, 16) is at about (-2.5, 2.5) in the dropped one.
        AssertPixel(t, 32 + 16, 32 + 16, Color.Green);
        AssertPixel(t, 32 - 16, 32 - 16, Background);
    }
}
