/*
 * Takes vehicles from blocks in a container to a record, to text, to a file in
 * world.VehiclesDirectory and back to blocks, and checks what happens when a step fails. Tests
 * that save need a registered FakeEditor with a container from UseExample, a SaveLoad component,
 * and a call to SetSaveName before Save. Other tests call the static loaders directly. A broken
 * local save ends in the example vehicle, while another player's vehicle that breaks the rules
 * gives null and leaves no objects. Messages are compared as text, so new wording in the game has
 * to be followed here.
 */
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Blocks;
using Korvalin.Game.Tests.Content;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Vehicles;

/// <summary>Saving, listing, loading and deleting vehicle files, and the fallbacks for broken ones.</summary>
public sealed class SaveLoadTests
{
    /// <summary>
    /// Must equal the whole log message, save name included, which ties the fallback test to the
    /// name Missing.
    /// </summary>
    private const string Fallback = "[SaveLoad] Missing not found, corrupted or broken. Loading Korvalin example vehicle instead.";

    [Fact]
    public void A_vehicle_goes_to_text_and_back_with_every_block_property_order_and_custom_control()
    {
        using var world = new TestWorld();
        var editor = FakeEditor.Register(world);
        // The gunship is used because it brings a custom control, so the last check has something
        // to find.
        var original = world.Run(() => ExampleVehicles.Record(world.Host, ExampleVehicles.Gunship, out _));
        var text = VehicleJson.ToVehicleText(original, world.Run(() => VehicleKeys.Of(world.Host))!);

        // A local load also hands the custom controls to the registered editor, where the next
        // record picks them up.
        var root = world.Run(() => SaveLoad.LoadVehicleFromVehicleKey(text, isLocal: true))!;
        Assert.Empty(world.Host.Warnings);
        // Name, version and date are passed through from the original, so only the blocks, their
        // order, their properties and the controls can make the two serialized texts differ.
        var again = world.Run(() => VehicleRecords.FromContainer(root.Transform, original.Name, original.GameVersion, original.DateTime, editor.Controls));
        Assert.Equal(VehicleJson.Serialize(original), VehicleJson.Serialize(again));
        Assert.Equal(["Fire Lasers"], editor.Controls.Select(c => c.Name));
    }

    [Fact]
    public void Properties_follow_the_saving_rules_of_each_block_type()
    {
        using var world = new TestWorld();
        // This template has a block and a collider but no skin, to show that nothing is written
        // for a part that a block lacks: its record holds the flip and nothing else.
        world.Host.Resources.AddTemplate("Blocks/Strut 1x2", """{ "name": "Strut 1x2", "components": [ { "type": "Block" }, { "type": "BoxCollider2D", "size": [1, 2] } ] }""");
        var records = world.Run(() =>
        {
            // Records keep the order of the container's children, which is not sorted by name
            // here, so index 0 is the thruster and index 4 the core.
            var container = ExampleVehicles.Build(world.Host, new ExampleVehicles.Definition("Test",
                [new("Thruster", 0, 0, Input: "Up"), new("Strut 1x2", 1, 0.5f, Flip: true), new("NOT Gate", 2, 0, Input: "A", Id: 2), new("AND Gate", 3, 0, Input: "A", Input2: "B", Id: 1), new("Core", 4, 0)], []));
            ((Thruster)container.Transform.GetChild(0).GameObject.GetComponent<Block>()!).Force = 250;
            return VehicleRecords.FromContainer(container.Transform, "Test", "", "", []).VehicleBlocksData;
        });
        // Joins the properties in their stored order, so the checks below fix the order of the
        // keys as well as their values.
        string Keys(int i) => string.Join(",", records[i].Properties.Select(p => p.Key + "=" + p.Value));
        Assert.Equal("skin=graphite/1x1 Trim,force=250,input=Up", Keys(0));
        Assert.Equal("flip=true", Keys(1));
        Assert.Equal("skin=graphite/1x1 Trim,id=2,input=A", Keys(2));
        // A gate with two inputs writes input1 and input2, while the gate with one input above
        // writes plain input.
        Assert.Equal("skin=graphite/1x1 Trim,id=1,input1=A,input2=B", Keys(3));
        Assert.Equal("skin=graphite/1x1 Trim", Keys(4));
    }

    [Fact]
    public void Save_list_load_and_delete_a_vehicle_with_its_thumbnail()
    {
        using var world = new TestWorld();
        var editor = FakeEditor.Register(world);
        var saveLoad = world.Run(() => new GameObject("Save Load").AddComponent<SaveLoad>());
        UseExample(world, editor, ExampleVehicles.Korvalin);

        world.Run(() =>
        {
            saveLoad.SetSaveName("My Drone");
            Assert.True(saveLoad.IsSaveNameAcceptable);
            saveLoad.Save();
        });
        Assert.Null(saveLoad.LastSaveError);
        Assert.Contains(world.Host.LogEntries, e => e.Message == "[SaveLoad] Saved My Drone.");
        // Directory.GetFiles promises no order, so the names are sorted first. Comparing the full
        // list also proves that the save left no other file behind.
        Assert.Equal(["My Drone.kvvehicle", "My Drone.png"], Directory.GetFiles(world.VehiclesDirectory).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        var png = Texture2D.DecodePng(File.ReadAllBytes(Path.Combine(world.VehiclesDirectory, "My Drone.png")));
        Assert.Equal((176, 176), (png.Width, png.Height));
        // Pixel 88 is the middle of the 176 pixels in each direction. The alpha limits of 0.9 and
        // 0.1 leave some slack instead of asking for exactly 1 and 0.
        Assert.True(png.GetPixel(88, 88).A > 0.9f, "The core at the centre of the build area is drawn.");
        Assert.True(png.GetPixel(2, 2).A < 0.1f, "The corner of the build area is empty.");

        var entries = world.Run(() => saveLoad.LoadAll());
        // The player's own save comes before the built-in examples, so entries[0] is the drone and
        // the rest cannot be deleted.
        Assert.Equal(["My Drone", "Gunship", "Korvalin", "Rover"], entries.Select(e => e.Label));
        Assert.True(entries[0].CanDelete);
        Assert.All(entries.Skip(1), e => Assert.False(e.CanDelete));
        // The image is square, so asking with 176 gives 176 back.
        Assert.Equal(176, entries[0].ThumbnailWidthAt(176));

        var loaded = world.Run(() => SaveLoad.LoadEntry(entries[0]))!;
        Assert.Equal(ExampleVehicles.Korvalin.Parts.Length, loaded.Transform.ChildCount);
        // The loader hands its new root to the editor, so the container from UseExample is no
        // longer the current one.
        Assert.Same(loaded.Transform, editor.VehicleContainer);
        Assert.Equal("My Drone", saveLoad.SaveName);

        world.Run(() => saveLoad.Delete("My Drone"));
        // Delete is given only the save name and has to remove the thumbnail along with the
        // vehicle file.
        Assert.Empty(Directory.GetFiles(world.VehiclesDirectory));
        // Delete refreshes Entries itself, with no new LoadAll: of the four entries the three
        // examples remain.
        Assert.Equal(3, saveLoad.Entries.Count);
    }

    /// <summary>
    /// Reserved names are refused in other letter case too, as launch and AUTOSAVE show. Hyphen,
    /// dot and tab are not allowed, blanks alone are no name, and the long row has 31 characters.
    /// Apostrophe, space and underscore pass.
    /// </summary>
    [Theory]
    [InlineData("Launch", false)]
    [InlineData("launch", false)]
    [InlineData("AUTOSAVE", false)]
    [InlineData("Drone-1", false)]
    [InlineData("Drone.v2", false)]
    [InlineData("Tab\tName", false)]
    [InlineData("   ", false)]
    [InlineData("ThirtyOneCharactersLongNameXXXX", false)]
    [InlineData("Bob's Drone_2", true)]
    public void The_save_button_accepts_only_safe_names_the_player_may_use(string name, bool acceptable)
    {
        using var world = new TestWorld();
        // No editor is registered, so checking a name must work without one.
        var saveLoad = world.Run(() => new GameObject("Save Load").AddComponent<SaveLoad>());
        world.Run(() => saveLoad.SetSaveName(name));
        Assert.Equal(acceptable, saveLoad.IsSaveNameAcceptable);
    }

    [Fact]
    public void The_autosave_is_listed_as_autosave_and_loading_it_keeps_the_save_name()
    {
        using var world = new TestWorld();
        var editor = FakeEditor.Register(world);
        var saveLoad = world.Run(() => new GameObject("Save Load").AddComponent<SaveLoad>());
        UseExample(world, editor, ExampleVehicles.Rover);
        world.Run(() =>
        {
            saveLoad.SetSaveName(SaveNames.Launch);
            saveLoad.Save();
            // Changing the name after the save lets the last check tell whether loading the
            // autosave put its own name in place of Kept.
            saveLoad.SetSaveName("Kept");
        });
        var entries = world.Run(() => saveLoad.LoadAll());
        Assert.Equal("Autosave", entries[0].Label);
        world.Run(() => SaveLoad.LoadVehicleFromSaveName(SaveNames.Launch));
        Assert.Equal("Kept", saveLoad.SaveName);
    }

    /// <summary>
    /// With null no file is written at all. The other rows write a file that is empty, has the
    /// wrong form, or looks like Base64 but holds no vehicle.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a vehicle text")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void A_missing_or_broken_save_falls_back_to_the_korvalin_example_and_is_not_rewritten(string? content)
    {
        using var world = new TestWorld();
        // Nothing has been saved yet, and File.WriteAllText does not create a missing folder.
        Directory.CreateDirectory(world.VehiclesDirectory);
        var path = Path.Combine(world.VehiclesDirectory, "Missing.kvvehicle");
        if (content is not null) File.WriteAllText(path, content);

        var key = world.Run(() => SaveLoad.LoadVehicleKeyFromSaveName("Missing"));
        // The result is the text of the example itself, so the log entry is what tells a fallback
        // from a real save. The comparison relies on ExampleText giving the same text on each
        // call.
        Assert.Equal(world.Run(() => SaveLoad.ExampleText(world.Host, "Korvalin")), key);
        Assert.Contains(world.Host.LogEntries, e => e.Message == Fallback);
        var root = world.Run(() => SaveLoad.LoadVehicleFromSaveName("Missing"));
        Assert.Equal(ExampleVehicles.Korvalin.Parts.Length, root!.Transform.ChildCount);

        var saveLoad = world.Run(() => new GameObject("Save Load").AddComponent<SaveLoad>());
        var entries = world.Run(() => saveLoad.LoadAll());
        // Without a file there is nothing to list under this name, so entries[0] would be an
        // example.
        if (content is not null)
        {
            // A broken file stays in the list in red. It cannot be loaded but can be deleted, so
            // the player is able to get rid of it.
            Assert.Equal("<color=red>Missing</color>", entries[0].Label);
            Assert.False(entries[0].CanLoad);
            Assert.True(entries[0].CanDelete);
            Assert.Contains(world.Host.Warnings, w => w.Message == "[SaveLoad] Missing is corrupted or broken.");
            Assert.Contains(world.Host.Warnings, w => w.Message == "[SaveLoad] Thumbnail for Missing is invalid or missing.");
            // Neither the fallback nor the listing may write the example over the player's broken
            // file.
            Assert.Equal(content, File.ReadAllText(path));
        }
    }

    /// <summary>
    /// The first name climbs out of the folder with two dots. The second is rooted, and
    /// Path.Combine drops the folder in front of a rooted name.
    /// </summary>
    [Theory]
    [InlineData("../Settings/game")]
    [InlineData("/etc/passwd")]
    public void A_save_name_that_is_a_path_never_reaches_the_file_system(string name)
    {
        using var world = new TestWorld();
        var key = world.Run(() => SaveLoad.LoadVehicleKeyFromSaveName(name));
        // Such a name gives the same result as a missing save, the text of the example, and throws
        // nothing.
        Assert.Equal(world.Run(() => SaveLoad.ExampleText(world.Host, "Korvalin")), key);
    }

    [Fact]
    public void Saving_over_a_name_in_other_case_replaces_that_file_and_leaves_no_temporary_file()
    {
        using var world = new TestWorld();
        var editor = FakeEditor.Register(world);
        var saveLoad = world.Run(() => new GameObject("Save Load").AddComponent<SaveLoad>());
        UseExample(world, editor, ExampleVehicles.Korvalin);
        world.Run(() =>
        {
            saveLoad.SetSaveName("Drone");
            saveLoad.Save();
            saveLoad.SetSaveName("DRONE");
            saveLoad.Save();
        });
        // The second save must find the file under its first spelling. On a file system that tells
        // upper from lower case, writing straight to DRONE would leave four files instead of two.
        Assert.Equal(["Drone.kvvehicle", "Drone.png"], Directory.GetFiles(world.VehiclesDirectory).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The file keeps the old spelling, but the name stored inside it is the latest one.
        Assert.Equal("DRONE", world.Run(() => SaveLoad.LoadVehicleDataFromSaveName("Drone"))!.Name);
    }

    [Fact]
    public void An_io_error_is_logged_shown_and_keeps_the_previous_file()
    {
        using var world = new TestWorld();
        var editor = FakeEditor.Register(world);
        var saveLoad = world.Run(() => new GameObject("Save Load").AddComponent<SaveLoad>());
        Directory.CreateDirectory(world.VehiclesDirectory);
        var path = Path.Combine(world.VehiclesDirectory, "Drone.kvvehicle");
        // A valid vehicle other than the one saved below, so the final comparison can tell whether
        // the file was replaced.
        var previous = world.Run(() => SaveLoad.ExampleText(world.Host, "Rover"))!;
        File.WriteAllText(path, previous);

        // The thumbnail's place is taken by a folder, so the save cannot complete.
        Directory.CreateDirectory(Path.Combine(world.VehiclesDirectory, "Drone.png", "blocked"));
        UseExample(world, editor, ExampleVehicles.Korvalin);
        world.Run(() =>
        {
            saveLoad.SetSaveName("Drone");
            saveLoad.Save();
        });

        Assert.NotNull(saveLoad.LastSaveError);
        Assert.Single(editor.Dialogs);
        Assert.Contains(world.Host.Errors, e => e.Message.StartsWith("[SaveLoad] Unable to save Drone: ", StringComparison.Ordinal));
        // Only the thumbnail is blocked, yet the vehicle file must keep its old text too: a save
        // that fails halfway replaces neither.
        Assert.Equal(previous, File.ReadAllText(path));
        // A temporary file written on the way has to be removed when the save fails, not only when
        // it succeeds.
        Assert.DoesNotContain(Directory.GetFiles(world.VehiclesDirectory), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_data_folder_a_save_fails_with_the_dialog_instead_of_writing_anywhere()
    {
        using var world = new TestWorld(withData: false);
        var editor = FakeEditor.Register(world);
        var saveLoad = world.Run(() => new GameObject("Save Load").AddComponent<SaveLoad>());
        // Editor, container and name are all in order, which leaves the missing data folder as the
        // only reason to fail.
        UseExample(world, editor, ExampleVehicles.Korvalin);
        world.Run(() =>
        {
            saveLoad.SetSaveName("Drone");
            saveLoad.Save();
        });
        Assert.Single(editor.Dialogs);
    }

    [Fact]
    public void A_flight_load_drops_the_editor_only_parts_and_a_remote_vehicle_gets_no_custom_controls()
    {
        using var world = new TestWorld();
        var text = world.Run(() => SaveLoad.ExampleText(world.Host, "Korvalin"))!;
        var root = world.Run(() => SaveLoad.LoadVehicleFromVehicleKey(text, isLocal: false))!;
        // A frame has to pass before the check, so that removals which wait for the end of the
        // frame are done.
        world.Host.RunFrames(1);
        Assert.DoesNotContain(world.Run(() => root.GetComponentsInChildren<Korvalin.Engine.Objects.Transform>(true)), t => t.GameObject.CompareTag(Block.EditorTag));
        Assert.Equal("Vehicle", root.Name);
    }

    [Fact]
    public void Bad_blocks_and_properties_are_skipped_with_their_warnings()
    {
        using var world = new TestWorld();
        var data = new VehicleData { Name = "Odd" };
        // Each item below has one fault: the core an unknown skin, the second block an unknown
        // name, the thruster a force that is no number, and the control an unknown type. A local
        // load drops the bad piece and keeps the rest.
        var core = new VehicleBlockData { Name = "Core" };
        core.Properties.Set(VehiclePropertyKeys.Skin, "Plain");
        data.VehicleBlocksData.Add(core);
        data.VehicleBlocksData.Add(new VehicleBlockData { Name = "Teleporter", Position = new(1, 0) });
        var thruster = new VehicleBlockData { Name = "Thruster", Position = new(0, -1) };
        thruster.Properties.Set(VehiclePropertyKeys.Force, "strong");
        data.VehicleBlocksData.Add(thruster);
        data.VehicleCustomControlsData.Add(new VehicleCustomControlData { Name = "Boost", Type = "hold" });

        var root = world.Run(() => SaveLoad.LoadVehicleFromVehicleData(data, isLocal: true))!;
        // Only the Teleporter is lost, so two of three blocks remain. A bad property does not cost
        // the block.
        Assert.Equal(2, root.Transform.ChildCount);
        var warnings = world.Host.Warnings.Select(w => w.Message).ToList();
        Assert.Contains("Unable to load block Teleporter.", warnings);
        Assert.Contains("Unable to load properties of block Core: Unknown skin \"Plain\".", warnings);
        Assert.Contains("Unable to load properties of block Thruster: Property \"force\" is not a finite number.", warnings);
        Assert.Contains("Unable to load custom control Boost of type hold.", warnings);
        // The refused text changes nothing, so the thruster keeps the force it had before its
        // properties were read.
        Assert.Equal(150, root.GetComponentInChildren<Thruster>()!.Force);
    }

    [Fact]
    public void A_block_saved_before_it_had_a_skin_part_keeps_its_settings_and_the_template_paint()
    {
        using var world = new TestWorld();
        var data = new VehicleData { Name = "Old" };
        var core = new VehicleBlockData { Name = "Core" };
        core.Properties.Set(VehiclePropertyKeys.Skin, "white/1x1 Trim");
        data.VehicleBlocksData.Add(core);
        // Unlike the core, this block sets no skin. That must cause no warning and must not stop
        // force and input from being read.
        var thruster = new VehicleBlockData { Name = "Thruster", Position = new(0, -1) };
        thruster.Properties.Set(VehiclePropertyKeys.Force, 321f);
        thruster.Properties.Set(VehiclePropertyKeys.Input, "Left");
        data.VehicleBlocksData.Add(thruster);

        var root = world.Run(() => SaveLoad.LoadVehicleFromVehicleData(data, isLocal: true))!;
        Assert.Empty(world.Host.Warnings);
        var loaded = root.GetComponentInChildren<Thruster>()!;
        Assert.Equal((321f, "Left"), (loaded.Force, loaded.InputName));
        var skin = world.Run(() => loaded.GetComponentsInChildren<SpriteRenderer>(true).Single(r => r.GameObject.Name == Block.SkinChildName));
        // The paint is read from the sprite, so it is what would be drawn. It differs from the
        // core's white skin, so a skin carried over from the core would be noticed.
        Assert.Equal("graphite/1x1 Trim", BlockCatalog.SkinNameOf(skin.Sprite));
    }

    [Theory]
    [InlineData("no core")]
    [InlineData("unknown block")]
    [InlineData("unknown skin")]
    [InlineData("too many blocks")]
    public void A_vehicle_from_another_player_that_breaks_the_rules_makes_no_objects(string fault)
    {
        using var world = new TestWorld();
        var data = new VehicleData { Name = "Intruder" };
        // The vehicle starts as a lone core with a known skin, and each case then adds its one
        // fault.
        var core = new VehicleBlockData { Name = "Core" };
        core.Properties.Set(VehiclePropertyKeys.Skin, "white/1x1 Trim");
        data.VehicleBlocksData.Add(core);
        switch (fault)
        {
            case "no core":
                // This replaces the only block, so the vehicle has no core left.
                data.VehicleBlocksData[0] = new VehicleBlockData { Name = "Battery" };
                break;
            case "unknown block":
                data.VehicleBlocksData.Add(new VehicleBlockData { Name = "../Settings/game", Position = new(1, 0) });
                break;
            case "unknown skin":
                core.Properties.Set(VehiclePropertyKeys.Skin, "../../Sprites/placeholder");
                break;
            case "too many blocks":
                // With the core this makes 131 blocks. Column and row each run from -5 to 5, and
                // after 121 blocks the count wraps: i = 121 lands on (-5, -5) again, like i = 0.
                // So no block leaves that range, however many there are.
                for (var i = 0; i < 130; i++) data.VehicleBlocksData.Add(new VehicleBlockData { Name = "Battery", Position = new(i % 11 - 5, i / 11 % 11 - 5) });
                break;
        }

        var text = VehicleJson.ToVehicleText(data, world.Run(() => VehicleKeys.Of(world.Host))!);
        // Each object has a transform, so an equal count afterwards means that neither refused
        // load left an object behind.
        var before = world.Run(() => GameObject.FindObjectsOfType<Korvalin.Engine.Objects.Transform>(true).Count);
        Assert.Null(world.Run(() => SaveLoad.LoadVehicleFromVehicleKey(text, isLocal: false)));
        // The same data is tried as text and as a record, because the rules must hold on both ways
        // in.
        Assert.Null(world.Run(() => SaveLoad.LoadVehicleFromVehicleData(data, isLocal: false)));
        Assert.Equal(before, world.Run(() => GameObject.FindObjectsOfType<Korvalin.Engine.Objects.Transform>(true).Count));
        // The reason that follows differs from fault to fault, so only the start of the message is
        // compared.
        Assert.Contains(world.Host.Warnings, w => w.Message.StartsWith("[SaveLoad] Refused a vehicle from another player: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives the editor the container that Save reads, so it has to run before Save. It sets the
    /// property directly and does not destroy an earlier container.
    /// </summary>
    private static void UseExample(TestWorld world, FakeEditor editor, ExampleVehicles.Definition definition) =>
        editor.VehicleContainer = world.Run(() => ExampleVehicles.Build(world.Host, definition)).Transform;
}
