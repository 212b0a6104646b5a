using Korvalin.Server.Game;

namespace Korvalin.Server.Master;

/// <summary>What one address may ask of the master: so that nobody alone can take every game port or flood the room list.</summary>
public sealed class AddressLimitOptions
{
    /// <summary>No limits, for tests that drive the master flat out.</summary>
    public static AddressLimitOptions Unlimited => new()
    {
        RoomCreations = new RateLimit(1e9, 1e9),
        MaxLiveRooms = int.MaxValue,
        RoomListReads = new RateLimit(1e9, 1e9),
    };

    /// <summary>Rooms created per address: a few a minute.</summary>
    public RateLimit RoomCreations { get; set; } = new(3.0 / 60, 3);

    /// <summary>Rooms an address may have open at once.</summary>
    public int MaxLiveRooms { get; set; } = 3;

    /// <summary>Room list reads per address.</summary>
    public RateLimit RoomListReads { get; set; } = new(2, 20);

    /// <summary>Addresses remembered at once; quiet ones are forgotten first, and beyond this new addresses wait.</summary>
    public int MaxTrackedAddresses { get; set; } = 100_000;
}
