using System.Text.Json;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Persistence;

namespace Korvalin.Game.Services;

/// <summary>
/// The pilot's cloud identity (player id and bearer token) in a file of its own in the data folder, apart from
/// the preferences: written atomically, the previous good copy kept as a backup, so a damaged preferences file (or
/// a damaged identity file) never gives the pilot a new identity and an empty account.
/// </summary>
public static class CloudIdentity
{
    public const string FileName = "cloud-identity.json";
    public const string BackupSuffix = ".bak";
    public const string LegacyPlayerIdKey = "cloud.playerId";
    public const string LegacyTokenKey = "cloud.token";

    public static string? PathOf(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Options.DataDirectory is { } data ? Path.Combine(data, FileName) : null;
    }

    /// <summary>The stored identity: the file, else its backup, else one kept in the preferences by an older version (moved into the file).</summary>
    public static (string PlayerId, string Token)? Read(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (PathOf(host) is { } path)
        {
            if (ReadFile(host, path) is { } identity) return identity;
            if (ReadFile(host, path + BackupSuffix) is { } backup)
            {
                host.Log.Warning(ServicesManager.LogPrefix + "The cloud identity file was unreadable; its backup was used.");
                Write(host, backup.PlayerId, backup.Token);
                return backup;
            }
        }

        var token = host.Preferences.GetString(LegacyTokenKey, "");
        var playerId = host.Preferences.GetString(LegacyPlayerIdKey, "");
        if (token.Length == 0 || playerId.Length == 0) return null;
        if (PathOf(host) is not null)
        {
            Write(host, playerId, token);
            host.Preferences.DeleteKey(LegacyTokenKey);
            host.Preferences.DeleteKey(LegacyPlayerIdKey);
            host.Preferences.Save();
        }

        return (playerId, token);
    }

    /// <summary>Keeps the identity; the file it replaces becomes the backup first. Without a data folder it lives in the preferences.</summary>
    public static void Write(Host host, string playerId, string token)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (PathOf(host) is not { } path)
        {
            host.Preferences.SetString(LegacyTokenKey, token);
            host.Preferences.SetString(LegacyPlayerIdKey, playerId);
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (ReadFile(host, path) is not null) File.Copy(path, path + BackupSuffix, overwrite: true);
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(new Dictionary<string, string> { ["playerId"] = playerId, ["token"] = token }));
            if (!File.Exists(path + BackupSuffix)) File.Copy(path, path + BackupSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning(ServicesManager.LogPrefix + "The cloud identity could not be written: " + e.Message);
        }
    }

    private static (string PlayerId, string Token)? ReadFile(Host host, string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("playerId", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } playerId
                && root.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } token)
            {
                return (playerId, token);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            host.Log.Warning(ServicesManager.LogPrefix + "Unreadable cloud identity " + Path.GetFileName(path) + ": " + e.Message);
        }

        return null;
    }
}
