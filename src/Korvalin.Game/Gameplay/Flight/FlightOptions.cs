using Korvalin.Engine.Objects;

namespace Korvalin.Game.Gameplay.Flight;

/// <summary>The player's flight options, kept in the preferences.</summary>
public static class FlightOptions
{
    /// <summary>When the on-screen stick and buttons show: "Auto" (once the screen is touched), "Always" or "Never".</summary>
    public const string TouchControlsKey = "settings.touchControls";

    /// <summary>Whether the reaction wheels stop a turn once the turn keys are let go; on unless "False".</summary>
    public const string HeadingHoldKey = "settings.headingHold";

    public const string Auto = "Auto";
    public const string Always = "Always";
    public const string Never = "Never";

    public static IReadOnlyList<string> TouchControlsModes { get; } = [Auto, Always, Never];

    /// <summary>The stored touch-controls mode; anything unknown reads as "Auto".</summary>
    public static string TouchControls(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var stored = host.Preferences.GetString(TouchControlsKey, Auto);
        return TouchControlsModes.Contains(stored) ? stored : Auto;
    }

    public static void SetTouchControls(Host host, string mode)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Preferences.SetString(TouchControlsKey, TouchControlsModes.Contains(mode) ? mode : Auto);
    }

    public static bool HeadingHold(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Preferences.GetString(HeadingHoldKey, "") != "False";
    }

    public static void SetHeadingHold(Host host, bool on)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Preferences.SetString(HeadingHoldKey, on ? "True" : "False");
    }
}
