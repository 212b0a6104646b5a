/*
 * Checks that a vehicle survives the trip through a share code or an exported file, and that bad
 * input is refused with a reason. The round trips compare world.Layout before and after, clearing
 * the editor in between so that the result can only come from the code or file. The refusal tests
 * start from a built drone and require its layout to be unchanged afterwards. CodeOf makes codes
 * from plain data, which allows vehicles that could not be built by clicking.
 */
using System.Numerics;
using Korvalin.Engine.UI;
using Korvalin.Game.Editing;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>Share codes and vehicle files: what leaves the editor comes back the same; what comes from elsewhere is checked first.</summary>
public sealed class ShareTests
{
    private static void BuildDrone(EditorWorld world)
    {
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Pick("Thruster");
        world.ClickCell(0, -1);
        world.Pick("Hull 1x2");
        world.ClickCell(1, 0);
    }

    private static string Clipboard(EditorWorld world) => world.Run(() => EventSystem.Of(world.Host).Clipboard.GetText());

    private static void SetClipboard(EditorWorld world, string text) => world.Run(() => EventSystem.Of(world.Host).Clipboard.SetText(text));

    /// <summary>
    /// Encodes the blocks with the keys of the same host that later reads the code. The text can
    /// therefore be decoded, and a refusal comes from the content. Nothing is checked here: names,
    /// positions and rotations go in as given.
    /// </summary>
    private static string CodeOf(EditorWorld world, params (string Name, float X, float Y, float Rotation)[] blocks) => world.Run(() =>
    {
        var data = new VehicleData { Name = "Shared" };
        foreach (var (name, x, y, rotation) in blocks) data.VehicleBlocksData.Add(new VehicleBlockData { Name = name, Position = new Vector2(x, y), Rotation = rotation });
        return VehicleJson.ToVehicleText(data, VehicleKeys.Of(world.Host)!);
    });

    [Fact]
    public void A_copied_code_pasted_into_an_empty_editor_builds_the_same_vehicle_and_undo_brings_the_empty_one_back()
    {
        using var world = new EditorWorld();
        BuildDrone(world);
        var layout = world.Layout;
        world.Click(world.Ui.ShareButton);
        world.Click(world.Ui.ShareCopyButton);
        // Checked on its own first, so that a failure in copying is told apart from a failure in
        // pasting.
        Assert.True(world.Run(() => VehicleShare.Check(world.Host, Clipboard(world), out _)) is not null);
        world.Click(world.Ui.ShareOverlay.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Share Close"));
        world.Click(world.Ui.NewButton);
        Assert.Empty(world.Blocks);

        world.Click(world.Ui.ShareButton);
        world.Click(world.Ui.SharePasteButton);
        Assert.Equal(layout, world.Layout);
        // A successful paste closes the overlay, while a refused one keeps it open to show the
        // message. The whole paste is one undo step.
        Assert.False(world.Ui.ShareOverlay.IsOpen);
        world.Click(world.Ui.UndoButton);
        Assert.Empty(world.Blocks);
    }

    /// <summary>
    /// The first value names a case in the switch of the test below, or is itself the text to paste
    /// when no case matches. The second is a part of the message expected for it.
    /// </summary>
    public static TheoryData<string, string> HostileCodes => new()
    {
        { "not a code at all {\"name\":", "decrypt" },
        { "unknown", "Unknown block" },
        { "too many", "at most" },
        { "overlap", "overlap" },
        { "half turn", "quarter turn" },
        { "off lattice", "not on the grid" },
        { "outside", "outside the editor grid" },
        { "no core", "no core" },
    };

    [Theory]
    [MemberData(nameof(HostileCodes))]
    public void A_bad_code_says_why_and_changes_nothing(string kind, string reason)
    {
        using var world = new EditorWorld();
        BuildDrone(world);
        var layout = world.Layout;
        // Apart from the plain text, the cases carry a readable code with something wrong in the
        // vehicle. "too many" lays 130 hulls over an 11 by 11 square from -5 to 5, so the last
        // nine repeat cells and one lies on the core. It overlaps as well, yet the message must
        // speak of the count.
        var code = kind switch
        {
            "unknown" => CodeOf(world, ("Core", 0, 0, 0), ("Death Ray", 1, 0, 0)),
            "too many" => CodeOf(world, [("Core", 0, 0, 0), .. Enumerable.Range(0, 130).Select(i => ("Hull 1x1", (float)((i % 11) - 5), (float)((i / 11 % 11) - 5), 0f))]),
            "overlap" => CodeOf(world, ("Core", 0, 0, 0), ("Hull 1x1", 1, 0, 0), ("Hull 1x1", 1, 0, 0)),
            "half turn" => CodeOf(world, ("Core", 0, 0, 0), ("Thruster", 0, -1, 45)),
            "off lattice" => CodeOf(world, ("Core", 0, 0, 0), ("Hull 1x1", 1.5f, 0, 0)),
            "outside" => CodeOf(world, ("Core", 0, 0, 0), ("Hull 1x1", 9, 0, 0)),
            "no core" => CodeOf(world, ("Hull 1x1", 0, 0, 0)),
            _ => kind,
        };
        SetClipboard(world, code);
        world.Click(world.Ui.ShareButton);
        world.Click(world.Ui.SharePasteButton);

        Assert.Equal(layout, world.Layout);
        Assert.True(world.Ui.ShareOverlay.IsOpen);
        Assert.Contains(reason, world.Ui.ShareMessage.Text, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Nothing was changed", world.Ui.ShareMessage.Text, StringComparison.Ordinal);
        // Refusing a code must not clear or rewrite the clipboard.
        Assert.Equal(code, Clipboard(world));
    }

    [Fact]
    public void A_two_cell_block_turned_across_another_is_an_overlap_but_side_by_side_is_not()
    {
        using var world = new EditorWorld();
        // A 1x2 hull at (1, 0.5) covers (1, 0) and (1, 1). Its neighbour at (2, 0.5) covers the
        // next column, so they only touch.
        var apart = CodeOf(world, ("Core", 0, 0, 0), ("Hull 1x2", 1, 0.5f, 0), ("Hull 1x2", 2, 0.5f, 0));
        // Turned by 90 at (1.5, 1), the second hull covers (1, 1) and (2, 1), and so shares the
        // cell (1, 1) with the first.
        var across = CodeOf(world, ("Core", 0, 0, 0), ("Hull 1x2", 1, 0.5f, 0), ("Hull 1x2", 1.5f, 1, 90));
        Assert.NotNull(world.Run(() => VehicleShare.Check(world.Host, apart, out _)));
        Assert.Null(world.Run(() => VehicleShare.Check(world.Host, across, out _)));
    }

    [Fact]
    public void An_exported_file_imports_back_and_a_folder_gets_a_named_file()
    {
        using var world = new EditorWorld();
        BuildDrone(world);
        var layout = world.Layout;
        var file = Path.Combine(world.DataDirectory, "out", "Drone.kvvehicle");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        world.Click(world.Ui.ShareButton);
        world.TypeInto(world.Ui.SharePathField, file);
        world.Click(world.Ui.ShareExportButton);
        Assert.True(File.Exists(file), world.Ui.ShareMessage.Text);
        // Given a folder, the export chooses the file name itself. The vehicle has not been named
        // in this test, and the file is called Vehicle.kvvehicle.
        world.TypeInto(world.Ui.SharePathField, Path.GetDirectoryName(file)!);
        world.Click(world.Ui.ShareExportButton);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(file)!, "Vehicle.kvvehicle")), world.Ui.ShareMessage.Text);

        // Empties the editor, so the matching layout afterwards must come from the imported file.
        world.Run(world.Editor.NewVehicle);
        world.TypeInto(world.Ui.SharePathField, file);
        world.Click(world.Ui.ShareImportButton);
        Assert.Equal(layout, world.Layout);
    }

    [Theory]
    [InlineData("missing", "There is no file")]
    [InlineData("huge", "too large")]
    [InlineData("garbage", "Nothing was changed")]
    public void A_bad_file_is_refused_and_left_alone(string kind, string message)
    {
        using var world = new EditorWorld();
        BuildDrone(world);
        var layout = world.Layout;
        var file = Path.Combine(world.DataDirectory, "in.kvvehicle");
        // The text is plain ASCII, one byte per character, so the file is exactly one byte over
        // the limit. For "missing" neither line writes anything, and the contents kept below are
        // null.
        if (kind == "huge") File.WriteAllText(file, new string('A', (int)VehicleShare.MaxFileBytes + 1));
        if (kind == "garbage") File.WriteAllBytes(file, [0xFF, 0xFE, 0x00, 0x41, 0x42]);
        var before = File.Exists(file) ? File.ReadAllBytes(file) : null;
        world.Click(world.Ui.ShareButton);
        world.TypeInto(world.Ui.SharePathField, file);
        world.Click(world.Ui.ShareImportButton);
        Assert.Contains(message, world.Ui.ShareMessage.Text, StringComparison.Ordinal);
        Assert.Equal(layout, world.Layout);
        // Importing only reads: a refused file must hold the same bytes as before.
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(file));
    }
}
