using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Game.World;

namespace Korvalin.Benchmarks.World;

/// <summary>
/// One mining step on a 64 × 64 terrain: clear a spread of 1.5 cells and rebuild mesh, outlines and edge colliders
/// from scratch, as every drill contact does. Measured against the clearing alone.
/// </summary>
[MemoryDiagnoser]
public class TerrainRebuildBenchmarks
{
    private const int Size = 64;

    private HeadlessHost _host = null!;
    private Terrain _terrain = null!;
    private int[,] _full = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // A disc of solid cells inside an empty border, like a large asteroid or a small planet.
        _full = new int[Size, Size];
        for (var x = 1; x < Size - 1; x++)
        {
            for (var y = 1; y < Size - 1; y++)
                _full[x, y] = Vector2.Distance(new Vector2(x, y), new Vector2(Size / 2f)) < (Size / 2f) - 2 ? Terrain.Solid : 0;
        }

        _terrain = _host.Run(() => new GameObject("terrain").AddComponent<Terrain>());
        _host.Run(() => _terrain.GenerateMesh((int[,])_full.Clone()));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Each call digs at the next point of a ring near the rim, so the outline keeps changing (after one lap
    /// the ring is a groove and the map stays the same size and shape class).</summary>
    private Vector2 NextPoint()
    {
        var angle = (_step++ % 360) * MathF.PI / 180;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * ((Size / 2f) - 4);
    }

    [Benchmark(Baseline = true)]
    public int ClearOnly() => _host.Run(() => _terrain.Clear(NextPoint(), 1.5f));

    [Benchmark]
    public int ClearAndRebuild() => _host.Run(() =>
    {
        var count = _terrain.Clear(NextPoint(), 1.5f);
        _terrain.GenerateMesh(_terrain.Map);
        return count + _terrain.Vertices.Count;
    });
}
