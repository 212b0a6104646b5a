using System.Numerics;
using Korvalin.Engine.Core;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Network.Rooms;

/// <summary>
/// Builds the main menu's online panel: the room list with its rows, the empty-list text, the creation form with the
/// capacity choices, the "under way" panels and the failure dialog, wired to one <see cref="Master"/> and one
/// <see cref="Launcher"/>. The menu's rooms button calls <see cref="Open"/>.
/// </summary>
public sealed class RoomsPanel : Behaviour
{
    public const int SortOrder = 150;
    public const string NoRoomsMessage = "No rooms are open right now.\nCreate one and invite a friend!";
    public static readonly string[] CapacityOptions = ["2", "4", "6", "8", "12", "16"];
    public const int DefaultCapacityIndex = 3;

    public Overlay? Overlay { get; private set; }

    public Master? Master { get; private set; }

    public Launcher? Launcher { get; private set; }

    public static RoomsPanel? Instance => Host.CurrentOrNull?.Get<RoomsPanel>();

    public static RoomsPanel Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas("Online Rooms", SortOrder);
        var panel = canvas.GameObject.AddComponent<RoomsPanel>();
        var master = canvas.GameObject.AddComponent<Master>();
        var launcher = canvas.GameObject.AddComponent<Launcher>();
        (panel.Master, panel.Launcher) = (master, launcher);
        var root = canvas.Rect;

        // A dimmed backdrop keeps the menu behind from showing through the list.
        var backdrop = UiFactory.Image(root, "Backdrop", new Color(0, 0, 0, 0.7f));
        backdrop.UiRect.Stretch();
        panel.Overlay = Overlay.AddTo(backdrop.GameObject);
        var window = UiFactory.Panel(backdrop.UiRect, "Rooms");
        window.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 560));
        var title = UiFactory.Label(window.UiRect, "Online rooms", 30, Alignment.Center, "Title");
        title.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(700, 40));
        title.Bold = true;
        Header(window.UiRect);

        var list = UiFactory.Create("Room List", window.UiRect);
        list.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(700, 360), new Vector2(0.5f, 0));
        launcher.RoomContainer = UiFactory.Create("Rows", list);
        launcher.RoomContainer.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(700, 0), new Vector2(0.5f, 0));
        launcher.RoomElementPrefab = RowTemplate();
        var empty = UiFactory.Label(list, NoRoomsMessage, 20, Alignment.Center, "No Rooms");
        empty.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(600, 80));
        empty.GameObject.SetActive(false);
        launcher.NoRoomsText = empty.GameObject;

        var refresh = UiFactory.Button(window.UiRect, "Refresh", () => _ = launcher.GetRooms(), "Refresh");
        refresh.UiRect.Place(new Vector2(0.5f, 1), new Vector2(-240, -44), new Vector2(200, 52));
        var create = UiFactory.Button(window.UiRect, "Create room", () => launcher.CreateRoomOverlay?.Open(), "Create");
        create.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(220, 52));
        var close = UiFactory.Button(window.UiRect, "Close", panel.Close, "Close");
        close.UiRect.Place(new Vector2(0.5f, 1), new Vector2(240, -44), new Vector2(200, 52));

        BuildCreateForm(root, launcher);
        launcher.GettingRoomsOverlay = Working(root, "Getting Rooms", "Getting rooms...");
        launcher.CreatingRoomOverlay = Working(root, "Creating Room", "Creating room...");
        master.CheckingVersionOverlay = Working(root, "Checking Version", "Checking game version...");
        var (failed, reason) = FailureDialog(root);
        (launcher.FailedOverlay, launcher.FailedReasonText) = (failed, reason);
        (master.FailedOverlay, master.FailedReasonText) = (failed, reason);
        master.FailedCheckingVersionEventHandler += panel.Close;
        return panel;
    }

    /// <summary>Opens the panel; with <paramref name="checkVersion"/> the version is checked before the list is fetched.</summary>
    public void Open(bool checkVersion = true)
    {
        Overlay?.Open();
        if (checkVersion) Launcher?.OpenRooms();
        else if (Launcher is { } launcher) _ = launcher.GetRooms();
    }

    public void Close()
    {
        Overlay?.Close();
        Launcher?.CreateRoomOverlay?.Close();
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    private static void Header(UiRect window)
    {
        var columns = new (string Text, float X, float Width)[] { ("Room", -230, 240), ("Owner", 20, 180), ("Players", 170, 100) };
        foreach (var (text, x, width) in columns)
        {
            var label = UiFactory.Label(window, text, 17, Alignment.Left, text + " Header");
            label.UiRect.Place(new Vector2(0.5f, 0), new Vector2(x, 80), new Vector2(width, 24));
            label.Color = label.Color with { A = 0.7f };
        }
    }

    /// <summary>A template object for one row: three texts and the join button.</summary>
    private static GameObject RowTemplate()
    {
        var row = new GameObject("Room", (Host?)null) { Layer = EventSystem.UiLayer };
        var rect = row.AddComponent<UiRect>();
        rect.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(700, 52), new Vector2(0.5f, 0));
        UiFactory.Image(rect, "Background", new Color(1, 1, 1, 0.05f)).UiRect.Stretch();
        var element = row.AddComponent<RoomElement>();
        element.NameText = Cell(rect, "Name", -230, 240);
        element.OwnerText = Cell(rect, "Owner", 20, 180);
        element.PlayersText = Cell(rect, "Players", 170, 100);
        element.JoinButton = UiFactory.Button(rect, "Join", null, "Join");
        element.JoinButton.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(290, 0), new Vector2(110, 42));
        return row;
    }

    private static Label Cell(UiRect row, string name, float x, float width)
    {
        var label = UiFactory.Label(row, "", 19, Alignment.Left, name);
        label.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(x + (width / 2), 0), new Vector2(width, 40));
        label.Wrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    private static void BuildCreateForm(UiRect root, Launcher launcher)
    {
        var form = UiFactory.Panel(root, "Create Room");
        form.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 330));
        launcher.CreateRoomOverlay = Overlay.AddTo(form.GameObject);
        var title = UiFactory.Label(form.UiRect, "Create a room", 26, Alignment.Center, "Title");
        title.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(480, 36));
        var nameCaption = UiFactory.Label(form.UiRect, "Name", 18, Alignment.Left, "Name Caption");
        nameCaption.UiRect.Place(new Vector2(0.5f, 0), new Vector2(-170, 86), new Vector2(120, 30));
        launcher.RoomNameInputField = UiFactory.TextField(form.UiRect, "Room name", "Room Name");
        launcher.RoomNameInputField.UiRect.Place(new Vector2(0.5f, 0), new Vector2(50, 86), new Vector2(340, 44));
        launcher.RoomNameInputField.CharacterLimit = 40;
        var capacityCaption = UiFactory.Label(form.UiRect, "Players", 18, Alignment.Left, "Capacity Caption");
        capacityCaption.UiRect.Place(new Vector2(0.5f, 0), new Vector2(-170, 146), new Vector2(120, 30));
        launcher.MaxPlayersDropdown = UiFactory.Dropdown(form.UiRect, CapacityOptions, "Max Players");
        launcher.MaxPlayersDropdown.UiRect.Place(new Vector2(0.5f, 0), new Vector2(50, 146), new Vector2(340, 44));
        launcher.MaxPlayersDropdown.SetValueWithoutNotify(DefaultCapacityIndex);
        launcher.CreateRoomButton = UiFactory.Button(form.UiRect, "Create", () => _ = launcher.CreateRoom(), "Confirm");
        launcher.CreateRoomButton.UiRect.Place(new Vector2(0.5f, 1), new Vector2(-110, -46), new Vector2(200, 52));
        var cancel = UiFactory.Button(form.UiRect, "Cancel", () => launcher.CreateRoomOverlay?.Close(), "Cancel");
        cancel.UiRect.Place(new Vector2(0.5f, 1), new Vector2(110, -46), new Vector2(200, 52));
    }

    private static Overlay Working(UiRect root, string name, string text)
    {
        var panel = UiFactory.Panel(root, name);
        panel.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 110));
        var label = UiFactory.Label(panel.UiRect, text, 22, Alignment.Center, "Text");
        label.UiRect.Stretch(12, 0, 12, 0);
        return Overlay.AddTo(panel.GameObject);
    }

    private static (Overlay Overlay, Label Reason) FailureDialog(UiRect root)
    {
        var panel = UiFactory.Panel(root, "Failed");
        panel.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 260));
        var overlay = Overlay.AddTo(panel.GameObject);
        var reason = UiFactory.Label(panel.UiRect, "", 20, Alignment.Center, "Reason");
        reason.UiRect.Stretch(20, 20, 20, 80);
        var ok = UiFactory.Button(panel.UiRect, "OK", overlay.Close, "OK");
        ok.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(180, 52));
        return (overlay, reason);
    }

}
