using System.Numerics;
using Korvalin.Engine.Core;
using Korvalin.Engine.Maths;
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

    public GameObject? PlayerTemplate;

    public GameObject? StationTemplate;

    public GameObject? PlanetTemplate;

    public Camera? Cam;

    public static MinimapManager? Instance => Host.CurrentOrNull?.Get<MinimapManager>();

    public List<MinimapElement> Elements { get; } = [];

    public Korvalin.Engine.Core.Transform? Target { get; private set; }

    /// <summary>Follows <paramref name="target"/> (the local core); the radar is open exactly while there is one.</summary>
    public void SetTarget(Korvalin.Engine.Core.Transform? target)
    {
        Target = target;
        Overlay?.Set(target is not null);
    }

    public MinimapElement? AddPlayer(Korvalin.Engine.Core.Transform target) => Add(PlayerTemplate, target);

    public MinimapElement? AddStation(Korvalin.Engine.Core.Transform target) => Add(StationTemplate, target);

    /// <summary>A planet marker in the planet's colour, 1.5 times the planet's radius across.</summary>
    public MinimapElement? AddPlanet(Korvalin.Engine.Core.Transform target, Color surfaceColor, float radius)
    {
        var element = Add(PlanetTemplate, target);
        if (element is null) return null;
        if (element.Image is { } image) image.Color = surfaceColor;
        element.DefaultSize = radius * 1.5f;
        element.RectTransform.SizeDelta = new Vector2(element.DefaultSize, element.DefaultSize);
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

            Place(element, width, unturn, camRotation);
        }
    }

    private void Place(MinimapElement element, float width, Matrix3x2 unturn, float camRotation)
    {
        var offset = Vector2.Transform((element.Target!.Position - Target!.Position) / width * Scaling, unturn);
        var (x, y) = (offset.X, offset.Y);
        var rect = element.RectTransform;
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
    }

    private MinimapElement? Add(GameObject? template, Korvalin.Engine.Core.Transform target)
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

    private static bool IsGone(Korvalin.Engine.Core.Transform transform) => transform.GameObject.IsDestroyed || transform.GameObject.IsDestroyPending;
}
