using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;

namespace Korvalin.Game.World;

/// <summary>
/// A grid map of solid and empty cells drawn as a flat mesh and bounded by edge colliders along the outlines of the
/// solid area; drills clear cells. The mesh comes from marching squares over the cell centres: the cells are the
/// control nodes, the mid-points of the squares' edges are extra vertices. Every change rebuilds everything.
/// </summary>
public partial class Terrain : Behaviour
{
    /// <summary>The cell value that is solid; every other value is empty.</summary>
    public const int Solid = 1;

    /// <summary>Texture repeats per cell.</summary>
    public float Tiling = 1;

    /// <summary>The cells, first index x, second index y; 1 is solid.</summary>
    public int[,] Map { get; private set; } = new int[0, 0];

    /// <summary>The control nodes and squares of the last build.</summary>
    public Grid? LastGrid { get; private set; }

    /// <summary>Mesh vertices of the last build, in local coordinates.</summary>
    public List<Vector2> Vertices { get; private set; } = [];

    /// <summary>Vertex indices, three per triangle.</summary>
    public List<int> Triangles { get; private set; } = [];

    /// <summary>Every triangle that uses a vertex, in creation order.</summary>
    public Dictionary<int, List<Triangle>> TriangleDict { get; } = [];

    /// <summary>Closed outlines of the solid area: vertex indices, the first repeated at the end.</summary>
    public List<List<int>> Outlines { get; } = [];

    /// <summary>Vertices already on an outline or known to be interior.</summary>
    public HashSet<int> CheckedVertices { get; } = [];

    /// <summary>True when no cell is solid (the engine's <see cref="EngineObject.IsDestroyed"/> is about the object itself).</summary>
    public bool IsMinedOut()
    {
        foreach (var cell in Map)
        {
            if (cell == Solid) return false;
        }

        return true;
    }

    /// <summary>Replaces the map (another player's mining): rebuilds, or ends the terrain when nothing solid is left.</summary>
    public void Set(int[,] map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (IsEnded) return;
        Map = map;
        if (IsMinedOut())
        {
            Destroy();
            return;
        }

        GenerateMesh(map);
    }

    /// <summary>True once the terrain has ended; its object goes only at the end of the frame, so later mining must see this.</summary>
    public bool IsEnded { get; private set; }

    /// <summary>Ends the terrain (once): an asteroid leaves the asteroid list first.</summary>
    public void Destroy()
    {
        if (IsEnded) return;
        IsEnded = true;
        if (this is Asteroid asteroid) AsteroidManager.Instance?.Asteroids.Remove(asteroid);
        Destroy(GameObject);
    }

    /// <summary>
    /// Clears the solid cells within <paramref name="spread"/> cells of world point <paramref name="pos"/>, hands
    /// an asteroid's yield to the drill's segment, tells the realm, and rebuilds or, when nothing is left, replaces
    /// the asteroid through the scene's belt and ends it.
    /// </summary>
    public void Mine(Drill drill, Vector2 pos, float spread)
    {
        ArgumentNullException.ThrowIfNull(drill);

        // A second drill (or step) in the same frame must not mine, or replace, an asteroid that has already ended.
        if (IsEnded) return;
        var count = Clear(Transform.InverseTransformPoint(pos), spread);
        var asteroid = this as Asteroid;
        if (asteroid is not null)
        {
            if (asteroid.Item is { } item) drill.Segment?.Store(item, count);
            else Host!.Log.Warning($"Asteroid '{GameObject.Name}' yields no item; {count} mined cells were lost.");
        }

        var realm = GameManager.IsRealm();
        if (realm && asteroid is not null) ClientSend.SendSyncAsteroid(asteroid.ToSync());
        if (IsMinedOut())
        {
            if (asteroid is not null)
            {
                var replacement = GameObject.FindObjectOfType<AsteroidBelt>()?.Spawn();
                if (realm && replacement is not null) ClientSend.SendSpawnAsteroid(replacement.ToSpawn());
            }

            Destroy();
            return;
        }

        GenerateMesh(Map);
    }

    /// <summary>Sets the solid cells whose index point lies within <paramref name="spread"/> of the local point to 0; returns how many.</summary>
    internal int Clear(Vector2 local, float spread)
    {
        int w = Map.GetLength(0), h = Map.GetLength(1);
        // The index point of cell (x, y) sits at (x - W/2, y - H/2) in local units, integer halves as the grid's
        // centring uses them; for even sizes that is half a cell off the control node.
        var c = new Vector2(local.X + (w / 2), local.Y + (h / 2));
        if (!float.IsFinite(c.X) || !float.IsFinite(c.Y) || !(spread >= 0)) return 0;
        var count = 0;
        var x0 = Math.Max(0, (int)MathF.Floor(c.X - spread));
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(c.X + spread));
        var y0 = Math.Max(0, (int)MathF.Floor(c.Y - spread));
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(c.Y + spread));
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (Map[x, y] != Solid || Vector2.Distance(c, new Vector2(x, y)) > spread) continue;
                Map[x, y] = 0;
                count++;
            }
        }

        return count;
    }

    /// <summary>Rebuilds the mesh, its texture coordinates and the edge colliders from <paramref name="map"/>.</summary>
    public void GenerateMesh(int[,] map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Map = map;
        TriangleDict.Clear();
        Outlines.Clear();
        CheckedVertices.Clear();
        LastGrid = new Grid(map, 1);
        Vertices = [];
        Triangles = [];

        var squares = LastGrid.Squares;
        // x outer, y inner: this order fixes the vertex numbering.
        for (var x = 0; x < squares.GetLength(0); x++)
        {
            for (var y = 0; y < squares.GetLength(1); y++) TriangulateSquare(squares[x, y]);
        }

        int w = map.GetLength(0), h = map.GetLength(1);
        var uv = new Vector2[Vertices.Count];
        for (var i = 0; i < uv.Length; i++)
        {
            var v = Vertices[i];
            uv[i] = new Vector2(Tiling * w * InverseLerp(-(w / 2), w / 2, v.X), Tiling * h * InverseLerp(-(h / 2), h / 2, v.Y));
        }

        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.Mesh = new Mesh { Vertices = [.. Vertices], Uv = uv, Triangles = [.. Triangles] };
        GenerateCollider();
    }

    /// <summary>(value - a) / (b - a) limited to 0…1; 0 when a and b coincide.</summary>
    private static float InverseLerp(float a, float b, float value) => a == b ? 0 : Math.Clamp((value - a) / (b - a), 0, 1);

    private void TriangulateSquare(Square square)
    {
        switch (square.Configuration)
        {
            case 1: MeshFromNodes(square.Left, square.Bottom, square.BottomLeft); break;
            case 2: MeshFromNodes(square.BottomRight, square.Bottom, square.Right); break;
            case 3: MeshFromNodes(square.Right, square.BottomRight, square.BottomLeft, square.Left); break;
            case 4: MeshFromNodes(square.TopRight, square.Right, square.Top); break;
            case 5: MeshFromNodes(square.Top, square.TopRight, square.Right, square.Bottom, square.BottomLeft, square.Left); break;
            case 6: MeshFromNodes(square.Top, square.TopRight, square.BottomRight, square.Bottom); break;
            case 7: MeshFromNodes(square.Top, square.TopRight, square.BottomRight, square.BottomLeft, square.Left); break;
            case 8: MeshFromNodes(square.TopLeft, square.Top, square.Left); break;
            case 9: MeshFromNodes(square.TopLeft, square.Top, square.Bottom, square.BottomLeft); break;
            case 10: MeshFromNodes(square.TopLeft, square.Top, square.Right, square.BottomRight, square.Bottom, square.Left); break;
            case 11: MeshFromNodes(square.TopLeft, square.Top, square.Right, square.BottomRight, square.BottomLeft); break;
            case 12: MeshFromNodes(square.TopLeft, square.TopRight, square.Right, square.Left); break;
            case 13: MeshFromNodes(square.TopLeft, square.TopRight, square.Right, square.Bottom, square.BottomLeft); break;
            case 14: MeshFromNodes(square.TopLeft, square.TopRight, square.BottomRight, square.Bottom, square.Left); break;
            case 15:
                MeshFromNodes(square.TopLeft, square.TopRight, square.BottomRight, square.BottomLeft);
                // The corners of a fully solid square are never on an outline.
                CheckedVertices.Add(square.TopLeft.VertexIndex);
                CheckedVertices.Add(square.TopRight.VertexIndex);
                CheckedVertices.Add(square.BottomRight.VertexIndex);
                CheckedVertices.Add(square.BottomLeft.VertexIndex);
                break;
        }
    }

    private void MeshFromNodes(params Node[] nodes)
    {
        AssignVertices(nodes);
        // A fan from the first node.
        for (var i = 2; i < nodes.Length; i++) CreateTriangle(nodes[0], nodes[i - 1], nodes[i]);
    }

    private void AssignVertices(Node[] nodes)
    {
        foreach (var node in nodes)
        {
            if (node.VertexIndex != -1) continue;
            node.VertexIndex = Vertices.Count;
            Vertices.Add(node.Position);
        }
    }

    private void CreateTriangle(Node a, Node b, Node c)
    {
        Triangles.Add(a.VertexIndex);
        Triangles.Add(b.VertexIndex);
        Triangles.Add(c.VertexIndex);
        var triangle = new Triangle(a.VertexIndex, b.VertexIndex, c.VertexIndex);
        AddTriangleToDictionairy(triangle.VertexAIndex, triangle);
        AddTriangleToDictionairy(triangle.VertexBIndex, triangle);
        AddTriangleToDictionairy(triangle.VertexCIndex, triangle);
    }

    private void AddTriangleToDictionairy(int vertexIndex, Triangle triangle)
    {
        if (!TriangleDict.TryGetValue(vertexIndex, out var list))
        {
            list = [];
            TriangleDict[vertexIndex] = list;
        }

        list.Add(triangle);
    }

    /// <summary>One edge collider per outline, in outline order; colliders of the last build are reused or removed.</summary>
    private void GenerateCollider()
    {
        CalculateMeshOutlines();
        var colliders = GetComponents<EdgeCollider2D>();
        for (var i = 0; i < Outlines.Count; i++)
        {
            var outline = Outlines[i];
            var points = new Vector2[outline.Count];
            for (var p = 0; p < points.Length; p++) points[p] = Vertices[outline[p]];
            var edge = i < colliders.Count ? colliders[i] : GameObject.AddComponent<EdgeCollider2D>();
            edge.Points = points;
        }

        // Removed at once: the next physics step must not see the old outline.
        for (var i = Outlines.Count; i < colliders.Count; i++) DestroyImmediate(colliders[i]);
    }

    private void CalculateMeshOutlines()
    {
        for (var v = 0; v < Vertices.Count; v++)
        {
            if (CheckedVertices.Contains(v)) continue;
            var next = GetConnectedOutlineVertex(v);
            if (next == -1) continue;
            CheckedVertices.Add(v);
            var outline = new List<int> { v };
            Outlines.Add(outline);
            FollowOutline(next, Outlines.Count - 1);
            outline.Add(v);
        }

        SimplifyMeshOutlines();
    }

    private void FollowOutline(int vertexIndex, int outlineIndex)
    {
        var outline = Outlines[outlineIndex];
        // A loop, not recursion: a long outline must not exhaust the stack.
        for (var v = vertexIndex; v != -1; v = GetConnectedOutlineVertex(v))
        {
            outline.Add(v);
            CheckedVertices.Add(v);
        }
    }

    private int GetConnectedOutlineVertex(int vertexIndex)
    {
        if (!TriangleDict.TryGetValue(vertexIndex, out var triangles)) return -1;
        foreach (var triangle in triangles)
        {
            for (var j = 0; j < 3; j++)
            {
                var u = triangle[j];
                if (u != vertexIndex && !CheckedVertices.Contains(u) && IsOutlineEdge(vertexIndex, u)) return u;
            }
        }

        return -1;
    }

    /// <summary>An edge used by exactly one triangle lies on an outline; one shared by two is interior.</summary>
    private bool IsOutlineEdge(int vertexAIndex, int vertexBIndex)
    {
        var shared = 0;
        foreach (var triangle in TriangleDict[vertexAIndex])
        {
            if (triangle.Contains(vertexBIndex) && ++shared > 1) return false;
        }

        return shared == 1;
    }

    /// <summary>Drops each point whose step to the next repeats the previous kept step: straight runs keep their first point.</summary>
    private void SimplifyMeshOutlines()
    {
        for (var o = 0; o < Outlines.Count; o++)
        {
            var outline = Outlines[o];
            var simplified = new List<int>(outline.Count);
            var previous = Vector2.Zero;
            for (var i = 0; i < outline.Count; i++)
            {
                var d = Vertices[outline[i]] - Vertices[outline[(i + 1) % outline.Count]];
                if (Vector2.DistanceSquared(d, previous) < 1e-10f) continue;
                simplified.Add(outline[i]);
                previous = d;
            }

            Outlines[o] = simplified;
        }
    }
}
