/*
 * Builds the online panel's widgets in code and keeps the room list fresh while it is open. Build
 * puts the panel, Master, Launcher and RoomPinger on one canvas object and gives master and
 * launcher the overlays, labels and fields they work with, so it has to run before Open is of use.
 * Clicks and typed text go from the widgets to the launcher; ping results come back through
 * PingsChanged, and Update asks for a new list at intervals.
 */
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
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
    /// <summary>
    /// An index into CapacityOptions, not a player count: 3 selects "8". Changing the options may
    /// mean moving it.
    /// </summary>
    public const int DefaultCapacityIndex = 3;

    public Overlay? Overlay { get; private set; }

    public Master? Master { get; private set; }

    public Launcher? Launcher { get; private set; }

    /// <summary>
    /// Null when there is no current host; otherwise it looks up what Awake registered, so it works
    /// only between Awake and OnDestroy.
    /// </summary>
    public static RoomsPanel? Instance => Host.CurrentOrNull?.Get<RoomsPanel>();

    public static RoomsPanel Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The scope lasts until the method returns, so the whole panel is created while this host
        // is entered.
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas("Online Rooms", SortOrder);
        var panel = canvas.GameObject.AddComponent<RoomsPanel>();
        var master = canvas.GameObject.AddComponent<Master>();
        var launcher = canvas.GameObject.AddComponent<Launcher>();
        launcher.Pinger = canvas.GameObject.AddComponent<RoomPinger>();
        // RoomPinger raises this from its Update on the main thread, not from the network thread,
        // so the handler may change labels directly.
        launcher.Pinger.Measured += () => panel.PingsChanged(launcher);
        (panel.Master, panel.Launcher) = (master, launcher);
        var root = canvas.Rect;

        // A dimmed backdrop keeps the menu behind from showing through the list.
        var backdrop = UiFactory.Image(root, "Backdrop", new Color(0, 0, 0, 0.7f));
        backdrop.UiRect.Stretch();
        // The overlay sits on the backdrop, so opening and closing it covers the window inside.
        // The creation form, the progress panels and the failure dialog hang from the root instead
        // and have overlays of their own.
        panel.Overlay = Overlay.AddTo(backdrop.GameObject);
        var window = UiFactory.Panel(backdrop.UiRect, "Rooms");
        window.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 560));
        var title = UiFactory.Label(window.UiRect, "Online rooms", 30, Alignment.Center, "Title");
        // Anchor y 0 is the top edge with offsets going down, and anchor y 1 is the bottom edge
        // with negative offsets going up; the rest of the layout follows this.
        title.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(700, 40));
        title.Bold = true;
        panel.BuildFilters(window.UiRect, launcher);
        panel.Header(window.UiRect, launcher);

        var list = UiFactory.Create("Room List", window.UiRect);
        // Starts 168 below the window's top and is 310 high, so it ends at 478, above the bottom
        // buttons, which begin at 560 - 44 - 26 = 490.
        list.Place(new Vector2(0.5f, 0), new Vector2(0, 168), new Vector2(700, 310), new Vector2(0.5f, 0));
        launcher.RoomContainer = UiFactory.Create("Rows", list);
        launcher.RoomContainer.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(700, 0), new Vector2(0.5f, 0));
        launcher.RoomElementPrefab = RowTemplate();
        var empty = UiFactory.Label(list, NoRoomsMessage, 20, Alignment.Center, "No Rooms");
        empty.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(600, 80));
        // Hidden at first, so the panel doesn't claim there are no rooms before a reply has come.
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
        // One dialog serves both launcher and master, so they share a single reason label and a
        // later text replaces an earlier one.
        var (failed, reason) = FailureDialog(root);
        (launcher.FailedOverlay, launcher.FailedReasonText) = (failed, reason);
        (master.FailedOverlay, master.FailedReasonText) = (failed, reason);
        // Closing the panel leaves the failure dialog alone, so the player can still read why the
        // version check failed.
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

    /// <summary>
    /// The creation form is not a child of the backdrop and would stay on screen if only the
    /// panel's own overlay closed. Progress panels and the failure dialog are not touched here.
    /// </summary>
    public void Close()
    {
        Overlay?.Close();
        Launcher?.CreateRoomOverlay?.Close();
    }

    protected override void Awake() => Host!.Register(this);

    /// <summary>
    /// Takes back the registration made in Awake, so that Instance doesn't go on returning a
    /// destroyed panel.
    /// </summary>
    protected override void OnDestroy() => Host?.Unregister(this);

    /// <summary>The column buttons that sort the list (the owner column does not sort).</summary>
    public Dictionary<RoomSort, Button> SortButtons { get; } = [];

    public TextField? NameFilterField { get; private set; }

    public Toggle? HideFullToggle { get; private set; }

    /// <summary>
    /// Unscaled seconds counted towards the next quiet refresh; held at zero while the panel is
    /// closed or no list has arrived yet.
    /// </summary>
    private float _sinceRefresh;

    protected override void Update()
    {
        // While the list is open it fetches itself again now and then, quietly: player counts stay live.
        if (Overlay is not { IsOpen: true } || Launcher is not { } launcher || launcher.ListsReceived == 0)
        {
            // Resetting in each such frame means a reopened panel waits the full interval, and the
            // quiet refresh doesn't start before a first list has been received.
            _sinceRefresh = 0;
            return;
        }

        _sinceRefresh += Host!.Clock.UnscaledDeltaTime;
        // The count keeps rising during a fetch and is not reset, so a due refresh is only put
        // off: if a fetch is under way at 5 s and ends at 6.2 s, the quiet one starts in the next
        // update.
        if (_sinceRefresh < RoomBrowser.RefreshSeconds || launcher.IsFetching) return;
        _sinceRefresh = 0;
        _ = launcher.GetRooms(quiet: true);
    }

    private void PingsChanged(Launcher launcher)
    {
        // Rows show new pings at once; the order follows them only when sorting by ping.
        if (launcher.Sort == RoomSort.Ping)
        {
            launcher.ShowRooms();
            return;
        }

        foreach (var row in launcher.Rooms)
        {
            // The two results give three texts in SetPing: false with null shows "...", true with
            // null (timed out) shows "-", and true with 42 shows "42 ms".
            var measured = launcher.Pinger!.TryGet(row.IpAdress, row.Port, out var ms);
            row.SetPing(ms, measured);
        }
    }

    /// <summary>
    /// Both listeners go straight to the launcher, which holds the filter state; the panel keeps
    /// the widgets only as properties.
    /// </summary>
    private void BuildFilters(UiRect window, Launcher launcher)
    {
        NameFilterField = UiFactory.TextField(window, "Name contains...", "Name Filter");
        NameFilterField.UiRect.Place(new Vector2(0.5f, 0), new Vector2(-150, 84), new Vector2(400, 42));
        NameFilterField.CharacterLimit = 30;
        NameFilterField.OnValueChanged.AddListener(launcher.SetNameFilter);
        HideFullToggle = UiFactory.Toggle(window, "Hide full rooms", false, "Hide Full");
        HideFullToggle.UiRect.Place(new Vector2(0.5f, 0), new Vector2(200, 90), new Vector2(220, 30));
        HideFullToggle.OnValueChanged.AddListener(launcher.SetHideFull);
    }

    private void Header(UiRect window, Launcher launcher)
    {
        // X is a column's left edge measured from the window's centre, and a null Sort makes a
        // plain label instead of a button. Positions and widths must match the cells in
        // RowTemplate, or headings and rows drift apart.
        var columns = new (string Text, RoomSort? Sort, float X, float Width)[]
        {
            ("Room", RoomSort.Name, -340, 250), ("Owner", null, -80, 160), ("Players", RoomSort.Players, 84, 90), ("Ping", RoomSort.Ping, 176, 80),
        };
        foreach (var (text, sort, x, width) in columns)
        {
            if (sort is not { } order)
            {
                var label = UiFactory.Label(window, text, 17, Alignment.Left, text + " Header");
                // Place takes the centre, so half the width is added: "Owner" starts at -80 and is
                // 160 wide, which puts its centre at 0.
                label.UiRect.Place(new Vector2(0.5f, 0), new Vector2(x + (width / 2), 148), new Vector2(width, 24), new Vector2(0.5f, 0.5f));
                label.Color = label.Color with { A = 0.7f };
                continue;
            }

            var button = UiFactory.Button(window, text, null, text + " Header");
            button.UiRect.Place(new Vector2(0.5f, 0), new Vector2(x + (width / 2), 148), new Vector2(width, 28), new Vector2(0.5f, 0.5f));
            if (button.TargetGraphic is Image back) back.Color = back.Color with { A = 0.35f };
            if (button.GetComponentInChildren<Label>() is { } caption)
            {
                caption.FontSize = 16;
                caption.Alignment = Alignment.Left;
            }

            // The current sort is read at the click, not when the button is built: with Players
            // active, a click on Players gives None, and a click on Ping gives Ping. Each lambda
            // keeps the order of its own column.
            button.OnClick.AddListener(() => ChooseSort(launcher, launcher.Sort == order ? RoomSort.None : order));
            SortButtons[order] = button;
        }
    }

    /// <summary>Sorts by a column (again on the chosen column: back to the master's order) and marks the column.</summary>
    public void ChooseSort(Launcher launcher, RoomSort sort)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        launcher.SetSort(sort);
        // With None no key matches, so the mark disappears from all the columns.
        foreach (var (order, button) in SortButtons)
        {
            if (button.GetComponentInChildren<Label>() is not { } caption) continue;
            // The caption is rebuilt from its plain name, so " v" cannot pile up over repeated
            // clicks. The names repeat those in Header, and a further sortable column would read
            // "Ping" until it gets a case here.
            var name = order switch { RoomSort.Name => "Room", RoomSort.Players => "Players", _ => "Ping" };
            caption.Text = order == sort ? name + " v" : name;
            caption.Bold = order == sort;
        }
    }

    /// <summary>A template object for one row: three texts and the join button.</summary>
    private static GameObject RowTemplate()
    {
        // The cast settles which constructor is meant. The template is given no host; it serves as
        // the launcher's prefab, not as a row of the list.
        var row = new GameObject("Room", (Host?)null) { Layer = EventSystem.UiLayer };
        var rect = row.AddComponent<UiRect>();
        rect.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(700, 52), new Vector2(0.5f, 0));
        UiFactory.Image(rect, "Background", new Color(1, 1, 1, 0.05f)).UiRect.Stretch();
        var element = row.AddComponent<RoomElement>();
        // The left edges and widths repeat the columns in Header; change both together.
        element.NameText = Cell(rect, "Name", -340, 250);
        element.OwnerText = Cell(rect, "Owner", -80, 160);
        element.PlayersText = Cell(rect, "Players", 84, 90);
        element.PingText = Cell(rect, "Ping", 176, 80);
        // No click action is set because RoomElement.Initialize clears the listeners and adds Join
        // only for a room that isn't full.
        element.JoinButton = UiFactory.Button(rect, "Join", null, "Join");
        element.JoinButton.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(290, 0), new Vector2(110, 42));
        return row;
    }

    /// <summary>
    /// Takes the left edge from the row's centre and converts it to a centre position: 84 with
    /// width 90 is placed at 129.
    /// </summary>
    private static Label Cell(UiRect row, string name, float x, float width)
    {
        var label = UiFactory.Label(row, "", 19, Alignment.Left, name);
        label.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(x + (width / 2), 0), new Vector2(width, 40));
        // Names come from other players and can be longer than the column; one line cut with an
        // ellipsis keeps the row at its fixed height.
        label.Wrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    /// <summary>
    /// Hands the form's overlay, name field, dropdown and confirm button to the launcher.
    /// CreateRoom is called without arguments, so these properties are how the launcher reaches the
    /// player's choices.
    /// </summary>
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
        // Shows the default choice without raising the dropdown's change event.
        launcher.MaxPlayersDropdown.SetValueWithoutNotify(DefaultCapacityIndex);
        launcher.CreateRoomButton = UiFactory.Button(form.UiRect, "Create", () => _ = launcher.CreateRoom(), "Confirm");
        launcher.CreateRoomButton.UiRect.Place(new Vector2(0.5f, 1), new Vector2(-110, -46), new Vector2(200, 52));
        var cancel = UiFactory.Button(form.UiRect, "Cancel", () => launcher.CreateRoomOverlay?.Close(), "Cancel");
        cancel.UiRect.Place(new Vector2(0.5f, 1), new Vector2(110, -46), new Vector2(200, 52));
    }

    /// <summary>
    /// The panel has no button, so the player can't dismiss it here; whoever opens the returned
    /// overlay also has to close it, on failure as well as success.
    /// </summary>
    private static Overlay Working(UiRect root, string name, string text)
    {
        var panel = UiFactory.Panel(root, name);
        panel.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 110));
        var label = UiFactory.Label(panel.UiRect, text, 22, Alignment.Center, "Text");
        label.UiRect.Stretch(12, 0, 12, 0);
        return Overlay.AddTo(panel.GameObject);
    }

    /// <summary>
    /// Returns the label along with the overlay, because the reason is empty until the caller fills
    /// it in.
    /// </summary>
    private static (Overlay Overlay, Label Reason) FailureDialog(UiRect root)
    {
        var panel = UiFactory.Panel(root, "Failed");
        panel.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 260));
        var overlay = Overlay.AddTo(panel.GameObject);
        var reason = UiFactory.Label(panel.UiRect, "", 20, Alignment.Center, "Reason");
        // The 80 at the bottom keeps long reasons clear of the OK button, whose top edge is 44 +
        // 26 = 70 above the panel's bottom.
        reason.UiRect.Stretch(20, 20, 20, 80);
        var ok = UiFactory.Button(panel.UiRect, "OK", overlay.Close, "OK");
        ok.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(180, 52));
        return (overlay, reason);
    }

}
