namespace Korvalin.Engine.Inputs;

/// <summary>Axes of a standard dual-stick gamepad, as pads report them: sticks read -1..1 with x positive right and y positive down.</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}
