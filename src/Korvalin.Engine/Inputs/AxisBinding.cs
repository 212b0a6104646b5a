namespace Korvalin.Engine.Inputs;

/// <summary>
/// What drives a named axis: key pairs and gamepad pairs (negative, positive); the strongest source wins.
/// A whole stick axis is the pair of its two directions.
/// </summary>
public sealed class AxisBinding
{
    public List<(Key Negative, Key Positive)> Keys { get; } = [];

    public List<(PadInput Negative, PadInput Positive)> Gamepad { get; } = [];

    /// <summary>Stick travel below this reads as rest.</summary>
    public float DeadZone { get; set; } = 0.2f;
}
