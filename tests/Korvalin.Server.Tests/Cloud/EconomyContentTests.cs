using Korvalin.Server.Cloud.Realm;

namespace Korvalin.Server.Tests.Cloud;

public sealed class EconomyContentTests
{
    [Fact]
    public void The_shipped_content_prices_every_station_and_knows_what_is_mined_and_carried()
    {
        var content = EconomyContent.Load(ShippedAssets());

        Assert.Empty(content.Problems);
        Assert.Equal(9, content.FindStation("BHOL_STATION")!.BuysItems["Iron Ore"]);
        Assert.Contains("Iron Ore", content.Mineable);
        Assert.DoesNotContain("Rations", content.Mineable);
        Assert.Equal(50, content.Blocks["Storage"].Capacity);
        Assert.Equal(0, content.Blocks["Battery"].Capacity);
        Assert.True(content.Blocks["Drill"].IsDrill);
        Assert.True(content.Blocks["Jump Drive"].IsJumpDrive);
        Assert.NotNull(content.Encryption);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("\"free\"")]
    public void A_trade_without_a_positive_price_is_left_out_and_named(string price)
    {
        var folder = Directory.CreateTempSubdirectory("korvalin-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Items"));
            Directory.CreateDirectory(Path.Combine(folder, "Stations"));
            File.WriteAllText(Path.Combine(folder, "Items", "Rations.json"), "{}");
            File.WriteAllText(Path.Combine(folder, "Stations", "Cheap.json"), "{\"trades\":[{\"item\":\"Rations\",\"price\":" + price + "},{\"item\":\"Rations\",\"transactionType\":\"sell\",\"price\":0.5}]}");

            var content = EconomyContent.Load(folder);

            Assert.Empty(content.Stations["Cheap"].SellsItems);
            Assert.Equal(0.5m, content.Stations["Cheap"].BuysItems["Rations"]);
            Assert.Contains(content.Problems, p => p.StartsWith("Station 'Cheap', trade 1", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static string ShippedAssets()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !Directory.Exists(Path.Combine(directory.FullName, "assets", "Stations"))) directory = directory.Parent;
        return Path.Combine(directory?.FullName ?? throw new DirectoryNotFoundException("No assets folder above the tests."), "assets");
    }
}
