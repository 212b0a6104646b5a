using Korvalin.Game.Services;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Tests.Services;

public sealed class InventoryManagerTests
{
    [Fact]
    public void A_new_player_owns_exactly_the_minimum_of_every_block_with_one_and_nothing_is_written()
    {
        using var game = Loaded(null);

        var expected = BlockCatalog.Of(game.Host).BlockNames
            .Select(name => game.Host.Resources.Load<Engine.Core.GameObject>("Blocks/" + name)!.GetComponent<Block>()!)
            .Where(b => b.DefaultAmount > 0)
            .ToDictionary(b => b.GameObject.Name, b => b.DefaultAmount);
        Assert.Equal(expected, game.Inventory.Inventory.ToDictionary(p => p.Key.GameObject.Name, p => p.Value));
        Assert.Equal(1, game.Inventory.AmountOf("Core"));
        Assert.DoesNotContain(game.Backend.Calls, c => c.StartsWith("Save", StringComparison.Ordinal));
    }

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
        game.Backend.Saves["INVENTORY"] = stored;

        game.Call(() => game.Inventory.FetchInventory());

        Assert.Equal(30, game.Inventory.AmountOf("Thruster"));
        Assert.Equal("Cloud Save service connection failed.", game.Network!.DisconnectedDialogReason);
        Assert.Equal(stored, game.Backend.Saves["INVENTORY"]);
    }

    [Fact]
    public void Adding_a_block_not_yet_owned_makes_its_entry_and_saves_the_document()
    {
        using var game = Loaded(null);
        var plate = game.Host.Resources.Load<Engine.Core.GameObject>("Blocks/Test Plate")!.GetComponent<Block>()!;

        game.Call(() => game.Inventory.AddBlock(plate, 4));

        Assert.Equal(4, game.Inventory.Inventory[plate]);
        Assert.Contains("\"Test Plate\":4", game.Backend.Saves["INVENTORY"], StringComparison.Ordinal);
    }

    [Fact]
    public void Deleting_saves_an_empty_object_and_the_next_load_gives_the_minimums_again()
    {
        using var game = Loaded("{\"Thruster\":30}");

        game.Call(() => game.Inventory.DeleteInventory());
        Assert.Empty(game.Inventory.Inventory);
        Assert.Equal("{}", game.Backend.Saves["INVENTORY"]);

        game.Call(() => game.Inventory.FetchInventory());
        Assert.Equal(12, game.Inventory.AmountOf("Thruster"));
    }

    [Fact]
    public void A_failed_save_keeps_the_change_in_memory_and_releases_the_overlay()
    {
        using var game = Loaded(null);
        game.Backend.Failing.Add("Save");
        var core = game.Inventory.Inventory.Keys.Single(b => b.GameObject.Name == "Core");

        game.Call(() => game.Inventory.AddBlock(core, 2));

        Assert.Equal(3, game.Inventory.Inventory[core]);
        Assert.Equal("Cloud Save service connection failed.", game.Network!.DisconnectedDialogReason);
        Assert.Equal(0, game.Services.LoadingInstances);
    }

    private static ServicesGame Loaded(string? stored)
    {
        var game = ServicesGame.Start(ServicesGame.RealmScene, signedIn: false);
        if (stored is not null) game.Backend.Saves["INVENTORY"] = stored;
        game.Backend.SignInGate!.SetResult();
        game.Host.RunFrames(3);
        return game;
    }
}
