using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Vehicles;

/// <summary>The vehicle text encryption of a host, with the key from the game's settings.</summary>
public static class VehicleKeys
{
    /// <summary>The host's encryption, or null (logged) when the key setting is missing or invalid.</summary>
    public static Encryption? Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<Encryption>() is { } existing) return existing;
        var text = host.Resources.Load<TextAsset>(VehicleKeySettings.ResourcePath)?.Text;
        if (!VehicleKeySettings.TryParse(text, out var settings, out var error))
        {
            host.Log.Error("[SaveLoad] The vehicle key setting is unusable: " + error);
            return null;
        }

        var encryption = settings.CreateEncryption();
        host.Register(encryption);
        return encryption;
    }
}
