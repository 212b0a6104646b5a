using Korvalin.Engine.Content;

namespace Korvalin.Game.Vehicles;

/// <summary>One entry of the load list: a saved vehicle (deletable) or an example (not).</summary>
public sealed class SaveListEntry
{
    /// <summary>The save name or the example's resource name.</summary>
    public required string Name { get; init; }

    /// <summary>The label as shown: "Autosave" for "Launch", red for a broken file.</summary>
    public required string Label { get; init; }

    public bool IsExample { get; init; }

    /// <summary>True when the file cannot be read, decrypted or has no block: it can only be deleted.</summary>
    public bool IsBroken { get; init; }

    public bool CanDelete => !IsExample;

    public bool CanLoad => !IsBroken;

    /// <summary>How many blocks the vehicle has; null when it cannot be read.</summary>
    public int? BlockCount { get; init; }

    /// <summary>The vehicle's total mass from its blocks' templates; null when it cannot be read.</summary>
    public float? Mass { get; init; }

    /// <summary>When the file was last written (UTC); null for the examples.</summary>
    public DateTime? SavedAt { get; init; }

    /// <summary>The thumbnail, null when it is missing or not an image.</summary>
    public Texture2D? Thumbnail { get; init; }

    /// <summary>Width of the thumbnail shown at <paramref name="height"/>, keeping its aspect ratio.</summary>
    public float ThumbnailWidthAt(float height) =>
        Thumbnail is { Height: > 0 } t ? height * t.Width / t.Height : 0;
}
