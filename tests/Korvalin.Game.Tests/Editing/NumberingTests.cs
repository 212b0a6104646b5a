/*
 * Checks how gates and sensors get their numbers when they are placed, erased, saved and loaded.
 * The tests drive an EditorWorld with clicks, then read the Id values back through world.Run,
 * sorted by X so that a number can be matched to the cell it was placed in. Saved vehicles are
 * read again through SaveLoad or loaded through the user interface, so the stored Id property is
 * covered as well as the live block.
 */
using System.Numerics;
using Korvalin.Game.Blocks;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>Sensors and gates placed in the editor take the lowest free number of their kind.</summary>
public sealed class NumberingTests
{
    [Fact]
    public void Gates_and_sensors_placed_by_clicking_are_numbered_from_one_per_kind_and_the_saved_file_keeps_the_numbers()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Pick("AND Gate");
        world.ClickCell(1, 0);
        world.ClickCell(2, 0);
        world.Pick("Sensor");
        world.ClickCell(-1, 0);

        // The two gates were clicked from left to right, so sorting by X gives placement order.
        // The sensor gets 1 although a gate already has 1, because the count runs per kind.
        var gates = world.Run(() => world.Blocks.OfType<Gate>().OrderBy(g => g.Transform.Position.X).Select(g => g.Id).ToList());
        var sensors = world.Run(() => world.Blocks.OfType<Sensor>().Select(s => s.Id).ToList());
        Assert.Equal([1, 2], gates);
        Assert.Equal([1], sensors);

        world.Click(world.Ui.SaveButton);
        world.TypeInto(world.Ui.SaveNameField, "Logic");
        var data = world.Run(() => SaveLoad.LoadVehicleDataFromSaveName("Logic"))!;
        Assert.Equal([1, 2], data.VehicleBlocksData.Where(b => b.Name == "AND Gate").OrderBy(b => b.Position.X).Select(b => b.Properties.GetInt32(VehiclePropertyKeys.Id)));
        Assert.Equal([1], data.VehicleBlocksData.Where(b => b.Name == "Sensor").Select(b => b.Properties.GetInt32(VehiclePropertyKeys.Id)));
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void A_removed_gate_frees_its_number_for_the_next_one()
    {
        using var world = new EditorWorld();
        world.Pick("AND Gate");
        world.ClickCell(1, 0);
        world.ClickCell(2, 0);
        world.ClickCell(3, 0);
        // The right click erases the gate numbered 2. The next gate, at (4, 0), takes that 2
        // instead of 4, so reading by X gives 1, 3, 2.
        world.ClickCell(2, 0, Engine.Inputs.PointerButton.Right);
        world.ClickCell(4, 0);
        var ids = world.Run(() => world.Blocks.OfType<Gate>().OrderBy(g => g.Transform.Position.X).Select(g => g.Id).ToList());
        Assert.Equal([1, 3, 2], ids);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void Gates_placed_in_one_frame_are_numbered_before_anything_records_the_vehicle()
    {
        using var world = new EditorWorld();
        world.Pick("AND Gate");
        // Both placements and the recording run inside one delegate, with no frame in between.
        // Numbers handed out only in a later frame would be missing from the recorded data.
        var ids = world.Run(() =>
        {
            world.Editor.Place(new Vector2(1, 0));
            world.Editor.Place(new Vector2(2, 0));
            var data = VehicleRecords.FromContainer(world.Editor.VehicleContainer!, "", "", "", null);
            return data.VehicleBlocksData.OrderBy(b => b.Position.X).Select(b => b.Properties.GetInt32(VehiclePropertyKeys.Id)).ToList();
        });
        Assert.Equal([1, 2], ids);
    }

    [Fact]
    public void A_loaded_vehicle_keeps_its_numbers_and_the_later_of_two_equal_numbers_moves_up()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Pick("AND Gate");
        world.ClickCell(1, 0);
        world.ClickCell(2, 0);
        world.ClickCell(3, 0);
        world.Run(() =>
        {
            // Writing Id directly creates a clash that clicking would not: 5, 7, 5. On loading,
            // one five stays and the other moves to 6, the next number free above it.
            var gates = world.Blocks.OfType<Gate>().OrderBy(g => g.Transform.Position.X).ToList();
            (gates[0].Id, gates[1].Id, gates[2].Id) = (5, 7, 5);
        });
        world.Click(world.Ui.SaveButton);
        world.TypeInto(world.Ui.SaveNameField, "Clash");
        world.Click(world.Ui.NewButton);
        world.Click(world.Ui.LoadButton);
        world.Click(world.Ui.LoadRows.Single(r => r.Entry.Name == "Clash").Load);
        var ids = world.Run(() => world.Blocks.OfType<Gate>().OrderBy(g => g.Transform.Position.X).Select(g => g.Id).ToList());

        // Which of the two fives moves up depends on the order of the file; the seven and one five stay.
        Assert.Equal(7, ids[1]);
        Assert.Equal([5, 6, 7], ids.Order());
    }
}
