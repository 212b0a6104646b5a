using Korvalin.Protocol.Vehicles;

namespace Korvalin.Server.Game;

/// <summary>Picks the strictest vehicle check the available content allows.</summary>
public static class VehicleKeyValidators
{
    public const int DefaultMaxKeyChars = 60_000;

    public const int DefaultMaxBlocks = 2_000;

    /// <summary>
    /// With the game's settings document (for the vehicle key) and its block templates under
    /// <paramref name="assetsDirectory"/>, keys must decrypt and parse to a legal vehicle; otherwise
    /// only their size is checked. <paramref name="why"/> says which and why.
    /// </summary>
    public static IVehicleKeyValidator FromAssets(string? assetsDirectory, out string why, int maxBlocks = DefaultMaxBlocks)
    {
        var sizeOnly = new VehicleKeySizeValidator(DefaultMaxKeyChars);
        if (string.IsNullOrEmpty(assetsDirectory) || !Directory.Exists(assetsDirectory))
        {
            why = "no content folder; vehicle keys are checked for size only";
            return sizeOnly;
        }

        var settingsPath = Path.Combine(assetsDirectory, VehicleKeySettings.ResourcePath + ".json");
        var blocksPath = Path.Combine(assetsDirectory, "Blocks");
        if (!File.Exists(settingsPath) || !Directory.Exists(blocksPath))
        {
            why = "the content folder lacks the game settings or the block templates; vehicle keys are checked for size only";
            return sizeOnly;
        }

        using var stream = File.OpenRead(settingsPath);
        if (!VehicleKeySettings.TryLoad(stream, out var settings, out var error))
        {
            why = $"the game settings are unusable ({error}); vehicle keys are checked for size only";
            return sizeOnly;
        }

        var rules = new VehicleValidationRules
        {
            KnownBlockNames = NamesIn(blocksPath),
            KnownSkinNames = SkinNamesIn(Path.Combine(assetsDirectory, "Sprites", "Skins")),
            MaxBlocks = maxBlocks,
            MaxTextLength = DefaultMaxKeyChars,
        };
        why = $"vehicle keys must parse to a legal vehicle of at most {maxBlocks} blocks ({rules.KnownBlockNames.Count} known blocks)";
        return new VehicleTextValidator(settings.CreateEncryption(), rules);
    }

    /// <summary>Skin names as vehicles carry them: the skin's folder, "/", and the sprite's name ("camo/1x1").</summary>
    private static HashSet<string> SkinNamesIn(string directory) =>
        Directory.Exists(directory)
            ? Directory.EnumerateDirectories(directory)
                .SelectMany(folder => Directory.EnumerateFiles(folder, "*.png").Select(file => Path.GetFileName(folder) + "/" + Path.GetFileNameWithoutExtension(file)))
                .ToHashSet(StringComparer.Ordinal)
            : [];

    private static HashSet<string> NamesIn(string directory) =>
        Directory.Exists(directory)
            ? Directory.EnumerateFiles(directory).Select(Path.GetFileNameWithoutExtension).OfType<string>().ToHashSet(StringComparer.Ordinal)
            : [];
}
