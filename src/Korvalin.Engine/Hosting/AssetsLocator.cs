/*
 * Searches for a folder that contains the marker file and returns the first match, or null. The
 * assembly's metadata is tried first, then the program's directory and its parents, then the
 * working directory and its parents.
 */
using System.Reflection;

namespace Korvalin.Engine.Hosting;

/// <summary>Finds the content folder: named by an assembly's build metadata, next to the program, or above it.</summary>
public static class AssetsLocator
{
    public const string MetadataKey = "KorvalinAssets";
    private const string Marker = "Sprites/sprites.json";

    public static string? Find(Assembly? assembly = null)
    {
        var fromMetadata = assembly?.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == MetadataKey)?.Value;
        // A recorded folder without the marker is passed over and the search goes on.
        if (fromMetadata is not null && IsAssets(fromMetadata)) return fromMetadata;
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            // From /game/bin it tries /game/bin/assets, /game/assets, then /assets.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (IsAssets(candidate)) return candidate;
            }
        }
        return null;
    }

    private static bool IsAssets(string folder) => File.Exists(Path.Combine(folder, Marker));
}
