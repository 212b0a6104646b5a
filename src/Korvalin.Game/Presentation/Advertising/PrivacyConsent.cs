using Korvalin.Engine.Objects;

namespace Korvalin.Game.Presentation.Advertising;

/// <summary>The player's answer to the privacy dialog, kept in the stored preferences.</summary>
public static class PrivacyConsent
{
    public const string Key = "advertising.privacyConsent";

    /// <summary>True once the player answered the dialog.</summary>
    public static bool HasChoice(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Preferences.GetString(Key, "") is "True" or "False";
    }

    /// <summary>True only when the player accepted.</summary>
    public static bool IsGranted(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Preferences.GetString(Key, "") == "True";
    }

    public static void Store(Host host, bool granted)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Preferences.SetString(Key, granted ? "True" : "False");
        host.Preferences.Save();
    }
}
