using System.Text.Json;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>
/// The menu's members of the game settings document: where the changelog cards come from. A missing member takes
/// its default; a member of the wrong kind is logged and defaulted.
/// </summary>
public sealed record MenuSettings
{
    public const string ResourcePath = "Settings/game";
    public const string ChangelogServiceUrlMember = "changelogServiceUrl";
    public const string ChangelogListIdMember = "changelogListId";

    /// <summary>Empty: the release notes come from the master the game uses, which serves them on the card-list path.</summary>
    public const string DefaultChangelogServiceUrl = "";
    public const string DefaultChangelogListId = "korvalin-releases";

    /// <summary>The card-list service; empty to follow the master's address.</summary>
    public string ChangelogServiceUrl { get; init; } = DefaultChangelogServiceUrl;

    public string ChangelogListId { get; init; } = DefaultChangelogListId;

    public static MenuSettings Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<MenuSettings>() is { } cached) return cached;
        var settings = Parse(host.Resources.Load<TextAsset>(ResourcePath)?.Text, host.Log.Warning);
        host.Register(settings);
        return settings;
    }

    /// <summary>Reads the members; problems go to <paramref name="warn"/> and leave the defaults.</summary>
    public static MenuSettings Parse(string? json, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        var defaults = new MenuSettings();
        if (string.IsNullOrWhiteSpace(json)) return defaults;
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                warn("[MainMenu] The game settings are not a JSON object; the menu uses its defaults.");
                return defaults;
            }

            var root = document.RootElement;
            return new MenuSettings
            {
                ChangelogServiceUrl = Text(root, ChangelogServiceUrlMember, defaults.ChangelogServiceUrl, warn),
                ChangelogListId = Text(root, ChangelogListIdMember, defaults.ChangelogListId, warn),
            };
        }
        catch (JsonException e)
        {
            warn("[MainMenu] The game settings are not valid JSON; the menu uses its defaults: " + e.Message);
            return defaults;
        }
    }

    private static string Text(JsonElement root, string member, string fallback, Action<string> warn)
    {
        if (!root.TryGetProperty(member, out var value)) return fallback;
        if (value.ValueKind == JsonValueKind.String) return value.GetString() ?? fallback;
        warn($"[MainMenu] The setting \"{member}\" is not a text; using \"{fallback}\".");
        return fallback;
    }
}
