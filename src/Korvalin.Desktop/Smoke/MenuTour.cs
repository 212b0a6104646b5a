using System.Numerics;
using Korvalin.Desktop.Placeholder;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;

namespace Korvalin.Desktop.Smoke;

/// <summary>The main menu's stops of the smoke tour.</summary>
public static class MenuTour
{
    public static IReadOnlyList<SmokeStep> Steps() =>
    [
        new("main menu", _ => { }, Seconds: 2.5f, Screenshot: "menu-main"),
        new("type a pilot name", c =>
        {
            var ui = Menu(c);
            c.Input.Click(Centre(ui.NameField.UiRect));
            c.Host.Routines.Schedule(0.2f, () => c.Input.Type("Ada"));
            c.Host.Routines.Schedule(0.5f, () => c.Input.Type("\n"));
        }, Seconds: 1, Screenshot: "menu-name-typed")
        {
            ReadyWhen = c => Menu(c).Status.Text == "Hello, Ada!",
        },
        new("open the drop-down", c => c.Input.Click(Centre(Menu(c).Quality.UiRect)), Seconds: 0.8f, Screenshot: "menu-dropdown-open")
        {
            ReadyWhen = c => Menu(c).Quality.IsExpanded,
        },
        new("pick a drop-down item", c => c.Input.Click(Centre(Menu(c).Quality.Items[0].UiRect)), Seconds: 0.5f)
        {
            ReadyWhen = c => !Menu(c).Quality.IsExpanded && Menu(c).Quality.Value == 0,
        },
        new("scroll the release list", c =>
        {
            c.Input.MovePointer(Centre(Menu(c).Releases.GetComponent<UiRect>()!));
            c.Host.Routines.Schedule(0.1f, () => c.Input.Scroll(-3));
        }, Seconds: 1.2f, Screenshot: "menu-list-scrolled"),
        new("render a thumbnail", SaveThumbnail, Seconds: 0.1f),
    ];

    private static PlaceholderMenuUi Menu(SmokeContext c) =>
        c.Host.Get<PlaceholderMenuUi>() ?? throw new InvalidOperationException("The placeholder menu is not loaded.");

    private static Vector2 Centre(UiRect rect) => rect.ScreenRect.Center;

    /// <summary>The off-screen path the editor's thumbnails take: a camera renders in software into a PNG.</summary>
    private static void SaveThumbnail(SmokeContext c)
    {
        var main = Camera.MainOf(c.Host) ?? throw new InvalidOperationException("No main camera.");
        var go = new Engine.Core.GameObject("Thumbnail Camera", c.Host);
        go.Transform.Position = main.Transform.Position;
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = main.OrthographicSize;
        cam.BackgroundColor = main.BackgroundColor;
        cam.CullingMask = ~(1 << EventSystem.UiLayer);
        cam.TargetTexture = new RenderTexture(320, 180);
        cam.Render();
        var png = cam.TargetTexture.ReadPixels().EncodeToPng();
        Directory.CreateDirectory(c.ScreenshotFolder);
        File.WriteAllBytes(Path.Combine(c.ScreenshotFolder, "render-thumbnail.png"), png);
        Engine.Core.EngineObject.Destroy(go);
    }
}
