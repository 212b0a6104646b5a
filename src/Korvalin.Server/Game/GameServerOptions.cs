namespace Korvalin.Server.Game;

/// <summary>Limits and time-outs of a game server; the defaults suit an internet-facing server.</summary>
public sealed class GameServerOptions
{
    /// <summary>Longest chat message relayed, in characters; longer ones are cut.</summary>
    public int MaxChatLength { get; set; } = 200;

    public IVehicleKeyValidator VehicleKeyValidator { get; set; } = new VehicleKeySizeValidator(60_000);

    /// <summary>When set, a realm world spawns a vehicle only with a valid launch ticket from the cloud for it.</summary>
    public Tickets.TicketGate? LaunchTickets { get; set; }

    public RateLimit SyncRate { get; set; } = new(60, 120);

    public RateLimit ChatRate { get; set; } = new(3, 8);

    /// <summary>Vehicle spawns and despawns.</summary>
    public RateLimit SpawnRate { get; set; } = new(2, 6);

    /// <summary>Block states, shots and destroyed blocks.</summary>
    public RateLimit BlockEventRate { get; set; } = new(300, 600);

    /// <summary>Asteroid spawns and syncs; a burst covers the answer to an asteroid request.</summary>
    public RateLimit AsteroidRate { get; set; } = new(100, 3000);

    /// <summary>Dropped messages (flooding or malformed) a connection may cause before it is kicked.</summary>
    public RateLimit ViolationAllowance { get; set; } = new(5, 200);

    /// <summary>Drop lines a connection may write to the log; the drops beyond are counted in the next line.</summary>
    public RateLimit DropLogRate { get; set; } = new(1, 5);

    /// <summary>Reliable messages waiting for one client before it is dropped as too slow.</summary>
    public int MaxReliableQueue { get; set; } = 2000;

    /// <summary>Asteroids remembered per world.</summary>
    public int MaxAsteroids { get; set; } = 4096;

    /// <summary>How long an asteroid request waits for a further answer before it counts as complete.</summary>
    public TimeSpan AsteroidAnswerQuietTime { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How long an asteroid request may run at most.</summary>
    public TimeSpan AsteroidRequestTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Time a kicked client gets to receive its kick message before the connection is dropped.</summary>
    public TimeSpan KickGrace { get; set; } = TimeSpan.FromMilliseconds(500);

    public int DisconnectTimeoutMs { get; set; } = Protocol.NetworkSettings.DisconnectTimeoutMs;

    /// <summary>
    /// Probe each client's path for datagrams larger than the library's default, so that more vehicle
    /// states go unreliably; those that still do not fit go reliably on a channel of their own. Under
    /// loss a state sent reliably holds up the states behind it until it is resent, while a lost
    /// unreliable state is simply replaced by the next, so the larger datagram keeps motion smoother.
    /// </summary>
    public bool MtuDiscovery { get; set; } = true;

    /// <summary>How often the server's housekeeping runs (kicks, asteroid requests).</summary>
    public TimeSpan TickInterval { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>How often the housekeeping of a world without players runs.</summary>
    public TimeSpan IdleTickInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The networking library's update period, in milliseconds, while nobody is connected; any
    /// connection request wakes the world to a period of 1 ms at once.
    /// </summary>
    public int IdleUpdateTimeMs { get; set; } = 500;
}
