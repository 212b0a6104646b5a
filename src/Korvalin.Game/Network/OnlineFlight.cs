/*
 * Assembles the multiplayer interface of a flight and keeps it in step with the game and network
 * controllers. Build creates the component and its child panels, Awake registers it with the host,
 * and Start subscribes to both controllers and replays state that is already there. From then on a
 * launch retargets the radar, a panel change opens or closes the room panel, and a player refresh
 * rebuilds the room's rows. OnDestroy undoes the subscriptions and the registration.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network.Chat;
using Korvalin.Game.Presentation.Minimap;
using Korvalin.Game.Presentation.Nametags;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Network;

/// <summary>
/// What a flight shows of the other players: name tags, the chat panel, the radar and the room panel (player list
/// and the owner's close-room button). The flight scene's builder calls <see cref="Build"/>; the panels follow the
/// network controller's and the game flow's state.
/// </summary>
public sealed class OnlineFlight : Behaviour
{
    public const int SortOrder = 120;

    /// <summary>Above the flight's menus, since the room panel opens beside the room's pause menu.</summary>
    public const int RoomPanelSortOrder = 220;
    public const float RadarSize = 200;
    public const string CloseRoomText = "Close room";

    private GameManager? _game;
    private NetworkManager? _network;

    public ChatManager? Chat { get; private set; }

    public MinimapManager? Minimap { get; private set; }

    public Overlay? RoomOverlay { get; private set; }

    public Label? RoomNameText { get; private set; }

    public Label? PlayersText { get; private set; }

    public UiRect? PlayerContainer { get; private set; }

    public Button? CloseRoomButton { get; private set; }

    /// <summary>
    /// Found through the current host, where Awake registers the component and OnDestroy removes
    /// it; null outside that span or when no host is current.
    /// </summary>
    public static OnlineFlight? Instance => Host.CurrentOrNull?.Get<OnlineFlight>();

    /// <summary>
    /// Either controller may be null: the panels are still built, and Start skips the subscriptions
    /// of the missing one.
    /// </summary>
    public static OnlineFlight Build(Host host, GameManager? game, NetworkManager? network)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();

        // Handler state belongs to one scene: a new world starts with nothing cached.
        ClientHandleState.Of(host).Clear();
        NametagTemplate.Build(host);
        var canvas = UiFactory.Canvas("Online", SortOrder);
        var online = canvas.GameObject.AddComponent<OnlineFlight>();
        // Both controllers must be stored before Start runs, because Start takes its subscriptions
        // from these fields.
        online._game = game;
        online._network = network;
        var root = canvas.Rect;
        // The radar comes first because the chat needs its overlay.
        var radar = online.BuildMinimap(root);
        online.BuildChat(root, radar);
        online.BuildRoomPanel(UiFactory.Canvas("Room Panel", RoomPanelSortOrder).Rect);
        return online;
    }

    protected override void Awake() => Host!.Register(this);

    protected override void Start()
    {
        if (_game is { } game)
        {
            game.VehicleLaunched += OnVehicleLaunched;
            game.PanelChanged += OnPanelChanged;
            // A vehicle launched before this subscription raised its event unheard, so it is
            // handled here as if it had just launched.
            if (game.LocalVehicle is { } vehicle) OnVehicleLaunched(vehicle);
        }

        if (_network is { } network)
        {
            network.PlayersRefreshed += RefreshPlayers;
            // The controller may have built its rows before anyone listened, so the panel is
            // filled once without waiting for the next event.
            RefreshPlayers();
        }
    }

    protected override void OnDestroy()
    {
        if (_game is { } game)
        {
            game.VehicleLaunched -= OnVehicleLaunched;
            game.PanelChanged -= OnPanelChanged;
        }

        if (_network is { } network) network.PlayersRefreshed -= RefreshPlayers;
        Host?.Unregister(this);
    }

    /// <summary>
    /// Runs for each launch, since a relaunch brings another vehicle for the radar to follow. The
    /// move to a slot depends on the client id, which is 0 for the local player until the
    /// connection supplies one, hence the check for a connection.
    /// </summary>
    private void OnVehicleLaunched(Vehicle vehicle)
    {
        Minimap?.SetTarget(vehicle.Core?.Transform);

        // A vehicle launched again in a connected room goes to its player's spot before it is announced.
        if (GameManager.IsRoom() && _network is { IsConnected: true, LocalPlayer: { } local }) RoomSpawn.MoveToSlot(vehicle, local.ClientId);
    }

    /// <summary>
    /// Only RoomPause opens the room panel; a change to another panel closes it.
    /// </summary>
    private void OnPanelChanged(FlightPanel panel) => RoomOverlay?.Set(panel == FlightPanel.RoomPause);

    /// <summary>Rebuilds the room panel from the network controller's rows and the owner rule of the close-room button.</summary>
    private void RefreshPlayers()
    {
        if (_network is not { } network) return;
        if (RoomNameText is not null) RoomNameText.Text = RemoteLimits.CleanText(network.RoomName, 30);
        if (PlayersText is not null) PlayersText.Text = network.PlayersText;
        if (PlayerContainer is { } container)
        {
            // Iterates over a copy because destroying a child changes the list. Immediate
            // destruction removes the old rows before new ones are placed at the same offsets.
            foreach (var child in container.Transform.Children.ToArray()) DestroyImmediate(child.GameObject);
            for (var i = 0; i < network.PlayerRows.Count; i++)
            {
                // Even rows get a faint white band and odd rows a fully transparent one, so
                // neighbouring rows can be told apart.
                var row = UiFactory.Image(container, "Player " + i, i % 2 == 0 ? new Color(1, 1, 1, 0.05f) : new Color(0, 0, 0, 0));
                // Rows are 32 high at a pitch of 34, leaving a gap of 2. Eight rows end at 7 * 34
                // + 32 = 270, exactly the height of the player list.
                row.UiRect.Place(Vector2.Zero, new Vector2(0, i * 34), new Vector2(300, 32), Vector2.Zero);
                var text = UiFactory.Label(row.UiRect, network.PlayerRows[i], 18, Alignment.Left, "Text");
                text.UiRect.Stretch(10, 0, 10, 0);
                text.Wrap = false;
            }
        }

        if (CloseRoomButton is { } button && button.GetComponentInChildren<Label>() is { } label)
        {
            // Uses the local player's own flag, not a comparison with the room's owner name, so
            // changing the name through SetRoom does not enable the button. Without a local player
            // it counts as not owned.
            var owner = network.LocalPlayer is { IsRoomOwner: true };
            button.Interactable = owner;
            label.Text = owner ? CloseRoomText : NetworkManager.CloseRoomOwnerOnly;
            // Only the alpha changes; the label keeps its colour.
            label.Color = label.Color with { A = owner ? 1 : 0.5f };
        }
    }

    /// <summary>
    /// Stores the minimap in its property and returns its overlay, which the chat also holds.
    /// </summary>
    private Overlay BuildMinimap(UiRect root)
    {
        var panel = UiFactory.Panel(root, "Minimap");
        panel.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(RadarSize, RadarSize));
        var overlay = Overlay.AddTo(panel.GameObject);
        var minimap = panel.GameObject.AddComponent<MinimapManager>();
        minimap.Overlay = overlay;
        minimap.Container = panel.UiRect;
        var center = UiFactory.Image(panel.UiRect, "Center", Presentation.Palette.Of(Host!).Friend);
        center.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 16));
        minimap.Center = center.UiRect;

        // The marker template lives as a template object: copies of it are the live markers.
        var marker = new GameObject("Player Marker", (Host?)null) { Layer = EventSystem.UiLayer };
        marker.AddComponent<UiRect>().SizeDelta = new Vector2(12, 12);
        var element = marker.AddComponent<MinimapElement>();
        element.HugBorderByTransparency = true;
        UiFactory.Image(marker.GetComponent<UiRect>()!, "Image", Presentation.Palette.Of(Host!).Foe).UiRect.Stretch();
        minimap.PlayerTemplate = marker;
        // Far stations fade at the border; a far planet shrinks there, so it never covers the radar.
        minimap.StationTemplate = Marker("Station Marker", "Sprites/UI/Marker Diamond", new Color(1, 0.82f, 0.48f), 14, bySize: false);
        minimap.PlanetTemplate = Marker("Planet Marker", "Sprites/UI/Marker Disc", Color.White, 12, bySize: true);
        Minimap = minimap;
        return overlay;
    }

    /// <summary>
    /// Builds a marker template outside any host. bySize selects exactly one border effect: true
    /// shrinks the marker, false fades it.
    /// </summary>
    private GameObject Marker(string name, string sprite, Color color, float size, bool bySize)
    {
        var marker = new GameObject(name, (Host?)null) { Layer = EventSystem.UiLayer };
        marker.AddComponent<UiRect>().SizeDelta = new Vector2(size, size);
        var element = marker.AddComponent<MinimapElement>();
        element.HugBorderBySize = bySize;
        element.HugBorderByTransparency = !bySize;
        UiFactory.Image(marker.GetComponent<UiRect>()!, "Image", color, Host!.Resources.Load<Sprite>(sprite)).UiRect.Stretch();
        return marker;
    }

    private void BuildChat(UiRect root, Overlay radar)
    {
        // The chat sits on this component's own object, not on the button or panel it controls, so
        // deactivating the button below leaves it untouched.
        var chat = GameObject.AddComponent<ChatManager>();
        chat.MinimapOverlay = radar;

        var button = UiFactory.Button(root, "Chat", chat.Toggle, "Chat Button");
        // The offset follows the radar's width: 200 / 2 + 80 = 180. A button 120 wide centred
        // there starts at 120, 20 clear of the radar's edge at 100.
        button.UiRect.Place(new Vector2(0.5f, 1), new Vector2((RadarSize / 2) + 80, -16), new Vector2(120, 48));
        chat.ChatButton = button.GameObject;
        var badge = UiFactory.Image(button.UiRect, "Unread", new Color(0.9f, 0.25f, 0.2f));
        badge.UiRect.Place(new Vector2(1, 0), new Vector2(-4, 4), new Vector2(34, 24));
        // The badge overlaps the button's corner, so it must not catch clicks meant for the
        // button.
        badge.RaycastTarget = false;
        chat.UnreadNotifierText = UiFactory.Label(badge.UiRect, "", 15, Alignment.Center, "Count");
        chat.UnreadNotifierText.UiRect.Stretch();
        chat.UnreadNotifier = badge.GameObject;
        badge.GameObject.SetActive(false);
        button.GameObject.SetActive(false);

        var panel = UiFactory.Panel(root, "Chat");
        panel.UiRect.Place(new Vector2(1, 0), new Vector2(-16, 96), new Vector2(460, 300));
        chat.ChatOverlay = Overlay.AddTo(panel.GameObject);
        chat.ChatText = UiFactory.Label(panel.UiRect, "", 17, Alignment.BottomLeft, "Log");
        // The 72 kept free is the room for the message field below: its offset of 32 plus its
        // height of 40.
        chat.ChatText.UiRect.Stretch(12, 10, 12, 72);
        chat.ChatText.Overflow = TextOverflow.Truncate;
        var field = UiFactory.TextField(panel.UiRect, "Say something...", "Message");
        field.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -32), new Vector2(436, 40));
        field.CharacterLimit = RemoteLimits.MaxChatLength;
        field.OnValueChanged.AddListener(chat.SetMessage);
        // EndMessage is given no text, so the typed message has to reach the chat through the
        // SetMessage listener above.
        field.OnEndEdit.AddListener(_ => chat.EndMessage());
        chat.ChatMessageInputField = field;
        Chat = chat;
    }

    private void BuildRoomPanel(UiRect root)
    {
        var panel = UiFactory.Panel(root, "Room");
        panel.UiRect.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(340, 440));
        RoomOverlay = Overlay.AddTo(panel.GameObject);
        RoomNameText = UiFactory.Label(panel.UiRect, "", 24, Alignment.Center, "Room Name");
        RoomNameText.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(310, 34));
        RoomNameText.Bold = true;
        PlayersText = UiFactory.Label(panel.UiRect, "", 18, Alignment.Center, "Players");
        PlayersText.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(310, 26));
        PlayerContainer = UiFactory.Create("Player List", panel.UiRect);
        PlayerContainer.Place(new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(300, 270), new Vector2(0.5f, 0));
        // The network field is read at the click, not when the button is built; with no controller
        // the click does nothing. RefreshPlayers decides whether the button can be pressed.
        CloseRoomButton = UiFactory.Button(panel.UiRect, CloseRoomText, () => _network?.CloseRoom(), "Close Room");
        CloseRoomButton.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(310, 48));
    }

}
