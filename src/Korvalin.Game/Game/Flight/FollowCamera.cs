using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Core;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Game.Flight;

/// <summary>
/// A plain flight camera: it follows the target core smoothly and keeps a star field around itself so that motion
/// shows. Used until the flight presentation provides its own camera controller.
/// </summary>
public sealed class FollowCamera : Behaviour, IFlightCamera
{
    public const string BackgroundLayer = "Background";

    private const float MaxOffset = 2;

    private Vector2 _velocity;

    [field: SerializeField] public float SmoothTime { get; set; } = 0.12f;

    public Core? TargetCore { get; set; }

    public Camera? Camera { get; private set; }

    /// <summary>Builds the main camera with its star field in the current scene of <paramref name="host"/>.</summary>
    public static FollowCamera Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var layers = SortingLayers.For(host);
        if (!layers.Contains(BackgroundLayer)) layers.Insert(0, BackgroundLayer);
        var obj = new GameObject("Main Camera", host) { Tag = Camera.MainCameraTag };
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = 9;
        camera.BackgroundColor = new Color(0.015f, 0.02f, 0.045f);
        camera.PostProcess.BloomEnabled = true;
        camera.PostProcess.BloomIntensity = 1.1f;
        camera.PostProcess.BloomThreshold = 0.7f;
        var follow = obj.AddComponent<FollowCamera>();
        follow.Camera = camera;
        follow.AddStars("Sprites/Background/Stars Far", 0, 0.9f);
        follow.AddStars("Sprites/Background/Stars Mid", 1, 1f);
        return follow;
    }

    public void Initialize()
    {
        if (TargetCore is { IsDestroyed: false } core) Transform.Position = core.Transform.Position;
    }

    protected override void Awake() => Host!.Register<IFlightCamera>(this);

    protected override void OnDestroy() => Host?.Unregister<IFlightCamera>(this);

    protected override void LateUpdate()
    {
        if (TargetCore is not { IsDestroyed: false } core) return;
        // The lag behind the core is smoothed but bounded, so a fast vehicle stays near the middle of the view.
        var dt = Host!.Clock.UnscaledDeltaTime;
        var target = core.Transform.Position;
        if (dt <= 0 || SmoothTime <= 0)
        {
            Transform.Position = target;
            return;
        }

        var offset = Mathf.SmoothDamp(Transform.Position - target, Vector2.Zero, ref _velocity, SmoothTime, dt);
        if (offset.Length() > MaxOffset) offset = Vector2.Normalize(offset) * MaxOffset;
        Transform.Position = target + offset;
    }

    private void AddStars(string path, int order, float alpha)
    {
        if (Host!.Resources.Load<Sprite>(path) is not { } sprite) return;
        var layer = new GameObject(Path.GetFileName(path), Host);
        var renderer = layer.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.DrawMode = SpriteDrawMode.Tiled;
        renderer.SortingLayerName = BackgroundLayer;
        renderer.SortingOrder = order;
        renderer.Color = Color.White.WithAlpha(alpha);
        var tile = MathF.Max(sprite.Size.X, sprite.Size.Y);
        var wrap = layer.AddComponent<StarTile>();
        wrap.Camera = Camera;
        wrap.Renderer = renderer;
        wrap.Length = tile;
    }
}
