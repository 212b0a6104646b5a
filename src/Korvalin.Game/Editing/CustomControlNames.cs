namespace Korvalin.Game.Editing;

/// <summary>Which custom control names a vehicle may keep.</summary>
public static class CustomControlNames
{
    /// <summary>Channels the blocks and devices already drive; a custom control may not take them.</summary>
    public static readonly IReadOnlyList<string> Reserved =
        ["Up", "Down", "Left", "Right", "Turn Left", "Turn Right", "Auto", "Idle", "Always On"];

    /// <summary>
    /// Names the input lookup answers before it looks at custom buttons: the action buttons, and any name that
    /// it treats as a sensor or a gate channel. A button with such a name would never be read.
    /// </summary>
    public static bool IsUnreadable(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name is "Primary Action" or "Secondary Action"
            || name.Contains("Sensor", StringComparison.Ordinal)
            || name.Contains("Gate", StringComparison.Ordinal);
    }

    public static bool IsReserved(string name) => Reserved.Contains(name, StringComparer.Ordinal);

    /// <summary>
    /// The positions of the entries the clean-up keeps. Entries are visited first to last and a removal takes
    /// effect at once: blank, reserved and unreadable names go, and so does every name that a later entry repeats
    /// (exactly, case counts), so the last of several equal names stays.
    /// </summary>
    public static List<int> Keep(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var remaining = Enumerable.Range(0, names.Count).ToList();
        var i = 0;
        while (i < remaining.Count)
        {
            var name = names[remaining[i]] ?? "";
            var duplicate = false;
            for (var j = 0; j < remaining.Count && !duplicate; j++)
            {
                duplicate = j != i && string.Equals(names[remaining[j]], name, StringComparison.Ordinal);
            }

            if (string.IsNullOrWhiteSpace(name) || IsReserved(name) || IsUnreadable(name) || duplicate)
            {
                remaining.RemoveAt(i);
                continue;
            }

            i++;
        }

        return remaining;
    }
}
