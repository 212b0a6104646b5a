namespace Korvalin.Engine.Inputs;

/// <summary>What drives a named button: any of its keys or gamepad buttons.</summary>
public sealed class ButtonBinding
{
    public List<Key> Keys { get; } = [];

    public List<GamepadButton> GamepadButtons { get; } = [];
}
