using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Editing;

/// <summary>
/// Greys the Flip button while the chosen block has no mirror image, so the player sees at a glance that F
/// will not change it (pressing it then says why).
/// </summary>
public sealed class FlipButtonState : Behaviour
{
    public static readonly Color GreyedTint = new(1f, 1f, 1f, 0.35f);

    /// <summary>Whether the button shows as usable, as of the last frame.</summary>
    public bool ShowsAvailable { get; private set; } = true;

    protected override void LateUpdate()
    {
        var available = Editor.Instance?.CanFlipPicked ?? true;
        if (available == ShowsAvailable) return;
        ShowsAvailable = available;
        foreach (var label in GetComponentsInChildren<Label>(true)) label.Color = label.Color.WithAlpha(available ? 1 : GreyedTint.A);
        foreach (var image in GetComponentsInChildren<Image>(true))
        {
            if (image.GameObject.Name == Editor.IconName) image.Color = available ? Color.White : GreyedTint;
        }
    }
}
