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

    private const float NoticeMinHeight = 48;

    // Breathing room beyond the label's own insets.
    private const float NoticeSpare = 8;

    /// <summary>How long the arrival banner waits for the vehicle to come out (or the pilot to be docked) before it says what it knows.</summary>
    public const float ArrivalWaitSeconds = 5;

    private FlightPanel _shown = FlightPanel.None;
    private string _notice = "";
    private float _noticeLeft;
    private bool _arrivalSeen;
    private bool _arrivalShowing;
    private float? _arrivalWaited;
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
        if (NoticeText is { } label)
        {
            label.Text = text;
            FitNotice(label);
        }

        NoticeOverlay.Open();
        _noticeLeft = NoticeSeconds;
    }

    /// <summary>
    /// The banner is as tall as its lines: a one-line banner stays clear of a screen below it (the docked station's
    /// page starts just under the top of the screen).
    /// </summary>
    private void FitNotice(Label label)
    {
        if (NoticeOverlay?.GetComponent<UiRect>() is not { } banner) return;
        var inset = banner.Height - label.UiRect.Height;
        banner.SizeDelta = banner.SizeDelta with { Y = MathF.Max(NoticeMinHeight, MathF.Ceiling(label.PreferredHeight) + inset + NoticeSpare) };
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    /// <summary>
    /// The banner after a jump: where the pilot is and how far the station lies, or, for a pilot who came out docked
    /// (the station kept the vehicle), the station they are docked at.
    /// </summary>
    public static string ArrivalText(string planet, string? station, float? stationDistance, bool docked = false)
    {
        var text = "Arrived at <b>" + planet + "</b>";
        if (station is not { Length: > 0 } name) return text + ".";
        if (docked) return text + ", docked at <b>" + name + "</b>.";
        text += ".";
        if (stationDistance is { } distance)
        {
            text += " " + name + " is " + Minimap.MinimapManager.DistanceText(distance) + " away: follow the gold marker on the radar.";
        }

        return text;
    }

    /// <summary>
    /// Shows the arrival banner once the arrival is settled: no cloud work is loading, and the vehicle is out (the distance
    /// is measured from it) or the pilot is docked; after <see cref="ArrivalWaitSeconds"/> it says what it knows. Returns false while it waits.
    /// </summary>
    private bool TryShowArrival(float waited)
    {
        if (Host!.Get<Realm.RealmManager>() is not { ActivePlanetObject: { } planet } realm) return true;

        // The loading card sits where the banner goes: wait until the cloud work behind it is done.
        if (Services.ServicesManager.Instance is { LoadingInstances: > 0 } && waited < ArrivalWaitSeconds) return false;
        var station = planet.Station?.Name;
        var stationObject = Realm.Stations.Station.Instance;
        var stationAt = stationObject?.Transform.Position ?? Realm.RealmManager.StationPosition;
        if (GameManager.Instance?.LocalVehicle?.Core is { IsDestroyed: false } core)
        {
            ShowArrival(ArrivalText(planet.Name, station, System.Numerics.Vector2.Distance(core.Transform.Position, stationAt)));
            return true;
        }

        if (Realm.Stations.StationManager.Instance is { IsOpen: true } || realm.IsStationOpen)
        {
            ShowArrival(ArrivalText(planet.Name, station, null, docked: true));
            return true;
        }

        if (waited < ArrivalWaitSeconds) return false;

        // Still on its way out: where it is placed is known.
        float? distance = realm.SpawnPosition != System.Numerics.Vector2.Zero ? System.Numerics.Vector2.Distance(realm.SpawnPosition, stationAt) : null;
        ShowArrival(ArrivalText(planet.Name, station, distance));
        return true;
    }

    private void ShowArrival(string text)
    {
        // A notice shown while the arrival was settling comes back after it.
        if (_noticeLeft > 0 && !_arrivalShowing && NoticeText is { Text.Length: > 0 } shown) _queued = shown.Text;
        ShowNotice(text);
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
            _arrivalWaited = 0;
        }

        if (_arrivalWaited is { } waited)
        {
            _arrivalWaited = TryShowArrival(waited) ? null : waited + Host!.Clock.UnscaledDeltaTime;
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
