/*
 * Checks which vehicle picture the main menu shows, and with what title and caption. Most tests
 * place an autosave picture in the data folder during the prepare step, because the menu picks its
 * thumbnail while loading. One runs the real editor first and opens the menu on the same folder.
 * The last test calls ThumbnailSprite directly to check how a picture is trimmed.
 */
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Game.Gameplay.MainMenu;

namespace Korvalin.Game.Tests.MainMenu;

public sealed class ThumbnailTests
{
    /// <summary>
    /// Must run before the menu loads. The folder is created first because writing a file does not
    /// create it.
    /// </summary>
    private static void WriteAutosave(MenuGame game, byte[] png)
    {
        var dir = Path.Combine(game.DataDirectory, "vehicles");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "Launch.png"), png);
    }

    [Fact]
    public void Without_an_autosave_the_example_vehicle_shows()
    {
        using var game = MenuGame.Start("[]");
        Assert.Equal(MainMenuManager.FallbackThumbnail, game.Manager.ThumbnailSource);
        Assert.NotNull(game.Manager.SelectedVehicleThumbnailImage!.Sprite);
    }

    [Theory]
    [InlineData(false, false, MainMenuManager.StarterCaption)]
    [InlineData(false, true, MainMenuManager.NoBuildCaption)]
    [InlineData(true, true, MainMenuManager.LastBuildCaption)]
    public void The_caption_says_what_build_opens(bool autosave, bool starterSeen, string caption)
    {
        var picture = new Texture2D(16, 16);
        picture.Fill(Color.White);
        using var game = MenuGame.Start("[]", g =>
        {
            if (autosave) WriteAutosave(g, picture.EncodeToPng());
            if (starterSeen) g.Host.Preferences.SetString(Korvalin.Game.Editing.Editor.StarterOpenedKey, "True");
        });
        Assert.Equal(caption, game.Ui.ThumbnailCaption.Text);
        // The title depends on the autosave alone, while the caption also tells a first visit from
        // a later one without a build. The menu shows titles in capitals.
        Assert.Equal((autosave ? MainMenuManager.LastBuildTitle : MainMenuManager.StarterTitle).ToUpperInvariant(), game.Manager.ThumbnailTitleText!.Text);
    }

    [Theory]
    [InlineData(false, MainMenuManager.StarterTitle, MainMenuManager.StarterCaption)]
    [InlineData(true, MainMenuManager.LastBuildTitle, MainMenuManager.LastBuildCaption)]
    public void The_starter_left_unchanged_in_the_editor_is_still_titled_the_starter(bool change, string title, string caption)
    {
        // A folder of its own, shared by the editor and the menu that follows. MenuGame does not
        // delete a folder it was given.
        var data = Path.Combine(Path.GetTempPath(), "korvalin-menu-tests", Guid.NewGuid().ToString("N"));
        var editor = new Editing.EditorWorld(data, newPilot: true);
        try
        {
            if (change)
            {
                // A corner of the starter, held by one neighbour: erasing it leaves a sound vehicle.
                var corner = editor.Blocks.Select(b => b.Transform.Position).MaxBy(p => MathF.Abs(p.X) + MathF.Abs(p.Y));
                // The corner is the block with the largest |x| + |y|: of (3, 2) and (1, 1) it
                // takes the first, 5 against 2. The right button erases it.
                editor.ClickCell(corner.X, corner.Y, Korvalin.Engine.Inputs.PointerButton.Right);
            }

            editor.Click(editor.Ui.MenuButton);
            editor.Host.RunFrames(5);
            // Leaving the editor writes the picture whether or not the vehicle was changed, so the
            // file's presence alone cannot decide the title.
            Assert.True(File.Exists(Path.Combine(data, MainMenuManager.ThumbnailFile)));
            using var game = MenuGame.Start("[]", g => g.Host.Preferences.SetString(Korvalin.Game.Editing.Editor.StarterOpenedKey, "True"), dataDirectory: data);
            Assert.Equal(title.ToUpperInvariant(), game.Manager.ThumbnailTitleText!.Text);
            Assert.Equal(caption, game.Ui.ThumbnailCaption.Text);
            Assert.Equal(MainMenuManager.ThumbnailFile, game.Manager.ThumbnailSource);
        }
        finally
        {
            editor.Dispose();
        }
    }

    [Fact]
    public void The_autosave_thumbnail_shows_unfiltered_in_its_own_proportions()
    {
        var picture = new Texture2D(64, 16);
        picture.Fill(Color.White);
        using var game = MenuGame.Start("[]", g => WriteAutosave(g, picture.EncodeToPng()));
        var image = game.Manager.SelectedVehicleThumbnailImage!;
        Assert.Equal(MainMenuManager.ThumbnailFile, game.Manager.ThumbnailSource);
        Assert.True(image.Sprite!.Texture.PointFilter);
        var size = image.UiRect.SizeDelta;
        // 64 by 16 pixels gives a ratio of 4, which the displayed size must keep.
        Assert.Equal(4f, size.X / size.Y, 3);
    }

    [Fact]
    public void An_unreadable_autosave_thumbnail_falls_back_to_the_example_and_stays_on_disk()
    {
        byte[] garbage = [1, 2, 3, 4, 5];
        using var game = MenuGame.Start("[]", g => WriteAutosave(g, garbage));
        Assert.Equal(MainMenuManager.FallbackThumbnail, game.Manager.ThumbnailSource);
        Assert.Contains(game.Host.Warnings, w => w.Message.Contains("thumbnail is unreadable", StringComparison.Ordinal));
        // The fallback must not delete or overwrite the player's file, even when it cannot be
        // decoded.
        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(game.DataDirectory, "vehicles", "Launch.png")));
    }

    [Fact]
    public void Trimming_keeps_the_drawn_pixels_with_a_margin()
    {
        var picture = new Texture2D(100, 50);
        picture.SetPixel(40, 20, Color.White);
        picture.SetPixel(59, 29, Color.White);
        var bounds = ThumbnailSprite.DrawnBounds(picture);
        // Both corner pixels count: columns 40 to 59 are 20 wide and rows 20 to 29 are 10 high.
        // The margin is then added on each side, so twice per dimension.
        Assert.Equal(new Rect(40 - ThumbnailSprite.Margin, 20 - ThumbnailSprite.Margin, 20 + (2 * ThumbnailSprite.Margin), 10 + (2 * ThumbnailSprite.Margin)), bounds);
        // With nothing drawn there are no bounds to find, and the whole picture is returned.
        Assert.Equal(new Rect(0, 0, 100, 50), ThumbnailSprite.DrawnBounds(new Texture2D(100, 50)));
    }
}
