/*
 * Builds the display block of a settings card, laid out from the caller's left, top and width.
 * Starting values are read from the host through DisplaySettings, and each control's listener
 * writes changes straight back the same way. The class keeps no state; the returned record gives
 * the caller the live widgets.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>The settings' display row: interface size, full screen and colour-blind-safe colours, each applied at once.</summary>
public static class DisplaySettingsPanel
{
    public sealed record Controls(Slider UiScale, Label UiScaleValue, Toggle Fullscreen, Toggle ColorBlind);

    public static Controls Build(Host host, UiRect card, float left, float top, float width)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(card);
        MenuStyle.Caption(card, "Interface size", new Vector2(left, top), 200);
        var value = UiFactory.Label(card, DisplaySettings.PercentText(DisplaySettings.UiScalePercent(host)), 18, Alignment.Right, "UI Scale Value");
        value.UiRect.Place(Vector2.Zero, new Vector2(left + width - 90, top + 26), new Vector2(90, 36));
        var slider = UiFactory.Slider(card, DisplaySettings.MinUiScale, DisplaySettings.MaxUiScale, DisplaySettings.UiScalePercent(host), "UI Scale Slider");
        // Set before the listener is attached, so preparing the slider cannot write a setting;
        // whole steps also leave the int cast below nothing to cut off.
        slider.WholeNumbers = true;
        slider.UiRect.Place(Vector2.Zero, new Vector2(left, top + 32), new Vector2(width - 110, 28));
        slider.OnValueChanged.AddListener(v =>
        {
            DisplaySettings.SetUiScale(host, (int)v);
            // Reads the stored percentage back instead of printing v, so the label shows what the
            // setting now holds.
            value.Text = DisplaySettings.PercentText(DisplaySettings.UiScalePercent(host));
        });

        // The actual window state wins; the saved wish is used only when the host has no
        // IFullscreen.
        var fullscreen = UiFactory.Toggle(card, "Full screen (F11)", host.Get<IFullscreen>()?.IsFullscreen ?? DisplaySettings.WantsFullscreen(host), "Fullscreen Toggle");
        fullscreen.UiRect.Place(Vector2.Zero, new Vector2(left, top + 70), new Vector2((width / 2) - 10, 40));
        fullscreen.OnValueChanged.AddListener(on => DisplaySettings.SetFullscreen(host, on));
        var colorBlind = UiFactory.Toggle(card, "Colour-blind mode", DisplaySettings.IsColorBlindSafe(host), "Color Blind Toggle");
        // With width 600 this starts at left + 300, 10 past the 290-wide full screen toggle.
        colorBlind.UiRect.Place(Vector2.Zero, new Vector2(left + (width / 2), top + 70), new Vector2(width / 2, 40));
        colorBlind.OnValueChanged.AddListener(on => DisplaySettings.SetColorBlindSafe(host, on));
        return new Controls(slider, value, fullscreen, colorBlind);
    }
}
