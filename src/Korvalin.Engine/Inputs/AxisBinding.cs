namespace Korvalin.Engine.Inputs;

/// <summary>
/// What drives a named axis: key pairs (negative, positive) and gamepad axes; the strongest source wins.
/// </summary>
public sealed class AxisBinding
{
    public List<(Key Negative, Key Positive)> Keys { get; } = [];

    public List<(GamepadAxis Axis, bool Inverted)> GamepadAxes { get; } = [];

    public List<(GamepadButton Negative, GamepadButton Positive)> GamepadButtons { get; } = [];

    public float DeadZone { get; set; } = 0.2f;
}
