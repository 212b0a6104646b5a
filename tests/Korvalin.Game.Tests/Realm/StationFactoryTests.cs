/*
 * Drives the factory page from opening a recipe to the finished craft. Goods are first placed in
 * vehicle and station storage, then OpenFactory lists the recipes, OpenRecipe shows the needs of
 * one, and CraftTask asks the backend. The tests compare the page, the local storages and
 * inventory, and the backend's saves, which must agree after a success and stay as they were after
 * a failure.
 */
using Korvalin.Engine.UI;
using Korvalin.Game.Realm.Stations;
using Korvalin.Game.Services;
using Craft = Korvalin.Game.Realm.Scriptables.Station.Craft;

namespace Korvalin.Game.Tests.Realm;

/// <summary>The factory page of Bhol's station over the real craft operation: what it shows, and what the backend decides.</summary>
public sealed class StationFactoryTests
{
    [Fact]
    public void The_page_lists_the_recipes_with_how_many_the_goods_in_both_storages_make()
    {
        using var world = StationWorld.Start();
        world.StoreVehicleCargo(("Iron Ore", 3));
        world.StoreStationCargo(("Iron Ore", 2), ("Silicates", 4));

        world.Host.Run(world.Manager.OpenFactory);

        Assert.True(world.Manager.FactoryOverlay!.IsOpen);
        // Both storages count together: 3 and 2 give 5 ore, beside 4 silicates. A hull takes 2
        // ore, so 5 / 2 makes 2; a battery takes 4 of each, so it makes 1. A recipe that cannot be
        // made once reads "missing".
        Assert.Equal(
            [("Hull 1x1", "×2"), ("Battery", "×1"), ("Thruster", "missing"), ("Storage", "missing"), ("Drill", "missing")],
            Rows(world.Manager.FactoryList!));
        Assert.False(world.Manager.FactoryDetail!.GameObject.ActiveSelf);

        world.Host.Run(() => world.Manager.OpenRecipe(Recipe(world, "Battery")));

        Assert.True(world.Manager.FactoryDetail.GameObject.ActiveSelf);
        Assert.Equal("Craft 1x Battery", world.Manager.FactoryCraftText!.Text);
        Assert.Equal([("Iron Ore", "have 5 / need 4"), ("Silicates", "have 4 / need 4")], Rows(world.Manager.FactoryNeedsList!));
    }

    [Fact]
    public void A_craft_changes_the_goods_only_as_the_backend_answers_and_the_page_follows()
    {
        using var world = StationWorld.Start();
        world.StoreVehicleCargo(("Iron Ore", 3));
        world.StoreStationCargo(("Iron Ore", 2));
        var hulls = world.Game.Inventory.AmountOf("Hull 1x1");
        world.Host.Run(() =>
        {
            world.Manager.OpenFactory();
            world.Manager.OpenRecipe(Recipe(world, "Hull 1x1"));
        });
        // The recipe opens at the largest amount the goods allow, here 5 ore at 2 each, so 2 hulls
        // with one ore left over.
        Assert.Equal(2, world.Manager.FactoryAmount);

        world.Call(world.Manager.CraftTask);

        // Three ore from the vehicle, one from the station.
        Assert.Equal(hulls + 2, world.Game.Inventory.AmountOf("Hull 1x1"));
        Assert.Empty(world.Storage.VehicleRacks);
        Assert.Equal(1, world.Storage.StationRacks[StationWorld.Cargo("Iron Ore")]);
        // The backend's save must show the same remainder as the local racks: 5 ore less the 4
        // used.
        Assert.Equal("""{"Iron Ore":1}""", world.Backend.Saves["STATION_STORAGE_BHOL_STATION"]);
        Assert.Equal("Crafted 2x Hull 1x1: it is in your block inventory.", world.Manager.FactoryNotice);
        Assert.Equal("missing", Rows(world.Manager.FactoryList!).First().Value);
        Assert.Equal([("Iron Ore", "have 1 / need 2")], Rows(world.Manager.FactoryNeedsList!));
        // One ore makes no hull, yet the amount goes back to 1 and not 0, so the page still
        // describes a single craft and what it lacks.
        Assert.Equal(1, world.Manager.FactoryAmount);
    }

    [Theory]
    [InlineData(false, "Not enough to craft 1 × Thruster; missing 8 × Iron Ore, 1 × Hydrogen.")]
    [InlineData(true, CloudEconomy.NoAnswerText)]
    public void A_refused_or_unanswered_craft_changes_nothing_and_says_why(bool noAnswer, string notice)
    {
        using var world = StationWorld.Start();
        world.StoreStationCargo(("Ice", 5));
        // With "Realm" in Failing the craft gets no answer. In the other case the backend does
        // answer and refuses, as the station holds ice and neither ore nor hydrogen.
        if (noAnswer) world.Backend.Failing.Add("Realm");
        // Copied into a new dictionary by block name, so a change made to the live inventory in
        // place would show up in the later comparison.
        var inventory = world.Game.Inventory.Inventory.ToDictionary(p => p.Key.GameObject.Name, p => p.Value);
        world.Host.Run(() =>
        {
            world.Manager.OpenFactory();
            world.Manager.OpenRecipe(Recipe(world, "Thruster"));
        });

        world.Call(world.Manager.CraftTask);

        Assert.Equal(notice, world.Manager.FactoryNotice);
        Assert.Equal(5, world.Storage.StationRacks[StationWorld.Cargo("Ice")]);
        Assert.Equal(inventory, world.Game.Inventory.Inventory.ToDictionary(p => p.Key.GameObject.Name, p => p.Value));
        Assert.Equal("""{"Ice":5}""", world.Backend.Saves["STATION_STORAGE_BHOL_STATION"]);
        Assert.Contains(world.Host.Warnings, w => w.Message.Contains("craft", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Blocks_a_recipe_takes_count_only_beyond_the_guaranteed_ones()
    {
        using var world = StationWorld.Start();
        // Ore and silicates are enough for one drill, which leaves the hull blocks as the sole
        // shortage.
        world.StoreStationCargo(("Iron Ore", 12), ("Silicates", 4));
        // The guaranteed number is read from the block's template, so the test keeps working when
        // that number changes.
        var guaranteed = world.Host.Run(() => Korvalin.Game.Vehicles.BlockCatalog.Of(world.Host).LoadTemplate("Hull 1x1")!.GetComponent<Korvalin.Game.Vehicles.Block>()!.DefaultAmount);
        // One more than guaranteed means one the recipe may use. With 10 guaranteed the pilot
        // would own 11, and the page would read "have 1 / need 2".
        world.Own("Hull 1x1", guaranteed + 1);
        world.Host.Run(() =>
        {
            world.Manager.OpenFactory();
            world.Manager.OpenRecipe(Recipe(world, "Drill"));
        });

        // Blocks are listed after items and carry the suffix "(block)", hence the last row.
        Assert.Equal(("Hull 1x1 (block)", "have 1 / need 2"), Rows(world.Manager.FactoryNeedsList!).Last());
        Assert.Equal(StationManager.FactoryBlocksHint, world.Manager.FactoryHintText!.Text);
        Assert.Equal("missing", Rows(world.Manager.FactoryList!).Last().Value);

        world.Call(world.Manager.CraftTask);

        Assert.Equal("Not enough to craft 1 × Drill; missing 1 × Hull 1x1 (beyond the " + guaranteed + " every pilot keeps).", world.Manager.FactoryNotice);
        // The refused craft must not touch the blocks, the spare one included.
        Assert.Equal(guaranteed + 1, world.Game.Inventory.AmountOf("Hull 1x1"));
    }

    [Fact]
    public void The_factory_button_shows_at_a_station_with_recipes_and_hides_at_one_without()
    {
        using var world = StationWorld.Start();
        var manager = world.Manager;
        world.Host.Run(manager.OpenMain);
        // The switch is already on here without the test setting it, so what hides the button
        // further down is the missing recipes.
        Assert.True(manager.FactoryWorks);
        Assert.True(manager.FactoryButton!.GameObject.ActiveSelf);

        world.Host.Run(() =>
        {
            // Once the recipes are gone, OpenMain has to hide the button, and OpenFactory called
            // straight after must leave the main page open.
            world.Station.StationObject!.Crafts.Clear();
            manager.OpenMain();
            manager.OpenFactory();
        });

        Assert.False(manager.FactoryButton.GameObject.ActiveSelf);
        Assert.False(manager.FactoryOverlay!.IsOpen);
        Assert.True(manager.MainOverlay!.IsOpen);
    }

    /// <summary>
    /// Single throws when the station has no recipe of that name or has two, so a changed recipe
    /// list stops the test here.
    /// </summary>
    private static Craft Recipe(StationWorld world, string name) => world.Station.StationObject!.Crafts.Single(c => c.Name == name);

    /// <summary>Each row's name and value text, in order.</summary>
    private static List<(string Name, string Value)> Rows(UiRect list) =>
        [.. list.Transform.Children.Select(row => row.GameObject.GetComponentsInChildren<Label>()).Select(labels => (labels.Single(l => l.GameObject.Name == "Name").Text, labels.Single(l => l.GameObject.Name == "Value").Text))];
}
