using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Presentation.Hud;

/// <summary>
/// The game flow's panels on the flight screen: the pause panel of each mode and the destroyed panel. They show the
/// panel the game flow has open, and their buttons call its handlers.
/// </summary>
public sealed class FlightMenus : Behaviour
{
    public const float NoticeSeconds = 7;

    private FlightPanel _shown = FlightPanel.None;
    private string _notice = "";
    private float _noticeLeft;
    private bool _arrivalSeen;
    private bool _arrivalShowing;
    private string? _queued;

    public static FlightMenus? Instance => Host.CurrentOrNull?.Get<FlightMenus>();

    public Overlay? TestPauseOverlay { get; set; }

    public Overlay? RealmPauseOverlay { get; set; }

    public Overlay? RoomPauseOverlay { get; set; }

    public Overlay? DestroyedOverlay { get; set; }

    /// <summary>The settings and key bindings reached from the pause panels.</summary>
    public FlightSettingsPanel? Settings { get; set; }

    /// <summary>The label of the destroyed panel's button.</summary>
    public Label? DestroyedRespawnButtonText { get; set; }

    /// <summary>The banner that tells the player why something else than the built vehicle was launched.</summary>
    public Overlay? NoticeOverlay { get; set; }

    public Label? NoticeText { get; set; }

    /// <summary>The overlay showing <paramref name="panel"/>, if any.</summary>
    public Overlay? OverlayFor(FlightPanel panel) => panel switch
    {
        FlightPanel.TestPause => TestPauseOverlay,
        FlightPanel.RealmPause => RealmPauseOverlay,
        FlightPanel.RoomPause => RoomPauseOverlay,
        FlightPanel.Destroyed => DestroyedOverlay,
        _ => null,
    };

    public void ShowNotice(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || NoticeOverlay is null) return;
        if (NoticeText is { } label) label.Text = text;
        NoticeOverlay.Open();
        _noticeLeft = NoticeSeconds;
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    /// <summary>The banner after a jump: where the pilot is, and how far the station lies.</summary>
    public static string ArrivalText(string planet, string? station, float? stationDistance)
    {
        var text = "Arrived at <b>" + planet + "</b>.";
        if (station is { Length: > 0 } name && stationDistance is { } distance)
        {
            text += " " + name + " is " + Minimap.MinimapManager.DistanceText(distance) + " away: follow the gold marker on the radar.";
        }

        return text;
    }

    private void OnJumpArrival()
    {
        if (Host!.Get<Realm.RealmManager>()?.ActivePlanetObject is not { } planet) return;
        var core = GameManager.Instance?.LocalVehicle?.Core;
        float? distance = core is not null && Realm.Stations.Station.Instance is { } station ? System.Numerics.Vector2.Distance(core.Transform.Position, station.Transform.Position) : null;
        ShowNotice(ArrivalText(planet.Name, planet.Station?.Name, distance));
        _arrivalShowing = true;
    }

    protected override void Update()
    {
        var game = GameManager.Instance;
        var panel = game?.OpenPanel ?? FlightPanel.None;
        if (panel != _shown)
        {
            OverlayFor(_shown)?.Close();
            if (panel == FlightPanel.Destroyed && DestroyedRespawnButtonText is { } label && game is not null) label.Text = game.DestroyedRespawnButtonText;
            OverlayFor(panel)?.Open();
            _shown = panel;
        }

        // The arrival effect after a jump is the moment to say where the pilot came out.
        if (!_arrivalSeen && Realm.Map.RealmJump.Instance is { IsFinishingJump: true })
        {
            _arrivalSeen = true;
            OnJumpArrival();
        }

        if (game is not null && game.LaunchNotice != _notice)
        {
            _notice = game.LaunchNotice;

            // The arrival banner keeps its time; the launch notice follows it.
            if (_noticeLeft > 0 && _arrivalShowing) _queued = _notice;
            else ShowNotice(_notice);
        }

        if (_noticeLeft <= 0) return;
        _noticeLeft -= Host!.Clock.UnscaledDeltaTime;
        if (_noticeLeft > 0) return;
        _arrivalShowing = false;
        NoticeOverlay?.Close();
        if (_queued is { } next)
        {
            _queued = null;
            ShowNotice(next);
        }
    }
}
