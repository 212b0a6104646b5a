/*
 * Holds one tint per selection state, and For picks the one matching a control's state.
 */
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.UI;

/// <summary>Tints of a control's target graphic per state.</summary>
public sealed class ColorBlock
{
    public Color Normal { get; set; } = Color.White;

    public Color Highlighted { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color Pressed { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color Selected { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color Disabled { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>
    /// For returns the stored tint without this factor.
    /// </summary>
    public float ColorMultiplier { get; set; } = 1;

    /// <summary>Seconds of real time a change of tint takes.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    /// <summary>
    /// A state with no case of its own falls back to Normal, so a newly added state shows as Normal
    /// until it gets a case.
    /// </summary>
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
