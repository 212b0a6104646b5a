namespace Korvalin.Engine.Inputs;

/// <summary>What drives a named button: any of its keys or gamepad sources (an axis direction counts past half travel).</summary>
public sealed class ButtonBinding
{
    public List<Key> Keys { get; } = [];

    public List<PadInput> Gamepad { get; } = [];
}
