using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Presentation.Minimap;

/// <summary>
/// The radar in a corner of the flight screen: markers for other players' vehicles, the station and the planet,
/// placed relative to the local core and turned with the camera. Markers may stick to the border, shown
/// half-transparent or shrunk.
/// </summary>
public sealed class MinimapManager : Behaviour
{
    public Overlay? Overlay;

    /// <summary>The radar surface; its width is the reference size.</summary>
    public UiRect? Container;

    /// <summary>The centre marker (the local vehicle).</summary>
    public UiRect? Center;

    public float Scaling = 300;

    public float MinBorderDistance = 10;

    /// <summary>The least room between a caption and the radar's side edges.</summary>
    public const float CaptionMargin = 4;

    // A caption is laid out a little wider than its text so rounding never cuts its last letter.
    private const float CaptionSlack = 4;

    public GameObject? PlayerTemplate;

    public GameObject? StationTemplate;

    public GameObject? PlanetTemplate;

    /// <summary>Asteroid markers: small dots; made on first use when the scene sets none.</summary>
    public GameObject? AsteroidTemplate;

    private readonly Dictionary<Korvalin.Engine.Objects.Transform, MinimapElement> _asteroids = [];

    public Camera? Cam;

    public static MinimapManager? Instance => Host.CurrentOrNull?.Get<MinimapManager>();

    public List<MinimapElement> Elements { get; } = [];

    public Korvalin.Engine.Objects.Transform? Target { get; private set; }

    /// <summary>Follows <paramref name="target"/> (the local core); the radar is open exactly while there is one.</summary>
    public void SetTarget(Korvalin.Engine.Objects.Transform? target)
    {
        Target = target;
        Overlay?.Set(target is not null);
    }

    public MinimapElement? AddPlayer(Korvalin.Engine.Objects.Transform target) => Add(PlayerTemplate, target);

    public MinimapElement? AddStation(Korvalin.Engine.Objects.Transform target)
    {
        var element = Add(StationTemplate, target);
        if (element is not null) AddCaption(element, target.GameObject.GetComponent<Realm.Stations.Station>()?.StationObject?.Name ?? "Station", 0);
        return element;
    }

    /// <summary>A marker for an asteroid: shown inside the radar; the nearest one also at the edge, with its distance.</summary>
    public MinimapElement? AddAsteroid(Korvalin.Engine.Objects.Transform target)
    {
        AsteroidTemplate ??= DotTemplate();
        var element = Add(AsteroidTemplate, target);
        if (element is null) return null;
        element.HideOutside = true;
        AddCaption(element, "Asteroid", 0);
        return element;
    }

    /// <summary>"340 m", "1.2 km".</summary>
    public static string DistanceText(float distance)
    {
        if (!float.IsFinite(distance) || distance < 0) distance = 0;
        return distance < 1000
            ? MathF.Round(distance).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " m"
            : (distance / 1000).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " km";
    }

    /// <summary>A planet marker in the planet's colour, 1.5 times the planet's radius across.</summary>
    public MinimapElement? AddPlanet(Korvalin.Engine.Objects.Transform target, Color surfaceColor, float radius)
    {
        var element = Add(PlanetTemplate, target);
        if (element is null) return null;
        if (element.Image is { } image) image.Color = surfaceColor;
        element.DefaultSize = radius * 1.5f;
        element.RectTransform.SizeDelta = new Vector2(element.DefaultSize, element.DefaultSize);
        AddCaption(element, target.GameObject.Name, radius);
        return element;
    }

    protected override void Awake()
    {
        Host!.Register(this);
        Cam ??= Camera.Main;
    }

    protected override void OnDestroy() => Host?.Unregister(this);

    protected override void LateUpdate()
    {
        if (Target is null || IsGone(Target))
        {
            if (Target is not null || Overlay is { IsOpen: true }) SetTarget(null);
            return;
        }

        Cam ??= Camera.Main;
        var camRotation = Cam?.Transform.Rotation ?? 0;
        if (Center is not null) Center.Transform.LocalRotation = Target.Rotation - camRotation;
        var width = Container?.Width ?? 0;
        if (width <= 0) return;

        var unturn = Matrix3x2.CreateRotation(-camRotation * MathF.PI / 180f);
        SyncAsteroids();
        var nearest = NearestAsteroid();
        for (var i = 0; i < Elements.Count; i++)
        {
            var element = Elements[i];
            if (element.IsDestroyed || element.Target is null || IsGone(element.Target))
            {
                if (!element.IsDestroyed) Destroy(element.GameObject);
                Elements.RemoveAt(i);
                i--;
                continue;
            }

            Place(element, width, unturn, camRotation, ReferenceEquals(element, nearest));
        }
    }

    private void Place(MinimapElement element, float width, Matrix3x2 unturn, float camRotation, bool nearestAsteroid)
    {
        var offset = Vector2.Transform((element.Target!.Position - Target!.Position) / width * Scaling, unturn);
        var (x, y) = (offset.X, offset.Y);
        var rect = element.RectTransform;
        if (element.HideOutside)
        {
            var edge = (width / 2) - (rect.SizeDelta.X / 2) - MinBorderDistance;
            var beyond = MathF.Abs(x) > edge || MathF.Abs(y) > edge;
            // Only the nearest asteroid stays at the edge, pointing the way to the belt.
            SetShown(element, !beyond || nearestAsteroid);
            element.HugBorderByTransparency = nearestAsteroid;
            if (element.Caption is { } caption) caption.GameObject.SetActive(nearestAsteroid);
        }

        if (element.HugBorderByTransparency || element.HugBorderBySize)
        {
            var limit = (width / 2) - (rect.SizeDelta.X / 2) - MinBorderDistance;
            var outside = MathF.Abs(x) > limit || MathF.Abs(y) > limit;
            x = Math.Clamp(x, -Math.Max(0, limit), Math.Max(0, limit));
            y = Math.Clamp(y, -Math.Max(0, limit), Math.Max(0, limit));
            if (element.HugBorderByTransparency) element.SetTransparency(outside);
            if (element.HugBorderBySize)
            {
                var goal = outside ? MinimapElement.BorderSize : element.DefaultSize;
                var t = Math.Clamp(Host!.Clock.DeltaTime, 0, 1);
                rect.SizeDelta = Vector2.Lerp(rect.SizeDelta, new Vector2(goal, goal), t);
            }
        }

        // The radar's up is the world's up; interface rows grow downwards.
        rect.AnchoredPosition = new Vector2(x, -y);
        element.Transform.LocalRotation = element.LockRotation ? 0 : element.Target.Rotation - camRotation;

        if (element.Caption is { } label && label.GameObject.ActiveSelf)
        {
            var distance = Vector2.Distance(element.Target.Position, Target.Position) - element.DistanceOffset;
            label.Text = element.CaptionName + " " + DistanceText(distance);

            // Under a marker in the radar's upper half, above one in the lower half, and slid sideways off a side
            // edge (cut short when even the whole width is too little): the caption stays on the radar.
            var (shift, captionWidth) = FitCaption(x, label.PreferredWidth + CaptionSlack, width);
            label.UiRect.Place(new Vector2(0.5f, y >= 0 ? 1 : 0), new Vector2(shift, y >= 0 ? 14 : -14), new Vector2(captionWidth, 16));
        }
    }

    /// <summary>
    /// Where a caption <paramref name="textWidth"/> wide goes under a marker at <paramref name="markerX"/> (from the
    /// radar's centre) so it stays <see cref="CaptionMargin"/> inside a radar <paramref name="radarWidth"/> wide: the
    /// sideways shift from the marker and the width it gets, never more than the radar has.
    /// </summary>
    public static (float Shift, float Width) FitCaption(float markerX, float textWidth, float radarWidth)
    {
        var room = Math.Max(0, radarWidth - (2 * CaptionMargin));
        var width = Math.Clamp(float.IsFinite(textWidth) ? textWidth : room, 0, room);
        var reach = (room - width) / 2;
        var x = float.IsFinite(markerX) ? markerX : 0;
        return (Math.Clamp(x, -reach, reach) - x, width);
    }

    private MinimapElement? Add(GameObject? template, Korvalin.Engine.Objects.Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (template is null || Container is null) return null;
        var copy = Instantiate(template, Container.Transform);
        copy.SetActive(true);
        var element = copy.GetComponent<MinimapElement>() ?? copy.AddComponent<MinimapElement>();
        element.Initialize(target);
        Elements.Add(element);
        return element;
    }

    private void SyncAsteroids()
    {
        if (World.AsteroidManager.Instance is not { } field) return;
        foreach (var asteroid in field.Asteroids)
        {
            if (asteroid is null || asteroid.IsDestroyed || _asteroids.ContainsKey(asteroid.Transform)) continue;
            if (AddAsteroid(asteroid.Transform) is { } element) _asteroids[asteroid.Transform] = element;
        }

        foreach (var gone in _asteroids.Where(p => p.Value.IsDestroyed || IsGone(p.Key)).Select(p => p.Key).ToList()) _asteroids.Remove(gone);
    }

    private MinimapElement? NearestAsteroid()
    {
        MinimapElement? best = null;
        var bestDistance = float.MaxValue;
        foreach (var (target, element) in _asteroids)
        {
            if (element.IsDestroyed || IsGone(target)) continue;
            var d = Vector2.DistanceSquared(target.Position, Target!.Position);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = element;
        }

        return best;
    }

    private static void SetShown(MinimapElement element, bool shown)
    {
        foreach (var image in element.GameObject.GetComponentsInChildren<Image>(true)) image.Enabled = shown;
    }

    private static void AddCaption(MinimapElement element, string name, float distanceOffset)
    {
        var label = UiFactory.Label(element.RectTransform, "", 12, Alignment.Center, "Distance");
        label.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, 14), new Vector2(150, 16));
        label.Wrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.RaycastTarget = false;
        label.Color = new Color(0.85f, 0.9f, 1f, 0.9f);
        element.Caption = label;
        element.CaptionName = name;
        element.DistanceOffset = distanceOffset;
    }

    /// <summary>A small grey dot, the asteroid marker.</summary>
    private GameObject DotTemplate()
    {
        var marker = new GameObject("Asteroid Marker", (Host?)null) { Layer = EventSystem.UiLayer };
        marker.AddComponent<UiRect>().SizeDelta = new Vector2(7, 7);
        marker.AddComponent<MinimapElement>();
        var sprite = Host!.Resources.Exists<Sprite>("Sprites/UI/Marker Disc") ? Host.Resources.Load<Sprite>("Sprites/UI/Marker Disc") : null;
        UiFactory.Image(marker.GetComponent<UiRect>()!, "Image", new Color(0.72f, 0.66f, 0.58f), sprite).UiRect.Stretch();
        return marker;
    }

    private static bool IsGone(Korvalin.Engine.Objects.Transform transform) => transform.GameObject.IsDestroyed || transform.GameObject.IsDestroyPending;
}
