namespace Korvalin.Game.Services;

/// <summary>
/// The launch the backend cleared last: the vehicle key it checked and the ticket the realm world server asks for
/// when that vehicle spawns. Kept by the services controller across scene loads.
/// </summary>
public sealed record LaunchClearance(string VehicleKey, string? Ticket, OrderedDictionary<string, int> VehicleStorage, double IssuedAt)
{
    /// <summary>How long a clearance is taken as current for a launch that follows it (the ticket lives longer).</summary>
    public const double FreshSeconds = 60;
}
