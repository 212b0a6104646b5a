using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Realm.Scriptables;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Realm.Map;

/// <summary>
/// The realm map: star systems on a draggable field joined by their connections; the system nearest the screen
/// centre is selected and drawn to it. Viewing a system zooms in and shows its planets on turning orbit rings;
/// choosing a planet opens its panel, whose jump button leads to the jump (<see cref="RealmJump"/>).
/// The animation runs after every frame, on real time, so it keeps moving while the game is slowed.
/// </summary>
public sealed class RealmMap : Behaviour
{
    public const string RealmTitle = "The Realm";
    public const string JumpText = "Jump to planet";
    public const string JumpHereText = "Jump to planet (You are here)";

    /// <summary>Rings of a system with two planets, inner and outer, and of a system with one.</summary>
    public const float InnerRingSize = 200;
    public const float OuterRingSize = 350;
    public const float SingleRingSize = 300;

    public const float MinRingSpeed = 0.5f;
    public const float MaxRingSpeed = 3;

    /// <summary>How far left of centre a viewed system moves to make room for the planet panel.</summary>
    public const float PlanetPanelShift = 200;

    public const float ViewZoom = 2;
    public const float AutoSelectPixels = 100;
    public const float ViewButtonPixels = 5;

    private const float MoveSmoothing = 0.15f;
    private const float ViewMoveSmoothing = 0.1f;
    private const float ZoomSmoothing = 0.1f;
    private const float PlanetSelectSmoothing = 0.15f;

    private readonly Dictionary<StarSystem, List<GameObject>> _rings = [];
    private Vector2 _smoothDampMoveVelocity;
    private float _smoothDampZoomVelocity;
    private Vector2 _smoothDampPlanetSelectVelocity;

    public static RealmMap? Instance => Host.CurrentOrNull?.Get<RealmMap>();

    /// <summary>The whole map screen, opened by the map button.</summary>
    public Overlay MapOverlay { get; internal set; } = null!;

    public Button MapButton { get; internal set; } = null!;

    public Label MapText { get; internal set; } = null!;

    /// <summary>The field: one button per star system, named like the system; its position is what moves.</summary>
    public UiRect MapContainer { get; internal set; } = null!;

    public ScrollView MapScrollView { get; internal set; } = null!;

    public UiRect Stars1 { get; internal set; } = null!;

    public UiRect Stars2 { get; internal set; } = null!;

    public Overlay RealmMapOverlay { get; internal set; } = null!;

    public Overlay RealmMapUIOverlay { get; internal set; } = null!;

    public Overlay StarSystemMapOverlay { get; internal set; } = null!;

    public Overlay StarSystemMapUIOverlay { get; internal set; } = null!;

    public Overlay ViewStarSystemButtonOverlay { get; internal set; } = null!;

    public UiRect PlanetSelectionIcon { get; internal set; } = null!;

    public Overlay PlanetOverlay { get; internal set; } = null!;

    public Label PlanetTitleText { get; internal set; } = null!;

    public Label PlanetDetailText { get; internal set; } = null!;

    public Button JumpButton { get; internal set; } = null!;

    public RealmJump Jump { get; internal set; } = null!;

    public StarSystem? SelectedStarSystem { get; private set; }

    public Planet? SelectedPlanetObject { get; private set; }

    /// <summary>The connection lines made so far, one per connected pair.</summary>
    public List<Polyline> LineRenderers { get; } = [];

    public bool IsDragging { get; private set; }

    public bool IsViewing { get; private set; }

    public IReadOnlyList<StarSystem> StarSystems { get; internal set; } = [];

    public Planet? ActivePlanet { get; internal set; }

    /// <summary>Builds the map and its jump panels for the realm scene, with the map closed and its button shown.</summary>
    public static RealmMap Build(Host host, RealmManager realm)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(realm);
        using var scope = host.Enter();
        var map = RealmMapLayout.Build(host, realm.StarSystems);
        map.ActivePlanet = realm.ActivePlanetObject;
        map.Jump.Attach(realm);
        map.InitializeMap();
        map.SelectActiveStarSystem();
        return map;
    }

    /// <summary>Links every system to its button, draws the connections once each and lays out the planets' orbits.</summary>
    public void InitializeMap()
    {
        var activeSystem = ActivePlanet?.StarSystem;
        foreach (var system in StarSystems)
        {
            if (Element(system.Name) is not { } element)
            {
                Host!.Log.Warning($"[Realm] The map has no button for the star system '{system.Name}'.");
                continue;
            }

            system.MapElement = element;
            element.GetComponent<Button>()?.OnClick.AddListener(() => SelectStarSystem(system));
            if (system == activeSystem) RealmMapLayout.CurrentSystemMarker(RealmMapOverlay, element.AnchoredPosition);
        }

        foreach (var system in StarSystems)
        {
            if (system.MapElement is not UiRect element) continue;
            if (element.GetComponentInChildren<Label>(true) is { } name)
            {
                name.Text = system.Name;
                var offset = name.UiRect.AnchoredPosition;
                name.Transform.SetParent(RealmMapOverlay.Transform, false);
                name.UiRect.AnchoredPosition = element.AnchoredPosition + offset;
            }

            foreach (var connected in system.ConnectedStarSystems)
            {
                if (connected.MapElement is not UiRect other) continue;
                if (LineRenderers.Any(l => l.GameObject.Name.Contains(system.Name, StringComparison.Ordinal) && l.GameObject.Name.Contains(connected.Name, StringComparison.Ordinal))) continue;
                var line = UiFactory.Polyline(RealmMapOverlay.GetComponent<UiRect>()!, [element.AnchoredPosition, other.AnchoredPosition], 2, Color.White with { A = 0.75f }, "Line " + system.Name + " > " + connected.Name);
                line.Transform.SetSiblingIndex(0);
                LineRenderers.Add(line);
            }

            for (var j = 0; j < system.Planets.Count; j++) AddOrbit(system, element, system.Planets[j], j);
        }
    }

    public void SelectActiveStarSystem()
    {
        if (ActivePlanet?.StarSystem is { } system) SelectStarSystem(system);
    }

    public void SelectStarSystem(StarSystem starSystem)
    {
        ArgumentNullException.ThrowIfNull(starSystem);
        _smoothDampMoveVelocity = Vector2.Zero;
        MapScrollView.StopMovement();
        SelectedStarSystem = starSystem;
    }

    /// <summary>Selects the first system, in list order, whose button lies near the screen centre.</summary>
    public void CheckAutoSelectStarSystem()
    {
        foreach (var system in StarSystems)
        {
            if (system.MapElement is UiRect element && ScreenDistanceToCentre(element) < AutoSelectPixels)
            {
                SelectStarSystem(system);
                return;
            }
        }
    }

    public void OpenMap()
    {
        MapOverlay.Open();
        MapButton.GameObject.SetActive(false);
    }

    /// <summary>Closes the map screen and everything opened on it, back at the realm level.</summary>
    public void CloseMap()
    {
        if (SelectedPlanetObject is not null) UnviewStarSystem();
        if (IsViewing) UnviewStarSystem();
        Jump.CloseJumpPanel();
        MapOverlay.Close();
        MapButton.GameObject.SetActive(true);
    }

    public void ViewStarSystem()
    {
        if (SelectedStarSystem is not { } system) return;
        IsViewing = true;
        SetDragging(false);
        MapText.Text = system.Name;
        RealmMapOverlay.Close();
        RealmMapUIOverlay.Close();
        StarSystemMapOverlay.Open();
        StarSystemMapUIOverlay.Open();
        ViewStarSystemButtonOverlay.Close();
        PlanetSelectionIcon.GameObject.SetActive(false);

        // Only the viewed system's orbits show; a neighbour's rings would crowd the panel.
        foreach (var (owner, rings) in _rings)
        {
            foreach (var ring in rings) ring.SetActive(owner == system);
        }
    }

    /// <summary>The back button: first drops the chosen planet, then leaves the viewed system.</summary>
    public void UnviewStarSystem()
    {
        if (SelectedPlanetObject is not null)
        {
            SelectedPlanetObject = null;
            PlanetSelectionIcon.GameObject.SetActive(false);
            PlanetOverlay.Close();
            Jump.CloseJumpPanel();
            return;
        }

        IsViewing = false;
        SetDragging(true);
        MapText.Text = RealmTitle;
        SelectedStarSystem = null;
        RealmMapOverlay.Open();
        RealmMapUIOverlay.Open();
        StarSystemMapOverlay.Close();
        StarSystemMapUIOverlay.Close();
        ViewStarSystemButtonOverlay.Close();
    }

    public void StartMapDrag()
    {
        if (IsViewing) return;
        IsDragging = true;
        UnviewStarSystem();
    }

    public void EndMapDrag() => IsDragging = false;

    public void SelectPlanet(Planet planetObject)
    {
        ArgumentNullException.ThrowIfNull(planetObject);
        if (!IsViewing || planetObject.MapElement is not UiRect button) return;
        SelectedPlanetObject = planetObject;
        if (!PlanetSelectionIcon.GameObject.ActiveSelf)
        {
            PlanetSelectionIcon.AnchoredPosition = LocalInSystemField(button);
            _smoothDampPlanetSelectVelocity = Vector2.Zero;
        }

        PlanetSelectionIcon.GameObject.SetActive(true);
        Jump.CloseJumpPanel();
        PlanetOverlay.Open();
        PlanetTitleText.Text = planetObject.Name;
        PlanetDetailText.Text = Details(planetObject);
        var here = planetObject == ActivePlanet;
        JumpButton.Interactable = !here;
        RealmJump.SetButtonText(JumpButton, here ? JumpHereText : JumpText, here ? 0.5f : 1);
    }

    /// <summary>The planet panel's jump button.</summary>
    public void ViewJump()
    {
        if (SelectedPlanetObject is not { } destination || destination == ActivePlanet) return;
        PlanetOverlay.Close();
        Jump.ViewJump(ActivePlanet, destination);
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    protected override void LateUpdate()
    {
        if (!MapOverlay.IsOpen && MapOverlay.IsFullyClosed) return;
        HoldOrbits();
        var dt = Host!.Clock.UnscaledDeltaTime;
        if (dt <= 0) return;
        Animate(dt);
    }

    /// <summary>Whether the orbits stand still this frame: a planet is chosen or the pointer rests on one.</summary>
    public bool OrbitsHeld { get; private set; }

    // A turning planet is hard to hit: the orbits wait while the pointer is on a planet or its panel is open.
    private void HoldOrbits()
    {
        var held = PlanetOverlay.IsOpen || PointerOnPlanet();
        OrbitsHeld = held;
        foreach (var rings in _rings.Values)
        {
            foreach (var ring in rings)
            {
                if (ring.GetComponent<Rotate>() is { } rotate) rotate.Enabled = !held;
            }
        }
    }

    private bool PointerOnPlanet()
    {
        var host = Host!;
        foreach (var hit in EventSystem.Of(host).RaycastAll(host.Input.PointerPosition))
        {
            for (var t = hit.GameObject.Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Rotate>() is not null && _rings.Values.Any(r => r.Contains(t.GameObject))) return true;
            }
        }

        return false;
    }

    private void Animate(float dt)
    {
        var field = MapContainer.AnchoredPosition;
        if (IsViewing && SelectedStarSystem?.MapElement is UiRect viewed)
        {
            var local = viewed.AnchoredPosition;
            var target = new Vector2(-local.X, -local.Y);
            if (SelectedPlanetObject?.MapElement is UiRect planetButton)
            {
                PlanetSelectionIcon.AnchoredPosition = Mathf.SmoothDamp(PlanetSelectionIcon.AnchoredPosition, LocalInSystemField(planetButton), ref _smoothDampPlanetSelectVelocity, PlanetSelectSmoothing, dt);
                target = new Vector2(-PlanetPanelShift - local.X, -local.Y);
            }

            field = Mathf.SmoothDamp(field, target, ref _smoothDampMoveVelocity, ViewMoveSmoothing, dt);
        }
        else if (SelectedStarSystem?.MapElement is UiRect selected)
        {
            var d = ScreenDistanceToCentre(selected);
            if (d > 1) field = Mathf.SmoothDamp(field, -selected.AnchoredPosition, ref _smoothDampMoveVelocity, MoveSmoothing, dt);
            if (d < ViewButtonPixels) ViewStarSystemButtonOverlay.Open();
            else ViewStarSystemButtonOverlay.Close();
        }
        else if (!IsDragging)
        {
            CheckAutoSelectStarSystem();
        }

        MapContainer.AnchoredPosition = field;
        var zoom = MapScrollView.Transform.LocalScale.X;
        zoom = Mathf.SmoothDamp(zoom, IsViewing ? ViewZoom : 1, ref _smoothDampZoomVelocity, ZoomSmoothing, dt);
        MapScrollView.Transform.LocalScale = new Vector2(zoom, zoom);
        Stars1.AnchoredPosition = field / 1.5f;
        Stars2.AnchoredPosition = field / 1.25f;
    }

    private void AddOrbit(StarSystem system, UiRect element, Planet planet, int index)
    {
        var size = system.Planets.Count switch
        {
            2 => index == 0 ? InnerRingSize : OuterRingSize,
            1 => SingleRingSize,
            _ => RealmMapLayout.TemplateRingSize,
        };
        var speed = MinRingSpeed + (Host!.Random.NextSingle() * (MaxRingSpeed - MinRingSpeed));
        var ring = RealmMapLayout.OrbitRing(StarSystemMapOverlay.GetComponent<UiRect>()!, planet, element.AnchoredPosition, size, speed, planet == ActivePlanet);
        var button = ring.Transform.GetChild(0).GetComponent<Button>()!;
        planet.MapElement = button.UiRect;
        button.OnClick.AddListener(() => SelectPlanet(planet));
        if (!_rings.TryGetValue(system, out var rings)) _rings[system] = rings = [];
        rings.Add(ring.GameObject);
    }

    private UiRect? Element(string name)
    {
        foreach (var child in MapContainer.Transform.Children)
        {
            if (child.GameObject.Name == name && child.GetComponent<Button>() is not null) return child.GetComponent<UiRect>();
        }

        return null;
    }

    /// <summary>Where a planet button (on its turning ring) lies in the system level's own coordinates.</summary>
    private Vector2 LocalInSystemField(UiRect button)
    {
        var field = StarSystemMapOverlay.GetComponent<UiRect>()!;
        return field.ScreenToLocal(button.ScreenRect.Center) ?? Vector2.Zero;
    }

    private float ScreenDistanceToCentre(UiRect element) =>
        Vector2.Distance(element.ScreenRect.Center, MapOverlay.GetComponent<UiRect>()!.ScreenRect.Center);

    private void SetDragging(bool on)
    {
        MapScrollView.Horizontal = on;
        MapScrollView.Vertical = on;
        if (!on) MapScrollView.StopMovement();
    }

    private static string Details(Planet planet)
    {
        var parts = new List<string>();
        if (planet.StarSystem is { } system) parts.Add(system.Name + " system");
        if (planet.Station is { } station) parts.Add("Station: " + station.Name);
        if (planet.AsteroidBelts.Count > 0) parts.Add(planet.AsteroidBelts.Count == 1 ? "1 asteroid belt" : planet.AsteroidBelts.Count + " asteroid belts");
        return string.Join("\n", parts);
    }
}
