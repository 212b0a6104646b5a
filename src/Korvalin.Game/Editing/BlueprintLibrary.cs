using Korvalin.Engine.Objects;
using Korvalin.Engine.Persistence;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>How the load list is ordered.</summary>
public enum BlueprintOrder
{
    /// <summary>Saved vehicles newest first, then the examples.</summary>
    Newest = 0,

    /// <summary>By name, saved vehicles and examples together (the autosave first).</summary>
    Name = 1,
}

/// <summary>
/// The saved vehicles as a library: searching and ordering the load list, duplicating and renaming saves. A copy
/// or a rename rewrites the vehicle's own name inside the file, so loading it and saving again never writes over
/// the original. The old file goes only after the new one is safely written.
/// </summary>
public static class BlueprintLibrary
{
    public const string CopySuffix = " copy";

    /// <summary>The entries whose shown name contains <paramref name="search"/> (any letter case), in the chosen order.</summary>
    public static List<SaveListEntry> Arrange(IEnumerable<SaveListEntry> entries, string? search, BlueprintOrder order)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var text = search?.Trim() ?? "";
        var found = entries.Where(e => text.Length == 0 || SaveNames.DisplayName(e.Name).Contains(text, StringComparison.OrdinalIgnoreCase));
        return order switch
        {
            BlueprintOrder.Name => found
                .OrderBy(e => SaveNames.AreSame(e.Name, SaveNames.Launch) ? 0 : 1)
                .ThenBy(e => SaveNames.DisplayName(e.Name), StringComparer.OrdinalIgnoreCase)
                .ThenBy(e => e.IsExample)
                .ToList(),
            _ => found
                .OrderBy(e => e.IsExample)
                .ThenByDescending(e => e.SavedAt ?? DateTime.MinValue)
                .ToList(),
        };
    }

    /// <summary>The first free name of the form "name copy", "name copy 2"… that fits the save-name rules.</summary>
    public static string CopyName(string name, IEnumerable<string> existing)
    {
        ArgumentNullException.ThrowIfNull(name);
        var taken = existing.ToHashSet(SaveNames.Comparer);
        var stem = SaveNames.DisplayName(name);
        for (var n = 1; ; n++)
        {
            var suffix = n == 1 ? CopySuffix : CopySuffix + " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var cut = stem.Length + suffix.Length > SaveNames.MaxLength ? stem[..Math.Max(1, SaveNames.MaxLength - suffix.Length)].TrimEnd() : stem;
            var candidate = cut + suffix;
            if (!taken.Contains(candidate) && SaveNames.IsAcceptable(candidate)) return candidate;
        }
    }

    /// <summary>Saves a copy of a saved vehicle under a new name; the new name, or null with the reason.</summary>
    public static string? Duplicate(Host host, string saveName, out string reason)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Folder(host, saveName, out reason) is not { } directory) return null;
        var copy = CopyName(saveName, Names(directory));
        return Write(host, directory, saveName, copy, out reason) ? copy : null;
    }

    /// <summary>Gives a saved vehicle a new name. Null when done, otherwise the reason nothing changed.</summary>
    public static string? Rename(Host host, string saveName, string newName)
    {
        ArgumentNullException.ThrowIfNull(host);
        newName = newName?.Trim() ?? "";
        if (SaveNames.IsReserved(saveName)) return "The autosave keeps its name; duplicate it to keep a copy.";
        if (!SaveNames.IsAcceptable(newName)) return "Use letters, digits, spaces, _ and ' only, up to 30 characters (not \"Launch\" or \"Autosave\").";
        if (Folder(host, saveName, out var reason) is not { } directory) return reason;
        if (string.Equals(saveName, newName, StringComparison.Ordinal)) return null;
        var existing = SaveNames.FindExisting(newName, Names(directory));
        if (existing is not null && !SaveNames.AreSame(existing, saveName)) return "There is already a vehicle called " + existing + ".";
        if (SaveNames.AreSame(saveName, newName))
        {
            // Only the letter case changes: the file system may see one file, so go through a temporary name.
            var temporary = "_renaming_" + Guid.NewGuid().ToString("N")[..8];
            return Move(host, directory, saveName, temporary) ?? Move(host, directory, temporary, newName);
        }

        return Move(host, directory, saveName, newName);
    }

    private static string? Move(Host host, string directory, string from, string to)
    {
        if (!Write(host, directory, from, to, out var reason)) return reason;
        TryDelete(Path.Combine(directory, from + SaveLoad.VehicleExtension));
        TryDelete(Path.Combine(directory, from + SaveLoad.ThumbnailExtension));
        if (SaveLoad.Instance is { } saveLoad && SaveNames.AreSame(saveLoad.SaveName, from)) saveLoad.SetSaveName(to);
        host.Log.Info(SaveLoad.LogPrefix + "Renamed " + from + " to " + to + ".");
        return null;
    }

    /// <summary>Writes the vehicle of <paramref name="from"/> under <paramref name="to"/> with its name inside changed, and its thumbnail.</summary>
    private static bool Write(Host host, string directory, string from, string to, out string reason)
    {
        reason = "";
        if (VehicleKeys.Of(host) is not { } encryption)
        {
            reason = "Vehicles cannot be stored here.";
            return false;
        }

        try
        {
            var text = File.ReadAllText(Path.Combine(directory, from + SaveLoad.VehicleExtension));
            if (VehicleJson.ParseVehicleText(text, encryption).Data is not { VehicleBlocksData.Count: > 0 } data)
            {
                reason = "That vehicle file is broken.";
                return false;
            }

            data.Name = to;
            var thumbnail = Path.Combine(directory, from + SaveLoad.ThumbnailExtension);
            if (File.Exists(thumbnail)) AtomicFile.WriteAllBytes(Path.Combine(directory, to + SaveLoad.ThumbnailExtension), File.ReadAllBytes(thumbnail));
            AtomicFile.WriteAllText(Path.Combine(directory, to + SaveLoad.VehicleExtension), VehicleJson.ToVehicleText(data, encryption));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning(SaveLoad.LogPrefix + "Unable to write " + to + ": " + e.Message);
            reason = "Unable to write the file: " + e.Message;
            return false;
        }
    }

    private static string? Folder(Host host, string saveName, out string reason)
    {
        reason = "";
        if (!SaveNames.IsSafeFileName(saveName) || SaveLoad.VehiclesDirectory(host) is not { } directory
            || !File.Exists(Path.Combine(directory, saveName + SaveLoad.VehicleExtension)))
        {
            reason = "That vehicle is not saved on this device.";
            return null;
        }

        return directory;
    }

    private static List<string> Names(string directory) =>
        Directory.EnumerateFiles(directory, "*" + SaveLoad.VehicleExtension).Select(Path.GetFileNameWithoutExtension).OfType<string>().ToList();

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new file is written; a stale old one only shows up once more in the list.
        }
    }
}
