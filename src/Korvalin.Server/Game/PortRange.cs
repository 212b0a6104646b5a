/*
 * Parses a port setting such as "7000-7010" into an inclusive range and prints it back as from-to.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Korvalin.Server.Game;

/// <summary>The UDP ports a game-server host may open, both ends included. From 0 to 0 lets the system pick.</summary>
public readonly record struct PortRange(int From, int To)
{
    public static PortRange Any => new(0, 0);

    /// <summary>
    /// Both ends count, so 7000-7010 gives 11.
    /// </summary>
    public int Count => To - From + 1;

    public static bool TryParse(string? text, [NotNullWhen(true)] out PortRange? range)
    {
        range = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        // A single port yields one part, which parts[0] and parts[^1] both read: "7000" becomes
        // 7000-7000. NumberStyles.None takes digits only, so a signed number fails.
        var parts = text.Split('-', StringSplitOptions.TrimEntries);
        if (parts.Length is < 1 or > 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
            || !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var to)
            || from > to || to > 65535 || (from == 0 && to != 0))
        {
            return false;
        }

        range = new PortRange(from, to);
        return true;
    }

    public override string ToString() => $"{From}-{To}";
}
