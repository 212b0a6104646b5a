/*
 * Checks how owned blocks limit the editor when it is entered from a station. RealmEditor opens a
 * plain editor and then calls Enter, which fills the InventoryManager, sets the EditingKey
 * preference and loads the scene again. The station manager then subtracts the blocks on the grid
 * from the owned ones, and Amount reads the result from the block buttons. Without the preference
 * the same scene is unlimited, which some tests use to build a vehicle first or to visit a second
 * time.
 */
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Editing;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Services;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>Editing from a station: only owned blocks can be placed, the block buttons count what is left.</summary>
public sealed class InventoryLimitTests
{
    [Fact]
    public void Placing_uses_owned_blocks_down_to_zero_and_erasing_gives_one_back()
    {
        using var world = RealmEditor(("Thruster", 2));
        world.Pick("Thruster");
        Assert.Equal("2", Amount(world, "Thruster"));
        world.ClickCell(0, 0);
        world.ClickCell(1, 0);
        Assert.Equal("0", Amount(world, "Thruster"));
        // Both owned Thrusters are on the grid, so this third click must place nothing.
        world.ClickCell(2, 0);
        Assert.Equal(2, world.Blocks.Count);

        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.EraseToolName]);
        world.ClickCell(1, 0);
        Assert.Equal("1", Amount(world, "Thruster"));
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void A_loaded_vehicle_using_more_than_owned_shows_a_negative_count_and_blocks_placing_and_cloning()
    {
        // The first visit has no station, so three Thrusters can be placed whatever is owned.
        // Leaving stores the vehicle, and the station visit below opens with it.
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Pick("Thruster");
        world.ClickCell(0, -1);
        world.ClickCell(1, -1);
        world.ClickCell(-1, -1);
        world.Run(world.Editor.MainMenu);
        world.Host.RunSeconds(2);

        // Three Thrusters are used and two owned, so 2 - 3 shows as -1; the one Core gives 1 - 1 =
        // 0. The loaded vehicle keeps all its blocks despite the shortage.
        Enter(world, ("Thruster", 2), ("Core", 1));
        Assert.Equal(4, world.Blocks.Count);
        Assert.Equal("-1", Amount(world, "Thruster"));
        Assert.Equal("0", Amount(world, "Core"));
        Assert.Equal(-1, world.Run(() => Station(world).GetInventory().Single(p => p.Key.GameObject.Name == "Thruster").Value));

        world.Pick("Thruster");
        world.ClickCell(2, 2);
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.CloneToolName]);
        // The drag starts on the Thruster at (0, -1) and passes over two free cells, where a clone
        // would raise the count above 4.
        world.Drag(new(0, -1), new(1, 1), new(2, 3));
        Assert.Equal(4, world.Blocks.Count);
    }

    [Fact]
    public void Placing_over_another_block_frees_the_replaced_block()
    {
        using var world = RealmEditor(("Hull 1x1", 1), ("Battery", 1));
        world.Pick("Hull 1x1");
        world.ClickCell(0, 0);
        world.Pick("Battery");
        world.ClickCell(0, 0);
        Assert.Equal(["Battery@0,0 r0"], world.Layout);
        // The Battery takes the cell, so the replaced hull goes back from 0 to 1 left while the
        // Battery drops from 1 to 0.
        Assert.Equal(("1", "0"), (Amount(world, "Hull 1x1"), Amount(world, "Battery")));
    }

    [Fact]
    public void With_none_left_a_block_cannot_even_replace_one_of_its_own_kind_turned_another_way()
    {
        using var world = RealmEditor(("Thruster", 1));
        world.Pick("Thruster");
        world.ClickCell(0, 0);
        // Turns the picked Thruster, so the second click asks for a different rotation on the same
        // cell. Replacing would free one Thruster, but that one does not count towards the
        // placement: with 0 left the old block stays at r0.
        world.Tap(Engine.Inputs.Key.R);
        world.ClickCell(0, 0);
        Assert.Equal(["Thruster@0,0 r0"], world.Layout);
    }

    [Fact]
    public void Realm_editing_hides_the_test_flight_and_leaving_returns_to_the_realm()
    {
        using var world = RealmEditor(("Core", 1));
        Assert.True(world.Run(() => Station(world).IsRealmEditing));
        Assert.False(world.Ui.TestButton.GameObject.ActiveSelf);
        // The preference is used up on entry, so a later visit without a station is not taken for
        // one.
        Assert.False(world.Host.Preferences.HasKey(EditorStationManager.EditingKey));
        Assert.Equal(EditorStationManager.BackToStationText, world.Run(() => world.Ui.MenuButton.GetComponentInChildren<Korvalin.Engine.UI.Label>()!.Text));

        world.Run(world.Editor.MainMenu);
        world.Host.RunSeconds(2);
        Assert.Equal(SceneNames.Game, world.Host.Scenes.ActiveScene.Name);
        Assert.Equal((GameManager.MultiplayerMode, NetworkManager.RealmMode),
            (world.Host.Preferences.GetString(GameManager.GameModeKey, ""), world.Host.Preferences.GetString(NetworkManager.MultiplayerModeKey, "")));
    }

    [Fact]
    public void Without_a_station_the_editor_is_unlimited_and_leaves_the_labels_alone_even_on_a_second_visit()
    {
        using var world = RealmEditor(("Thruster", 0));
        world.Run(world.Editor.MainMenu);
        world.Host.RunSeconds(2);
        // Loads the editor without Enter, so EditingKey is not set again. The InventoryManager
        // with 0 Thrusters is still there, and the two placements below show that it no longer
        // limits anything.
        world.Host.Scenes.LoadScene(SceneNames.Editor);
        world.Host.RunFrames(3);

        Assert.False(world.Run(() => Station(world).IsRealmEditing));
        Assert.True(world.Ui.TestButton.GameObject.ActiveSelf);
        world.Pick("Thruster");
        world.ClickCell(0, 0);
        world.ClickCell(1, 0);
        Assert.Equal(2, world.Blocks.Count);
        Assert.Equal("", Amount(world, "Thruster"));
        Assert.Equal(SceneNames.Editor, world.Host.Scenes.ActiveScene.Name);
    }

    private static EditorWorld RealmEditor(params (string Block, int Owned)[] owned)
    {
        var world = new EditorWorld();
        Enter(world, owned);
        return world;
    }

    /// <summary>Opens the editor as a station does, with the given blocks owned.</summary>
    private static void Enter(EditorWorld world, params (string Block, int Owned)[] owned)
    {
        world.Run(() =>
        {
            var inventory = world.Host.Get<InventoryManager>();
            if (inventory is null)
            {
                var services = new GameObject("Services", world.Host);
                // Enter loads a scene next, which would destroy the object and the inventory with
                // it.
                GameObject.DontDestroyOnLoad(services);
                inventory = services.AddComponent<InventoryManager>();
            }

            // A later Enter on the same world finds the existing manager, so earlier amounts are
            // cleared first.
            inventory.Inventory.Clear();
            // Amounts are keyed by the Block component of the catalog's template, not by name.
            foreach (var (block, count) in owned) inventory.Inventory[BlockCatalog.Of(world.Host).LoadTemplate(block)!.GetComponent<Block>()!] = count;
            world.Host.Preferences.SetString(EditorStationManager.EditingKey, "True");
        });
        // The inventory and the preference must be in place before this load, because the editor
        // decides on entry whether it is limited.
        world.Host.Scenes.LoadScene(SceneNames.Editor);
        world.Host.RunFrames(3);
    }

    private static EditorStationManager Station(EditorWorld world) =>
        world.Host.Get<EditorStationManager>() ?? throw new InvalidOperationException("No station manager.");

    /// <summary>
    /// Single makes the test fail if a button has no amount label or more than one.
    /// </summary>
    private static string Amount(EditorWorld world, string block) =>
        world.Run(() => world.Ui.BlockButtons[block].GetComponentsInChildren<Label>(true).Single(l => l.GameObject.Name == EditorStationManager.AmountName).Text);
}
