/*
 * Assembles the vehicle editor in code, with Build as the builder that GameScenes registers under
 * the editor's scene name. Build makes the main camera first, then the backdrop and grid, then one
 * object carrying the controllers, because EditorLayout needs the finished editor, save and custom
 * control components passed to it. The helpers share no fields: each returns what it made for
 * Build to wire up. Grid and backdrop share a layer, which lets the thumbnail camera leave both
 * out with one mask bit.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Editing;
using Korvalin.Game.Presentation;
using Korvalin.Game.Presentation.Advertising;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Gameplay.Scenes;

/// <summary>Builds the "Editor" scene: camera, build grid, the editor's controllers and its screen.</summary>
public static class EditorScene
{
    /// <summary>Where the camera starts: the build area sits in the free space between the palette and the tools.</summary>
    public static readonly Vector2 CameraStart = new(-1.3f, -0.2f);

    public const float CameraSize = 7f;

    public static void Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Host stays entered until Build returns, so lookups through the current host made while
        // building resolve to this one.
        using var scope = host.Enter();

        var cameraObject = new GameObject("Main Camera", host) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = CameraStart;
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = new Color(0.012f, 0.018f, 0.04f);
        cameraObject.AddComponent<EditorCameraController>().Cam = camera;

        AddBackdrop(host);
        var grid = AddGrid(host);

        var controllers = new GameObject("Editor", host);
        controllers.AddComponent<SceneLoader>();
        var saveLoad = controllers.AddComponent<SaveLoad>();
        saveLoad.VehicleThumbnailCam = ThumbnailCamera(host);
        var customControls = controllers.AddComponent<EditorCustomControl>();
        var editor = controllers.AddComponent<Korvalin.Game.Editing.Editor>();
        editor.Cam = camera;
        controllers.AddComponent<EditorHistory>();
        EditorLayout.Build(host, editor, saveLoad, customControls);
        grid.Draw();
        FlightPresentation.BuildCommon(host);
        AdManager.Instance?.TryShowinterstitial();
    }

    private static EditorGrid AddGrid(Host host)
    {
        var go = new GameObject("Editor Grid", host) { Layer = EditorGrid.GridLayer };
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = EditorGrid.GridCellSprite(host);
        renderer.Color = new Color(0.35f, 0.62f, 0.95f, 0.8f);
        // Sorting orders stack from the back: backdrop at -90 and -89, grid at -50, filler tiles
        // at -40.
        renderer.SortingOrder = -50;
        var grid = go.AddComponent<EditorGrid>();
        grid.Grid = renderer;
        grid.Filler = FillerTemplate(host);
        return grid;
    }

    /// <summary>A dark tile that shades the space around the build area.</summary>
    private static GameObject FillerTemplate(Host host)
    {
        var texture = new Texture2D(4, 4) { PointFilter = true };
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++) texture.SetPixel(x, y, new Color(0, 0, 0, 0.62f));
        }

        // Gets no host, unlike the other objects built here, since it serves as the grid's
        // template and not as an object of the scene.
        var template = new GameObject("Filler", null);
        var renderer = template.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture, 4);
        renderer.SortingOrder = -40;
        return template;
    }

    private static void AddBackdrop(Host host)
    {
        foreach (var (path, order, alpha) in new[] { ("Sprites/Background/Nebula", -90, 0.5f), ("Sprites/Background/Stars Far", -89, 0.8f) })
        {
            // A missing background sprite only drops its own layer; the editor still builds
            // without it.
            if (!host.Resources.Exists<Sprite>(path)) continue;
            var sprite = host.Resources.Load<Sprite>(path);
            var go = new GameObject(Path.GetFileName(path), host) { Layer = EditorGrid.GridLayer };
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.DrawMode = SpriteDrawMode.Tiled;
            renderer.Size = new Vector2(80, 80);
            renderer.SortingOrder = order;
            renderer.Color = Color.White.WithAlpha(alpha);
        }
    }

    /// <summary>A camera that renders only the vehicle (no grid, no backdrop, no interface) for thumbnails.</summary>
    private static Camera ThumbnailCamera(Host host)
    {
        var go = new GameObject("Vehicle Thumbnail Camera", host);
        var camera = go.AddComponent<Camera>();
        // Kept disabled so that it does not draw along with the main camera; SaveLoad holds the
        // reference for its thumbnails.
        camera.Enabled = false;
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        // Each shift makes one layer's bit and the complement keeps all the others: layers 3 and
        // 5, for example, would give 8 | 32 = 40, and ~40 clears just those two.
        camera.CullingMask = ~((1 << EditorGrid.GridLayer) | (1 << EventSystem.UiLayer));
        // Half the longer grid side plus a margin of one unit: a 20 by 12 grid would give 10 + 1 =
        // 11.
        camera.OrthographicSize = (Math.Max(BlockCatalog.GridWidth, BlockCatalog.GridHeight) * 0.5f) + 1;
        return camera;
    }
}
