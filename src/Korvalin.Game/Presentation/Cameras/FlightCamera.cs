/*
 * Assembles the camera rig for flight in code and returns its CameraController ready to run. Build
 * sets up the sorting layers, then the camera object, and hangs the sky tint and vignette on it as
 * children so they move and turn with the view. The star layers stay outside that hierarchy and
 * are handed to the controller, which repositions them from the camera's position in LateUpdate.
 * Initialize comes last because it copies values set up before it.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;

namespace Korvalin.Game.Presentation.Cameras;

/// <summary>Builds the flight camera: the camera with bloom and lens distortion, the vignette, the sky tint and the star layers.</summary>
public static class FlightCamera
{
    public const string BackgroundLayer = "Background";
    public const string VignetteLayer = "Vignette";
    public const float StartZoom = 10;

    /// <summary>Each star layer covers this many tiles a side: enough for the widest, turned view while it slides by a tile.</summary>
    public const int TilesPerSide = 7;

    /// <summary>
    /// The index in this table becomes the sorting order. A higher parallax follows the camera more
    /// closely: when it moves 100 units, the nebula moves 96 and the near stars 60.
    /// </summary>
    private static readonly (string Sprite, float Parallax, float Alpha)[] Layers =
    [
        ("Sprites/Background/Nebula", 0.96f, 0.5f),
        ("Sprites/Background/Stars Far", 0.92f, 1f),
        ("Sprites/Background/Stars Mid", 0.8f, 0.9f),
        ("Sprites/Background/Stars Near", 0.6f, 0.85f),
    ];

    public static CameraController Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        var layers = SortingLayers.For(host);
        // Background goes to the front of the layer list and Vignette to its end, so whatever
        // layers already exist stay between them.
        layers.Insert(0, BackgroundLayer);
        layers.Add(VignetteLayer);

        var root = new GameObject("Main Camera", host) { Tag = Camera.MainCameraTag };
        var camera = root.AddComponent<Camera>();
        camera.OrthographicSize = StartZoom;
        camera.BackgroundColor = new Color(0.012f, 0.016f, 0.04f);
        camera.PostProcess.BloomEnabled = true;
        camera.PostProcess.BloomIntensity = 1.1f;
        camera.PostProcess.BloomThreshold = 0.72f;
        camera.PostProcess.LensDistortionEnabled = true;
        camera.PostProcess.LensDistortionIntensity = 5;

        var controller = root.AddComponent<CameraController>();
        controller.Cam = camera;

        // Order 50 keeps the sky above the star layers, which use 0 to 3 in the same sorting
        // layer. It stays clear until SetAtmosphere gives it a colour.
        var sky = Child(host, root, "Atmosphere", "Sprites/Background/Sky", BackgroundLayer, 50);
        sky.Color = Color.Clear;
        controller.AtmosphereRenderer = sky;

        var vignette = Child(host, root, "Vignette", "Sprites/Background/Vignette", VignetteLayer, 0);
        vignette.Color = Color.White with { A = 0.85f };
        if (vignette.Sprite is { } v && v.Size.X > 0 && v.Size.Y > 0)
        {
            // At the starting zoom the vignette just covers a wide screen.
            var view = new Vector2(2 * StartZoom * (16f / 9f), 2 * StartZoom) * 1.08f;
            // The covered view is about 38.4 by 21.6 units, so a 10 by 10 sprite gets the scale
            // 3.84 by 2.16. CameraController multiplies this by zoom / 10, which is 1 at
            // StartZoom; keep the two in step.
            vignette.Transform.LocalScale = new Vector2(view.X / v.Size.X, view.Y / v.Size.Y);
        }

        controller.Vignette = vignette.Transform;

        for (var i = 0; i < Layers.Length; i++)
        {
            var (path, parallax, alpha) = Layers[i];
            // A missing sprite only drops its own layer; the others keep their sorting order.
            if (StarLayer(host, path, i, parallax, alpha) is { } layer) controller.ParallaxLayers.Add(layer);
        }

        // Reads the camera size and the vignette scale, so both must be final here; later zooming
        // scales the vignette from that copy.
        controller.Initialize();
        return controller;
    }

    /// <summary>A tiled background layer of <paramref name="spritePath"/>; null when the sprite is missing.</summary>
    public static ParallaxLayer? StarLayer(Host host, string spritePath, int order, float parallax, float alpha)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Resources.Load<Sprite>(spritePath) is not { IsPlaceholder: false } sprite) return null;
        // ParallaxLayer has one repeat length for both axes, so the larger side is used. With a
        // 20-unit tile the layer is 140 wide and, shifted by a whole tile, still reaches 50 units
        // from the camera.
        var tile = MathF.Max(sprite.Size.X, sprite.Size.Y);
        var obj = new GameObject(Path.GetFileName(spritePath), host);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.DrawMode = SpriteDrawMode.Tiled;
        renderer.Size = new Vector2(tile * TilesPerSide, tile * TilesPerSide);
        renderer.SortingLayerName = BackgroundLayer;
        renderer.SortingOrder = order;
        renderer.Color = Color.White with { A = alpha };
        return new ParallaxLayer { Sprite = renderer, Length = tile, ParallaxSize = parallax };
    }

    private static SpriteRenderer Child(Host host, GameObject parent, string name, string spritePath, string layer, int order)
    {
        var obj = new GameObject(name, host);
        obj.Transform.SetParent(parent.Transform, false);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = host.Resources.Load<Sprite>(spritePath);
        renderer.SortingLayerName = layer;
        renderer.SortingOrder = order;
        return renderer;
    }
}
