/*
 * Tests the fading of Overlay panels and of the Blackout, counted in frames of the
 * PresentationHost. Its frames last 0.01 s, so frame counts translate directly into fade times,
 * and changing FrameSeconds would break nearly all the numbers here. State is changed inside Run,
 * then frames are stepped and alpha, scale, clickability or active state is read. Many tests run
 * one frame more than the fade needs, so that rounding cannot leave it just short of its end.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Tests.Presentation;

public sealed class OverlayTests : IDisposable
{
    private readonly PresentationHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Builds a 400 by 300 panel with a counting button in its middle and runs one frame so that it
    /// settles. Clicks is a function because the count changes after this returns; a plain int
    /// would stay at 0.
    /// </summary>
    private (Overlay Overlay, CanvasGroup Group, Button Button, Func<int> Clicks) Panel(bool disableWhenClosed = false)
    {
        var clicks = 0;
        var (overlay, button) = _game.Run(() =>
        {
            var canvas = UiFactory.Canvas();
            var panel = UiFactory.Panel(canvas.Rect);
            panel.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
            var overlay = panel.GameObject.AddComponent<Overlay>();
            overlay.DisableWhenClosed = disableWhenClosed;
            var button = UiFactory.Button(panel, "Go", () => clicks++);
            button.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
            return (overlay, button);
        });
        _game.Host.RunFrames(1);
        return (overlay, overlay.GetComponent<CanvasGroup>()!, button, () => clicks);
    }

    /// <summary>
    /// The frames follow from 0.1 s / multiplier / 0.01 s: 10 at normal speed, 20 at half and 5 at
    /// double.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0.5f, 20)]
    [InlineData(2f, 5)]
    public void A_full_fade_in_takes_a_tenth_of_a_second_divided_by_the_multiplier(float multiplier, int frames)
    {
        var (overlay, group, _, _) = Panel();
        overlay.FadeSpeedMultiplier = multiplier;
        _game.Run(overlay.Open);

        _game.Host.RunFrames(frames - 1);
        // One frame early the fade must be past halfway but unfinished; the wide range leaves the
        // exact curve open.
        Assert.InRange(group.Alpha, 0.5f, 0.99f);
        _game.Host.RunFrames(1);
        Assert.Equal(1, group.Alpha, 3);

        _game.Run(overlay.Close);
        _game.Host.RunFrames(frames - 1);
        Assert.InRange(group.Alpha, 0.01f, 0.5f);
        _game.Host.RunFrames(1);
        Assert.Equal(0, group.Alpha, 3);
    }

    [Fact]
    public void Opening_settles_the_scale_from_enlarged_and_closing_swells_it()
    {
        var (overlay, _, _, _) = Panel();
        Assert.Equal(Overlay.MaxScale, overlay.Transform.LocalScale.X, 3);
        _game.Run(overlay.Open);
        _game.Host.RunFrames(2);
        Assert.Equal(1.1f, overlay.Transform.LocalScale.X, 3);
        _game.Host.RunFrames(3);
        // The scale has to land on exactly one by the fifth frame, half the time the alpha needs,
        // so no tolerance is given.
        Assert.Equal(Vector2.One, overlay.Transform.LocalScale);

        _game.Run(overlay.Close);
        _game.Host.RunFrames(10);
        Assert.Equal(Overlay.MaxScale, overlay.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_panel_takes_clicks_only_while_open()
    {
        var (overlay, group, button, clicks) = Panel();
        var centre = _game.Center(button.UiRect);
        _game.Click(centre);
        Assert.Equal(0, clicks());

        _game.Run(overlay.Open);
        _game.Host.RunFrames(10);
        _game.Click(centre);
        Assert.Equal(1, clicks());

        _game.Run(overlay.Close);
        // No frame has run since Close: the panel is still clearly visible, yet it must refuse
        // input at once, or a click during the fade would count.
        Assert.True(group.Alpha > 0.5f);
        Assert.False(group.Interactable);
        Assert.False(group.BlocksRaycasts);
        _game.Click(centre);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Opened_and_closed_in_the_same_frame_never_shows_and_stays_off()
    {
        var (overlay, group, _, _) = Panel();
        _game.Run(() =>
        {
            overlay.Open();
            overlay.Close();
        });
        // Each frame is checked, because looking only at the end would miss a brief flash or a
        // moment of taking input.
        for (var i = 0; i < 5; i++)
        {
            _game.Host.RunFrames(1);
            Assert.Equal(0, group.Alpha);
            Assert.False(group.Interactable);
        }
    }

    [Fact]
    public void Overlays_fade_while_the_game_is_paused()
    {
        var (overlay, group, _, _) = Panel();
        // With game time stopped, only a fade driven by unscaled time can finish, which a pause
        // menu relies on.
        _game.Run(() => _game.Host.Clock.TimeScale = 0);
        _game.Run(overlay.Open);
        _game.Host.RunFrames(10);
        Assert.Equal(1, group.Alpha, 3);
    }

    [Fact]
    public void Disable_when_closed_deactivates_after_the_fade_and_open_brings_it_back()
    {
        var (overlay, group, _, _) = Panel(disableWhenClosed: true);
        _game.Host.RunFrames(1);
        Assert.False(overlay.GameObject.ActiveSelf);

        _game.Run(overlay.Open);
        // Open must activate the object at once, before any frame.
        Assert.True(overlay.GameObject.ActiveSelf);
        _game.Host.RunFrames(10);
        Assert.Equal(1, group.Alpha, 3);

        _game.Run(overlay.Close);
        // Five frames is half the fade, so the object must still be active to be drawn; after 5 +
        // 6 = 11 frames the fade is over and it may go.
        _game.Host.RunFrames(5);
        Assert.True(overlay.GameObject.ActiveSelf);
        _game.Host.RunFrames(6);
        Assert.False(overlay.GameObject.ActiveSelf);
    }

    [Fact]
    public void Start_open_fades_in_by_itself_and_toggle_flips()
    {
        var overlay = _game.Run(() =>
        {
            var canvas = UiFactory.Canvas();
            var o = UiFactory.Panel(canvas.Rect).GameObject.AddComponent<Overlay>();
            // Set in the same Run that adds the component, before any frame has passed.
            o.StartOpen = true;
            return o;
        });
        _game.Host.RunFrames(11);
        Assert.True(overlay.IsFullyOpen);
        _game.Run(overlay.Toggle);
        _game.Host.RunFrames(11);
        Assert.True(overlay.IsFullyClosed);
    }

    [Theory]
    [InlineData("", 1f)]
    [InlineData("True", 0f)]
    public void The_blackout_fades_the_picture_in_over_a_second_unless_jumping(string jumping, float alphaAtStart)
    {
        _game.Run(() => _game.Host.Preferences.SetString(Blackout.JumpingKey, jumping));
        var blackout = _game.Run(() => Blackout.Build(_game.Host));
        Assert.Equal(alphaAtStart, blackout.Alpha);
        _game.Host.RunFrames(50);
        // Fifty frames are half a second, so 1 has dropped to 0.5; in the jumping case 0 stays 0.
        // The 51 frames after that pass the full second.
        Assert.Equal(alphaAtStart * 0.5f, blackout.Alpha, 2);
        _game.Host.RunFrames(51);
        Assert.Equal(0, blackout.Alpha);
        Assert.Same(blackout, _game.Run(() => Blackout.Instance));
    }

    [Fact]
    public void Blackout_close_goes_black_in_half_a_second_of_real_time_even_when_paused()
    {
        var blackout = _game.Run(() => Blackout.Build(_game.Host));
        // Lets the opening fade run out first, so that Close starts from a clear picture.
        _game.Host.RunFrames(101);
        _game.Run(() =>
        {
            _game.Host.Clock.TimeScale = 0;
            blackout.Close();
        });
        _game.Host.RunFrames(25);
        // 25 frames are 0.25 s, half of the closing fade, although the time scale is 0.
        Assert.Equal(0.5f, blackout.Alpha, 2);
        _game.Host.RunFrames(26);
        Assert.Equal(1, blackout.Alpha);
        // The wait reported to callers is a second longer than the fade itself.
        Assert.Equal(1.5f, blackout.CloseWaitSeconds, 3);
    }
}
