using Korvalin.Engine.Content;

namespace Korvalin.Engine.UI;

/// <summary>Sprites a control's target image shows per state (none keeps its own sprite).</summary>
public sealed class SpriteState
{
    public Sprite? Highlighted { get; set; }

    public Sprite? Pressed { get; set; }

    public Sprite? Selected { get; set; }

    public Sprite? Disabled { get; set; }

    public Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed ?? Highlighted,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => null,
    };
}
