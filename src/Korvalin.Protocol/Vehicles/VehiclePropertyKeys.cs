/*
 * Gives the property names one shared spelling; VehicleProperties compares keys ordinally, so
 * "Skin" would not find an entry saved as "skin".
 */
namespace Korvalin.Protocol.Vehicles;

/// <summary>The property keys a block may save.</summary>
public static class VehiclePropertyKeys
{
    public const string Skin = "skin";
    public const string Flip = "flip";
    public const string Force = "force";
    public const string Input = "input";
    public const string Torque = "torque";
    public const string Range = "range";
    public const string Id = "id";
    public const string Input1 = "input1";
    public const string Input2 = "input2";
}
