/*
 * Checks how block counts are loaded, raised to each block's default amount and kept in step with
 * a fake cloud backend. Loaded starts a realm game with the sign-in held, puts the stored JSON
 * under INVENTORY and then lets the sign-in finish, so the first load already sees it. The tests
 * read the counts in memory from game.Inventory and the raw stored text from game.Backend.Saves.
 * Cloud operations go through Call or Result, which run frames until the task completes.
 */
using Korvalin.Game.Services;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Services;

public sealed class InventoryManagerTests
{
    [Fact]
    public void A_new_player_owns_exactly_the_minimum_of_every_block_with_one_and_nothing_is_written()
    {
        using var game = Loaded(null);

        // The expected counts come from the block templates, so a changed default needs no edit
        // here. A block with default 0, such as Test Plate, must be missing from the inventory,
        // not listed with 0.
        var expected = BlockCatalog.Of(game.Host).BlockNames
            .Select(name => game.Host.Resources.Load<Engine.Objects.GameObject>("Blocks/" + name)!.GetComponent<Block>()!)
            .Where(b => b.DefaultAmount > 0)
            .ToDictionary(b => b.GameObject.Name, b => b.DefaultAmount);
        Assert.Equal(expected, game.Inventory.Inventory.ToDictionary(p => p.Key.GameObject.Name, p => p.Value));
        Assert.Equal(1, game.Inventory.AmountOf("Core"));
        Assert.DoesNotContain(game.Backend.Calls, c => c.StartsWith("Save", StringComparison.Ordinal));
    }

    /// <summary>
    /// Thruster has a minimum of 12, so 3 becomes 12 while 30 stays. Test Plate has no minimum, and
    /// its -2 is not even raised to 0.
    /// </summary>
    [Theory]
    [InlineData("Thruster", 3, 12)]
    [InlineData("Thruster", 30, 30)]
    [InlineData("Test Plate", 7, 7)]
    [InlineData("Test Plate", -2, -2)]
    public void A_stored_count_is_raised_to_the_blocks_minimum_on_load_and_never_lowered(string block, int stored, int loaded)
    {
        using var game = Loaded("{\"" + block + "\":" + stored + "}");

        Assert.Equal(loaded, game.Inventory.AmountOf(block));
    }

    [Theory]
    [InlineData("{\"No Such Block\":3}")]
    [InlineData("{\"Thruster\":1.5}")]
    [InlineData("[1]")]
    [InlineData("{\"Thruster\":")]
    public void An_unreadable_inventory_keeps_the_previous_one_and_reports_the_cloud_save_service(string stored)
    {
        using var game = Loaded("{\"Thruster\":30}");
        // Swapped in after the first load, so 30 is already in memory when the fetch meets the bad
        // text.
        game.Backend.Saves["INVENTORY"] = stored;

        game.Call(() => game.Inventory.FetchInventory());

        Assert.Equal(30, game.Inventory.AmountOf("Thruster"));
        Assert.Equal("Cloud Save service connection failed.", game.Network!.DisconnectedDialogReason);
        Assert.Equal(stored, game.Backend.Saves["INVENTORY"]);
    }

    [Fact]
    public void A_bought_block_shows_the_count_the_backend_keeps_on_top_of_the_minimum()
    {
        using var game = Loaded(null);

        // With nothing stored the purchase counts from the minimum: 12 + 1 = 13, and the backend
        // stores that total, not the 1 bought.
        var result = game.Result(() => game.Services.Economy.Buy("Bhol Station", null, "Thruster", 1));

        Assert.True(result.Done, result.Reason);
        Assert.Equal(13, game.Inventory.AmountOf("Thruster"));
        Assert.Equal("{\"Thruster\":13}", game.Backend.Saves["INVENTORY"]);
    }

    [Fact]
    public void An_inventory_whose_load_failed_is_never_written_over_with_the_minimums()
    {
        var game = ServicesGame.Start(ServicesGame.RealmScene, signedIn: false);
        using var _ = game;
        game.Backend.Saves["INVENTORY"] = "{\"Thruster\":30}";
        // Must be set before the sign-in is released, since the load follows it.
        game.Backend.Failing.Add("Load");
        game.Backend.SignInGate!.SetResult();
        game.Host.RunFrames(3);
        Assert.False(game.Inventory.IsLoaded);
        game.Backend.Failing.Remove("Load");

        // The backend adds to its own stored 30 and gives 31. Starting from the minimum instead
        // would give 13 and lose the player's blocks.
        var result = game.Result(() => game.Services.Economy.Buy("Bhol Station", null, "Thruster", 1));

        Assert.True(result.Done, result.Reason);
        Assert.Equal("{\"Thruster\":31}", game.Backend.Saves["INVENTORY"]);
        Assert.Equal(31, game.Inventory.AmountOf("Thruster"));
    }

    [Fact]
    public void After_the_reset_the_inventory_holds_the_minimums_again()
    {
        using var game = Loaded("{\"Thruster\":30}");

        game.Call(() => game.Services.Reset());

        Assert.Equal(12, game.Inventory.AmountOf("Thruster"));
        Assert.False(game.Backend.Saves.ContainsKey("INVENTORY"));
    }

    private static ServicesGame Loaded(string? stored)
    {
        var game = ServicesGame.Start(ServicesGame.RealmScene, signedIn: false);
        // Null leaves the key absent, as for a new player.
        if (stored is not null) game.Backend.Saves["INVENTORY"] = stored;
        game.Backend.SignInGate!.SetResult();
        game.Host.RunFrames(3);
        return game;
    }
}
