/*
 * Checks the on-screen flight buttons from both ends: what a press does, and when the buttons are
 * on screen at all. The touch option is set while the scene is being prepared, then pointer or
 * touch input is scripted and frames are run so that the interface can react. Results are read
 * from the local player's channels and from the components on the canvas.
 */
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Flight;

namespace Korvalin.Game.Tests.Flight;

/// <summary>The round on-screen controls of the flight scene, pressed through the pointer as with a mouse.</summary>
public sealed class FlightControlsTests
{
    /// <summary>
    /// The first value is the name of the control's object under the canvas, the second the input
    /// channel it must drive.
    /// </summary>
    [Theory]
    [InlineData("Turn Left", "Turn Left")]
    [InlineData("Turn Right", "Turn Right")]
    [InlineData(InputBindings.PrimaryAction, "Primary Action")]
    [InlineData(InputBindings.SecondaryAction, "Secondary Action")]
    public void Holding_a_control_drives_its_channel_and_shows_the_pressed_sprite_until_released(string control, string channel)
    {
        // Always is needed because no touch takes place here, and in automatic mode the controls
        // would stay hidden.
        using var world = FlightWorld.Scene(host => FlightOptions.SetTouchControls(host, FlightOptions.Always));
        var (rect, feedback) = world.Run(() =>
        {
            var canvas = GameObject.Find("Flight Controls")!;
            var target = canvas.Transform.Find(control)!.GameObject;
            return (target.GetComponent<UiRect>()!, target.GetComponent<InputButton>()!);
        });
        Assert.Equal("Sprites/UI/Action Button", feedback.Image!.Sprite?.Name);
        Assert.Equal("Sprites/UI/Action Button Pressed", feedback.PressedImage!.Sprite?.Name);
        Assert.Equal(0, feedback.PressedImage.Color.A);

        world.Host.Script.MovePointer(rect.ScreenRect.Center);
        world.Host.Script.PointerDown();
        world.Host.RunFrames(2);
        Assert.True(world.Run(() => world.Local.GetInput(channel)));
        Assert.True(feedback.IsPressed);
        // The two sprites trade places by alpha: the normal image fades to PressedAlpha while the
        // pressed one goes from 0 to 1, and the release must restore both.
        Assert.Equal(InputButton.PressedAlpha, feedback.Image.Color.A);
        Assert.Equal(1, feedback.PressedImage.Color.A);

        world.Host.Script.PointerUp();
        world.Host.RunFrames(2);
        Assert.False(world.Run(() => world.Local.GetInput(channel)));
        Assert.Equal(1, feedback.Image.Color.A);
        Assert.Equal(0, feedback.PressedImage.Color.A);
        Assert.Empty(world.Host.Errors);
    }

    /// <summary>
    /// Automatic mode follows whether a touch has been seen, while Always and Never ignore it. The
    /// last row touches the screen and still expects nothing.
    /// </summary>
    [Theory]
    [InlineData(FlightOptions.Auto, false, false)]
    [InlineData(FlightOptions.Auto, true, true)]
    [InlineData(FlightOptions.Always, false, true)]
    [InlineData(FlightOptions.Never, true, false)]
    public void The_touch_controls_show_as_the_option_says(string mode, bool touch, bool shown)
    {
        using var world = FlightWorld.Scene(host => FlightOptions.SetTouchControls(host, mode));
        if (touch)
        {
            world.Run(() => world.Host.Input.SetTouches([new Korvalin.Engine.Inputs.Touch(0, new System.Numerics.Vector2(640, 360), Korvalin.Engine.Inputs.TouchPhase.Began)]));
            world.Host.RunFrames(2);
            // The finger is lifted before the check, so in automatic mode the controls must stay
            // up after the touch has ended.
            world.Run(() => world.Host.Input.SetTouches([]));
        }

        world.Host.RunFrames(2);
        var (visibility, group) = world.Run(() =>
        {
            var canvas = GameObject.Find("Flight Controls")!;
            return (canvas.GetComponent<TouchControlsVisibility>()!, canvas.GetComponent<CanvasGroup>()!);
        });
        Assert.Equal(shown, visibility.IsShown);
        // Hidden controls must also stop catching the pointer, since zero alpha alone would leave
        // invisible buttons over the scene.
        Assert.Equal(shown, group.BlocksRaycasts);
        Assert.Equal(shown ? FlightControls.Opacity : 0, group.Alpha);
    }
}
