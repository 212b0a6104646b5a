using Korvalin.Protocol;
using Korvalin.Server.Game.Rules;
using Korvalin.Server.Game.Transport;

namespace Korvalin.Server.Game;

/// <summary>A client connected to one game server: its peer, what the room rules know of it, and its kick state.</summary>
internal sealed class GameConnection
{
    public GameConnection(ITransportPeer peer, string userName, bool isOwner, GameServerOptions options, long now)
    {
        Peer = peer;
        Player = new PlayerState((ushort)peer.Id, userName, isOwner, options, now);
        Violations = new TokenBucket(options.ViolationAllowance.PerSecond, options.ViolationAllowance.Burst, now);
        DropLog = new TokenBucket(options.DropLogRate.PerSecond, options.DropLogRate.Burst, now);
    }

    public ITransportPeer Peer { get; }

    public PlayerState Player { get; }

    public ushort ClientId => Player.ClientId;

    public string UserName => Player.UserName;

    public bool IsOwner => Player.IsOwner;

    /// <summary>Set once the connection is fully made and the player has been announced.</summary>
    public bool Joined { get; set; }

    /// <summary>The relayed spawnVehicle of the player's live vehicle, kept for newcomers.</summary>
    public Message? Vehicle => Player.Vehicle;

    /// <summary>When set, the client has been kicked and is dropped at this time.</summary>
    public long? DropAt { get; set; }

    public string? KickReason { get; set; }

    public TokenBucket Violations { get; }

    /// <summary>How many drop lines this connection may write; a flood is logged as a count, not line by line.</summary>
    public TokenBucket DropLog { get; }

    /// <summary>Drops not logged since the last logged one.</summary>
    public int UnloggedDrops { get; set; }
}
