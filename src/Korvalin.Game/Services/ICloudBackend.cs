namespace Korvalin.Game.Services;

/// <summary>
/// The cloud backend as the services controllers use it: anonymous sign-in, per-player key/value saves and currency
/// balances. Every operation is asynchronous and a failed request ends its task with an error.
/// </summary>
public interface ICloudBackend
{
    /// <summary>The signed-in player's id, or null before the sign-in.</summary>
    string? PlayerId { get; }

    /// <summary>Raised when a sign-in completes, with the player id known.</summary>
    event Action? SignedIn;

    /// <summary>Prepares the client (checks that a backend address is configured).</summary>
    Task InitializeAsync();

    /// <summary>Signs in as the identity kept on this device, or as a new anonymous player when there is none.</summary>
    Task SignInAnonymouslyAsync();

    /// <summary>The stored JSON text of each key of the set that is stored; absent keys are missing from the map.</summary>
    Task<IReadOnlyDictionary<string, string>> LoadAsync(IReadOnlySet<string> keys);

    /// <summary>Stores each value (a JSON text), replacing what was there.</summary>
    Task ForceSaveAsync(IReadOnlyDictionary<string, string> values);

    /// <summary>Every key stored for the player.</summary>
    Task<IReadOnlyList<string>> ListKeysAsync();

    Task ForceDeleteAsync(string key);

    /// <summary>Every currency balance of the player.</summary>
    Task<IReadOnlyList<CloudBalance>> GetBalancesAsync();

    /// <summary>Sets one balance; the result is the new balance. The realm's credits are never set this way.</summary>
    Task<long> SetBalanceAsync(string currencyId, long amount);

    /// <summary>
    /// Runs a realm operation decided by the backend (a trade, a cargo move, docking, a launch, ...) and gives its
    /// reply; a refusal ends the task with a <see cref="CloudRequestException"/> carrying the backend's reason.
    /// </summary>
    Task<string> RealmAsync(string operation, string requestJson);
}
