using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Gameplay;

/// <summary>
/// A flight button that a vehicle brings along: its label is the input channel it drives, and
/// <see cref="IsTriggered"/> is that channel's value for the local player.
/// </summary>
public sealed class CustomControlButton : Behaviour
{
    [field: SerializeField] public CustomControlButtonType Type { get; set; }

    /// <summary>A toggle button's on/off indicator (turned and tinted by <see cref="Toggle"/>).</summary>
    [field: SerializeField] public Image? IndicatorImage { get; set; }

    [field: SerializeField] public Label? Label { get; set; }

    [field: SerializeField] public Color DefaultColor { get; set; } = new(195 / 255f, 1f, 1f);

    [field: SerializeField] public Color SelectedColor { get; set; } = new(73 / 255f, 1f, 98 / 255f);

    public bool IsTriggered { get; private set; }

    /// <summary>The channel this button drives: its label text.</summary>
    public string InputName => Label?.Text ?? GameObject.Name;

    public void Initialize(string inputName)
    {
        ArgumentNullException.ThrowIfNull(inputName);
        if (Label is not null) Label.Text = inputName;
        GameObject.Name = inputName;
        ShowIndicator();
    }

    public void On() => IsTriggered = true;

    public void Off() => IsTriggered = false;

    public void Toggle()
    {
        IsTriggered = !IsTriggered;
        if (Type == CustomControlButtonType.Toggle) ShowIndicator();
    }

    private void ShowIndicator()
    {
        if (Type != CustomControlButtonType.Toggle || IndicatorImage is not { } indicator) return;
        indicator.Transform.LocalRotation = IsTriggered ? 0 : 180;
        indicator.Color = IsTriggered ? SelectedColor : DefaultColor;
    }
}
