namespace Korvalin.Game.Services;

/// <summary>
/// The backend's answer to a realm operation: done, with the state it decided (each part present only when the
/// operation touched it), or not done, with the reason to show. Nothing is changed locally for an answer that is
/// not done.
/// </summary>
public sealed class EconomyResult
{
    public bool Done { get; init; }

    /// <summary>Why it was not done, for the player.</summary>
    public string Reason { get; init; } = "";

    /// <summary>The backend's short code of a refusal ("credits", "capacity", "inventory", ...); empty otherwise.</summary>
    public string Code { get; init; } = "";

    /// <summary>True when the backend answered "no"; false when it did not answer or failed.</summary>
    public bool Refused { get; init; }

    public int? Credits { get; init; }

    public OrderedDictionary<string, int>? Inventory { get; init; }

    public OrderedDictionary<string, int>? VehicleStorage { get; init; }

    public OrderedDictionary<string, int>? StationStorage { get; init; }

    /// <summary>What a purchase cost, in whole credits.</summary>
    public long? Cost { get; init; }

    /// <summary>What a sale paid, in whole credits.</summary>
    public long? Paid { get; init; }

    /// <summary>The launch ticket a realm world server asks for before it spawns the vehicle.</summary>
    public string? Ticket { get; init; }

    /// <summary>Reported cargo the backend could not account for (beyond what the drills could mine or the vehicle hold).</summary>
    public OrderedDictionary<string, int>? Dropped { get; init; }

    public static EconomyResult Failed(string reason, bool refused = false, string code = "") => new() { Reason = reason, Refused = refused, Code = code };
}
