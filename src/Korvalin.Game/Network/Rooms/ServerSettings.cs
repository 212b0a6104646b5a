using System.Text.Json;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;

namespace Korvalin.Game.Network.Rooms;

/// <summary>
/// The server members of the game settings document: fixed master and cloud addresses, and the production hosts
/// of builds that ship with one. Every member is optional; a missing or non-text member reads as empty.
/// </summary>
public sealed record ServerSettings
{
    public const string ResourcePath = "Settings/game";
    public const string MasterUrlMember = "masterUrl";
    public const string CloudUrlMember = "cloudUrl";
    public const string MasterProductionHostMember = "masterProductionHost";
    public const string CloudProductionHostMember = "cloudProductionHost";

    /// <summary>A full master address (scheme, host, port); empty when the build has none.</summary>
    public string MasterUrl { get; init; } = "";

    /// <summary>A full cloud address (scheme, host, port); empty when the build has none.</summary>
    public string CloudUrl { get; init; } = "";

    /// <summary>Host name of the production master (plain HTTP, port 5000); empty when none is configured.</summary>
    public string MasterProductionHost { get; init; } = "";

    /// <summary>Host name of the production cloud backend (plain HTTP, port 5001); empty when none is configured.</summary>
    public string CloudProductionHost { get; init; } = "";

    /// <summary>The settings of <paramref name="host"/>, read once; a test may register its own first.</summary>
    public static ServerSettings Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<ServerSettings>() is { } cached) return cached;
        var settings = Parse(host.Resources.Load<TextAsset>(ResourcePath)?.Text, host.Log.Warning);
        host.Register(settings);
        return settings;
    }

    public static ServerSettings Parse(string? json, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        if (string.IsNullOrWhiteSpace(json)) return new ServerSettings();
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                warn("[Client] The game settings are not a JSON object; no server addresses are set there.");
                return new ServerSettings();
            }

            return new ServerSettings
            {
                MasterUrl = Text(root, MasterUrlMember, warn),
                CloudUrl = Text(root, CloudUrlMember, warn),
                MasterProductionHost = Text(root, MasterProductionHostMember, warn),
                CloudProductionHost = Text(root, CloudProductionHostMember, warn),
            };
        }
        catch (JsonException e)
        {
            warn("[Client] The game settings are not valid JSON; no server addresses are set there: " + e.Message);
            return new ServerSettings();
        }
    }

    private static string Text(JsonElement root, string member, Action<string> warn)
    {
        if (!root.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null) return "";
        if (value.ValueKind == JsonValueKind.String) return value.GetString()!.Trim();
        warn($"[Client] The setting \"{member}\" is not a text; it is ignored.");
        return "";
    }
}
