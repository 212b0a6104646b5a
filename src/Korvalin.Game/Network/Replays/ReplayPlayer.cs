using System.Globalization;
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;

namespace Korvalin.Game.Network.Replays;

/// <summary>
/// Plays the host's <see cref="ReplaySession"/> in the replay scene: the local player watches without a vehicle, the
/// camera follows one of the recorded players, and the keys pause (Space), change the speed (1 to 4: half, normal,
/// double, four times), seek five seconds (Left, Right) and switch the followed player (Tab).
/// </summary>
public sealed class ReplayPlayer : Behaviour
{
    public const int SortOrder = 130;
    public const double SeekStep = 5;
    public static readonly float[] Speeds = [0.5f, 1, 2, 4];

    private ReplayClient? _client;
    private ReplaySession? _session;
    private Label? _status;
    private Label? _hint;
    private Image? _progress;
    private int _followed;

    public static ReplayPlayer? Instance => Host.CurrentOrNull?.Get<ReplayPlayer>();

    public ReplayClient? Client => _client;

    public ReplaySession? Session => _session;

    /// <summary>The status line as last shown, e.g. "Replay of Ada's room   0:12 / 1:05   ×2".</summary>
    public string StatusText => _status?.Text ?? "";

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
        if (_session is null) return;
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
        if (_client is null || _session is null) return;
        seconds = Math.Clamp(seconds, 0, _client.Duration);
        if (seconds >= _client.Playhead)
        {
            _client.SeekForward(seconds);
            _client.PollEvents();
            Show();
            return;
        }

        _session.StartAt = seconds;
        SceneLoader.Load(Host!, SceneNames.Replay);
    }

    protected override void Awake() => Host!.Register(this);

    protected override void Start()
    {
        var host = Host!;
        _session = host.Get<ReplaySession>();
        BuildPanel();
        if (_session is null || NetworkManager.Instance is not { } network || GameManager.Instance is not { } game)
        {
            host.Log.Warning(NetworkManager.LogPrefix + "There is no replay to play.");
            return;
        }

        game.GameMode = GameManager.MultiplayerMode;
        network.MultiplayerMode = NetworkManager.RoomMode;
        network.Initialize();
        _client = new ReplayClient(_session.Header, _session.Records);
        network.AttachClient(_client);
        network.SetRoom(_session.Header.RoomName, _session.Header.RecordedBy, 0);
        _client.SeekForward(_session.StartAt);
        _client.PollEvents();
        host.Get<IFlightCamera>()?.Initialize();
        Follow(0);
        Show();
    }

    protected override void Update()
    {
        if (_client is null || _session is null) return;
        var host = Host!;
        var input = host.Input;
        if (input.GetKeyDown(Key.Space)) TogglePause();
        for (var i = 0; i < Speeds.Length; i++)
        {
            if (input.GetKeyDown(Key.Alpha1 + i)) SetSpeed(Speeds[i]);
        }

        if (input.GetKeyDown(Key.Right)) Seek(_client.Playhead + SeekStep);
        if (input.GetKeyDown(Key.Left))
        {
            Seek(_client.Playhead - SeekStep);
            return;
        }

        if (input.GetKeyDown(Key.Tab)) Follow(_followed + 1);
        var playing = !_session.Paused && !_client.AtEnd;

        // Past the last record the room keeps running at normal speed: the last poses received still have to blend in,
        // and a world frozen at that moment would show vehicles short of where the recording left them.
        host.Clock.TimeScale = _session.Paused ? 0 : playing ? _session.Speed : 1;
        if (playing) _client.Advance(host.Clock.UnscaledDeltaTime * _session.Speed);
        if (host.Get<IFlightCamera>() is { TargetCore: null }) Follow(_followed);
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

    // The recorded players with a vehicle, in the list's order; the camera follows the chosen one's core.
    private void Follow(int index)
    {
        var vehicles = NetworkManager.Instance?.Players.Where(p => !p.IsLocal && p.Vehicles.Count > 0 && p.Vehicles[0] is { IsDestroyed: false, Core: not null }).Select(p => p.Vehicles[0]).ToList() ?? [];
        if (vehicles.Count == 0 || Host!.Get<IFlightCamera>() is not { } camera) return;
        _followed = ((index % vehicles.Count) + vehicles.Count) % vehicles.Count;
        camera.TargetCore = vehicles[_followed].Core;
    }

    private void Show()
    {
        if (_client is null || _session is null || _status is null) return;
        var state = _session.Paused ? "   paused" : _client.AtEnd ? "   end" : "";
        _status.Text = string.Format(CultureInfo.InvariantCulture, "Replay of {0}   {1} / {2}   ×{3:0.##}{4}", _session.Header.RoomName, Clock(_client.Playhead), Clock(_client.Duration), _session.Speed, state);
        if (_progress is not null)
        {
            var share = _client.Duration > 0 ? (float)(_client.Playhead / _client.Duration) : 1;
            _progress.UiRect.AnchorMax = new Vector2(share, 1);
            _progress.UiRect.SizeDelta = Vector2.Zero;
        }
    }

    private static string Clock(double seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", (int)(seconds / 60), (int)(seconds % 60));

    private void BuildPanel()
    {
        var canvas = UiFactory.Canvas("Replay", SortOrder);
        var panel = UiFactory.Panel(canvas.Rect, "Replay Panel");
        panel.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(720, 92), new Vector2(0.5f, 1));
        _status = UiFactory.Label(panel.UiRect, "Replay", 24, Alignment.Center, "Status");
        _status.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(690, 34), new Vector2(0.5f, 0));
        var track = UiFactory.Image(panel.UiRect, "Track", new Color(1, 1, 1, 0.12f));
        track.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(690, 6), new Vector2(0.5f, 0));
        _progress = UiFactory.Image(track.UiRect, "Progress", new Color(0.45f, 0.8f, 1f));
        _progress.UiRect.AnchorMin = Vector2.Zero;
        _progress.UiRect.AnchorMax = new Vector2(0, 1);
        _progress.UiRect.Pivot = Vector2.Zero;
        _progress.UiRect.AnchoredPosition = Vector2.Zero;
        _progress.UiRect.SizeDelta = Vector2.Zero;
        _hint = UiFactory.Label(panel.UiRect, "Space pause   1–4 speed   ← → five seconds   Tab next player", 17, Alignment.Center, "Hint");
        _hint.Color = new Color(1, 1, 1, 0.6f);
        _hint.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(690, 24), new Vector2(0.5f, 0));
    }
}
