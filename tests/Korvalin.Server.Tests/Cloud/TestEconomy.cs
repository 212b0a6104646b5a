using System.Numerics;
using System.Text.Json;
using Korvalin.Protocol.Vehicles;
using Korvalin.Server.Cloud.Realm;

namespace Korvalin.Server.Tests.Cloud;

/// <summary>
/// A small economy with round numbers: one station that sells rations (8), gel (0.5) and blocks, and buys ore (9)
/// and ice (6.5), with a factory (storage from ore and ice, gel from ice, a jump drive from gel and two storage
/// blocks, a laser from ore and a drill); a second station to jump to; blocks with known guaranteed amounts and
/// capacities.
/// </summary>
internal static class TestEconomy
{
    public const string Station = "Test Station";
    public const string OtherStation = "Far Depot";
    public static readonly Encryption Encryption = new("TestKeyTestKeyTestKeyTestKey1234");

    public static EconomyContent Content { get; } = EconomyContent.Of(
        ["Rations", "Gel", "Iron Ore", "Ice"],
        [
            new BlockFacts("Core", 1, 10, false, false),
            new BlockFacts("Thruster", 2, 0, false, false),
            new BlockFacts("Storage", 0, 50, false, false),
            new BlockFacts("Drill", 1, 0, true, false),
            new BlockFacts("Jump Drive", 0, 0, false, true),
            new BlockFacts("Pulse Laser", 4, 0, false, false),
        ],
        ["Iron Ore", "Ice"],
        [
            new StationPrices(
                Station,
                new Dictionary<string, decimal> { ["Rations"] = 8, ["Gel"] = 0.5m },
                new Dictionary<string, decimal> { ["Iron Ore"] = 9, ["Ice"] = 6.5m },
                new Dictionary<string, decimal> { ["Storage"] = 100, ["Jump Drive"] = 200 })
            {
                Recipes =
                [
                    new CraftRecipe(true, "Storage", [new("Iron Ore", 3), new("Ice", 1)], []),
                    new CraftRecipe(false, "Gel", [new("Ice", 2)], []),
                    new CraftRecipe(true, "Jump Drive", [new("Gel", 1)], [new("Storage", 2)]),
                    new CraftRecipe(true, "Pulse Laser", [new("Iron Ore", 1)], [new("Drill", 1)]),
                ],
            },
            new StationPrices(OtherStation, new Dictionary<string, decimal>(), new Dictionary<string, decimal> { ["Iron Ore"] = 20 }, new Dictionary<string, decimal>()),
        ],
        Encryption);

    /// <summary>The client saves the API tests write freely.</summary>
    public static Dictionary<string, JsonValueKind?> ClientSaves { get; } = new[] { "A", "B", "C", "D", "E", "KEEP", "SECRET" }.ToDictionary(k => k, _ => (JsonValueKind?)null, StringComparer.Ordinal);

    /// <summary>A vehicle key made of these blocks, one cell apart.</summary>
    public static string Vehicle(params string[] blocks)
    {
        var data = new VehicleData { Name = "Launch" };
        for (var i = 0; i < blocks.Length; i++) data.VehicleBlocksData.Add(new VehicleBlockData { Name = blocks[i], Position = new Vector2(i, 0) });
        return VehicleJson.ToVehicleText(data, Encryption);
    }

    public static string Body(object request) => JsonSerializer.Serialize(request);
}
