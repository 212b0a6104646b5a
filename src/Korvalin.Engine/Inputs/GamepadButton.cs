namespace Korvalin.Engine.Inputs;

/// <summary>Buttons of a standard dual-stick gamepad.</summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}
