/*
 * Looks up the argument right after a name, taking the first occurrence, or the fallback if the
 * name is missing or last.
 */
using System.Globalization;

namespace Korvalin.Benchmarks.Relay;

/// <summary>"--name value" options of the measurement runs.</summary>
internal static class Options
{
    public static bool Has(string[] args, string name) => Array.IndexOf(args, name) >= 0;

    public static string Text(string[] args, string name, string fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }

    /// <summary>
    /// A given value that is no integer throws; it does not fall back.
    /// </summary>
    public static int Int(string[] args, string name, int fallback) =>
        int.Parse(Text(args, name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
}
