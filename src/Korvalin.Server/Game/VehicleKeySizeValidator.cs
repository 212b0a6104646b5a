namespace Korvalin.Server.Game;

/// <summary>Accepts any key within a size limit; used when the server has no vehicle key to decrypt with.</summary>
public sealed class VehicleKeySizeValidator(int maxChars) : IVehicleKeyValidator
{
    public int MaxChars { get; } = maxChars;

    public string? Check(string vehicleKey)
    {
        ArgumentNullException.ThrowIfNull(vehicleKey);
        if (vehicleKey.Length == 0)
        {
            return "The vehicle key is empty.";
        }

        return vehicleKey.Length > MaxChars ? $"The vehicle key has {vehicleKey.Length} characters; at most {MaxChars} are allowed." : null;
    }
}
