/*
 * Polls the keyboard before a frame and has the window save a PNG when F12 goes down; Install
 * creates the system and adds it to the host, which then calls it.
 */
using System.Globalization;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Raylib;

namespace Korvalin.Desktop;

/// <summary>F12 saves a screenshot into the screenshot folder while playing.</summary>
public sealed class ScreenshotKey : IHostSystem
{
    private readonly Host _host;
    private readonly GameWindow _window;
    private readonly string _folder;

    private ScreenshotKey(Host host, GameWindow window, string folder)
    {
        _host = host;
        _window = window;
        _folder = Path.GetFullPath(folder);
    }

    public int Order => 1000;

    public static void Install(Host host, GameWindow window, string folder) => host.AddSystem(new ScreenshotKey(host, window, folder));

    public void BeforeFrame()
    {
        if (!_host.Input.GetKeyDown(Key.F12)) return;
        // Milliseconds keep quick shots apart, and the invariant culture keeps digits and calendar
        // the same under any system language.
        var name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        _window.SaveScreenshot(Path.Combine(_folder, name));
    }
}
