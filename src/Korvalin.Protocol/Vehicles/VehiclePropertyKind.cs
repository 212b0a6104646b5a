namespace Korvalin.Protocol.Vehicles;

/// <summary>The JSON kinds a saved block property can have.</summary>
public enum VehiclePropertyKind
{
    String,
    Boolean,
    Number,
}
