/*
 * Checks how gamepad sticks and buttons drive named axes and buttons. The tests bind PadInput
 * sources to a name in an InputState, write raw gamepad values through Frame, and read the named
 * axis or button back. One InputState is kept across several frames where a test depends on a
 * change from the frame before. A last test covers the text form of a source.
 */
using Korvalin.Engine.Inputs;

namespace Korvalin.Engine.Tests.Gamepads;

/// <summary>Gamepad sources behind named axes and buttons: whole axes, single directions and buttons.</summary>
public sealed class GamepadInputTests
{
    /// <summary>
    /// Plays one frame. The write comes before BeginFrame, so the values read afterwards are those
    /// of the frame just begun.
    /// </summary>
    private static InputState Frame(InputState input, Action<InputState> write)
    {
        write(input);
        input.BeginFrame();
        return input;
    }

    /// <summary>
    /// Values beyond the dead zone come through unscaled: 0.9 stays 0.9. Those of size 0.15 become
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.9f)]
    [InlineData(-0.6f, -0.6f)]
    [InlineData(0.15f, 0f)] // inside the dead zone
    [InlineData(-0.15f, 0f)]
    public void A_whole_stick_axis_reads_as_the_pair_of_its_directions(float stick, float expected)
    {
        var input = new InputState();
        var binding = new AxisBinding();
        // The first of the pair drives the axis negative and the second positive. The flag in
        // PadInput.Of selects the positive direction of the stick.
        binding.Gamepad.Add((PadInput.Of(GamepadAxis.LeftX, false), PadInput.Of(GamepadAxis.LeftX, true)));
        input.Axes["Horizontal"] = binding;
        Frame(input, i => i.SetGamepadAxis(GamepadAxis.LeftX, stick));
        Assert.Equal(expected, input.GetAxis("Horizontal"), 5);
    }

    /// <summary>
    /// Here the negative side is the stick's positive direction, so pushing it to 0.8 reads as
    /// -0.8, while the button gives the positive side.
    /// </summary>
    [Fact]
    public void One_side_of_an_axis_can_be_a_stick_direction_and_the_other_a_button()
    {
        var input = new InputState();
        var binding = new AxisBinding();
        binding.Gamepad.Add((PadInput.Of(GamepadAxis.RightY, true), PadInput.Of(GamepadButton.North)));
        input.Axes["Vertical"] = binding;

        // The stick pushed up is the half the pair does not use.
        Frame(input, i => i.SetGamepadAxis(GamepadAxis.RightY, -1));
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Frame(input, i => i.SetGamepadAxis(GamepadAxis.RightY, 0.8f));
        Assert.Equal(-0.8f, input.GetAxis("Vertical"), 5);
        // With the stick back at rest, the button alone gives a full 1.
        Frame(input, i =>
        {
            i.SetGamepadAxis(GamepadAxis.RightY, 0);
            i.SetGamepadButton(GamepadButton.North, true);
        });
        Assert.Equal(1f, input.GetAxis("Vertical"));
    }

    /// <summary>
    /// Bound to the negative direction: -0.3 is too little, -0.7 counts as pressed, and 0.9 is the
    /// wrong way.
    /// </summary>
    [Fact]
    public void A_button_bound_to_a_stick_direction_presses_once_past_half_travel()
    {
        var input = new InputState();
        var binding = new ButtonBinding();
        binding.Gamepad.Add(PadInput.Of(GamepadAxis.LeftY, false));
        input.Buttons["Fire"] = binding;

        Frame(input, i => i.SetGamepadAxis(GamepadAxis.LeftY, -0.3f));
        Assert.False(input.GetButton("Fire"));
        Frame(input, i => i.SetGamepadAxis(GamepadAxis.LeftY, -0.7f));
        Assert.True(input.GetButton("Fire"));
        Assert.True(input.GetButtonDown("Fire"));
        // Pushing further while already past the threshold must not count as a new press.
        Frame(input, i => i.SetGamepadAxis(GamepadAxis.LeftY, -1f));
        Assert.True(input.GetButton("Fire"));
        Assert.False(input.GetButtonDown("Fire"), "held, not pressed again");
        Frame(input, i => i.SetGamepadAxis(GamepadAxis.LeftY, 0.9f));
        Assert.False(input.GetButton("Fire"), "the other direction");
    }

    /// <summary>
    /// A sign is accepted only at the end of an axis name. "3" is refused although a plain enum
    /// parse would take a number.
    /// </summary>
    [Theory]
    [InlineData("South", true)]
    [InlineData("LeftY-", true)]
    [InlineData("RightTrigger+", true)]
    [InlineData("LeftTrigger", true)]
    [InlineData("Sideways", false)]
    [InlineData("LeftY*", false)]
    [InlineData("3", false)]
    [InlineData("-LeftY", false)]
    [InlineData("", false)]
    public void Gamepad_sources_read_back_from_their_names_only(string text, bool valid)
    {
        var parsed = PadInput.Parse(text);
        Assert.Equal(valid, parsed is not null);
        // A valid source must write itself back as the same text, so a bare name gains no sign.
        if (parsed is { } pad) Assert.Equal(text, pad.ToString());
    }
}
