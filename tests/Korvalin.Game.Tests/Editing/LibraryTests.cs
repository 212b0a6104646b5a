/*
 * Checks the list of saved vehicles behind LoadButton: its facts, order, search, layout, copying
 * and renaming. WithThreeSaves builds one growing vehicle, saves it under three names through
 * SaveAs and opens the list; the tests then act on LoadRows and compare the rows with the files on
 * disk. A save consists of a vehicle file, which also holds the name, and a picture, and the two
 * must stay together when copied or renamed. The list also shows examples, which Saved filters
 * out.
 */
using Korvalin.Game.Editing;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>The vehicle library: facts per row, search, order, duplicate and rename.</summary>
public sealed class LibraryTests
{
    /// <summary>Saves the vehicle being built under <paramref name="name"/> and dates its file.</summary>
    private static void SaveAs(EditorWorld world, string name, DateTime writtenUtc)
    {
        // Enter at the end of TypeInto confirms the save, so the file exists when it is dated;
        // setting the time of a missing file would throw. Fixed times keep the order independent
        // of how fast the test runs.
        world.Click(world.Ui.SaveButton);
        world.TypeInto(world.Ui.SaveNameField, name);
        File.SetLastWriteTimeUtc(Path.Combine(world.VehiclesDirectory, name + SaveLoad.VehicleExtension), writtenUtc);
    }

    /// <summary>
    /// The saves hold 1, 2 and 3 blocks. Order of saving (Bravo, alpha, Charlie), newest first
    /// (Bravo, Charlie, alpha) and order by name (alpha, Bravo, Charlie) all differ, so a wrong
    /// sort cannot pass by chance. The lower-case alpha would come last if names were sorted by
    /// case.
    /// </summary>
    private static EditorWorld WithThreeSaves()
    {
        var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        SaveAs(world, "Bravo", new DateTime(2026, 1, 3, 0, 0, 0, DateTimeKind.Utc));
        world.Pick("Thruster");
        world.ClickCell(0, -1);
        SaveAs(world, "alpha", new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        world.Pick("Thruster");
        world.ClickCell(1, -1);
        SaveAs(world, "Charlie", new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc));
        world.Click(world.Ui.LoadButton);
        return world;
    }

    private static List<string> Saved(EditorWorld world) => world.Ui.LoadRows.Where(r => !r.Entry.IsExample).Select(r => r.Entry.Name).ToList();

    [Fact]
    public void Rows_show_blocks_and_mass_and_sort_by_date_or_name_and_search_by_name()
    {
        using var world = WithThreeSaves();
        Assert.Equal(["Bravo", "Charlie", "alpha"], Saved(world));
        var charlie = world.Ui.LoadRows.Single(r => r.Entry.Name == "Charlie");
        var expectedMass = world.Run(() => SaveLoad.MassOf(world.Host, SaveLoad.LoadVehicleDataFromSaveName("Charlie")!));
        Assert.Equal(3, charlie.Entry.BlockCount);
        // The expected mass comes from MassOf on the saved data, so the test holds when block
        // masses change.
        Assert.StartsWith("3 blocks   mass " + expectedMass.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture), charlie.Info!.Text, StringComparison.Ordinal);
        Assert.Contains(world.Ui.LoadRows, r => r.Entry.IsExample && r.Entry.BlockCount > 0);

        world.Click(world.Ui.LibraryNameButton);
        Assert.Equal(["alpha", "Bravo", "Charlie"], Saved(world));
        // The search ignores case and matches inside the name: AR is found in Charlie, but not in
        // Bravo or alpha.
        world.TypeInto(world.Ui.LibrarySearchField, "AR");
        Assert.Equal(["Charlie"], Saved(world));
        world.TypeInto(world.Ui.LibrarySearchField, "zzz");
        // Looks at all rows, so the search must hide the examples too.
        Assert.Empty(world.Ui.LoadRows);
        world.Click(world.Ui.LibraryNewestButton);
        // TypeInto replaces the old search text. All three names contain an a, so the full list
        // returns, newest first.
        world.TypeInto(world.Ui.LibrarySearchField, "a");
        Assert.Equal(["Bravo", "Charlie", "alpha"], Saved(world));
    }

    [Theory]
    [InlineData(75, 1280, 720)]
    [InlineData(100, 1280, 720)]
    [InlineData(200, 1280, 720)]
    [InlineData(100, 1024, 600)]
    public void The_status_line_under_the_library_keeps_clear_of_it_at_every_interface_size(int percent, int width, int height)
    {
        using var world = new EditorWorld();
        // The screen size and interface scale are set before anything is clicked, so that the
        // layout measured later is built for them.
        world.Host.Input.ScreenSize = new System.Numerics.Vector2(width, height);
        world.Run(() => Korvalin.Game.Gameplay.DisplaySettings.SetUiScale(world.Host, percent));
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Click(world.Ui.SaveButton);
        world.TypeInto(world.Ui.SaveNameField, "Spacing");
        world.Click(world.Ui.LoadButton);
        world.Host.RunFrames(2);
        // Makes sure the status line holds a real message while its place is measured.
        Assert.Equal("Saved Spacing.", world.Ui.Status.Text);

        var (panel, list, status, balance, bar, scale) = world.Run(() =>
        {
            var fit = world.Ui.LoadOverlay.GetComponentInChildren<DialogFit>()!;
            var rect = fit.GetComponent<Korvalin.Engine.UI.UiRect>()!;
            return (rect.ScreenRect, fit.GetComponentInChildren<Korvalin.Engine.UI.ScrollView>()!.GetComponent<Korvalin.Engine.UI.UiRect>()!.ScreenRect, world.Ui.Status.UiRect.ScreenRect,
                world.Editor.GetComponent<EditorChecks>()!.BalanceText!.UiRect.ScreenRect, world.Ui.MenuButton.UiRect.Parent!.ScreenRect, rect.Canvas!.EffectiveScaleFactor);
        });
        // The gap is given in canvas units, but ScreenRect is in pixels, so it is multiplied by
        // the canvas scale. Y grows downwards: a top edge must be at least the YMax of the element
        // above plus the gap, with half a pixel allowed for rounding.
        var gap = EditorLayout.DialogGap * scale;
        Assert.True(status.Y >= panel.YMax + gap - 0.5f, $"status top {status.Y} vs dialog bottom {panel.YMax}");
        Assert.True(balance.Y >= panel.YMax + gap - 0.5f, $"balance line top {balance.Y} vs dialog bottom {panel.YMax}");
        Assert.True(panel.Y >= bar.YMax + gap - 0.5f, $"dialog top {panel.Y} vs bar bottom {bar.YMax}");
        Assert.True(panel.Height <= (600 * scale) + 0.5f);
        // The list must keep 240 canvas units, for example 360 pixels at a scale of 1.5, so the
        // dialog cannot make room by squeezing it away.
        Assert.True(list.YMax <= panel.YMax && list.Height >= 240 * scale, $"the list keeps {list.Height} px inside the dialog");
        Assert.True(MathF.Abs(panel.Center.X - (width / 2f)) < 1);
    }

    [Fact]
    public void A_duplicate_gets_a_free_copy_name_that_is_also_its_name_inside_the_file()
    {
        using var world = WithThreeSaves();
        world.Click(world.Ui.LoadRows.Single(r => r.Entry.Name == "Bravo").Copy!);
        // Bravo copy is now taken, so the second copy of the same vehicle moves on to Bravo copy
        // 2.
        world.Click(world.Ui.LoadRows.Single(r => r.Entry.Name == "Bravo").Copy!);
        Assert.True(File.Exists(Path.Combine(world.VehiclesDirectory, "Bravo copy.kvvehicle")));
        Assert.True(File.Exists(Path.Combine(world.VehiclesDirectory, "Bravo copy 2.kvvehicle")));
        Assert.True(File.Exists(Path.Combine(world.VehiclesDirectory, "Bravo copy 2.png")));
        // Reads the name stored in the file, which would still be Bravo if the file were only
        // copied.
        Assert.Equal("Bravo copy 2", world.Run(() => SaveLoad.LoadVehicleDataFromSaveName("Bravo copy 2")!.Name));

        world.Click(world.Ui.LoadRows.Single(r => r.Entry.Name == "Bravo copy").Load);
        Assert.Equal("Bravo copy", world.Run(() => SaveLoad.Instance!.SaveName));
    }

    /// <summary>
    /// BRAVO differs from the old name only in case and must be accepted, so a vehicle does not
    /// clash with itself. The name charlie clashes with Charlie although the case differs, and
    /// Autosave is refused like a name with a forbidden character.
    /// </summary>
    [Theory]
    [InlineData("Delta", null)]
    [InlineData("BRAVO", null)]
    [InlineData("charlie", "already a vehicle called Charlie")]
    [InlineData("Autosave", "letters, digits")]
    [InlineData("bad/name", "letters, digits")]
    public void Renaming_moves_the_files_or_says_why_not(string newName, string? problem)
    {
        using var world = WithThreeSaves();
        var before = File.ReadAllBytes(Path.Combine(world.VehiclesDirectory, "Bravo.kvvehicle"));
        var row = world.Ui.LoadRows.Single(r => r.Entry.Name == "Bravo");
        world.Click(row.Rename!);
        world.TypeInto(row.RenameField!, newName);
        // Names are taken from the folder listing because File.Exists ignores case on some file
        // systems; only the listing proves that Bravo became BRAVO.
        var files = Directory.GetFiles(world.VehiclesDirectory, "*.kvvehicle").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        if (problem is null)
        {
            Assert.Contains(newName, files);
            Assert.DoesNotContain("Bravo", files);
            Assert.True(File.Exists(Path.Combine(world.VehiclesDirectory, newName + ".png")));
            Assert.Equal(newName, world.Run(() => SaveLoad.LoadVehicleDataFromSaveName(newName)!.Name));
            Assert.Contains(world.Ui.LoadRows, r => r.Entry.Name == newName);
        }
        else
        {
            Assert.Contains(problem, world.Ui.Status.Text, StringComparison.OrdinalIgnoreCase);
            // A refused rename must leave the file byte for byte as it was and add no other.
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(world.VehiclesDirectory, "Bravo.kvvehicle")));
            Assert.Equal(3, files.Count);
        }
    }

    [Fact]
    public void The_autosave_can_be_copied_but_not_renamed_and_a_copy_name_stays_within_thirty_characters()
    {
        using var world = new EditorWorld();
        world.Pick("Core");
        world.ClickCell(0, 0);
        world.Run(() =>
        {
            // Writes the autosave directly under its reserved name, without the save panel.
            SaveLoad.Instance!.SetSaveName(SaveNames.Launch);
            SaveLoad.Instance.Save();
        });
        world.Click(world.Ui.LoadButton);
        var autosave = world.Ui.LoadRows.Single(r => r.Entry.Name == SaveNames.Launch);
        // The autosave row has no rename control at all, while its copy gets an ordinary name.
        Assert.Null(autosave.Rename);
        world.Click(autosave.Copy!);
        Assert.True(File.Exists(Path.Combine(world.VehiclesDirectory, "Autosave copy.kvvehicle")));

        // The first choice cuts the name to 25 characters plus the 5 of " copy", which makes 30
        // but is taken. The suffix " copy 2" has 7 characters, so the name is cut to 23 to stay at
        // 30.
        var copy = BlueprintLibrary.CopyName(new string('x', 30), [new string('x', 25) + " copy"]);
        Assert.Equal(new string('x', 23) + " copy 2", copy);
        Assert.True(SaveNames.IsAcceptable(copy));
    }
}
