using Korvalin.Protocol;
using LiteNetLib;

namespace Korvalin.Server.Game;

/// <summary>A client connected to one game server, with its player state and limits.</summary>
internal sealed class GameConnection
{
    public GameConnection(NetPeer peer, string userName, bool isOwner, GameServerOptions options, long now)
    {
        Peer = peer;
        ClientId = (ushort)peer.Id;
        UserName = userName;
        IsOwner = isOwner;
        Sync = new TokenBucket(options.SyncRate.PerSecond, options.SyncRate.Burst, now);
        Chat = new TokenBucket(options.ChatRate.PerSecond, options.ChatRate.Burst, now);
        Spawn = new TokenBucket(options.SpawnRate.PerSecond, options.SpawnRate.Burst, now);
        BlockEvents = new TokenBucket(options.BlockEventRate.PerSecond, options.BlockEventRate.Burst, now);
        Asteroids = new TokenBucket(options.AsteroidRate.PerSecond, options.AsteroidRate.Burst, now);
        Violations = new TokenBucket(options.ViolationAllowance.PerSecond, options.ViolationAllowance.Burst, now);
    }

    public NetPeer Peer { get; }

    public ushort ClientId { get; }

    public string UserName { get; }

    public bool IsOwner { get; }

    /// <summary>Set once the connection is fully made and the player has been announced.</summary>
    public bool Joined { get; set; }

    /// <summary>The relayed spawnVehicle of the player's live vehicle, kept for newcomers.</summary>
    public Message? Vehicle { get; set; }

    /// <summary>When set, the client has been kicked and is dropped at this time.</summary>
    public long? DropAt { get; set; }

    public string? KickReason { get; set; }

    public TokenBucket Sync { get; }

    public TokenBucket Chat { get; }

    public TokenBucket Spawn { get; }

    public TokenBucket BlockEvents { get; }

    public TokenBucket Asteroids { get; }

    public TokenBucket Violations { get; }
}
