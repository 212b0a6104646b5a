using System.Numerics;
using Korvalin.Benchmarks.Vehicles;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Realm;
using Korvalin.Game.Vehicles;
using Korvalin.Game.World;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Benchmarks.Flight;

/// <summary>
/// A full room in flight next to the starting planet and its asteroid belt: <see cref="Vehicles"/> vehicles of
/// side × side blocks, a quarter of them electric thrusters, half pointing up and half down, every player holding
/// "Up" and "Down", so every thruster fires while the vehicle hovers in place; a quarter batteries feed them and
/// the rest is hull. The vehicles hang in two columns over the planet's top, apart from each other and the rocks.
/// </summary>
internal static class FlightScene
{
    public const int Vehicles = 16;

    /// <summary>Height of the lowest vehicles' bottom row.</summary>
    public const float Bottom = 70;

    /// <summary>Free rows between two vehicles of a column.</summary>
    public const int Gap = 6;

    /// <summary>The left edge of the vehicles of column 0 or 1.</summary>
    public static float ColumnX(int column) => column == 0 ? -70f : 40f;

    public static (HeadlessHost Host, List<Vehicle> Vehicles) Create(int side, bool firing = true, bool packAtlases = true)
    {
        var host = BenchmarkWorld.Create(packAtlases);
        var vehicles = new List<Vehicle>(Vehicles);
        var data = Grid(side);
        host.Run(() =>
        {
            var bhol = RealmContent.Of(host).FindPlanet(RealmContent.StartingPlanet)!;
            var planet = EngineObject.Instantiate(host.Resources.Load<GameObject>(bhol.Prefab)!).GetComponent<Planet>()!;
            planet.Initialize(bhol);
            new GameObject("Asteroids").AddComponent<AsteroidManager>();
            foreach (var record in bhol.AsteroidBelts) new GameObject("Belt").AddComponent<AsteroidBelt>().Initialize(record);

            ClearRocks(host, side);
            var network = NetworkManager.Instance!;
            for (var i = 0; i < Vehicles; i++)
            {
                // Remote players: their channels are what the network last said, not the benchmark machine's keyboard.
                var player = network.AddRemotePlayer((ushort)(i + 1), "P" + (i + 1));
                player.SetInput("Up", firing);
                player.SetInput("Down", firing);
                var root = SaveLoad.LoadVehicleFromVehicleData(data, true)!;
                vehicles.Add(VehicleSpawner.SetUp(root, player, Place(i, side)));
            }
        });
        host.RunFrames(2);
        return (host, vehicles);
    }

    /// <summary>Where vehicle <paramref name="i"/> is set up: the left edge of its column, the bottom of its row.</summary>
    public static Vector2 Place(int i, int side) => new(ColumnX(i % 2), Bottom + (i / 2 * (side + Gap)));

    /// <summary>
    /// Takes away the rocks of the belt that lie where a vehicle hangs (the larger vehicles reach into the belt), so
    /// that every vehicle flies free as the scene means and no figure carries the contacts of a vehicle set up inside a rock.
    /// </summary>
    private static void ClearRocks(HeadlessHost host, int side)
    {
        var physics = PhysicsWorld.Of(host);
        var margin = Gap / 2f;
        for (var i = 0; i < Vehicles; i++)
        {
            // The vehicle's blocks are centred on whole coordinates from its place on.
            var min = Place(i, side) - new Vector2(0.5f + margin);
            var size = new Vector2(side + (2 * margin));
            foreach (var collider in physics.OverlapBoxAll(min + (size / 2), size, 0))
            {
                if (collider.GetComponentInParent<Asteroid>() is { IsDestroyed: false } rock) EngineObject.DestroyImmediate(rock.GameObject);
            }
        }
    }

    /// <summary>The firing thrusters of the scene (for checks: the benchmark measures nothing that is not firing).</summary>
    public static int Firing(HeadlessHost host, List<Vehicle> vehicles) => host.Run(() =>
        vehicles.Sum(v => v.GetBlockOrder().OfType<Thruster>().Count(t => t.IsFiring)));

    public static int Thrusters(int side) => Enumerable.Range(0, side * side).Count(i => IsThruster(i, side));

    private static bool IsThruster(int i, int side) => i != Core(side) && i % 4 == 1;

    private static int Core(int side) => (side / 2 * side) + (side / 2);

    private static VehicleData Grid(int side)
    {
        var data = new VehicleData { Name = "Flight" };
        var thrusters = 0;
        for (var i = 0; i < side * side; i++)
        {
            var position = new Vector2(i % side, i / side);
            VehicleBlockData block;
            if (i == Core(side))
            {
                block = new VehicleBlockData { Name = "Core", Position = position };
                block.Properties.Set(VehiclePropertyKeys.Skin, "white/1x1 Trim");
            }
            else if (IsThruster(i, side))
            {
                // Alternately up and down: the pushes cancel and the vehicle hovers.
                block = new VehicleBlockData { Name = "Thruster", Position = position, Rotation = thrusters++ % 2 == 0 ? 0 : 180 };
            }
            else
            {
                block = new VehicleBlockData { Name = i % 4 == 3 ? "Battery" : "Hull 1x1", Position = position };
            }

            data.VehicleBlocksData.Add(block);
        }

        return data;
    }
}
