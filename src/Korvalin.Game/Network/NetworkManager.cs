using System.Globalization;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Network;

/// <summary>
/// The network controller of a game scene: the player list (local player first), the tick length that
/// blocks share, and the way out for client messages. Without a connection nothing is sent.
/// </summary>
public sealed class NetworkManager : Behaviour
{
    public const float DefaultTickInterval = 0.04f;
    public const string LogPrefix = "[Client] ";
    public const string MultiplayerModeKey = "multiplayer.mode";
    public const string UsernameKey = "settings.username";
    public const string AddressKey = "launcher.ipAdress";
    public const string PortKey = "launcher.port";
    public const string RoomNameKey = "launcher.name";
    public const string RoomOwnerKey = "launcher.owner";
    public const string RoomMaxPlayersKey = "launcher.maxPlayers";
    public const string RealmMode = "Realm";
    public const string RoomMode = "Room";
    public const string UnableToConnect = "Unable to connect.";
    public const string DisconnectedReason = "Disconnected.";
    public const string CloseRoomOwnerOnly = "Close room (Room owner only)";
    private const int SentHistoryLimit = 1024;

    private readonly List<SentMessage> _sent = [];
    private Replays.ReplayRecorder? _recorder;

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

    /// <summary>
    /// Sends the first version's vehicle state every tick instead of motions: what a client of that version does, for
    /// comparisons and for servers that know nothing newer.
    /// </summary>
    public bool SendsVehicleState { get; set; }

    /// <summary>Time accumulated towards the next network tick, in seconds.</summary>
    public float TimeSinceLastTick { get; private set; }

    /// <summary>How many network ticks have run.</summary>
    public long TickCount { get; private set; }

    public string RoomName { get; private set; } = "";

    public string RoomOwner { get; private set; } = "";

    public ushort RoomMaxPlayers { get; private set; }

    /// <summary>The room panel's rows as last built by <see cref="RefreshPlayers"/> (rich text).</summary>
    public IReadOnlyList<string> PlayerRows { get; private set; } = [];

    /// <summary>The players text of the room panel, e.g. "Online players (2/8)".</summary>
    public string PlayersText { get; private set; } = "";

    /// <summary>True while a connection is being made (the connecting panel is up).</summary>
    public bool IsConnecting { get; private set; }

    /// <summary>The disconnected dialog, shown through the flight's panels (the controller keeps its state).</summary>
    public bool IsDisconnectedDialogOpen { get; private set; }

    /// <summary>The reason shown by the open disconnected dialog.</summary>
    public string DisconnectedDialogReason { get; private set; } = "";

    public bool IsConnected => Client is { IsConnected: true };

    /// <summary>Raised when the disconnected dialog opens, with its reason.</summary>
    public event Action<string>? DisconnectedDialogOpened;

    /// <summary>Raised when the connecting panel opens (true) or closes (false).</summary>
    public event Action<bool>? ConnectingChanged;

    /// <summary>Raised after <see cref="RefreshPlayers"/> rebuilt the room panel's rows.</summary>
    public event Action? PlayersRefreshed;

    /// <summary>
    /// Creates the local player for the scene's mode. Outside multiplayer the controller is switched off, so no
    /// network tick ever runs in a test flight.
    /// </summary>
    public void Initialize()
    {
        var host = Host!;
        var username = host.Preferences.GetString(UsernameKey, "");
        if (!IsMultiplayerGame(host))
        {
            AddLocalPlayer(username);
            Enabled = false;
            return;
        }

        if (MultiplayerMode == RealmMode)
        {
            AddLocalPlayer(username);
            return;
        }

        if (MultiplayerMode != RoomMode)
        {
            host.Log.Warning(LogPrefix + "Unknown multiplayer mode '" + MultiplayerMode + "'.");
            return;
        }

        RoomName = host.Preferences.GetString(RoomNameKey, "");
        RoomOwner = host.Preferences.GetString(RoomOwnerKey, "");
        RoomMaxPlayers = ReadUShort(host, RoomMaxPlayersKey);
        AddLocalPlayer(username, string.Equals(username, RoomOwner, StringComparison.Ordinal));
        RefreshPlayers();
    }

    /// <summary>Connects to the game server stored in the preferences (a room once the vehicle is out, or the realm's world server).</summary>
    public void Connect()
    {
        var host = Host!;
        var payload = ClientHandle.ConnectPayload(host).Write();
        var address = host.Preferences.GetString(AddressKey, "");
        var port = ReadUShort(host, PortKey);
        host.Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "Connecting to {0}:{1}...", address, port));
        if (Client is not INetworkClient client)
        {
            host.Log.Warning(LogPrefix + "There is no messaging client to connect with.");
            OnConnectionFailed();
            return;
        }

        client.Connect(address, port, payload);
        SetConnecting(true);
    }

    /// <summary>Disconnects the client when it is connected; otherwise nothing.</summary>
    public void Disconnect()
    {
        if (Client is INetworkClient { IsConnected: true } client) client.Disconnect();
    }

    /// <summary>Shows the one dialog for lost connections and failed services; while it is open, later reasons are dropped.</summary>
    public void DisconnectedDialog(string reason)
    {
        if (IsDisconnectedDialogOpen) return;
        IsDisconnectedDialogOpen = true;
        DisconnectedDialogReason = reason ?? "";
        DisconnectedDialogOpened?.Invoke(DisconnectedDialogReason);
    }

    /// <summary>The dialog's button closed it.</summary>
    public void CloseDisconnectedDialog() => IsDisconnectedDialogOpen = false;

    /// <summary>Asks the server to close the room (the owner's close-room button).</summary>
    public void CloseRoom() => ClientSend.SendStop();

    /// <summary>Shows another room than the stored one (a replay's) in the room panel.</summary>
    public void SetRoom(string name, string owner, ushort maxPlayers)
    {
        RoomName = name ?? "";
        RoomOwner = owner ?? "";
        RoomMaxPlayers = maxPlayers;
        RefreshPlayers();
    }

    /// <summary>Rebuilds the room panel: the count, then one row per player, the local player first and marked "(You)".</summary>
    public void RefreshPlayers()
    {
        PlayersText = string.Format(CultureInfo.InvariantCulture, "Online players ({0}/{1})", Players.Count, RoomMaxPlayers);
        var rows = new List<string>(Players.Count);
        for (var i = 0; i < Players.Count; i++)
        {
            var text = Players[i].Username;
            if (string.Equals(Players[i].Username, RoomOwner, StringComparison.Ordinal)) text += " <alpha=#C8>(Owner)</color>";
            if (i == 0) text += " <alpha=#C8>(You)</color>";
            rows.Add(text);
        }

        PlayerRows = rows;
        PlayersRefreshed?.Invoke();
    }

    /// <summary>Uses <paramref name="client"/> as the scene's messaging client and listens to its notices.</summary>
    public void AttachClient(INetworkClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (Client is INetworkClient old) DetachClient(old);
        Client = client;
        client.Connected += OnConnected;
        client.ConnectionFailed += OnConnectionFailed;
        client.MessageReceived += OnMessageReceived;
        client.Disconnected += OnDisconnected;
        client.ClientConnected += OnClientConnected;
        client.ClientDisconnected += OnClientDisconnected;
    }

    /// <summary>
    /// Seconds on the clock every client of the server reads alike, from the connection's pings; without a clock of the
    /// transport, the game's own time.
    /// </summary>
    public double SharedTime => Client is INetworkClient { SharedTime: { } shared } ? shared : Host?.Clock.ScaledTime ?? 0;

    /// <summary>
    /// The shared time that the physics state at <paramref name="fixedTime"/> stands for: frames run their fixed steps
    /// in a batch, so the simulation lags the frame's time by what is left in its accumulator.
    /// </summary>
    public double SharedTimeAt(float fixedTime) => SharedTime - (Host!.Clock.ScaledTime - fixedTime);

    /// <summary>The shared time of the pose this fixed step leads to, or of the last step's pose outside a step.</summary>
    public static double SharedTimeAtFixedStepEnd(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var clock = host.Clock;
        var end = clock.InFixedStep ? clock.FixedTime + clock.FixedDeltaTime : clock.FixedTime;
        return host.Get<NetworkManager>() is { } network ? network.SharedTimeAt(end) : end;
    }

    /// <summary>One network tick: the local vehicle's motion out, then the client's traffic in. The rest of the step is dropped.</summary>
    internal void Tick()
    {
        if (LocalPlayer is { Vehicles.Count: > 0 } local && local.Vehicles[0] is { IsDestroyed: false, Segments.Count: > 0 } vehicle)
        {
            if (SendsVehicleState) ClientSend.SendSyncVehicle(vehicle);
            else ClientSend.SendSyncMotion(vehicle);
        }

        if (Client is INetworkClient client) client.PollEvents();
        TickCount++;
        TimeSinceLastTick = 0;
    }

    private void DetachClient(INetworkClient client)
    {
        client.Connected -= OnConnected;
        client.ConnectionFailed -= OnConnectionFailed;
        client.MessageReceived -= OnMessageReceived;
        client.Disconnected -= OnDisconnected;
        client.ClientConnected -= OnClientConnected;
        client.ClientDisconnected -= OnClientDisconnected;
    }

    private void OnConnected()
    {
        var host = Host!;
        host.Log.Info(LogPrefix + "Connected.");
        SetConnecting(false);
        if (LocalPlayer is not { } local) return;
        if (Client is INetworkClient client) local.ClientId = client.Id;
        ClientHandle.OnConnected(local);
        MotionSender.Of(host).Restart();
        StartRecording(host, local);
        if (local.Vehicles.Count > 0) ClientSend.SendSpawnVehicle(SaveLoad.LoadVehicleKeyFromSaveName(SaveNames.Launch));
    }

    private void OnConnectionFailed()
    {
        SetConnecting(false);
        Host!.Log.Info(LogPrefix + "Connection failed.");
        DisconnectedDialog(UnableToConnect);
    }

    /// <summary>The replay being written of this room, if the player records rooms.</summary>
    public Replays.ReplayRecorder? Recorder => _recorder;

    // Rooms are recorded when the player asks for it; a replay being watched is not recorded again.
    private void StartRecording(Host host, Player local)
    {
        if (_recorder is not null || MultiplayerMode != RoomMode || Client is Replays.ReplayClient) return;
        if (host.Preferences.GetString(Replays.ReplayFile.RecordKey, "") != "True") return;
        _recorder = Replays.ReplayRecorder.Start(host, RoomName, local, SharedTime);
    }

    private void StopRecording()
    {
        _recorder?.Dispose();
        _recorder = null;
    }

    // Each message reaches the handler of its identifier.
    private void OnMessageReceived(Message message)
    {
        _recorder?.Record(SharedTime, message);
        ClientHandle.Handle(message);
    }

    private void OnDisconnected()
    {
        StopRecording();
        Host!.Log.Info(LogPrefix + "Disconnected.");
        DisconnectedDialog(DisconnectedReason);
    }

    // Players arrive by the playerJoined message, not by this notice.
    private void OnClientConnected(ushort clientId)
    {
    }

    private void OnClientDisconnected(ushort clientId)
    {
        _recorder?.Record(SharedTime, ServerNotices.ClientDisconnected(clientId));
        ClientHandle.ForgetClient(clientId);
        if (Player.GetPlayerByClientId(clientId) is not { } player || player.IsLocal) return;
        foreach (var vehicle in player.Vehicles.ToArray())
        {
            if (!vehicle.IsDestroyed) DestroyImmediate(vehicle.GameObject);
        }

        player.Vehicles.Clear();
        Block.GetReferences();
        Players.Remove(player);
        RefreshPlayers();
        Host!.Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "{0} (ID {1}) disconnected.", player.Username, clientId));
    }

    private void SetConnecting(bool connecting)
    {
        if (IsConnecting == connecting) return;
        IsConnecting = connecting;
        ConnectingChanged?.Invoke(connecting);
    }

    private static bool IsMultiplayerGame(Host host) =>
        GameManager.Instance is { } game ? game.GameMode == GameManager.MultiplayerMode : host.Preferences.GetString(GameManager.GameModeKey, "") == GameManager.MultiplayerMode;

    /// <summary>A port or capacity stored as an integer or as text; 0 when absent or out of range.</summary>
    private static ushort ReadUShort(Host host, string key)
    {
        var text = host.Preferences.GetString(key, "");
        if (ushort.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) return parsed;
        var number = host.Preferences.GetInt(key, 0);
        return number is >= 0 and <= ushort.MaxValue ? (ushort)number : (ushort)0;
    }

    /// <summary>Hands a message to the connection; while offline it is only recorded.</summary>
    public void Send(ClientToServerMessageId id, Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var client = Client;
        // A switched-off controller (a test flight) never sends, whatever the client says.
        var sent = Enabled && client is { IsConnected: true };
        if (sent)
        {
            client!.Send(message);
            _recorder?.RecordOwn(SharedTime, id, message);
        }

        _sent.Add(new SentMessage(id, message, sent));
        if (_sent.Count > SentHistoryLimit) _sent.RemoveRange(0, _sent.Count - SentHistoryLimit);
    }

    /// <summary>What arrived is handed over every frame, so a motion is drawn from the frame it lands in, not the next tick.</summary>
    protected override void Update()
    {
        if (Client is INetworkClient client) client.PollEvents();
    }

    /// <summary>Sends the local vehicle's state and lets the client deliver what has arrived, once per tick interval.</summary>
    protected override void FixedUpdate()
    {
        // Same float type as the tick interval, so two 0.02 steps reach 0.04 exactly.
        TimeSinceLastTick += Host!.Clock.FixedDeltaTime;
        if (TimeSinceLastTick < TickInterval) return;
        Tick();
    }

    protected override void Awake()
    {
        var host = Host!;
        host.Register(this);
        MultiplayerMode = host.Preferences.GetString(MultiplayerModeKey, "");
        if (host.Get<INetworkClientFactory>() is { } factory) AttachClient(factory.Create());
    }

    protected override void OnDestroy()
    {
        StopRecording();
        Disconnect();
        if (Client is INetworkClient client)
        {
            DetachClient(client);
            client.Dispose();
        }

        Host?.Unregister(this);
    }
}
