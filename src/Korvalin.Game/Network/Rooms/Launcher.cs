using System.Globalization;
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Presentation.Overlays;
using ProtocolUtils = Korvalin.Protocol.Vehicles.Utils;

namespace Korvalin.Game.Network.Rooms;

/// <summary>
/// The online panel of the main menu: the room list, the room creation form and joining a room. Every request
/// goes to the master named by <see cref="Master.GetMasterUrl()"/>; each failure ends in the failure dialog.
/// </summary>
public sealed class Launcher : Behaviour
{
    public const string GetRoomsPath = "/api/Room/Get";
    public const string CreateRoomPath = "/api/Room/Create/{name}&{owner}&{maxPlayers}";
    public const int MaxRoomNameLength = 30;

    private readonly CancellationTokenSource _lifetime = new();
    private readonly List<RoomElement> _rooms = [];
    private List<RoomEntry> _listed = [];

    public Overlay? FailedOverlay;

    public Label? FailedReasonText;

    public Overlay? GettingRoomsOverlay;

    public Overlay? CreatingRoomOverlay;

    public UiRect? RoomContainer;

    public GameObject? RoomElementPrefab;

    public GameObject? NoRoomsText;

    public Overlay? CreateRoomOverlay;

    public TextField? RoomNameInputField;

    public Dropdown? MaxPlayersDropdown;

    public Button? CreateRoomButton;

    public static Launcher? Instance => Host.CurrentOrNull?.Get<Launcher>();

    /// <summary>The rows of the last room list, in the master's order.</summary>
    public IReadOnlyList<RoomElement> Rooms => _rooms;

    /// <summary>The text of the last failure shown.</summary>
    public string FailedReason { get; private set; } = "";

    public bool IsRoomNameValid { get; private set; }

    /// <summary>How many room lists have arrived and been shown.</summary>
    public int ListsReceived { get; private set; }

    /// <summary>The rooms of the last list, in the master's order (before sorting and filtering).</summary>
    public IReadOnlyList<RoomEntry> Listed => _listed;

    /// <summary>True while a room list request is under way.</summary>
    public bool IsFetching { get; private set; }

    public RoomSort Sort { get; private set; }

    public bool HideFull { get; private set; }

    public string NameFilter { get; private set; } = "";

    /// <summary>Measures the ping of listed rooms; none without one.</summary>
    public RoomPinger? Pinger;

    /// <summary>The text shown when rooms are open but none passes the filter.</summary>
    public const string NoMatchText = "No room matches the filter.";

    public void SetSort(RoomSort sort)
    {
        Sort = sort;
        ShowRooms();
    }

    public void SetHideFull(bool hide)
    {
        HideFull = hide;
        ShowRooms();
    }

    public void SetNameFilter(string text)
    {
        NameFilter = text ?? "";
        ShowRooms();
    }

    /// <summary>Shows the last list again, sorted and filtered as chosen, with each room's ping as last measured.</summary>
    public void ShowRooms()
    {
        ClearRows();
        foreach (var room in RoomBrowser.Arrange(_listed, Sort, HideFull, NameFilter, PingOf)) AddRow(room);
        if (NoRoomsText is null) return;
        NoRoomsText.SetActive(_rooms.Count == 0);
        if (NoRoomsText.GetComponent<Label>() is { } label) label.Text = _listed.Count == 0 ? RoomsPanel.NoRoomsMessage : NoMatchText;
    }

    private int? PingOf(RoomEntry room) => Pinger is { } pinger && pinger.TryGet(room.IpAdress, room.Port, out var ms) ? ms : null;

    /// <summary>Fills the creation path: each value percent-encoded as a path segment.</summary>
    public static string FillCreateRoomPath(string name, string owner, ushort maxPlayers) =>
        CreateRoomPath
            .Replace("{name}", Uri.EscapeDataString(name ?? ""), StringComparison.Ordinal)
            .Replace("{owner}", Uri.EscapeDataString(owner ?? ""), StringComparison.Ordinal)
            .Replace("{maxPlayers}", Uri.EscapeDataString(maxPlayers.ToString(CultureInfo.InvariantCulture)), StringComparison.Ordinal);

    public void SetRoomName(string roomName)
    {
        roomName ??= "";
        if (RoomNameInputField is not null && RoomNameInputField.Text != roomName) RoomNameInputField.SetTextWithoutNotify(roomName);
        IsRoomNameValid = ProtocolUtils.IsAlphanumericOrSpaces(roomName, false, MaxRoomNameLength);
        if (CreateRoomButton is null) return;
        CreateRoomButton.Interactable = IsRoomNameValid;
        if (CreateRoomButton.GetComponentInChildren<Label>() is { } label) label.Color = label.Color with { A = IsRoomNameValid ? 1 : 0.5f };
    }

    /// <summary>The realm button: the version check, then the realm.</summary>
    public void OpenRealm() => CheckThen(EnterRealm);

    public void EnterRealm()
    {
        if (SceneLoader.Instance is { } loader) loader.LaunchRealm();
        else
        {
            Host!.Preferences.SetString(NetworkManager.MultiplayerModeKey, NetworkManager.RealmMode);
            Launch(Host);
        }
    }

    /// <summary>The rooms button: the version check, then the room list.</summary>
    public void OpenRooms() => CheckThen(() => _ = GetRooms());

    /// <summary>Fetches the room list and replaces the rows; the empty-list text shows exactly when there is no room.</summary>
    public async Task GetRooms() => await GetRooms(quiet: false);

    /// <summary>
    /// Fetches the room list. A quiet fetch (the list refreshing itself while open) shows no "under way" panel and
    /// no failure dialog: a failed one only keeps the rows as they were.
    /// </summary>
    public async Task GetRooms(bool quiet)
    {
        var host = Host!;
        if (IsFetching) return;
        IsFetching = true;
        if (!quiet) GettingRoomsOverlay?.Open();
        List<RoomEntry>? rooms = null;
        try
        {
            var (status, body) = await MasterHttp.SendAsync(host, HttpMethod.Get, Master.GetMasterUrl(host, Master.IsDevelopmentBuild) + GetRoomsPath, null, _lifetime.Token);
            if (status is >= 200 and < 300) rooms = MasterReplies.ParseRoomList(body, why => host.Log.Warning(NetworkManager.LogPrefix + "Skipped a " + why + "."));
            if (rooms is null) host.Log.Warning(NetworkManager.LogPrefix + "The room list came with status " + status + " or was unreadable.");
        }
        catch (HttpRequestException e)
        {
            host.Log.Warning(NetworkManager.LogPrefix + "The room list request failed: " + e.Message);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            IsFetching = false;
        }

        if (IsDestroyed) return;
        if (!quiet) GettingRoomsOverlay?.Close();
        if (rooms is null)
        {
            if (!quiet) ShowFailure(Master.UnableToConnectText);
            return;
        }

        _listed = rooms;
        ShowRooms();
        Pinger?.Ping(rooms.Select(r => (r.IpAdress, r.Port)));
        ListsReceived++;
    }

    /// <summary>The creation form's button: creates the room named in the form and joins it.</summary>
    public Task CreateRoom()
    {
        var name = RoomNameInputField?.Text ?? "";
        var owner = Host!.Preferences.GetString(NetworkManager.UsernameKey, "");
        var capacityText = MaxPlayersDropdown?.SelectedText ?? "";
        if (!ushort.TryParse(capacityText, NumberStyles.None, CultureInfo.InvariantCulture, out var capacity)) capacity = 0;
        return CreateRoom(name, owner, capacity);
    }

    public async Task CreateRoom(string name, string owner, ushort maxPlayers)
    {
        var host = Host!;
        CreatingRoomOverlay?.Open();
        string? failure = null;
        (string IpAdress, ushort Port, string? Token)? created = null;
        try
        {
            var url = Master.GetMasterUrl(host, Master.IsDevelopmentBuild) + FillCreateRoomPath(name, owner, maxPlayers);
            var (status, body) = await MasterHttp.SendAsync(host, HttpMethod.Put, url, "{}", _lifetime.Token);
            if (status is >= 200 and < 300)
            {
                created = MasterReplies.ParseCreation(body);
                if (created is null)
                {
                    host.Log.Warning(NetworkManager.LogPrefix + "The room creation reply has no usable address.");
                    failure = Master.UnableToConnectText;
                }
            }
            else
            {
                failure = MasterReplies.ParseRefusal(body) ?? Master.UnableToConnectText;
            }
        }
        catch (HttpRequestException e)
        {
            host.Log.Warning(NetworkManager.LogPrefix + "The room creation failed: " + e.Message);
            failure = Master.UnableToConnectText;
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (IsDestroyed) return;
        CreatingRoomOverlay?.Close();
        if (failure is not null || created is not { } room)
        {
            ShowFailure(failure ?? Master.UnableToConnectText);
            return;
        }

        JoinRoom(room.IpAdress, room.Port, name, owner, maxPlayers, room.Token);
    }

    /// <summary>Stores the room for the flight and loads it; the token is kept only by the room's creator.</summary>
    public void JoinRoom(string ipAdress, ushort port, string name, string owner, ushort maxPlayers, string? token = null)
    {
        var prefs = Host!.Preferences;
        prefs.SetString(NetworkManager.AddressKey, ipAdress ?? "");
        prefs.SetInt(NetworkManager.PortKey, port);
        prefs.SetString(NetworkManager.RoomNameKey, name ?? "");
        prefs.SetString(NetworkManager.RoomOwnerKey, owner ?? "");
        prefs.SetInt(NetworkManager.RoomMaxPlayersKey, maxPlayers);
        if (token is { Length: > 0 }) prefs.SetString(ClientHandle.RoomTokenKey, token);
        else prefs.DeleteKey(ClientHandle.RoomTokenKey);
        prefs.Save();
        if (SceneLoader.Instance is { } loader) loader.LaunchRoom();
        else
        {
            prefs.SetString(NetworkManager.MultiplayerModeKey, NetworkManager.RoomMode);
            Launch(Host);
        }
    }

    public void ShowFailure(string reason)
    {
        FailedReason = reason;
        if (FailedReasonText is not null) FailedReasonText.Text = reason;
        FailedOverlay?.Open();
    }

    protected override void Awake() => Host!.Register(this);

    protected override void Start()
    {
        SetRoomName(Host!.Preferences.GetString(NetworkManager.UsernameKey, "") + "'s room");
        RoomNameInputField?.OnValueChanged.AddListener(SetRoomName);
    }

    protected override void OnDestroy()
    {
        _lifetime.Cancel();
        Host?.Unregister(this);
    }

    private static void Launch(Host host)
    {
        host.Preferences.SetString(GameManager.GameModeKey, GameManager.MultiplayerMode);
        SceneLoader.Load(host, SceneNames.Game);
    }

    private void CheckThen(Action allowed)
    {
        if (Master.Instance is not { } master)
        {
            allowed();
            return;
        }

        master.ClearVersionCheckedListeners();
        master.AddVersionCheckedListener(allowed);
        _ = master.CheckVersion();
    }

    private void ClearRows()
    {
        foreach (var row in _rooms)
        {
            if (!row.IsDestroyed) DestroyImmediate(row.GameObject);
        }

        _rooms.Clear();
        if (RoomContainer is null) return;
        foreach (var child in RoomContainer.Transform.Children.ToArray()) DestroyImmediate(child.GameObject);
    }

    private void AddRow(RoomEntry room)
    {
        if (RoomContainer is null || RoomElementPrefab is null) return;
        var copy = Instantiate(RoomElementPrefab, RoomContainer.Transform);
        copy.SetActive(true);
        if (copy.GetComponent<UiRect>() is { } rect)
        {
            rect.AnchoredPosition = new Vector2(0, _rooms.Count * (rect.SizeDelta.Y + 6));
        }

        var element = copy.GetComponent<RoomElement>() ?? copy.AddComponent<RoomElement>();
        element.Initialize(room.IpAdress, room.Port, room.Name, room.Owner, room.MaxPlayers, room.Players);
        element.SetPing(Pinger is { } pinger && pinger.TryGet(room.IpAdress, room.Port, out var ms) ? ms : null, Pinger?.TryGet(room.IpAdress, room.Port, out _) ?? false);
        _rooms.Add(element);
        if (RoomContainer.GetComponent<UiRect>() is { } container)
        {
            container.SizeDelta = new Vector2(container.SizeDelta.X, _rooms.Count * (RowHeight(copy) + 6));
        }
    }

    private static float RowHeight(GameObject row) => row.GetComponent<UiRect>()?.SizeDelta.Y ?? 56;
}
