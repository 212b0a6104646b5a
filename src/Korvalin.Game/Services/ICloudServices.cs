namespace Korvalin.Game.Services;

/// <summary>
/// What the menu needs of the cloud client: the signed-in player's id and the reset of realm progress.
/// The cloud client registers itself on the host under this interface once it runs; until then there is none.
/// </summary>
public interface ICloudServices
{
    /// <summary>The backend's id of the signed-in player, or null before the sign-in completes.</summary>
    string? PlayerId { get; }

    /// <summary>Raised on the game thread with the player id when a sign-in completes.</summary>
    event Action<string>? SignedIn;

    /// <summary>Resets the credits and deletes the block inventory, the vehicle storage and every station storage.</summary>
    Task Reset();
}
