namespace Korvalin.Protocol.Vehicles;

/// <summary>
/// Rules for the names under which vehicles are saved. A save name becomes a file name, so it must
/// be a safe file name on every platform; and since some file systems ignore case, names are
/// compared without case.
/// </summary>
public static class SaveNames
{
    /// <summary>The autosave: the editor's current vehicle and the one the next flight launches.</summary>
    public const string Launch = "Launch";

    /// <summary>How the load list shows <see cref="Launch"/>.</summary>
    public const string Autosave = "Autosave";

    public const int MaxLength = 30;

    // Names that some systems treat as devices whatever their case or extension.
    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Compares save names as a case-insensitive file system would.</summary>
    public static StringComparer Comparer => StringComparer.OrdinalIgnoreCase;

    public static bool AreSame(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// True when <paramref name="name"/> is a safe file name everywhere: letters, digits, "_", "'"
    /// and plain spaces only, at most <see cref="MaxLength"/> characters, no leading or trailing
    /// space, and not a device name.
    /// </summary>
    public static bool IsSafeFileName(string? name)
    {
        if (!Utils.IsAlphanumericOrSpaces(name, false, MaxLength))
        {
            return false;
        }

        foreach (var c in name!)
        {
            if (char.IsWhiteSpace(c) && c != ' ')
            {
                return false;
            }
        }

        return name[0] != ' ' && name[^1] != ' ' && !DeviceNames.Contains(name);
    }

    /// <summary>True for "Launch" and "Autosave" in any case: names the player may not type.</summary>
    public static bool IsReserved(string? name) => AreSame(name, Launch) || AreSame(name, Autosave);

    /// <summary>True when the player may save under <paramref name="name"/>.</summary>
    public static bool IsAcceptable(string? name) => IsSafeFileName(name) && !IsReserved(name);

    /// <summary>
    /// The spelling of an existing save that <paramref name="name"/> would replace, or null. Saving
    /// under that spelling keeps one file per name even where the file system tells case apart.
    /// </summary>
    public static string? FindExisting(string? name, IEnumerable<string> existingNames)
    {
        ArgumentNullException.ThrowIfNull(existingNames);
        foreach (var existing in existingNames)
        {
            if (AreSame(existing, name))
            {
                return existing;
            }
        }

        return null;
    }

    /// <summary>The label of a saved vehicle in the load list.</summary>
    public static string DisplayName(string name) => AreSame(name, Launch) ? Autosave : name;
}
