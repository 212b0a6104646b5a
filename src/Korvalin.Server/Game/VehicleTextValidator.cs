using Korvalin.Protocol.Vehicles;

namespace Korvalin.Server.Game;

/// <summary>Accepts a key only when it decrypts and parses to a legal vehicle.</summary>
public sealed class VehicleTextValidator(Encryption encryption, VehicleValidationRules rules) : IVehicleKeyValidator
{
    public string? Check(string vehicleKey)
    {
        var result = VehicleValidation.Validate(vehicleKey, encryption, rules);
        return result.IsValid ? null : result.Reason;
    }
}
