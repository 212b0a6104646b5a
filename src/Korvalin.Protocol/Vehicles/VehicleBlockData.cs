using System.Numerics;

namespace Korvalin.Protocol.Vehicles;

/// <summary>One block of a saved vehicle.</summary>
public sealed class VehicleBlockData
{
    /// <summary>Block template name; the template is found by this name among the known templates.</summary>
    public string Name { get; set; } = "";

    /// <summary>World x and y in the editor; one grid cell is one unit.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Rotation about z in degrees.</summary>
    public float Rotation { get; set; }

    public VehicleProperties Properties { get; } = new();
}
