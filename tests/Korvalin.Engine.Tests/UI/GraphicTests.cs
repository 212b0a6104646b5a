/*
 * Checks the geometry that images and polylines generate, and the alpha that canvas groups pass
 * down to what they contain. A test builds a graphic of known size in a UiScene, calls BuildMesh
 * inside Host.Run, and compares index counts, vertex positions, texture coordinates or total area
 * with figures derived from that size. Area is the main measure, since it shows how much is
 * covered without tying the test to a particular triangulation.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;

namespace Korvalin.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// The 16-unit border on the 64-unit texture leaves a 32-unit middle, so an inner border line
    /// falls at 16 / 64 = 0.25 in texture coordinates.
    /// </summary>
    private static Sprite Sliceable() =>
        new(new Texture2D(64, 64), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64, new Vector4(16, 16, 16, 16));

    /// <summary>
    /// Radial shares must hold on a 200 by 100 rectangle, not just on a square. An eighth has to
    /// cover 2500 units, yet a plain 45 degree wedge from the middle of a long edge covers 50 x 50
    /// / 2 = 1250, so the sweep has to be scaled to the rectangle's shape.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.5f, 0.5f)]
    [InlineData(FillMethod.Vertical, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.375f, 0.375f)]
    [InlineData(FillMethod.Radial360, 0.125f, 0.125f)]
    [InlineData(FillMethod.Radial360, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, 0f, 0f)]
    public void A_filled_image_covers_its_share_of_the_rectangle(FillMethod method, float amount, float share)
    {
        using var scene = new UiScene();
        var image = scene.Build(c =>
        {
            var i = UiFactory.Image(c);
            i.UiRect.SizeDelta = new Vector2(200, 100);
            i.Type = ImageType.Filled;
            i.FillMethod = method;
            i.FillAmount = amount;
            return i;
        });
        Assert.Equal(200 * 100 * share, scene.Host.Run(() => image.BuildMesh().Area()), 0);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_can_leave_the_centre_out()
    {
        using var scene = new UiScene();
        var image = scene.Build(c =>
        {
            var i = UiFactory.Image(c, sprite: Sliceable());
            i.UiRect.SizeDelta = new Vector2(200, 100);
            return i;
        });
        var mesh = scene.Host.Run(() => image.BuildMesh());
        // Nine patches of two triangles, six indices each, make 54.
        Assert.Equal(9 * 6, mesh.Indices.Count);
        var corner = mesh.Vertices.Take(4).Select(v => v.Position).ToList();
        Assert.Equal(new Vector2(-100, -50), corner[0]);
        // The mesh is centred on the origin, so the outer corner is (-100, -50), and the patch's
        // opposite vertex lies 16 further in on both axes. The corner thus keeps its native size
        // although the image is stretched.
        Assert.Equal(new Vector2(-84, -34), corner[2]);
        Assert.Equal(new Vector2(0.25f, 0.25f), mesh.Vertices[2].Uv);
        scene.Host.Run(() => image.FillCenter = false);
        // Without the centre, the inner 168 by 68 is missing, which leaves 20000 - 11424 = 8576.
        Assert.Equal(200 * 100 - (168 * 68), scene.Host.Run(() => image.BuildMesh().Area()), 1);
    }

    [Fact]
    public void A_tiled_image_repeats_at_native_size_and_clips_the_last_tile()
    {
        using var scene = new UiScene();
        var image = scene.Build(c =>
        {
            var i = UiFactory.Image(c, sprite: Sprite.Create(new Texture2D(64, 64)));
            i.Type = ImageType.Tiled;
            i.UiRect.SizeDelta = new Vector2(160, 64);
            return i;
        });
        var mesh = scene.Host.Run(() => image.BuildMesh());
        // A width of 160 holds 2.5 tiles of 64, so three quads are needed in a single row.
        Assert.Equal(3 * 6, mesh.Indices.Count);
        // The last tile is 32 of 64 wide. Its texture coordinate stops at 0.5, which cuts the
        // picture off instead of squeezing it.
        Assert.Equal(new Vector2(0.5f, 1), mesh.Vertices[^2].Uv);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_a_polyline_makes_a_strip()
    {
        using var scene = new UiScene();
        var line = scene.Build(c =>
        {
            c.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var panel = UiFactory.Panel(c);
            panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            return UiFactory.Polyline(panel, [new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 100)], 4, Color.Red);
        });
        var items = new List<UiDrawItem>();
        scene.Host.Run(() => UiTraversal.Collect(scene.Canvas, items));
        // The line sits under both groups, so its collected alpha is 0.5 x 0.5 = 0.25.
        Assert.Equal(0.25f, items.Single(i => i.Graphic == line).Alpha, 4);
        var mesh = scene.Host.Run(() => line.BuildMesh());
        Assert.Equal(4 * 3, mesh.Indices.Count);
        // Two segments of 100 at width 4 cover 800. At the bend, what the outer edge gains the
        // inner edge loses, so the total is unchanged; overlapping or gapped segments would alter
        // the area or the count of four triangles.
        Assert.Equal(4 * 200, mesh.Area(), 0);
    }
}
