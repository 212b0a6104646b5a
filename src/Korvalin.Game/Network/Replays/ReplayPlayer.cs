using System.Globalization;
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Network.Replays;

/// <summary>
/// Plays the host's <see cref="ReplaySession"/> in the replay scene: the local player watches without a vehicle and the
/// camera follows one of the recorded pilots. The bar at the bottom has play/pause, the seek bar with the times, the
/// speeds, the next pilot and the way out; the keys do the same (Space, Left/Right five seconds, 1 to 4, Tab, Escape).
/// </summary>
public sealed class ReplayPlayer : Behaviour
{
    public const int SortOrder = 130;
    public const double SeekStep = 5;
    public const string PauseText = "Pause";
    public const string PlayText = "Play";
    public const string AgainText = "Watch again";
    public const string KeysText = "Space  pause     ← →  5 s     1–4  speed     Tab  next pilot     Wheel  zoom     Esc  leave";
    public static readonly float[] Speeds = [0.5f, 1, 2, 4];

    // After a jump while paused, the world runs this long (real time) with the playhead held, so that the
    // vehicles reach the poses of the new time instead of standing where the jump found them.
    private const float SettleSeconds = 0.6f;

    private const int MaxMoments = 300;

    private static readonly Color BarColor = new(0.05f, 0.08f, 0.14f, 0.9f);
    private static readonly Color SpeedOff = new(0.62f, 0.7f, 0.82f);

    private readonly List<Button> _speedButtons = [];
    private ReplayClient? _client;
    private ReplaySession? _session;
    private Label? _room;
    private Label? _time;
    private Label? _length;
    private Label? _following;
    private double? _pendingSeek;
    private float _settle;
    private bool _leaving;

    public static ReplayPlayer? Instance => Host.CurrentOrNull?.Get<ReplayPlayer>();

    public ReplayClient? Client => _client;

    public ReplaySession? Session => _session;

    public Button PauseButton { get; private set; } = null!;

    /// <summary>One button per entry of <see cref="Speeds"/>, in that order.</summary>
    public IReadOnlyList<Button> SpeedButtons => _speedButtons;

    /// <summary>The playhead, from the start to the end of the recording; letting go of it jumps there.</summary>
    public Slider SeekBar { get; private set; } = null!;

    public Button NextPilotButton { get; private set; } = null!;

    public Button ExitButton { get; private set; } = null!;

    /// <summary>The pilot the camera follows, or null while nobody has a vehicle.</summary>
    public string? Following { get; private set; }

    /// <summary>What the bar shows in one line, e.g. "Replay of Ada's room   0:12 / 1:05   ×2   paused".</summary>
    public string StatusText { get; private set; } = "";

    /// <summary>Starts watching <paramref name="session"/> from its start time: the host keeps it, the replay scene plays it.</summary>
    public static void Watch(Host host, ReplaySession session)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(session);
        if (host.Get<ReplaySession>() is { } old) host.Unregister(old);
        host.Register(session);
        SceneLoader.Load(host, SceneNames.Replay);
    }

    public void TogglePause()
    {
        if (_session is null || _client is null) return;
        if (_client.AtEnd && _session.Paused is false)
        {
            // At the end the button plays the recording again.
            Seek(0);
            return;
        }

        _session.Paused = !_session.Paused;
        Show();
    }

    public void SetSpeed(float speed)
    {
        if (_session is null) return;
        _session.Speed = Math.Clamp(speed, 0.25f, 8);
        Show();
    }

    /// <summary>Jumps to <paramref name="seconds"/>: forward at once, backward by playing again from the start up to it.</summary>
    public void Seek(double seconds)
    {
        if (_client is null || _session is null || _leaving) return;
        seconds = Math.Clamp(seconds, 0, _client.Duration);
        if (seconds >= _client.Playhead)
        {
            _client.SeekForward(seconds);
            _client.PollEvents();
            _settle = SettleSeconds;
            Show();
            return;
        }

        // The scene is built again in place: no fade, the same pilot followed.
        _session.StartAt = seconds;
        _session.Following = Following;
        _session.Reloading = true;
        _leaving = true;
        Host!.Scenes.LoadScene(SceneNames.Replay);
    }

    /// <summary>The camera follows the next recorded pilot with a vehicle.</summary>
    public void NextPilot()
    {
        var pilots = Pilots();
        if (pilots.Count == 0)
        {
            // Everybody left or lost their vehicle: the camera stays where it is, following nobody.
            Following = null;
            return;
        }

        var index = pilots.FindIndex(p => p.Username == Following);
        Follow(pilots[(index + 1) % pilots.Count]);
        Show();
    }

    /// <summary>Back to the main menu, which opens the replay list again.</summary>
    public void Exit()
    {
        if (_leaving) return;
        _leaving = true;
        if (_session is not null) _session.Paused = true;
        Host!.Clock.TimeScale = 1;
        SceneLoader.Load(Host, SceneNames.MainMenu);
    }

    protected override void Awake() => Host!.Register(this);

    protected override void Start()
    {
        var host = Host!;
        _session = host.Get<ReplaySession>();
        BuildBar();
        if (_session is null || NetworkManager.Instance is not { } network || GameManager.Instance is not { } game)
        {
            host.Log.Warning(NetworkManager.LogPrefix + "There is no replay to play.");
            return;
        }

        if (_session.Reloading)
        {
            _session.Reloading = false;
            host.Get<Blackout>()?.Clear();
        }

        game.GameMode = GameManager.MultiplayerMode;
        network.MultiplayerMode = NetworkManager.RoomMode;
        network.Initialize();
        _client = new ReplayClient(_session.Header, _session.Records);
        var live = network.Client as INetworkClient;
        network.AttachClient(_client);
        live?.Dispose();
        network.SetRoom(_session.Header.RoomName, _session.Header.RecordedBy, 0);
        MarkMoments();
        _client.SeekForward(_session.StartAt);
        _client.PollEvents();
        _settle = SettleSeconds;
        host.Get<IFlightCamera>()?.Initialize();
        var pilots = Pilots();
        if (pilots.Count > 0) Follow(pilots.FirstOrDefault(p => p.Username == _session.Following) ?? pilots[0]);
        Show();
    }

    protected override void Update()
    {
        if (_client is null || _session is null || _leaving) return;
        var host = Host!;
        HandleKeys(host);
        if (_leaving) return;
        ApplyReleasedSeek();
        if (_leaving) return;

        var playing = !_session.Paused && !_client.AtEnd;
        var settling = _settle > 0;
        if (settling) _settle -= host.Clock.UnscaledDeltaTime;

        // Past the last record the room keeps running at normal speed: the last poses received still have to blend in,
        // and a world frozen at that moment would show vehicles short of where the recording left them.
        host.Clock.TimeScale = _session.Paused ? (settling ? 1 : 0) : playing ? _session.Speed : 1;
        if (playing) _client.Advance(host.Clock.UnscaledDeltaTime * _session.Speed);

        // A followed vehicle that is gone (destroyed, or its pilot left) hands the camera to the next pilot.
        if (host.Get<IFlightCamera>() is { TargetCore: null } || Following is null) NextPilot();
        Show();
    }

    protected override void OnDestroy()
    {
        if (Host is { } host)
        {
            host.Clock.TimeScale = 1;
            host.Unregister(this);
        }
    }

    private void HandleKeys(Host host)
    {
        if (Player.IsTypingText(host)) return;
        var input = host.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            Exit();
            return;
        }

        if (input.GetKeyDown(Key.Space)) TogglePause();
        for (var i = 0; i < Speeds.Length; i++)
        {
            if (input.GetKeyDown(Key.Alpha1 + i)) SetSpeed(Speeds[i]);
        }

        if (input.GetKeyDown(Key.Tab)) NextPilot();
        if (input.GetKeyDown(Key.Right)) Seek(_client!.Playhead + SeekStep);
        else if (input.GetKeyDown(Key.Left)) Seek(_client!.Playhead - SeekStep);
    }

    // The bar jumps when it is let go, so that dragging back does not rebuild the room at every step.
    private void ApplyReleasedSeek()
    {
        if (_pendingSeek is not { } target || SeekBar.IsPressed) return;
        _pendingSeek = null;
        Seek(target);
    }

    private List<Player> Pilots() =>
        NetworkManager.Instance?.Players.Where(p => !p.IsLocal && p.Vehicles.Count > 0 && p.Vehicles[0] is { IsDestroyed: false, Core: not null }).ToList() ?? [];

    private void Follow(Player pilot)
    {
        if (Host!.Get<IFlightCamera>() is not { } camera) return;
        camera.TargetCore = pilot.Vehicles[0].Core;
        Following = pilot.Username;
    }

    private void Show()
    {
        if (_client is null || _session is null || _time is null) return;
        var shown = _pendingSeek ?? _client.Playhead;
        var atEnd = _client.AtEnd && !_session.Paused;
        var state = _session.Paused ? "paused" : atEnd ? "end" : "";
        StatusText = string.Format(CultureInfo.InvariantCulture, "Replay of {0}   {1} / {2}   ×{3:0.##}{4}", _session.Header.RoomName, Clock(_client.Playhead), Clock(_client.Duration), _session.Speed, state.Length > 0 ? "   " + state : "");
        _time.Text = Clock(shown);
        _length!.Text = Clock(_client.Duration);
        var badge = _session.Paused ? "      <color=#FFC773><b>PAUSED</b></color>" : atEnd ? "      <color=#9FB3D1><b>END OF REPLAY</b></color>" : "";
        _room!.Text = "<b>" + Utils.SafeString(_session.Header.RoomName.Length > 0 ? _session.Header.RoomName : "Room") + "</b>   <color=#9FB3D1>recorded by "
            + Utils.SafeString(_session.Header.RecordedBy) + "</color>" + badge;
        MenuStyle.LabelOf(PauseButton).Text = _session.Paused ? PlayText : atEnd ? AgainText : PauseText;
        if (!SeekBar.IsPressed)
        {
            SeekBar.MaxValue = (float)Math.Max(_client.Duration, 0.01);
            SeekBar.SetValueWithoutNotify((float)shown);
        }

        for (var i = 0; i < _speedButtons.Count; i++)
        {
            var label = MenuStyle.LabelOf(_speedButtons[i]);
            var chosen = Math.Abs(Speeds[i] - _session.Speed) < 0.001f;
            label.Color = chosen ? MenuStyle.Accent : SpeedOff;
            if (_speedButtons[i].TargetGraphic is Image back) back.Color = back.Color with { A = chosen ? 1 : 0.45f };
        }

        _following!.Text = Following is { } name ? "Following <b>" + Utils.SafeString(name) + "</b>" : "Nobody to follow yet";
    }

    private static string Clock(double seconds) => ReplaysPanel.LengthText(seconds);

    private static string SpeedText(float speed) => speed == 0.5f ? "½×" : string.Format(CultureInfo.InvariantCulture, "{0:0.##}×", speed);

    // Ticks on the seek bar where something happened: a pilot arriving (blue), leaving (grey) or losing a block
    // (orange), so that a player can find the fight in a long recording. Ticks closer than a pixel or two share one.
    private void MarkMoments()
    {
        if (_client is not { Duration: > 0 } client || _session is null || SeekBar.Transform.Find("Track")?.GameObject.GetComponent<UiRect>() is not { } track) return;
        var last = new Dictionary<ushort, double>();
        var marks = 0;
        foreach (var record in _session.Records)
        {
            Color? color = record.Id switch
            {
                (ushort)Protocol.ServerToClientMessageId.PlayerJoined => MenuStyle.Accent,
                (ushort)Protocol.ServerNoticeId.ClientDisconnected => MenuStyle.Muted,
                (ushort)Protocol.ServerToClientMessageId.DestroyBlock => MenuStyle.Warm,
                _ => null,
            };
            if (color is not { } c) continue;
            var share = record.Time / client.Duration;
            if (last.TryGetValue(record.Id, out var previous) && share - previous < 0.004) continue;
            last[record.Id] = share;
            var tick = UiFactory.Image(track, "Moment", c with { A = 0.9f });
            tick.UiRect.Place(new Vector2((float)share, 0.5f), Vector2.Zero, new Vector2(3, 18));
            tick.RaycastTarget = false;
            if (++marks >= MaxMoments) return;
        }
    }

    // The bar spans the screen's width less a margin: the play controls keep to the left, the speeds and the way out
    // to the right, and the seek bar takes what lies between, so it fits any interface size.
    private void BuildBar()
    {
        var canvas = UiFactory.Canvas("Replay", SortOrder);
        var bar = UiFactory.Image(canvas.Rect, "Replay Bar", BarColor);
        bar.UiRect.AnchorMin = new Vector2(0, 1);
        bar.UiRect.AnchorMax = Vector2.One;
        bar.UiRect.Pivot = new Vector2(0.5f, 1);
        bar.UiRect.AnchoredPosition = new Vector2(0, -18);
        bar.UiRect.SizeDelta = new Vector2(-2 * 40, 108);
        var rule = UiFactory.Image(bar.UiRect, "Rule", MenuStyle.Rule);
        rule.UiRect.AnchorMin = Vector2.Zero;
        rule.UiRect.AnchorMax = new Vector2(1, 0);
        rule.UiRect.Pivot = Vector2.Zero;
        rule.UiRect.SizeDelta = new Vector2(0, 2);
        rule.UiRect.AnchoredPosition = Vector2.Zero;
        rule.RaycastTarget = false;

        var badge = UiFactory.Label(bar.UiRect, "REPLAY", 15, Alignment.Left, "Badge");
        badge.UiRect.Place(Vector2.Zero, new Vector2(22, 12), new Vector2(90, 24));
        badge.Color = MenuStyle.Accent;
        badge.Bold = true;
        badge.CharacterSpacing = 2;
        _room = UiFactory.Label(bar.UiRect, "", 18, Alignment.Left, "Room");
        Between(_room.UiRect, 112, 460, 24, 28);
        _room.Overflow = TextOverflow.Ellipsis;
        _room.Wrap = false;
        _following = UiFactory.Label(bar.UiRect, "", 18, Alignment.Right, "Following");
        _following.UiRect.Place(new Vector2(1, 0), new Vector2(-150, 10), new Vector2(300, 28), new Vector2(1, 0));
        _following.Wrap = false;
        _following.Overflow = TextOverflow.Ellipsis;
        NextPilotButton = MenuStyle.Button(bar.UiRect, "Next pilot", NextPilot, null, 16);
        NextPilotButton.Name = "Next Pilot";
        NextPilotButton.UiRect.Place(new Vector2(1, 0), new Vector2(-18, 8), new Vector2(120, 32), new Vector2(1, 0));

        const float row = 72;
        PauseButton = MenuStyle.Button(bar.UiRect, PauseText, TogglePause, null, 19);
        PauseButton.Name = "Pause";
        PauseButton.UiRect.Place(Vector2.Zero, new Vector2(18, row), new Vector2(134, 46), new Vector2(0, 0.5f));
        _time = TimeLabel(bar.UiRect, "Time", Vector2.Zero, new Vector2(160, row), Alignment.Right);
        SeekBar = UiFactory.Slider(bar.UiRect, 0, 1, 0, "Seek Bar");
        Between(SeekBar.UiRect, 230, 476, row, 34);
        SeekBar.OnValueChanged.AddListener(v => _pendingSeek = v);
        _length = TimeLabel(bar.UiRect, "Length", new Vector2(1, 0), new Vector2(-468, row), Alignment.Left);

        var speedsLeft = -398f;
        foreach (var speed in Speeds)
        {
            var button = MenuStyle.Button(bar.UiRect, SpeedText(speed), () => SetSpeed(speed), SpeedOff, 17);
            button.Name = "Speed " + speed.ToString(CultureInfo.InvariantCulture);
            button.UiRect.Place(new Vector2(1, 0), new Vector2(speedsLeft, row), new Vector2(58, 42), new Vector2(0, 0.5f));
            _speedButtons.Add(button);
            speedsLeft += 62;
        }

        ExitButton = MenuStyle.Button(bar.UiRect, "Leave", Exit, MenuStyle.Warm, 19);
        ExitButton.Name = "Leave Replay";
        ExitButton.UiRect.Place(new Vector2(1, 0), new Vector2(-18, row), new Vector2(120, 46), new Vector2(1, 0.5f));

        // The keys, on a faint backing of their own so they read over a bright ship passing behind.
        var keysBack = UiFactory.Image(canvas.Rect, "Keys Backing", new Color(0.02f, 0.03f, 0.07f, 0.55f));
        keysBack.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -132), new Vector2(820, 26), new Vector2(0.5f, 1));
        keysBack.RaycastTarget = false;
        var keys = UiFactory.Label(keysBack.UiRect, KeysText, 15, Alignment.Center, "Keys");
        keys.UiRect.Stretch();
        keys.Color = MenuStyle.Muted with { A = 0.85f };
        keys.Wrap = false;
        keys.RaycastTarget = false;
    }

    // Stretches across the bar between a left and a right inset, centred on y.
    private static void Between(UiRect rect, float left, float right, float y, float height)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.AnchoredPosition = new Vector2(left, y);
        rect.SizeDelta = new Vector2(-(left + right), height);
    }

    private static Label TimeLabel(UiRect bar, string name, Vector2 anchor, Vector2 position, Alignment alignment)
    {
        var label = UiFactory.Label(bar, "0:00", 18, alignment, name);
        label.UiRect.Place(anchor, position, new Vector2(62, 30), new Vector2(0, 0.5f));
        label.Wrap = false;
        return label;
    }
}
