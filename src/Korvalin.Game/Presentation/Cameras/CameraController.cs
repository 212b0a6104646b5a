using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Presentation.Cameras;

/// <summary>
/// The flight camera: follows the local core with an orthographic view, zooms in whole steps (mouse wheel, pinch,
/// the "Zoom" axis of keyboard and gamepad), turns so that "down" points at a nearby planet or matches a nearby
/// station, scrolls the parallax star layers and tints the sky inside an atmosphere. A vignette grows with the zoom.
/// </summary>
public sealed class CameraController : Behaviour, IFlightCamera
{
    public const float StationAlignDistance = 100;
    public const float PlanetAlignMargin = 200;
    public const float AlignSmoothTime = 1;

    /// <summary>The wheel axis of other engines moves 0.1 per notch; one notch here is 1, so one notch is one zoom step.</summary>
    public const string ScrollAxis = "Mouse ScrollWheel";

    public Camera? Cam { get; set; }

    /// <summary>Vignette overlay scaled with the zoom.</summary>
    public Transform? Vignette { get; set; }

    /// <summary>Full-screen sky tint.</summary>
    public SpriteRenderer? AtmosphereRenderer { get; set; }

    public Vector2 ZoomRange { get; set; } = new(5, 15);

    public List<ParallaxLayer> ParallaxLayers { get; } = [];

    /// <summary>What is followed; set by the game flow when the vehicle is launched.</summary>
    public Core? TargetCore { get; set; }

    /// <summary>Wanted view half-height; the camera shows it rounded to a whole number.</summary>
    public float Zoom { get; set; }

    public Vector2 VignetteScale { get; set; }

    /// <summary>The station's core block, when the scene has a station.</summary>
    public Korvalin.Engine.Objects.Transform? Station { get; set; }

    /// <summary>The planet's centre, when the scene has a planet.</summary>
    public Korvalin.Engine.Objects.Transform? Planet { get; set; }

    public float PlanetRadius { get; set; }

    /// <summary>Zoom steps per second while the "Zoom" axis is held fully (positive zooms in).</summary>
    public float ZoomAxisSpeed { get; set; } = 15;

    private float _smoothDampRotationTime;
    private float _lastPinch;

    public static CameraController? Instance => Host.CurrentOrNull?.Get<CameraController>();

    public float Angle => Transform.Rotation;

    /// <summary>Takes the starting zoom and vignette scale (called once the world is set up).</summary>
    public void Initialize()
    {
        if (Cam is { } cam) Zoom = Math.Clamp(cam.OrthographicSize, ZoomRange.X, ZoomRange.Y);
        if (Vignette is { } vignette) VignetteScale = vignette.LocalScale;
    }

    /// <summary>
    /// Inside an atmosphere: the sky tint takes <paramref name="skyColor"/> at opacity <paramref name="value"/>, and
    /// the atmospheric layers fade to it and turn in the view plane so that their up points along the direction of
    /// <paramref name="center"/>. A centre at the world origin leaves them unturned.
    /// </summary>
    public void SetAtmosphere(float value, Color skyColor, Vector2 center)
    {
        var alpha = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
        if (AtmosphereRenderer is { } sky) sky.Color = new Color(skyColor.R, skyColor.G, skyColor.B, alpha);
        var turn = center.LengthSquared() > 0 && float.IsFinite(center.X) && float.IsFinite(center.Y);
        foreach (var layer in ParallaxLayers)
        {
            if (!layer.IsAtmospheric || layer.Sprite is not { IsDestroyed: false } sprite) continue;
            sprite.Color = sprite.Color with { A = alpha };
            if (turn) sprite.Transform.Rotation = Mathf.Angle(center) - 90;
        }
    }

    public void SetAtmosphere(float value, Color skyColor, Korvalin.Engine.Objects.Transform center)
    {
        ArgumentNullException.ThrowIfNull(center);
        SetAtmosphere(value, skyColor, center.Position);
    }

    /// <summary>Turns toward a near station's angle, else so that down points at a near planet, else keeps the angle.</summary>
    public void AlignCamera()
    {
        if (TargetCore is not { IsDestroyed: false } core) return;
        var position = core.Transform.Position;
        float? target = null;
        if (Station is { IsDestroyed: false } station && Vector2.Distance(position, station.Position) <= StationAlignDistance)
        {
            target = station.Rotation;
        }
        else if (Planet is { IsDestroyed: false } planet && Vector2.Distance(position, planet.Position) < PlanetRadius + PlanetAlignMargin)
        {
            var camera = Transform.Position;
            var toPlanet = planet.Position - camera;
            if (toPlanet.LengthSquared() > 0) target = Mathf.Angle(toPlanet) + 90;
        }

        if (target is not { } angle) return;
        Transform.Rotation = Mathf.SmoothDampAngle(Transform.Rotation, angle, ref _smoothDampRotationTime, AlignSmoothTime, Host!.Clock.DeltaTime);
    }

    protected override void Awake()
    {
        Host!.Register(this);
        Host.Register<IFlightCamera>(this);
        Cam ??= GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        Host?.Unregister(this);
        Host?.Unregister<IFlightCamera>(this);
    }

    protected override void LateUpdate()
    {
        if (TargetCore is not { IsDestroyed: false } core) return;
        Transform.Position = core.Transform.Position;
        AlignCamera();
        var cam = Transform.Position;
        foreach (var layer in ParallaxLayers) layer.Move(cam);
        UpdateZoom();
    }

    private void UpdateZoom()
    {
        var host = Host!;
        var min = Math.Min(ZoomRange.X, ZoomRange.Y);
        var max = Math.Max(ZoomRange.X, ZoomRange.Y);
        if (!EventSystem.Of(host).IsEditingText)
        {
            var input = host.Input;
            var wheel = input.GetAxis(ScrollAxis) + (input.ScrollDelta * 0.1f);
            var axis = input.GetAxis(InputBindings.Zoom) * ZoomAxisSpeed * host.Clock.UnscaledDeltaTime;
            var zoom = Zoom - axis + (wheel * -10);
            zoom *= PinchFactor(host);
            Zoom = float.IsFinite(zoom) ? Math.Clamp(zoom, min, max) : Math.Clamp(Zoom, min, max);
        }

        if (Cam is not { } camera) return;
        camera.OrthographicSize = MathF.Round(Zoom, MidpointRounding.AwayFromZero);
        if (Vignette is { } vignette) vignette.LocalScale = VignetteScale * (camera.OrthographicSize / 10);
        if (AtmosphereRenderer is { Sprite: { } sky } tint)
        {
            // The tint rides on the camera and covers the turned view with room to spare.
            var cover = 2.6f * camera.OrthographicSize * MathF.Max(camera.Aspect, 1);
            tint.Transform.LocalScale = new Vector2(cover / MathF.Max(sky.Size.X, 0.001f), cover / MathF.Max(sky.Size.Y, 0.001f));
        }
    }

    /// <summary>Two fingers moving apart zoom in, together zoom out; fingers on the interface do not count.</summary>
    private float PinchFactor(Host host)
    {
        var touches = host.Input.Touches;
        if (touches.Count != 2 || TouchesUi(host, touches))
        {
            _lastPinch = 0;
            return 1;
        }

        var distance = Vector2.Distance(touches[0].Position, touches[1].Position);
        var factor = _lastPinch > 1 && distance > 1 ? _lastPinch / distance : 1;
        _lastPinch = distance;
        return factor;
    }

    private static bool TouchesUi(Host host, IReadOnlyList<Touch> touches)
    {
        var events = EventSystem.Of(host);
        foreach (var t in touches)
        {
            if (events.IsPointerOverUI(t.FingerId)) return true;
        }

        return false;
    }
}
