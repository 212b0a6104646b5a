/*
 * Ties the shipped example files to the definitions in ExampleVehicles. The first test records a
 * definition afresh and compares it with the decrypted file. The second loads the same text as
 * another player's vehicle and sets it up. The last spawns the fallback vehicle and works out from
 * thruster positions and forces whether pushing along an axis would turn it.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Game.Blocks;
using Korvalin.Game.Tests.Vehicles;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Content;

/// <summary>The shipped example vehicles: in sync with their definitions, loadable, and the starter drone balanced.</summary>
public sealed class ExampleVehicleTests
{
    public static TheoryData<string> Names() => new(ExampleVehicles.All.Select(d => d.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void The_shipped_example_matches_its_definition_and_decrypts_with_the_shipped_key(string name)
    {
        using var world = new TestWorld();
        var definition = ExampleVehicles.All.Single(d => d.Name == name);
        var expected = world.Run(() => ExampleVehicles.Record(world.Host, definition, out _));
        var folder = Path.Combine(TestWorld.AssetsDirectory, SaveLoad.ExampleFolder);
        // Writing comes before reading, so a run with the variable set to 1 compares the files it
        // has just made.
        if (Environment.GetEnvironmentVariable(ExampleVehicles.WriteVariable) == "1") Write(world, definition, expected, folder);

        var text = world.Run(() => SaveLoad.ExampleText(world.Host, name));
        Assert.NotNull(text);
        var parsed = VehicleJson.ParseVehicleText(text, world.Run(() => VehicleKeys.Of(world.Host))!);
        Assert.True(parsed.Success, parsed.ErrorMessage);
        Assert.Empty(parsed.Warnings);
        parsed.Data.DateTime = "";
        // Date and version can differ with the time of writing, so they are made equal and only
        // the rest of the vehicle is compared.
        parsed.Data.GameVersion = expected.GameVersion;
        Assert.Equal(VehicleJson.Serialize(expected), VehicleJson.Serialize(parsed.Data));

        var thumbnail = Texture2D.DecodePng(File.ReadAllBytes(Path.Combine(folder, name + ".png")));
        Assert.Equal((176, 176), (thumbnail.Width, thumbnail.Height));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_example_loads_every_block_and_passes_the_checks_for_vehicles_of_other_players(string name)
    {
        using var world = new TestWorld();
        var text = world.Run(() => SaveLoad.ExampleText(world.Host, name))!;
        var root = world.Run(() => SaveLoad.LoadVehicleFromVehicleKey(text, isLocal: false));
        Assert.NotNull(root);
        Assert.Empty(world.Host.Warnings);
        // A block that failed to load would leave fewer children than parts.
        Assert.Equal(ExampleVehicles.All.Single(d => d.Name == name).Parts.Length, root!.Transform.ChildCount);
        var vehicle = world.Run(() => VehicleSpawner.SetUp(root, world.Local, Vector2.Zero));
        Assert.NotNull(vehicle.Core);
        Assert.Single(vehicle.Segments);
    }

    [Fact]
    public void The_starter_drone_can_push_every_way_turn_and_store_both_supplies_without_unwanted_spin()
    {
        using var world = new TestWorld();
        var vehicle = world.Run(() => VehicleSpawner.SpawnExample(world.Host, SaveLoad.FallbackVehicleName, Vector2.Zero))!;
        var blocks = vehicle.GetBlockOrder();
        Assert.Contains(blocks, b => b is ReactionWheel);
        Assert.Contains(blocks, b => b is Battery);
        Assert.Contains(blocks, b => b is HydrogenTank);

        var centre = world.Run(() => vehicle.Segments[0].Rb!.WorldCenterOfMass);
        var thrusters = blocks.OfType<Thruster>().ToList();
        foreach (var direction in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
        {
            // A dot product above 0.9 takes in thrusters within about 25 degrees of the direction.
            var group = thrusters.Where(t => Vector2.Dot(world.Run(() => t.Transform.Up), direction) > 0.9f).ToList();
            Assert.NotEmpty(group);
            var torque = group.Sum(t =>
            {
                var arm = world.Run(() => t.Transform.Position) - centre;
                var force = direction * t.Force;
                // Turning effect of one thruster about the centre of mass, as the 2D cross product
                // of arm and force. With the centre at x = 0, two equal thrusters pushing up from
                // x = -1 and x = 1 give -F and F, which cancel.
                return (arm.X * force.Y) - (arm.Y * force.X);
            });
            // The limit scales with thrust: the group may act as if it pushed less than 0.05 units
            // off the centre.
            Assert.True(MathF.Abs(torque) < 0.05f * group.Sum(t => t.Force), $"Thrust towards {direction} turns the drone (torque {torque}).");
        }
    }

    private static void Write(TestWorld world, ExampleVehicles.Definition definition, VehicleData record, string folder)
    {
        Directory.CreateDirectory(folder);
        var encryption = world.Run(() => VehicleKeys.Of(world.Host))!;
        File.WriteAllText(Path.Combine(folder, definition.Name + ".txt"), VehicleJson.ToVehicleText(record, encryption));
        // RenderThumbnail is given no vehicle, only the host and a size, so the container that
        // Record built has to be still in the world.
        var thumbnail = world.Run(() => SaveLoad.RenderThumbnail(world.Host, BlockCatalog.GridWidth, BlockCatalog.GridHeight));
        File.WriteAllBytes(Path.Combine(folder, definition.Name + ".png"), thumbnail.EncodeToPng());
    }
}
