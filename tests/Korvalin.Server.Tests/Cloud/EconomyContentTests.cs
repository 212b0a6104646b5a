/*
 * Checks how the economy's content is read from a folder of JSON files: prices, block properties
 * and factory recipes, and what happens to entries that make no sense. Some tests load the assets
 * in the repository and expect no problems, while the others write a small folder with one faulty
 * entry and delete it afterwards. A faulty trade or recipe is left out and described in Problems
 * while its valid neighbours stay. The last test follows such a problem into the log of a starting
 * backend.
 */
using Korvalin.Server.Cloud;
using Korvalin.Server.Cloud.Realm;
using Korvalin.Tests.Shared;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Tests.Cloud;

public sealed class EconomyContentTests
{
    [Fact]
    public void The_shipped_content_prices_every_station_and_knows_what_is_mined_and_carried()
    {
        var content = EconomyContent.Load(ShippedAssets());

        // An empty list means that nothing in the shipped files was left out, so a faulty entry
        // added to the assets fails here.
        Assert.Empty(content.Problems);
        // The station is found by its key form here and as 'Bhol Station' in the recipe test, so
        // the lookup accepts both spellings.
        Assert.Equal(9, content.FindStation("BHOL_STATION")!.BuysItems["Iron Ore"]);
        Assert.Contains("Iron Ore", content.Mineable);
        Assert.DoesNotContain("Rations", content.Mineable);
        Assert.Equal(50, content.Blocks["Storage"].Capacity);
        Assert.Equal(0, content.Blocks["Battery"].Capacity);
        Assert.True(content.Blocks["Drill"].IsDrill);
        Assert.True(content.Blocks["Jump Drive"].IsJumpDrive);
        Assert.NotNull(content.Encryption);
    }

    /// <summary>
    /// Zero, a negative number and a text all count as no price. Leaving the trade out keeps an
    /// item from being handed over for nothing.
    /// </summary>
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
            // The first trade has no transactionType and would belong to what the station sells.
            // The second is a sale by the player, so it lands in BuysItems, and its fractional
            // price of 0.5 is valid.
            File.WriteAllText(Path.Combine(folder, "Stations", "Cheap.json"), "{\"trades\":[{\"item\":\"Rations\",\"price\":" + price + "},{\"item\":\"Rations\",\"transactionType\":\"sell\",\"price\":0.5}]}");

            var content = EconomyContent.Load(folder);

            // The faulty trade is gone while the valid one for the same item remains, so one bad
            // entry does not cost the station its others.
            Assert.Empty(content.Stations["Cheap"].SellsItems);
            Assert.Equal(0.5m, content.Stations["Cheap"].BuysItems["Rations"]);
            // Trades are numbered from 1 in the message, so the first entry in the file is trade
            // 1.
            Assert.Contains(content.Problems, p => p.StartsWith("Station 'Cheap', trade 1", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_shipped_factories_make_known_things_from_known_parts()
    {
        var content = EconomyContent.Load(ShippedAssets());

        var thruster = content.FindStation("Bhol Station")!.FindRecipe(block: true, "Thruster")!;
        // A recipe lists an item once for each unit it needs, and loading turns the repeats into
        // an amount, here 8 Iron Ore.
        Assert.Equal(8, thruster.Items.Single(p => p.Key == "Iron Ore").Value);
        Assert.All(content.Stations.Values, s => Assert.NotEmpty(s.Recipes));
        Assert.All(content.Stations.Values.SelectMany(s => s.Recipes), r => Assert.NotEmpty(r.Items.Concat(r.Blocks)));
    }

    /// <summary>
    /// Each row breaks one rule, and its second value is how the message must go on after the
    /// station and recipe number. A missing type is taken as item, which is why 'Hull' is then
    /// looked up among the items. In the last row the type 1 is accepted as block, so that recipe
    /// gets as far as the check for duplicates.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"block\",\"block\":\"Hull\",\"itemsRequired\":[\"Ore\",\"Gold\"]}", "'itemsRequired' names the unknown item 'Gold'")]
    [InlineData("{\"type\":\"block\",\"block\":\"Hull\",\"itemsRequired\":[\"Ore\"],\"blocksRequired\":[\"Wing\"]}", "'blocksRequired' names the unknown block 'Wing'")]
    [InlineData("{\"type\":\"block\",\"block\":\"Wing\",\"itemsRequired\":[\"Ore\"]}", "'block' names the unknown block 'Wing'")]
    [InlineData("{\"item\":\"Hull\",\"itemsRequired\":[\"Ore\"]}", "'item' names the unknown item 'Hull'")]
    [InlineData("{\"type\":\"blocks\",\"block\":\"Hull\",\"itemsRequired\":[\"Ore\"]}", "'type' must be one of item, block")]
    [InlineData("{\"type\":\"block\",\"block\":\"Hull\"}", "'itemsRequired' and 'blocksRequired' are both empty")]
    [InlineData("{\"type\":\"block\",\"block\":\"Hull\",\"itemsRequired\":[\"Ore\", 3]}", "'itemsRequired' must list names as texts")]
    [InlineData("{\"type\":1,\"block\":\"Hull\",\"itemsRequired\":[\"Ore\",\"Ore\",\"Ore\"]}", "another recipe of the station already makes 'Hull'")]
    public void A_recipe_that_names_anything_unknown_or_takes_nothing_is_left_out_whole_and_named(string recipe, string problem)
    {
        var folder = Directory.CreateTempSubdirectory("korvalin-content-").FullName;
        try
        {
            // Ore is the sole item and Hull the sole block in this folder, so Gold and Wing are
            // unknown, and Hull is unknown as an item.
            foreach (var sub in new[] { "Items", "Blocks", "Stations" }) Directory.CreateDirectory(Path.Combine(folder, sub));
            File.WriteAllText(Path.Combine(folder, "Items", "Ore.json"), "{}");
            File.WriteAllText(Path.Combine(folder, "Blocks", "Hull.json"), "{}");
            var good = "{\"type\":\"block\",\"block\":\"Hull\",\"itemsRequired\":[\"Ore\",\"Ore\"]}";
            // The valid recipe comes first, so the one under test is craft 2. It also already
            // makes Hull, which the duplicate row relies on.
            File.WriteAllText(Path.Combine(folder, "Stations", "Forge.json"), "{\"crafts\":[" + good + "," + recipe + "]}");

            var content = EconomyContent.Load(folder);

            var kept = Assert.Single(content.Stations["Forge"].Recipes);
            // Two entries of Ore make an amount of 2. In the duplicate row the second recipe takes
            // 3, so this also shows that the first recipe was kept and not replaced.
            Assert.Equal(2, kept.Items.Single().Value);
            // Only problems that mention a craft are counted, and there must be exactly one, so a
            // faulty recipe is reported once.
            Assert.Contains("'Stations/Forge', craft 2: " + problem, Assert.Single(content.Problems, p => p.Contains("craft", StringComparison.Ordinal)), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task What_the_economy_left_out_of_the_content_is_logged_when_the_backend_starts()
    {
        var folder = Directory.CreateTempSubdirectory("korvalin-content-").FullName;
        try
        {
            foreach (var sub in new[] { "Items", "Blocks", "Stations" }) Directory.CreateDirectory(Path.Combine(folder, sub));
            File.WriteAllText(Path.Combine(folder, "Items", "Ore.json"), "{}");
            // No file for Hull is written to Blocks, so the folder's one recipe names an unknown
            // block.
            File.WriteAllText(Path.Combine(folder, "Stations", "Forge.json"), "{\"crafts\":[{\"type\":\"block\",\"block\":\"Hull\",\"itemsRequired\":[\"Ore\"]}]}");
            var logs = new ListLogger();
            var store = CloudStore.Sqlite(Path.Combine(folder, "cloud.db"));
            // The store is closed at the end of this block, before the finally block deletes the
            // folder that holds its database.
            await using (store)
            {
                // The content is loaded before the backend starts, so the backend has to pass on
                // problems that were found earlier. Starting it is enough, and no request is sent.
                var app = await CloudApp.StartAsync(new CloudOptions { Economy = EconomyContent.Load(folder) }, store, TestContext.Current.CancellationToken, b => b.WebHost.UseTestServer(), logs);
                await app.DisposeAsync();
            }

            Assert.Contains("Warning: Realm content left out: 'Stations/Forge', craft 1: 'block' names the unknown block 'Hull'; the recipe is left out.", logs.Lines);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Climbs from the test's output directory until a folder has assets/Stations in it, so the
    /// tests do not depend on the build's output path. Past the root the directory is null, and the
    /// method throws instead of returning a wrong path.
    /// </summary>
    private static string ShippedAssets()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !Directory.Exists(Path.Combine(directory.FullName, "assets", "Stations"))) directory = directory.Parent;
        return Path.Combine(directory?.FullName ?? throw new DirectoryNotFoundException("No assets folder above the tests."), "assets");
    }
}
