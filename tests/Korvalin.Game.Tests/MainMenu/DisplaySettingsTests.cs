/*
 * Drives the display settings through a running menu and reads the effect back from the host. Each
 * test starts its own MenuGame, changes a control or a stored preference, then compares the canvas
 * scale, palette, window and preferences. FakeWindow stands in for the real window by only
 * remembering the last mode it was given.
 */
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Presentation;

namespace Korvalin.Game.Tests.MainMenu;

/// <summary>The display settings: interface size applied to every screen canvas at once, full screen and colour-blind colours remembered.</summary>
public sealed class DisplaySettingsTests
{
    private sealed class FakeWindow : IFullscreen
    {
        public bool IsFullscreen { get; private set; }

        public void SetFullscreen(bool on) => IsFullscreen = on;
    }

    [Fact]
    public void The_size_slider_scales_the_interface_at_once_and_is_stored()
    {
        using var game = MenuGame.Start();
        var canvas = game.Host.Run(() => game.Ui.Display.UiScale.GetComponentInParent<Canvas>()!.RootCanvas);
        var before = game.Host.Run(() => canvas.EffectiveScaleFactor);
        // The slider works in percent of the usual size, so 75 turns a factor of 1.2 into 0.9.
        game.Host.Run(() => game.Ui.Display.UiScale.Value = 75);
        game.Host.RunFrames(1);
        Assert.Equal(before * 0.75f, game.Host.Run(() => canvas.EffectiveScaleFactor), 3);
        Assert.Equal("75 %", game.Ui.Display.UiScaleValue.Text);

        // Larger, but never so large that the smallest layout no longer fits the screen.
        game.Host.Run(() => game.Ui.Display.UiScale.Value = 150);
        game.Host.RunFrames(1);
        var screen = game.Host.Input.ScreenSize;
        var fitted = MathF.Min(screen.X / Canvas.MinimumRootSize.X, screen.Y / Canvas.MinimumRootSize.Y);
        // Worked example: with a usual factor of 1 and room for 1.2, asking for 1.5 gives min(1.5,
        // max(1, 1.2)) = 1.2. The inner max keeps the cap from falling below the usual size.
        Assert.Equal(MathF.Min(before * 1.5f, MathF.Max(before, fitted)), game.Host.Run(() => canvas.EffectiveScaleFactor), 3);
        Assert.True(game.Host.Run(() => canvas.EffectiveScaleFactor) > before);
        // The stored value is the size asked for, even where the canvas was capped below it.
        Assert.Equal(150, game.Host.Preferences.GetInt(DisplaySettings.UiScaleKey));
        Assert.Equal("150 %", game.Ui.Display.UiScaleValue.Text);
    }

    /// <summary>
    /// Values clamp to 75 and 200 percent; 125 lies inside and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(500, 200)]
    [InlineData(10, 75)]
    [InlineData(-3, 75)]
    [InlineData(125, 125)]
    public void A_stored_size_out_of_range_is_brought_into_it(int stored, int applied)
    {
        using var game = MenuGame.Start(prepare: g => g.Host.Preferences.SetInt(DisplaySettings.UiScaleKey, stored));
        game.Host.Run(() => DisplaySettings.Apply(game.Host));
        Assert.Equal(applied / 100f, EventSystem.Of(game.Host).UiScale, 3);
    }

    [Fact]
    public void Full_screen_and_colour_blind_colours_switch_through_the_settings_and_are_remembered()
    {
        using var game = MenuGame.Start();
        var window = new FakeWindow();
        // Registered after the menu has loaded, so the toggle has to find the window later than
        // that.
        game.Host.Register<IFullscreen>(window);
        Assert.NotEqual(Palette.Of(game.Host).Good, Palette.Of(game.Host).Bad);
        var usualBad = Palette.Of(game.Host).Bad;

        game.Host.Run(() => game.Ui.Display.Fullscreen.IsOn = true);
        game.Host.Run(() => game.Ui.Display.ColorBlind.IsOn = true);
        Assert.True(window.IsFullscreen);
        Assert.Equal("True", game.Host.Preferences.GetString(DisplaySettings.FullscreenKey));
        Assert.True(Palette.IsColorBlindSafe(game.Host));
        Assert.NotEqual(usualBad, Palette.Of(game.Host).Bad);

        game.Host.Run(() => DisplaySettings.ToggleFullscreen(game.Host));
        Assert.False(window.IsFullscreen);
        Assert.Equal("False", game.Host.Preferences.GetString(DisplaySettings.FullscreenKey));
    }
}
