namespace Korvalin.Server.Game;

/// <summary>Decides whether a vehicle key a player spawns may be relayed to the others.</summary>
public interface IVehicleKeyValidator
{
    /// <summary>Null when the key is acceptable, otherwise the reason it is not.</summary>
    string? Check(string vehicleKey);
}
