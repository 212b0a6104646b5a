using System.Globalization;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation;

namespace Korvalin.Game.Gameplay;

/// <summary>
/// The display preferences: interface size (75 to 200 %), full screen and colour-blind-safe colours, stored as
/// "settings.uiScale", "settings.fullscreen" and "settings.colorBlind" and applied the moment they change.
/// </summary>
public static class DisplaySettings
{
    public const string UiScaleKey = "settings.uiScale";
    public const string FullscreenKey = "settings.fullscreen";
    public const string WindowWidthKey = "settings.windowWidth";
    public const string WindowHeightKey = "settings.windowHeight";
    public const int MinUiScale = 75;
    public const int MaxUiScale = 200;
    public const int UiScaleStep = 5;

    /// <summary>The stored interface size in percent, within the allowed range (100 when unset or unreadable).</summary>
    public static int UiScalePercent(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Math.Clamp(host.Preferences.GetInt(UiScaleKey, 100), MinUiScale, MaxUiScale);
    }

    public static void SetUiScale(Host host, int percent)
    {
        ArgumentNullException.ThrowIfNull(host);
        var clamped = Math.Clamp((int)MathF.Round(percent / (float)UiScaleStep) * UiScaleStep, MinUiScale, MaxUiScale);
        host.Preferences.SetInt(UiScaleKey, clamped);
        EventSystem.Of(host).UiScale = clamped / 100f;
    }

    public static bool WantsFullscreen(Host host) => string.Equals(host?.Preferences.GetString(FullscreenKey), "True", StringComparison.Ordinal);

    public static void SetFullscreen(Host host, bool on)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Preferences.SetString(FullscreenKey, on ? "True" : "False");
        host.Get<IFullscreen>()?.SetFullscreen(on);
    }

    /// <summary>F11 and the settings' switch: full screen on or off, remembered for the next start.</summary>
    public static void ToggleFullscreen(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var now = host.Get<IFullscreen>()?.IsFullscreen ?? WantsFullscreen(host);
        SetFullscreen(host, !now);
    }

    public static bool IsColorBlindSafe(Host host) => Palette.IsColorBlindSafe(host);

    public static void SetColorBlindSafe(Host host, bool on)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Preferences.SetString(Palette.ColorBlindKey, on ? "True" : "False");
    }

    /// <summary>Applies what is stored: at start-up, before the first scene.</summary>
    public static void Apply(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        EventSystem.Of(host).UiScale = UiScalePercent(host) / 100f;
        if (WantsFullscreen(host)) host.Get<IFullscreen>()?.SetFullscreen(true);
    }

    public static string PercentText(int percent) => percent.ToString(CultureInfo.InvariantCulture) + " %";
}
