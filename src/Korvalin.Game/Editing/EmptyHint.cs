using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Editing;

/// <summary>Shows a hint (and hides the details) while the label on the same object is empty.</summary>
public sealed class EmptyHint : Behaviour
{
    public Label? Show;

    /// <summary>Hidden while the label is empty.</summary>
    public GameObject? Hide;

    protected override void LateUpdate()
    {
        if (Show is null || GetComponent<Label>() is not { } label) return;
        var empty = string.IsNullOrEmpty(label.Text);
        if (Show.GameObject.ActiveSelf != empty) Show.GameObject.SetActive(empty);
        if (Hide is not null && Hide.ActiveSelf == empty) Hide.SetActive(!empty);
    }
}
