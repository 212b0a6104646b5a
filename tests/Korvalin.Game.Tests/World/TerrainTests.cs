/*
 * Checks how a grid of cells becomes a terrain's mesh, outlines and edge colliders, and how mining
 * changes that grid. Most tests fill a map, build a terrain from it in a headless host and compare
 * vertices, triangles and outlines with values worked out by hand. Cells sit one unit apart with
 * the map centred on the terrain's own origin, so index x lies at local x − (width − 1) / 2.
 * Mining takes a local point and edits the map; the turned-terrain test then generates the mesh
 * again before it looks at the colliders.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Game.World;

namespace Korvalin.Game.Tests.World;

public class TerrainTests
{
    /// <summary>
    /// Runs on the host, as the terrain is a component of a live game object. The position is set
    /// before the mesh is generated, but vertices stay in local coordinates.
    /// </summary>
    private static Terrain Build(HeadlessHost host, int[,] map, Vector2 position = default) => host.Run(() =>
    {
        var go = new GameObject("terrain");
        go.Transform.Position = position;
        var terrain = go.AddComponent<Terrain>();
        terrain.GenerateMesh(map);
        return terrain;
    });

    private static int[,] Filled(int w, int h, int value = Terrain.Solid)
    {
        var map = new int[w, h];
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++) map[x, y] = value;
        return map;
    }

    /// <summary>
    /// Twice the signed area of the triangle, of which only the sign is used: negative means
    /// clockwise with y up. For (0, 0), (0, 1), (1, 0) it gives 0 × 0 − 1 × 1 = −1.
    /// </summary>
    private static float SignedArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    [Fact]
    public void A_single_solid_cell_is_a_diamond_of_four_triangles_inside_one_closed_outline_of_four_edges()
    {
        using var host = new HeadlessHost();
        var map = new int[5, 5];
        map[2, 2] = Terrain.Solid;
        var terrain = Build(host, map);

        // The cell is a corner of four squares, and each adds one triangle: 4 × 3 = 12 indices.
        // The squares share their nodes, which leaves four mid-points and the control node, five
        // vertices in all.
        Assert.Equal(12, terrain.Triangles.Count);
        Assert.Equal(5, terrain.Vertices.Count);
        var centre = terrain.Vertices.IndexOf(Vector2.Zero);
        Assert.True(centre >= 0, "the cell's control node, at the map's centre, is a vertex");

        var outline = Assert.Single(terrain.Outlines);
        // Four corners plus the first one repeated, which closes the loop.
        Assert.Equal(5, outline.Count);
        Assert.Equal(outline[0], outline[^1]);
        Assert.DoesNotContain(centre, outline);
        // Both sides are sorted because neither the starting point nor the direction of the
        // outline matters here. The repeated last point is left out.
        Assert.Equal(
            new[] { new Vector2(0, 0.5f), new Vector2(0.5f, 0), new Vector2(0, -0.5f), new Vector2(-0.5f, 0) }.OrderBy(v => v.X).ThenBy(v => v.Y),
            outline.Take(4).Select(i => terrain.Vertices[i]).OrderBy(v => v.X).ThenBy(v => v.Y));

        var edge = Assert.Single(host.Run(() => terrain.GetComponents<EdgeCollider2D>()));
        Assert.Equal(outline.Select(i => terrain.Vertices[i]), edge.Points);
        var mesh = host.Run(() => terrain.GetComponent<MeshFilter>()!.Mesh!);
        Assert.Equal(terrain.Triangles, mesh.Triangles);
    }

    /// <summary>
    /// One solid corner gives 3 nodes: the corner and two mid-points. Two adjacent corners give 4,
    /// three give 5, all four give 4 with no mid-points, and the diagonal pairs 5 and 10 give 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 3)]
    [InlineData(5, 6)]
    [InlineData(6, 4)]
    [InlineData(7, 5)]
    [InlineData(8, 3)]
    [InlineData(9, 4)]
    [InlineData(10, 6)]
    [InlineData(11, 5)]
    [InlineData(12, 4)]
    [InlineData(13, 5)]
    [InlineData(14, 5)]
    [InlineData(15, 4)]
    public void Each_square_configuration_fans_its_nodes_into_clockwise_triangles(int configuration, int nodes)
    {
        using var host = new HeadlessHost();
        var map = new int[2, 2];
        // Each corner of the single square owns one bit: 8 for [0, 1], 4 for [1, 1], 2 for [1, 0]
        // and 1 for [0, 0]. Configuration 5 therefore fills the diagonal [1, 1] and [0, 0].
        if ((configuration & 8) != 0) map[0, 1] = 1;
        if ((configuration & 4) != 0) map[1, 1] = 1;
        if ((configuration & 2) != 0) map[1, 0] = 1;
        if ((configuration & 1) != 0) map[0, 0] = 1;
        var terrain = Build(host, map);

        Assert.Equal(configuration, terrain.LastGrid!.Squares[0, 0].Configuration);
        Assert.Equal(nodes, terrain.Vertices.Count);
        // A fan over n nodes has n − 2 triangles, so 6 nodes give 4 triangles and 12 indices. The
        // lower bound covers configuration 0, which has no nodes.
        Assert.Equal(Math.Max(0, nodes - 2) * 3, terrain.Triangles.Count);
        for (var i = 0; i < terrain.Triangles.Count; i += 3)
        {
            var area = SignedArea(terrain.Vertices[terrain.Triangles[i]], terrain.Vertices[terrain.Triangles[i + 1]], terrain.Vertices[terrain.Triangles[i + 2]]);
            Assert.True(area < 0, $"triangle {i / 3} of configuration {configuration} turns clockwise (area {area})");
        }

        // The fan starts at the first node of the table's list, which is the first vertex made.
        if (nodes > 0) Assert.All(Enumerable.Range(0, terrain.Triangles.Count / 3), t => Assert.Equal(0, terrain.Triangles[t * 3]));
    }

    [Fact]
    public void A_straight_run_of_equal_steps_keeps_only_its_first_point()
    {
        using var host = new HeadlessHost();
        // A bar of three cells: the outline runs through the mid-points above and below each cell.
        var map = new int[5, 3];
        for (var x = 1; x <= 3; x++) map[x, 1] = 1;
        var terrain = Build(host, map);

        var outline = Assert.Single(terrain.Outlines);
        var points = outline.Select(i => terrain.Vertices[i]).ToList();
        // The full outline has eight points: three above, three below and one at each end.
        // Dropping the two middle ones leaves six, and the repeated first point makes seven.
        Assert.Equal(7, points.Count);
        Assert.Equal(points[0], points[^1]);
        // Of the three mid-points along the top and along the bottom, the middle ones (x = 0) are dropped.
        Assert.DoesNotContain(points, p => p.X == 0);
        Assert.Contains(new Vector2(-1, 0.5f), points);
        Assert.Contains(new Vector2(1, -0.5f), points);
    }

    /// <summary>
    /// A square needs two cells in both directions, so a 1 × 6 map has none even though every cell
    /// is solid. The mesh object still exists and is empty.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(1, 6)]
    [InlineData(6, 1)]
    public void A_map_narrower_than_two_cells_builds_an_empty_mesh_and_no_colliders(int w, int h)
    {
        using var host = new HeadlessHost();
        var terrain = Build(host, Filled(w, h));

        Assert.Empty(terrain.Vertices);
        Assert.Empty(terrain.Triangles);
        Assert.Empty(terrain.Outlines);
        Assert.Empty(host.Run(() => terrain.GetComponents<EdgeCollider2D>()));
        Assert.Empty(host.Run(() => terrain.GetComponent<MeshFilter>()!.Mesh!.Triangles));
    }

    [Fact]
    public void A_cell_value_of_two_is_empty_to_the_mesh_to_mining_and_to_the_solid_count()
    {
        using var host = new HeadlessHost();
        var map = Filled(5, 5, 2);
        map[1, 1] = Terrain.Solid;
        var terrain = Build(host, map);

        // The neighbours hold 2, yet the solid cell still gets the lone diamond of four triangles,
        // as if zeros surrounded it.
        Assert.Single(terrain.Outlines);
        Assert.Equal(4, terrain.Triangles.Count / 3);
        Assert.False(terrain.IsMinedOut());

        // Every cell lies within reach; only the solid one is cleared and counted.
        Assert.Equal(1, host.Run(() => terrain.Clear(Vector2.Zero, 4f)));
        Assert.Equal(0, terrain.Map[1, 1]);
        Assert.Equal(24, terrain.Map.Cast<int>().Count(v => v == 2));
        Assert.True(terrain.IsMinedOut());
    }

    /// <summary>
    /// Each entry is a map size and the cells expected to be cleared, flattened into x, y pairs. A
    /// reach of 1.5 takes in diagonal neighbours at about 1.41 but not cells two steps away, which
    /// leaves a block of 3 × 3.
    /// </summary>
    public static TheoryData<int, int[]> MiningSizes => new()
    {
        // Odd: the index point (2, 2) is the centre cell's control node.
        { 5, [1, 1, 1, 2, 1, 3, 2, 1, 2, 2, 2, 3, 3, 1, 3, 2, 3, 3] },
        // Even: c = (0 + 2, 0 + 2); the cleared block centres on cell (2, 2), whose node is half a cell up-right.
        { 4, [1, 1, 1, 2, 1, 3, 2, 1, 2, 2, 2, 3, 3, 1, 3, 2, 3, 3] },
    };

    [Theory]
    [MemberData(nameof(MiningSizes))]
    public void Mining_with_spread_one_and_a_half_clears_the_cells_whose_index_points_lie_within_it(int size, int[] cleared)
    {
        using var host = new HeadlessHost();
        var terrain = Build(host, Filled(size, size), position: new Vector2(10, -4));
        // The mined world point is the terrain's own position, so it becomes local (0, 0) whatever
        // the offset.
        var count = host.Run(() => terrain.Clear(terrain.Transform.InverseTransformPoint(new Vector2(10, -4)), 1.5f));

        var expected = new HashSet<(int, int)>();
        for (var i = 0; i < cleared.Length; i += 2) expected.Add((cleared[i], cleared[i + 1]));
        Assert.Equal(expected.Count, count);
        for (var x = 0; x < size; x++)
        {
            // Checks the cells outside the block too, so clearing one too many fails as surely as
            // clearing one too few.
            for (var y = 0; y < size; y++)
                Assert.Equal(expected.Contains((x, y)) ? 0 : 1, terrain.Map[x, y]);
        }
    }

    [Fact]
    public void A_turned_terrain_mines_in_its_own_frame_and_its_colliders_follow_the_new_outline()
    {
        using var host = new HeadlessHost();
        // A bar of 7 × 3 solid cells inside an empty border: local x from -3 to 3 between the control nodes.
        var map = new int[9, 5];
        for (var x = 1; x <= 7; x++)
            for (var y = 1; y <= 3; y++) map[x, y] = Terrain.Solid;
        var terrain = Build(host, map);
        host.Run(() =>
        {
            terrain.Transform.Rotation = 90;
            // Brings the colliders in line with the new rotation before the ray is cast.
            Physics2D.SyncTransforms();
        });
        // The right end of the bar points up once turned; a ray down from above stops at its outline, half a cell out.
        var before = host.Run(() => Physics2D.Raycast(new Vector2(0, 10), -Vector2.UnitY, 20f))!.Value;
        Assert.Equal(3.5f, before.Point.Y, 0.01f);

        host.Run(() =>
        {
            // World (0, 3) is local (3, 0) after the quarter turn, which is cell [7, 2]. Columns 6
            // and 7 of the bar go, the last solid control node is then at local x = 1, and its
            // outline at 1.5. Used without the conversion, (0, 3) would lie too far from the bar
            // to clear anything.
            terrain.Clear(terrain.Transform.InverseTransformPoint(new Vector2(0, 3)), 1.5f);
            terrain.GenerateMesh(terrain.Map);
        });
        var after = host.Run(() => Physics2D.Raycast(new Vector2(0, 10), -Vector2.UnitY, 20f))!.Value;
        Assert.Equal(1.5f, after.Point.Y, 0.01f);
        // The rebuild replaces the earlier outline instead of adding a second one.
        Assert.Single(terrain.Outlines);
    }

    [Fact]
    public void Texture_coordinates_span_tiling_times_the_map_size_across_the_map()
    {
        using var host = new HeadlessHost();
        var terrain = host.Run(() =>
        {
            var t = new GameObject("terrain").AddComponent<Terrain>();
            // Set before the mesh is generated, since the texture coordinates are made in that
            // step.
            t.Tiling = 0.5f;
            t.GenerateMesh(Filled(5, 4));
            return t;
        });
        var mesh = host.Run(() => terrain.GetComponent<MeshFilter>()!.Mesh!);

        // W = 5: u = 0.5 × 5 × t(-2, 2, x); H = 4: v = 0.5 × 4 × t(-2, 2, y).
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            // With four rows the vertices run from y = −1.5 to 1.5, so v goes from 2 × 0.5/4 =
            // 0.25 to 1.75, while u covers the full 0 to 2.5.
            var p = mesh.Vertices[i];
            Assert.Equal(2.5f * Math.Clamp((p.X + 2) / 4, 0, 1), mesh.Uv[i].X, 1e-5f);
            Assert.Equal(2f * Math.Clamp((p.Y + 2) / 4, 0, 1), mesh.Uv[i].Y, 1e-5f);
        }
    }
}
