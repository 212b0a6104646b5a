using System.Globalization;
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Network.Replays;

/// <summary>
/// The main menu's replay list: one row per file of the replay folder (room, pilots, date, length, Watch and Delete),
/// newest first; a file that cannot be played says why in its row (and once in the log). The folder is read off the
/// game thread, so a folder of many or large files never stalls the menu: the list says it is reading meanwhile. The
/// recording switch sits at the bottom, so a player who finds the list empty can turn it on there. Coming back from a
/// replay opens the list again.
/// </summary>
public sealed class ReplaysPanel : Behaviour
{
    public const string EmptyText = "No replays yet.\n\nTurn on <b>Record replays</b> (below, or in the settings) and play in a room:\neverything you see there is saved here when you leave it.";
    public const string CannotPlayText = "Can't play";
    public const string ReadingText = "Reading the replays…";
    public const string WatchText = "Watch";
    public const float RowHeight = 66;
    private const float TextRight = 720;

    // The list's height inside the card (600 high, the list inset 82 above and 92 below, its viewport 6 more each way).
    private const float ListHeight = 600 - 82 - 92 - 12;

    private readonly List<ReplayRow> _rows = [];
    private readonly List<Label> _headers = [];
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private UiRect _rowsParent = null!;
    private Scrollbar? _scrollbar;
    private int _reading;

    public Overlay Panel { get; private set; } = null!;

    public Label EmptyLabel { get; private set; } = null!;

    public Label CountLabel { get; private set; } = null!;

    public Toggle RecordToggle { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    /// <summary>Asks before a delete and reports what failed; the menu's dialog, in front of this panel.</summary>
    public MenuDialog? Dialog { get; set; }

    public IReadOnlyList<ReplayRow> Rows => _rows;

    public bool IsOpen => Panel.IsOpen;

    /// <summary>True from a refresh until the folder has been read and the rows built.</summary>
    public bool IsReading { get; private set; }

    /// <summary>The last read of the folder: done once its rows are handed to the game thread, which builds them in its next frame.</summary>
    public Task? Reading { get; private set; }

    /// <summary>Reads the list of a folder; runs on a worker thread. Replaceable so a test can hold a read.</summary>
    public Func<string?, ReplayListing> Reader { get; set; } = folder => ReplayLibrary.List(folder);

    /// <summary>True from a Watch until its file has been opened (or found unplayable) on the worker thread.</summary>
    public bool IsOpening { get; private set; }

    /// <summary>The last opening of a replay: done once its outcome is handed to the game thread.</summary>
    public Task? Opening { get; private set; }

    /// <summary>Opens a replay file; runs on a worker thread. Replaceable so a test can hold an opening.</summary>
    public Func<string, ReplaySession> Opener { get; set; } = ReplaySession.Open;

    public static ReplaysPanel? Instance => Host.CurrentOrNull?.Get<ReplaysPanel>();

    public static ReplaysPanel Build(Host host, UiRect root)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(root);
        var (overlay, card) = MenuStyle.Modal(root, "Replays Panel", "Replays", new Vector2(1040, 600));
        var panel = overlay.GameObject.AddComponent<ReplaysPanel>();
        panel.Panel = overlay;

        var columns = new (string Text, float X, float Width)[] { ("Room", 44, 300), ("Pilots", 374, 140), ("Recorded", 524, 150), ("Length", 684, 70) };
        foreach (var (text, x, width) in columns)
        {
            var header = UiFactory.Label(card, text.ToUpperInvariant(), 14, Alignment.Left, text + " Header");
            header.UiRect.Place(Vector2.Zero, new Vector2(x, 56), new Vector2(width, 22));
            header.Color = MenuStyle.Muted;
            header.CharacterSpacing = 1.5f;
            panel._headers.Add(header);
        }

        var view = UiFactory.ScrollView(card, name: "Replay List");
        view.GetComponent<UiRect>()!.Stretch(16, 82, 16, 92);
        var background = view.GetComponent<Image>()!;
        background.Color = new Color(0.01f, 0.02f, 0.05f, 0.55f);
        background.Sprite = null;
        panel._rowsParent = view.Content!;
        panel._scrollbar = view.VerticalScrollbar;

        panel.EmptyLabel = UiFactory.Label(card, EmptyText, 21, Alignment.Center, "No Replays");
        panel.EmptyLabel.UiRect.Stretch(60, 150, 60, 170);
        panel.EmptyLabel.Color = MenuStyle.Muted;
        panel.EmptyLabel.LineSpacing = 1.15f;
        panel.EmptyLabel.RaycastTarget = false;

        panel.RecordToggle = UiFactory.Toggle(card, "Record replays", false, "Record Replays");
        panel.RecordToggle.UiRect.Place(new Vector2(0, 1), new Vector2(24, -24), new Vector2(260, 44));
        panel.RecordToggle.OnValueChanged.AddListener(panel.SetRecording);
        panel.CountLabel = UiFactory.Label(card, "", 17, Alignment.Left, "Replay Count");
        panel.CountLabel.UiRect.Place(new Vector2(0, 1), new Vector2(300, -24), new Vector2(480, 44));
        panel.CountLabel.Color = MenuStyle.Muted;
        panel.CloseButton = MenuStyle.Button(card, "Close", panel.Close, MenuStyle.Accent);
        panel.CloseButton.Name = "Close Replays";
        panel.CloseButton.UiRect.Place(new Vector2(1, 1), new Vector2(-24, -20), new Vector2(170, 50));
        return panel;
    }

    /// <summary>Reads the folder again and opens the list.</summary>
    public void Open()
    {
        Refresh();
        Panel.Open();
    }

    public void Close() => Panel.Close();

    /// <summary>
    /// Sets the switch from the stored setting and reads the replay folder again on a worker thread; the rows are built
    /// on the game thread once it is read. Meanwhile the list says it is reading. A read overtaken by a newer one is dropped.
    /// </summary>
    public void Refresh()
    {
        var host = Host!;
        RecordToggle.SetIsOnWithoutNotify(host.Preferences.GetString(ReplayFile.RecordKey, "") == "True");
        ClearRows();
        IsReading = true;
        ShowState(ReadingText, rows: false);
        CountLabel.Text = "";
        var read = ++_reading;
        var folder = ReplayFile.Directory(host);
        var reader = Reader;
        var task = Task.Run(() => reader(folder));

        // The rows are built on the game thread in the frame after the read, whichever thread asked for the refresh.
        var gameThread = host.SyncContext;
        Reading = task.ContinueWith(done => gameThread.Post(_ => Show(done, read), null), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Show(Task<ReplayListing> task, int read)
    {
        var listing = task.IsCompletedSuccessfully
            ? task.Result
            : new ReplayListing([], 0, "The replay folder cannot be read: " + (task.Exception?.GetBaseException().Message ?? "the read was cancelled."));

        // Drop a read that a newer one overtook, or that outlived the menu.
        if (read != _reading || IsDestroyed || Host is not { } host) return;
        IsReading = false;
        foreach (var entry in listing.Entries)
        {
            _rows.Add(BuildRow(entry));
            if (entry.Problem is { } why && _reported.Add(entry.Path)) host.Log.Warning(NetworkManager.LogPrefix + "The replay " + entry.Name + " cannot be played: " + why);
        }

        ShowState(EmptyText, _rows.Count > 0);
        if (listing.Problem is { } problem) host.Log.Warning(NetworkManager.LogPrefix + problem);
        CountLabel.Text = listing.Problem ?? CountText(listing);
    }

    private void ClearRows()
    {
        // Hidden at once so the list lays out without them, destroyed at the end of the frame (a row's own button may be calling).
        foreach (var row in _rows)
        {
            row.Root.SetActive(false);
            Destroy(row.Root);
        }

        _rows.Clear();
    }

    /// <summary>The middle of the list: rows under their headers, or one message (reading, or how to record) in their place.</summary>
    private void ShowState(string message, bool rows)
    {
        EmptyLabel.Text = message;
        EmptyLabel.GameObject.SetActive(!rows);

        // Headers over rows only, and a scroll bar only when the rows overflow the list.
        foreach (var header in _headers) header.GameObject.SetActive(rows);
        _scrollbar?.GameObject.SetActive(rows && (_rows.Count * (RowHeight + 4)) + 8 > ListHeight);
    }

    /// <summary>
    /// Plays a replay. The file is opened on a worker thread (a long recording takes a while to read) while its row says
    /// it is loading and no other Watch answers; one that cannot be played (any more) is explained in the dialog instead.
    /// </summary>
    public void Watch(ReplayEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (IsOpening) return;
        var host = Host!;
        IsOpening = true;
        SetWatching(entry);
        Presentation.Audio.Instance?.Play(MainMenuUi.SelectSound);
        var opener = Opener;
        var path = entry.Path;
        var task = Task.Run(() => opener(path));
        var gameThread = host.SyncContext;
        Opening = task.ContinueWith(done => gameThread.Post(_ => Opened(done, entry), null), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Opened(Task<ReplaySession> task, ReplayEntry entry)
    {
        IsOpening = false;
        if (IsDestroyed || Host is not { } host) return;
        SetWatching(null);
        if (task.IsCompletedSuccessfully)
        {
            ReplayPlayer.Watch(host, task.Result);
            return;
        }

        // Whatever the reader threw, the player is told why and the menu stays.
        var error = task.Exception?.GetBaseException();
        var message = error is ReplayFormatException ? error.Message : "The replay could not be read: " + (error?.Message ?? "the read was cancelled.");
        host.Log.Warning(NetworkManager.LogPrefix + "The replay " + entry.Name + " cannot be played: " + message);
        Dialog?.Show("Replay", message);
        Refresh();
    }

    /// <summary>While <paramref name="loading"/> opens, its row's button says so and every Watch rests; null puts them back.</summary>
    private void SetWatching(ReplayEntry? loading)
    {
        foreach (var row in _rows)
        {
            if (!row.Entry.CanPlay) continue;
            row.WatchButton.Interactable = loading is null;
            MenuStyle.LabelOf(row.WatchButton).Text = ReferenceEquals(row.Entry, loading) ? LoadingOverlay.Text : WatchText;
        }
    }

    /// <summary>Asks before deleting: a deleted replay is gone for good.</summary>
    public void AskDelete(ReplayEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (Dialog is null)
        {
            Delete(entry);
            return;
        }

        Dialog.Ask("Delete replay", "Delete the replay \"" + entry.Name + "\"?\nIt cannot be brought back.", "Delete", () => Delete(entry), MenuStyle.Danger);
    }

    public void Delete(ReplayEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var host = Host!;
        if (ReplayLibrary.Delete(ReplayFile.Directory(host), entry.Path) is { } problem)
        {
            host.Log.Warning(NetworkManager.LogPrefix + problem);
            Dialog?.Show("Delete replay", problem);
        }
        else
        {
            host.Log.Info(NetworkManager.LogPrefix + "Deleted the replay " + entry.Name + ".");
        }

        Refresh();
    }

    /// <summary>"1:05", or "1:02:05" past an hour.</summary>
    public static string LengthText(double seconds)
    {
        var whole = (long)Math.Max(0, Math.Floor(seconds));
        return whole >= 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", whole / 3600, whole / 60 % 60, whole % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", whole / 60, whole % 60);
    }

    /// <summary>The local date and time of a recording, e.g. "25 Dec 2026  14:05".</summary>
    public static string DateText(DateTime utc) =>
        utc.ToLocalTime().ToString("d MMM yyyy  HH:mm", CultureInfo.InvariantCulture);

    protected override void Awake() => Host!.Register(this);

    protected override void Start()
    {
        // Back from watching a replay: the list it was chosen from.
        var host = Host!;
        if (host.Get<ReplaySession>() is not { } watched) return;
        host.Unregister(watched);
        Open();
    }

    protected override void OnDestroy() => Host?.Unregister(this);

    private static string CountText(ReplayListing listing) => listing.FileCount switch
    {
        0 => "",
        1 => "1 replay",
        var n when n > listing.Entries.Count => string.Format(CultureInfo.InvariantCulture, "The newest {0} of {1} replays", listing.Entries.Count, n),
        var n => string.Format(CultureInfo.InvariantCulture, "{0} replays, newest first", n),
    };

    private void SetRecording(bool on)
    {
        if (Settings.Instance is { } settings) settings.SetRecordReplays(on);
        else Host!.Preferences.SetString(ReplayFile.RecordKey, on ? "True" : "False");
    }

    private ReplayRow BuildRow(ReplayEntry entry)
    {
        var rect = UiFactory.Create("Replay " + entry.Name, _rowsParent);
        rect.GameObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var back = rect.GameObject.AddComponent<Image>();
        back.Color = entry.CanPlay ? new Color(1, 1, 1, 0.045f) : new Color(0.95f, 0.42f, 0.38f, 0.07f);

        var title = Cell(rect, "Title", 18, 18, 10, 300, 26);
        title.Bold = true;
        var detail = Cell(rect, "Detail", 18, 15, 38, 300, 20);
        detail.Color = MenuStyle.Muted;
        var watch = MenuStyle.Button(rect, WatchText, () => Watch(entry), MenuStyle.Accent, 19);
        watch.Name = "Watch";
        watch.Interactable = !IsOpening;
        watch.UiRect.Place(new Vector2(1, 0.5f), new Vector2(-132, 0), new Vector2(112, 44), new Vector2(1, 0.5f));
        var delete = MenuStyle.Button(rect, "Delete", () => AskDelete(entry), MenuStyle.Danger, 19);
        delete.Name = "Delete";
        delete.UiRect.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(112, 44), new Vector2(1, 0.5f));

        if (entry.Summary is not { } summary)
        {
            // What cannot be played says why, across the columns it would have filled.
            title.Text = Utils.SafeString(entry.Name);
            detail.Text = Utils.SafeString(entry.Problem);
            detail.Color = MenuStyle.Warm;
            detail.Wrap = true;
            detail.Overflow = TextOverflow.Ellipsis;
            detail.UiRect.Place(Vector2.Zero, new Vector2(18, 36), new Vector2(TextRight - 18, 26));
            detail.FontSize = 14;
            watch.Interactable = false;
            var label = MenuStyle.LabelOf(watch);
            label.Text = CannotPlayText;
            label.FontSize = 16;
            label.Color = MenuStyle.Muted with { A = 0.8f };
            return new ReplayRow(entry, rect.GameObject, title, detail, watch, delete);
        }

        title.Text = Utils.SafeString(summary.Header.RoomName.Length > 0 ? summary.Header.RoomName : "Room");
        detail.Text = Utils.SafeString(entry.Name);
        var pilots = Cell(rect, "Pilots", 348, 17, 0, 140, RowHeight);
        pilots.Text = Utils.SafeString(string.Join(", ", summary.Players));
        var date = Cell(rect, "Recorded", 498, 17, 0, 150, RowHeight);
        date.Text = DateText(summary.Header.StartedUtc);
        var length = Cell(rect, "Length", 658, 17, 0, 70, RowHeight);
        length.Text = LengthText(summary.Duration);
        return new ReplayRow(entry, rect.GameObject, title, detail, watch, delete);
    }

    private static Label Cell(UiRect row, string name, float x, float size, float y, float width, float height)
    {
        var label = UiFactory.Label(row, "", size, height >= RowHeight ? Alignment.Left : Alignment.TopLeft, name);
        label.UiRect.Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        label.Wrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.RaycastTarget = false;
        return label;
    }
}
