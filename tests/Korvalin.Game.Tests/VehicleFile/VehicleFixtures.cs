/*
 * Shared data for the vehicle file tests: a fixed cipher, the known block and skin names, a small
 * vehicle, validation rules and a full comparison of two records. SmallVehicle builds a new record
 * through Block on each call, so a test may change its copy freely. Its names must stay within
 * BlockNames and SkinNames, because Rules hands those sets to the validation.
 */
using System.Numerics;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.VehicleFile;

internal static class VehicleFixtures
{
    /// <summary>
    /// The key has exactly 32 ASCII characters, as the constructor demands.
    /// </summary>
    public static readonly Encryption Encryption = new("0123456789abcdefGHIJKLMNOPQRSTUV");

    /// <summary>
    /// Compared ordinally, so "core" is not a known block.
    /// </summary>
    public static readonly IReadOnlySet<string> BlockNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "Core", "Thruster", "Hull 1x1", "Hull 1x2", "NOT Gate", "AND Gate", "Sensor",
    };

    public static readonly IReadOnlySet<string> SkinNames = new HashSet<string>(StringComparer.Ordinal) { "Plain", "Stripes" };

    /// <summary>A core, a thruster, a mirrored 1x2 hull, a NOT gate and an AND gate, with two controls.</summary>
    public static VehicleData SmallVehicle()
    {
        // Fixed texts instead of the clock, so that two calls give equal records.
        var data = new VehicleData { Name = "Dart", GameVersion = "0.1.0", DateTime = "05/04/2031 13:45:00" };
        data.VehicleBlocksData.Add(Block("Core", 0, 0, 0, p => p.Set(VehiclePropertyKeys.Skin, "Plain")));
        // Properties are set in a chosen order, here Force before Input, and AssertSame compares
        // that order too.
        data.VehicleBlocksData.Add(Block("Thruster", 0, -1, 180, p =>
        {
            p.Set(VehiclePropertyKeys.Force, 250f);
            p.Set(VehiclePropertyKeys.Input, "Up");
        }));
        // The only position with a fraction, so code that rounds or drops it fails the comparison.
        data.VehicleBlocksData.Add(Block("Hull 1x2", 1.5f, 0, 90, p => p.Set(VehiclePropertyKeys.Flip, true)));
        data.VehicleBlocksData.Add(Block("NOT Gate", -1, 0, 0, p =>
        {
            p.Set(VehiclePropertyKeys.Id, 3);
            p.Set(VehiclePropertyKeys.Input, "Sensor 1");
        }));
        data.VehicleBlocksData.Add(Block("AND Gate", -1, 1, 270, p =>
        {
            p.Set(VehiclePropertyKeys.Id, 4);
            p.Set(VehiclePropertyKeys.Input1, "Up");
            // Names the Fire control added below; rename them together.
            p.Set(VehiclePropertyKeys.Input2, "Fire");
        }));
        data.VehicleCustomControlsData.Add(new VehicleCustomControlData { Name = "Fire", Type = VehicleCustomControlData.PushType });
        data.VehicleCustomControlsData.Add(new VehicleCustomControlData { Name = "Lights", Type = VehicleCustomControlData.ToggleType });
        return data;
    }

    /// <summary>
    /// The callback receives the new block's own properties; without one they are left as the block
    /// creates them.
    /// </summary>
    public static VehicleBlockData Block(string name, float x, float y, float rotation, Action<VehicleProperties>? properties = null)
    {
        var block = new VehicleBlockData { Name = name, Position = new Vector2(x, y), Rotation = rotation };
        properties?.Invoke(block.Properties);
        return block;
    }

    /// <summary>
    /// The default of 121 is one block for each cell of the 11 by 11 grid. A smaller maxBlocks lets
    /// a test reach the limit with few blocks.
    /// </summary>
    public static VehicleValidationRules Rules(int maxBlocks = 121) => new()
    {
        KnownBlockNames = BlockNames,
        KnownSkinNames = SkinNames,
        MaxBlocks = maxBlocks,
        GridSize = (11, 11),
    };

    /// <summary>Asserts that two records agree in every field, block, property (with its order) and control.</summary>
    public static void AssertSame(VehicleData expected, VehicleData actual)
    {
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.GameVersion, actual.GameVersion);
        Assert.Equal(expected.DateTime, actual.DateTime);
        // Checked before the loop, which would otherwise miss extra blocks in actual or run past
        // its end.
        Assert.Equal(expected.VehicleBlocksData.Count, actual.VehicleBlocksData.Count);
        for (var i = 0; i < expected.VehicleBlocksData.Count; i++)
        {
            var e = expected.VehicleBlocksData[i];
            var a = actual.VehicleBlocksData[i];
            Assert.Equal(e.Name, a.Name);
            Assert.Equal(e.Position, a.Position);
            Assert.Equal(e.Rotation, a.Rotation);
            Assert.Equal(e.Properties.ToList(), a.Properties.ToList());
        }

        // Name and type are paired in tuples, which compare by value, so the controls need no
        // equality of their own; their order and number count as well.
        Assert.Equal(
            expected.VehicleCustomControlsData.Select(c => (c.Name, c.Type)),
            actual.VehicleCustomControlsData.Select(c => (c.Name, c.Type)));
    }
}
