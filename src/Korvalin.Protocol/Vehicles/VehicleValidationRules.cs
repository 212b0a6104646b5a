namespace Korvalin.Protocol.Vehicles;

/// <summary>What an untrusted vehicle must satisfy before anything is built from it.</summary>
public sealed class VehicleValidationRules
{
    /// <summary>The largest string a game message can carry, in bytes; a vehicle text is ASCII.</summary>
    public const int DefaultMaxTextLength = ushort.MaxValue;

    public const string DefaultCoreBlockName = "Core";

    /// <summary>The block template names that exist; compared with the set's own comparer.</summary>
    public required IReadOnlySet<string> KnownBlockNames { get; init; }

    /// <summary>The skin names that exist; compared with the set's own comparer.</summary>
    public required IReadOnlySet<string> KnownSkinNames { get; init; }

    /// <summary>The most blocks a vehicle may have: the number of cells of the editor grid.</summary>
    public required int MaxBlocks { get; init; }

    public int MaxTextLength { get; init; } = DefaultMaxTextLength;

    public string CoreBlockName { get; init; } = DefaultCoreBlockName;

    /// <summary>
    /// The editor grid in cells, or null for no position check. A block position must lie in the
    /// grid as the editor places it: within the integer half sizes either side of the origin.
    /// </summary>
    public (int Width, int Height)? GridSize { get; init; }

    /// <summary>Rules for an editor grid of <paramref name="width"/> × <paramref name="height"/> cells.</summary>
    public static VehicleValidationRules ForGrid(int width, int height, IReadOnlySet<string> knownBlockNames, IReadOnlySet<string> knownSkinNames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return new VehicleValidationRules
        {
            KnownBlockNames = knownBlockNames,
            KnownSkinNames = knownSkinNames,
            MaxBlocks = checked(width * height),
            GridSize = (width, height),
        };
    }
}
