/*
 * Follows vehicles through the editor's save and load panels and checks the files left in the
 * vehicles folder. BuildSmallVehicle gives each test the same two blocks, and TypeInto enters a
 * name and submits it, so a valid name saves and closes the panel without a further click. A save
 * consists of a .kvvehicle file and a .png thumbnail under the same name. The tests compare panel
 * state, disk contents and loaded data, so a change to one that misses the others shows up.
 */
using Korvalin.Engine.Content;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>Saving, listing, loading and deleting vehicles through the editor's panels.</summary>
public sealed class EditorSaveTests
{
    /// <summary>
    /// The thruster sits directly below the core, so the vehicle has no loose blocks and Save opens
    /// its panel without a warning first.
    /// </summary>
    private static void BuildSmallVehicle(EditorWorld world)
    {
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Pick("Thruster");
        world.ClickCell(0, -1);
    }

    [Fact]
    public void A_vehicle_saved_under_a_typed_name_lists_with_its_thumbnail_loads_back_and_deletes_after_asking()
    {
        using var world = new EditorWorld();
        BuildSmallVehicle(world);
        world.Click(world.Ui.SaveButton);
        Assert.True(world.Ui.SaveOverlay.IsOpen);
        world.TypeInto(world.Ui.SaveNameField, "My Drone");
        Assert.False(world.Ui.SaveOverlay.IsOpen);
        Assert.True(File.Exists(Path.Combine(world.VehiclesDirectory, "My Drone.kvvehicle")));
        var png = Texture2D.DecodePng(File.ReadAllBytes(Path.Combine(world.VehiclesDirectory, "My Drone.png")));
        Assert.Equal((176, 176), (png.Width, png.Height));
        // Pixel 88 is the middle of a 176-pixel side, where the core is drawn; pixel 4 is near a
        // corner, outside both blocks, and must stay transparent.
        Assert.True(png.GetPixel(88, 88).A > 0.9f, "the core at the centre is drawn");
        Assert.True(png.GetPixel(4, 4).A < 0.1f, "the grid is not in the picture");

        // The grid is emptied first, so the layout checked after loading can only have come from
        // the file.
        world.Click(world.Ui.NewButton);
        Assert.Empty(world.Blocks);
        world.Click(world.Ui.LoadButton);
        var row = world.Ui.LoadRows[0];
        Assert.Equal("My Drone", row.Entry.Label);
        Assert.NotNull(row.Thumbnail);
        world.Click(row.Load);
        Assert.Equal(["Core@0,0 r0", "Thruster@0,-1 r0"], world.Layout);
        Assert.False(world.Ui.LoadOverlay.IsOpen);

        world.Click(world.Ui.LoadButton);
        // The reference is kept because both presses must go to the same button: the first arms it
        // and the second deletes.
        var delete = world.Ui.LoadRows[0].Delete!;
        world.Click(delete);
        Assert.True(File.Exists(Path.Combine(world.VehiclesDirectory, "My Drone.kvvehicle")), "one press only arms the button");
        world.Click(delete);
        Assert.False(File.Exists(Path.Combine(world.VehiclesDirectory, "My Drone.kvvehicle")));
        // The thumbnail has to go with the vehicle, or a stray picture would stay in the folder.
        Assert.False(File.Exists(Path.Combine(world.VehiclesDirectory, "My Drone.png")));
        Assert.DoesNotContain(world.Ui.LoadRows, r => r.Entry.Name == "My Drone");
    }

    /// <summary>
    /// Covers two plain words that are refused, a dot, a hyphen, spaces alone and a name of 31
    /// characters (26 capitals and 5 small letters).
    /// </summary>
    [Theory]
    [InlineData("Launch")]
    [InlineData("autosave")]
    [InlineData("my.drone")]
    [InlineData("a-b")]
    [InlineData("   ")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcde")]
    public void An_invalid_name_keeps_the_save_button_disabled_and_writes_nothing(string name)
    {
        using var world = new EditorWorld();
        BuildSmallVehicle(world);
        world.Click(world.Ui.SaveButton);
        world.TypeInto(world.Ui.SaveNameField, name);
        Assert.False(world.Ui.SaveConfirmButton.Interactable);
        Assert.True(world.Ui.SaveOverlay.IsOpen);
        // TypeInto has already tried to submit the name; clicking the disabled button checks the
        // second way to confirm.
        world.Click(world.Ui.SaveConfirmButton);
        // The folder may not exist yet, and enumerating a missing folder throws, so its existence
        // is tested first.
        Assert.False(Directory.Exists(world.VehiclesDirectory) && Directory.EnumerateFiles(world.VehiclesDirectory).Any());
        // The player must be told something; the wording is left open.
        Assert.NotEqual("", world.Ui.SaveHint.Text);
    }

    [Fact]
    public void An_unreadable_file_is_listed_in_red_cannot_be_loaded_and_leaves_the_other_saves_alone()
    {
        using var world = new EditorWorld();
        BuildSmallVehicle(world);
        world.Click(world.Ui.SaveButton);
        world.TypeInto(world.Ui.SaveNameField, "Good");
        // Written straight into the folder, bypassing the editor, so the list meets a file it
        // cannot parse.
        File.WriteAllText(Path.Combine(world.VehiclesDirectory, "Broken.kvvehicle"), "not a vehicle");
        // Taken before the list is opened, to show later that listing and clicking the broken
        // entry did not rewrite the good save.
        var good = File.ReadAllText(Path.Combine(world.VehiclesDirectory, "Good.kvvehicle"));

        world.Click(world.Ui.LoadButton);
        var broken = world.Ui.LoadRows.Single(r => r.Entry.Name == "Broken");
        Assert.Equal("<color=red>Broken</color>", broken.Label.Text);
        Assert.False(broken.Load.Interactable);
        Assert.Contains(world.Host.Warnings, w => w.Message == "[SaveLoad] Broken is corrupted or broken.");
        world.Click(broken.Load);
        Assert.True(world.Ui.LoadOverlay.IsOpen);
        Assert.Equal(good, File.ReadAllText(Path.Combine(world.VehiclesDirectory, "Good.kvvehicle")));
        // A broken save is reported as a warning, checked above, and must not also be logged as an
        // error.
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void A_saved_vehicle_keeps_its_custom_controls_and_skins()
    {
        using var world = new EditorWorld();
        BuildSmallVehicle(world);
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.CustomControlToolName]);
        world.Click(world.Ui.AddToggleButton);
        var entry = world.Run(() => Korvalin.Game.Editing.EditorCustomControl.Instance!.Entries.Single());
        world.TypeInto(entry.NameField!, "Lights");
        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.SkinToolName]);
        world.Click(world.Ui.SkinButtons["cobalt"]);
        // With the skin tool active, a click on a cell paints the block there, here the core,
        // instead of placing one.
        world.ClickCell(0, 0);
        world.Click(world.Ui.SaveButton);
        world.TypeInto(world.Ui.SaveNameField, "Lit");
        // Reads the saved data without rebuilding the vehicle, so the checks cover what was
        // written to the file.
        var data = world.Run(() => SaveLoad.LoadVehicleDataFromSaveName("Lit"))!;
        Assert.Equal(["Lights:toggle"], data.VehicleCustomControlsData.Select(c => c.Name + ":" + c.Type));
        // Only the colour was chosen; the stored value also carries the shape that fits the core.
        Assert.Equal("cobalt/1x1 Trim", data.VehicleBlocksData.Single(b => b.Name == "Core").Properties.GetString(VehiclePropertyKeys.Skin));
    }
}
