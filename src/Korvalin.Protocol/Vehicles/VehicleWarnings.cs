namespace Korvalin.Protocol.Vehicles;

/// <summary>The warning texts for records that are skipped or only partly applied when a vehicle loads.</summary>
public static class VehicleWarnings
{
    public static string UnableToLoadBlock(string? name) => "Unable to load block " + name + ".";

    public static string UnableToLoadProperties(string? name, string? message) =>
        "Unable to load properties of block " + name + ": " + message;

    public static string UnableToLoadCustomControl(string? name, string? type) =>
        "Unable to load custom control " + name + " of type " + type + ".";
}
