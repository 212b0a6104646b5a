using Korvalin.Engine.Core;
using Korvalin.Engine.UI;
using Korvalin.Game.Game;

namespace Korvalin.Game.Tests.Flight;

/// <summary>The round on-screen controls of the flight scene, pressed through the pointer as with a mouse.</summary>
public sealed class FlightControlsTests
{
    [Theory]
    [InlineData("Turn Left", "Turn Left")]
    [InlineData("Turn Right", "Turn Right")]
    [InlineData(InputBindings.PrimaryAction, "Primary Action")]
    [InlineData(InputBindings.SecondaryAction, "Secondary Action")]
    public void Holding_a_control_drives_its_channel_and_shows_the_pressed_sprite_until_released(string control, string channel)
    {
        using var world = FlightWorld.Scene();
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
        Assert.Equal(InputButton.PressedAlpha, feedback.Image.Color.A);
        Assert.Equal(1, feedback.PressedImage.Color.A);

        world.Host.Script.PointerUp();
        world.Host.RunFrames(2);
        Assert.False(world.Run(() => world.Local.GetInput(channel)));
        Assert.Equal(1, feedback.Image.Color.A);
        Assert.Equal(0, feedback.PressedImage.Color.A);
        Assert.Empty(world.Host.Errors);
    }
}
