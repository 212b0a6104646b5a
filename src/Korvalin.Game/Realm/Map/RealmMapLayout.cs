/*
 * Builds the object tree that RealmMap animates and fills in its properties. Build makes the
 * canvas, the movable field with its system buttons, the screen controls and, through
 * RealmJumpLayout, the jump panels. RealmMap.InitializeMap then calls back for the parts that
 * depend on the planets: CurrentSystemMarker and one OrbitRing per planet. The nesting carries
 * meaning: a fixed-scale frame holds the zoomed scroll view, which holds the container that is
 * moved. RealmMap also finds parts by object name and child order, so changing either here breaks
 * the lookups there.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Hud;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Realm.Scriptables;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Realm.Map;

/// <summary>
/// The map screen's art and layout: where each star system sits on the field, the markers, the orbit rings and
/// the panels. The map's behaviour is in <see cref="RealmMap"/>; this only builds what it works on.
/// </summary>
public static class RealmMapLayout
{
    public const int SortOrder = 150;
    /// <summary>
    /// Lower than SortOrder, which ranks the charging canvas behind the map's canvas.
    /// </summary>
    public const int ChargingSortOrder = 140;

    /// <summary>The ring size of systems with more than two planets.</summary>
    public const float TemplateRingSize = 250;

    /// <summary>The whole field is drawn at this scale, so a viewed system's outer ring fits the screen.</summary>
    public const float FieldScale = 0.6f;

    private const float SystemButtonSize = 64;
    /// <summary>
    /// Diameter of the planet's picture. The click area and the marker rings are this plus a
    /// margin, so they grow with it.
    /// </summary>
    private const float PlanetButtonSize = 44;
    private const float PanelWidth = 400;

    private static Color Accent => HudStyle.Accent;

    private static Color StarColor => new(1f, 0.93f, 0.75f);

    /// <summary>Where a system's button sits on the field.</summary>
    public static Vector2 PositionOf(StarSystem system, int index, int count)
    {
        ArgumentNullException.ThrowIfNull(system);
        // A position set on the system wins; only systems without one go on the fallback circle.
        if (system.MapPosition is { } known) return known;
        // Spreads systems evenly on a circle of radius 700. With 4 systems, index 1 gets a quarter
        // turn and lands at (0, 700), below the centre because y grows downwards. The lower bound
        // of 1 keeps a count of zero from dividing by zero.
        var angle = index * MathF.Tau / Math.Max(1, count);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 700;
    }

    internal static RealmMap Build(Host host, IReadOnlyList<StarSystem> systems)
    {
        var canvas = UiFactory.Canvas("Realm Map", SortOrder);
        var root = canvas.Rect;
        // Added before its parts exist because the buttons below bind to its methods. Its
        // LateUpdate reads MapOverlay without a null check, so the whole build has to finish
        // before that first runs.
        var map = canvas.GameObject.AddComponent<RealmMap>();
        map.StarSystems = systems;
        // Parented to the root, not the map screen, so it can be seen while the map is closed;
        // OpenMap hides it and CloseMap brings it back.
        map.MapButton = HudStyle.IconButton(root, "Map", map.OpenMap, "Map Button");
        map.MapButton.UiRect.Place(new Vector2(1, 0), new Vector2(-HudStyle.Margin - HudStyle.IconButtonSize - HudStyle.Gap, HudStyle.Margin), new Vector2(HudStyle.IconButtonSize, HudStyle.IconButtonSize));

        var screen = UiFactory.Image(root, "Map", new Color(0.008f, 0.012f, 0.03f));
        screen.UiRect.Stretch();
        map.MapOverlay = Overlay.AddTo(screen.GameObject, doScale: false);
        // Both star layers hang on the screen, outside the scaled frame, so zooming leaves them
        // alone. RealmMap moves them by different shares of the field's offset: at 300 the far
        // layer stands at 200 and the middle one at 240.
        map.Stars1 = Stars(host, screen.UiRect, "Stars 1", "Sprites/Background/Stars Far", 0.7f);
        map.Stars2 = Stars(host, screen.UiRect, "Stars 2", "Sprites/Background/Stars Mid", 0.5f);

        var frame = UiFactory.Create("Map Frame", screen.UiRect);
        frame.Stretch();
        // The scale needs a frame of its own because RealmMap overwrites the scroll view's scale
        // with the zoom. The two multiply: a viewed system is drawn at 0.6 * 2 = 1.2.
        frame.Transform.LocalScale = new Vector2(FieldScale, FieldScale);
        var scrollRect = UiFactory.Create("Map Scroll View", frame);
        // Reaches 2000 past every edge so the drag area still covers the screen once scaled down:
        // for a 1920 wide screen, 5920 * 0.6 = 3552.
        scrollRect.Stretch(-2000, -2000, -2000, -2000);
        // Invisible, but gives the pointer something to hit between the systems, so a drag can
        // start on empty space.
        var hit = scrollRect.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var container = UiFactory.Create("Map Container", scrollRect, Vector2.Zero);
        // Zero size and centred, so a child's anchored position is its offset from the middle.
        // RealmMap relies on this when it centres a system by moving the container to the negated
        // position.
        container.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var scroll = scrollRect.GameObject.AddComponent<ScrollView>();
        scroll.Content = container;
        scroll.Viewport = scrollRect;
        // The content has no size to clamp against, and RealmMap must be able to bring any system
        // to the centre.
        scroll.Movement = ScrollMovement.Unrestricted;
        scrollRect.GameObject.AddComponent<MapDragRelay>().Map = map;
        map.MapScrollView = scroll;
        map.MapContainer = container;

        map.RealmMapOverlay = Overlay.AddTo(FieldLayer(container, "Realm Map Overlay").GameObject, doScale: false);
        map.StarSystemMapOverlay = Overlay.AddTo(FieldLayer(container, "Star System Map Overlay").GameObject, doScale: false);
        // The object's name is the key by which InitializeMap finds the button among the
        // container's children, so system names need to be unique.
        for (var i = 0; i < systems.Count; i++) SystemButton(container, systems[i].Name, PositionOf(systems[i], i, systems.Count));

        // The field's layers draw under the system buttons: lines and rings behind the stars.
        map.RealmMapOverlay.Transform.SetSiblingIndex(0);
        map.StarSystemMapOverlay.Transform.SetSiblingIndex(1);
        // Lives in the system layer, not on a turning ring, because RealmMap eases it from planet
        // to planet in that layer's coordinates.
        var selection = Ring(map.StarSystemMapOverlay.GetComponent<UiRect>()!, "Planet Selection", PlanetButtonSize + 22, 3, Accent);
        // SelectPlanet takes an inactive icon as the sign to place it straight on the planet
        // instead of gliding there.
        selection.GameObject.SetActive(false);
        map.PlanetSelectionIcon = selection;

        BuildControls(screen.UiRect, map);
        map.Jump = canvas.GameObject.AddComponent<RealmJump>();
        map.Jump.Map = map;
        // The charging panel gets a separate canvas, so closing the map screen does not hide it.
        RealmJumpLayout.Build(screen.UiRect, UiFactory.Canvas("Jump Charging", ChargingSortOrder).Rect, map.Jump);

        map.MapOverlay.Snap();
        // The realm level starts open inside the closed map screen, so the first OpenMap shows it
        // without further setup.
        map.RealmMapOverlay.Set(true);
        map.RealmMapUIOverlay.Set(true);
        foreach (var overlay in new[] { map.RealmMapOverlay, map.RealmMapUIOverlay, map.StarSystemMapOverlay, map.StarSystemMapUIOverlay, map.ViewStarSystemButtonOverlay, map.PlanetOverlay }) overlay.Snap();
        return map;
    }

    /// <summary>The realm-level marker of the player's system, above its button.</summary>
    internal static void CurrentSystemMarker(Overlay realmLevel, Vector2 elementPosition)
    {
        // Belongs to the realm level, so it disappears with that level when a system is viewed.
        var marker = HudStyle.Caption(realmLevel.GetComponent<UiRect>()!, "YOU ARE HERE", 18, Alignment.Center, "Current System Marker", bold: true);
        marker.Color = Accent;
        // The marker's centre is 32 + 22 = 54 above the button's centre; at 26 high, its lower
        // edge clears the button by 9.
        marker.UiRect.Place(new Vector2(0.5f, 0.5f), elementPosition + new Vector2(0, -(SystemButtonSize / 2) - 22), new Vector2(220, 26), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// A planet's orbit ring around its system: the ring's first child is the planet button, whose first child is
    /// the planet's picture and second child the anchor of its station and belt markers.
    /// </summary>
    internal static UiRect OrbitRing(UiRect systemLevel, Planet planet, Vector2 centre, float size, float speed, bool isCurrent)
    {
        var ring = UiFactory.Create(planet.Name + " Orbit", systemLevel, new Vector2(size, size));
        ring.Place(new Vector2(0.5f, 0.5f), centre, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        // RealmMap switches this component off to hold the orbit, and looks for it when it walks
        // up from whatever the pointer hit.
        var rotate = ring.GameObject.AddComponent<Rotate>();
        rotate.RotateSpeed = speed;

        var buttonRect = UiFactory.Create(planet.Name, ring, new Vector2(PlanetButtonSize, PlanetButtonSize));
        // Half the ring's size from its centre puts the button on the orbit line, for example 100
        // out on a ring of 200. Turning the ring then carries the planet round.
        buttonRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, size * 0.5f), new Vector2(PlanetButtonSize + 16, PlanetButtonSize + 16), new Vector2(0.5f, 0.5f));
        // The invisible click area is 60 wide around a 44 wide picture, which makes a moving
        // planet easier to hit.
        var hit = buttonRect.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = buttonRect.GameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        var picture = UiFactory.Image(buttonRect, "Picture", planet.SurfaceColor, Disc(systemLevel.Host!));
        picture.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PlanetButtonSize, PlanetButtonSize), new Vector2(0.5f, 0.5f));
        picture.RaycastTarget = false;
        var markers = UiFactory.Create("Markers", buttonRect, Vector2.Zero);
        markers.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        // One ring stands for any number of belts; the planet panel gives the count.
        if (planet.AsteroidBelts.Count > 0) Ring(markers, "Belt Marker", PlanetButtonSize + 10, 2, new Color(0.78f, 0.66f, 0.5f, 0.9f));
        if (planet.Station is not null)
        {
            var station = UiFactory.Image(markers, "Station Marker", new Color(1, 0.82f, 0.48f), systemLevel.Host!.Resources.Load<Sprite>("Sprites/UI/Marker Diamond"));
            station.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(20, -20), new Vector2(14, 14), new Vector2(0.5f, 0.5f));
            station.RaycastTarget = false;
        }

        if (isCurrent)
        {
            // At 48 wide it fits between the picture at 44 and the belt ring at 54, so a planet
            // can show both.
            var current = Ring(buttonRect, "Current Planet Marker", PlanetButtonSize + 4, 3, Color.White);
            current.GetComponent<Polyline>()!.Color = Accent with { A = 0.95f };
        }

        // The label is centred on the planet with its text at the bottom, so upright means below the planet.
        var name = HudStyle.Caption(buttonRect, planet.Name, 18, Alignment.Bottom, "Name", bold: true);
        name.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, PlanetButtonSize + 60), new Vector2(0.5f, 0.5f));
        // This Rotate is on the label and not in RealmMap's ring list, so the label stays upright
        // even while the orbits are held.
        var upright = name.GameObject.AddComponent<Rotate>();
        upright.Mode = RotateMode.Sticky;

        ring.GameObject.AddComponent<Polyline>().Loop = true;
        var orbit = ring.GetComponent<Polyline>()!;
        orbit.SetPoints(Circle(size / 2));
        orbit.Width = 1.5f;
        orbit.Color = Color.White with { A = 0.22f };
        return ring;
    }

    /// <summary>
    /// These controls are children of the screen, not the field, so panning and zooming leave them
    /// in place. The realm and system groups each have an overlay, which RealmMap swaps when a
    /// system is viewed or left.
    /// </summary>
    private static void BuildControls(UiRect screen, RealmMap map)
    {
        map.MapText = HudStyle.Caption(screen, RealmMap.RealmTitle, HudStyle.TitleSize, Alignment.Center, "Map Title", bold: true);
        map.MapText.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(600, 44), new Vector2(0.5f, 0));

        var close = HudStyle.IconButton(screen, "Close", map.CloseMap, "Close Map");
        close.UiRect.Place(new Vector2(1, 0), new Vector2(-HudStyle.Margin, HudStyle.Margin), new Vector2(HudStyle.IconButtonSize, HudStyle.IconButtonSize));

        var realmUi = UiFactory.Create("Realm Map UI", screen);
        realmUi.Stretch();
        map.RealmMapUIOverlay = Overlay.AddTo(realmUi.GameObject, doScale: false);
        var hint = HudStyle.Caption(realmUi, "Drag to explore. The system nearest the centre is chosen.", HudStyle.SmallSize, Alignment.Center, "Hint", muted: true);
        hint.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(700, 24), new Vector2(0.5f, 0));

        var systemUi = UiFactory.Create("Star System Map UI", screen);
        systemUi.Stretch();
        map.StarSystemMapUIOverlay = Overlay.AddTo(systemUi.GameObject, doScale: false);
        var back = HudStyle.TextButton(systemUi, "Back", map.UnviewStarSystem, "Back");
        back.UiRect.Place(Vector2.Zero, new Vector2(HudStyle.Margin, HudStyle.Margin), new Vector2(140, HudStyle.ButtonHeight));

        // Kept outside both groups because it has its own condition: RealmMap opens it only while
        // the selected system is within ViewButtonPixels of the centre.
        var view = HudStyle.TextButton(screen, "View system", map.ViewStarSystem, "View Star System");
        view.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(260, HudStyle.ButtonHeight), new Vector2(0.5f, 1));
        map.ViewStarSystemButtonOverlay = Overlay.AddTo(view.GameObject, doScale: true);

        var panel = HudStyle.Panel(screen, "Planet", 0.92f);
        panel.UiRect.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(PanelWidth, 300), new Vector2(1, 0.5f));
        map.PlanetOverlay = Overlay.AddTo(panel.GameObject, doScale: true);
        // Title and details stay empty until SelectPlanet writes them, which it does on each
        // selection.
        map.PlanetTitleText = HudStyle.Caption(panel, "", HudStyle.TitleSize, Alignment.Center, "Planet Title", bold: true);
        map.PlanetTitleText.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(PanelWidth - 40, 40), new Vector2(0.5f, 0));
        map.PlanetDetailText = UiFactory.Label(panel, "", HudStyle.BodySize, Alignment.Center, "Planet Details");
        map.PlanetDetailText.Color = HudStyle.Muted;
        map.PlanetDetailText.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(PanelWidth - 40, 110), new Vector2(0.5f, 0));
        map.JumpButton = HudStyle.TextButton(panel, RealmMap.JumpText, map.ViewJump, "Jump");
        map.JumpButton.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(PanelWidth - 40, HudStyle.ButtonHeight), new Vector2(0.5f, 1));
    }

    private static void SystemButton(UiRect container, string name, Vector2 position)
    {
        var rect = UiFactory.Create(name, container, new Vector2(SystemButtonSize, SystemButtonSize));
        rect.Place(new Vector2(0.5f, 0.5f), position, new Vector2(SystemButtonSize, SystemButtonSize), new Vector2(0.5f, 0.5f));
        var glow = UiFactory.Image(rect, "Glow", StarColor with { A = 0.18f }, Disc(container.Host!));
        glow.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SystemButtonSize * 1.8f, SystemButtonSize * 1.8f), new Vector2(0.5f, 0.5f));
        glow.RaycastTarget = false;
        var star = rect.GameObject.AddComponent<Image>();
        star.Sprite = Disc(container.Host!);
        star.Color = StarColor;
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = star;
        // InitializeMap moves this label to the realm layer, keeping its offset of 32 + 24 = 56
        // below the button, so the name hides with that level while the button remains.
        var label = HudStyle.Caption(rect, name, 26, Alignment.Center, "Name", bold: true);
        label.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, (SystemButtonSize / 2) + 24), new Vector2(300, 34), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Zero size and centred like the container, so both share an origin and a button's position
    /// can be used unchanged for lines, labels and rings in the layer.
    /// </summary>
    private static UiRect FieldLayer(UiRect container, string name)
    {
        var layer = UiFactory.Create(name, container, Vector2.Zero);
        layer.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        return layer;
    }

    private static UiRect Stars(Host host, UiRect parent, string name, string sprite, float alpha)
    {
        var image = UiFactory.Image(parent, name, Color.White with { A = alpha }, host.Resources.Load<Sprite>(sprite));
        image.Type = ImageType.Tiled;
        image.RaycastTarget = false;
        // Larger than the screen so it can slide without showing an edge: a system 700 out shifts
        // the middle layer by 560, and 3600 leaves 840 to spare on each side of a 1920 wide
        // screen.
        image.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3600, 2600), new Vector2(0.5f, 0.5f));
        return image.UiRect;
    }

    /// <summary>
    /// Draws an outline centred on its parent and returns the rect, so the caller can move, hide or
    /// recolour it.
    /// </summary>
    private static UiRect Ring(UiRect parent, string name, float diameter, float width, Color color)
    {
        var rect = UiFactory.Create(name, parent, new Vector2(diameter, diameter));
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(diameter, diameter), new Vector2(0.5f, 0.5f));
        var line = rect.GameObject.AddComponent<Polyline>();
        line.Loop = true;
        line.SetPoints(Circle(diameter / 2));
        line.Width = width;
        line.Color = color;
        return rect;
    }

    private static List<Vector2> Circle(float radius)
    {
        // 72 points lie 5 degrees apart. The first is not repeated at the end, so the polyline
        // needs Loop set to close the circle.
        const int Segments = 72;
        var points = new List<Vector2>(Segments);
        for (var i = 0; i < Segments; i++)
        {
            var a = i * MathF.Tau / Segments;
            points.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }

        return points;
    }

    private static Sprite? Disc(Host host) => host.Resources.Load<Sprite>("Sprites/UI/Marker Disc");

}
