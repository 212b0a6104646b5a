using Korvalin.Engine.Core;
using Korvalin.Game.Game;
using Korvalin.Protocol;

namespace Korvalin.Game.Network;

/// <summary>
/// The network controller of a game scene: the player list (local player first), the tick length that
/// blocks share, and the way out for client messages. Without a connection nothing is sent.
/// </summary>
public sealed class NetworkManager : Behaviour
{
    public const float DefaultTickInterval = 0.04f;
    private const int SentHistoryLimit = 1024;

    private readonly List<SentMessage> _sent = [];

    public static NetworkManager? Instance => Host.CurrentOrNull?.Get<NetworkManager>();

    /// <summary>Period of the network tick and of every block's per-tick phase, in seconds.</summary>
    public float TickInterval = DefaultTickInterval;

    /// <summary>Everyone in the world; element 0 is the local player.</summary>
    public List<Player> Players { get; } = [];

    /// <summary>"Realm" or "Room"; empty when not multiplayer.</summary>
    public string MultiplayerMode { get; set; } = "";

    /// <summary>The connection, null while offline.</summary>
    public IMessageSender? Client { get; set; }

    public Player? LocalPlayer => Players.Count > 0 ? Players[0] : null;

    /// <summary>The most recent client messages (up to 1024), sent or not; the offline record of what would have gone out.</summary>
    public IReadOnlyList<SentMessage> SentMessages => _sent;

    /// <summary>The tick length, or the default when no network controller exists.</summary>
    public static float CurrentTickInterval => Instance?.TickInterval ?? DefaultTickInterval;

    /// <summary>Adds the local player (client id 0) in front of the list, replacing an earlier local player.</summary>
    public Player AddLocalPlayer(string username, bool isRoomOwner = false)
    {
        Players.RemoveAll(p => p.IsLocal);
        var player = new Player(0, username, true, isRoomOwner);
        Players.Insert(0, player);
        return player;
    }

    public Player AddRemotePlayer(ushort clientId, string username, bool isRoomOwner = false)
    {
        var player = new Player(clientId, username, false, isRoomOwner);
        Players.Add(player);
        return player;
    }

    /// <summary>Hands a message to the connection; while offline it is only recorded.</summary>
    public void Send(ClientToServerMessageId id, Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var client = Client;
        var sent = client is { IsConnected: true };
        if (sent) client!.Send(message);
        _sent.Add(new SentMessage(id, message, sent));
        if (_sent.Count > SentHistoryLimit) _sent.RemoveRange(0, _sent.Count - SentHistoryLimit);
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);
}
