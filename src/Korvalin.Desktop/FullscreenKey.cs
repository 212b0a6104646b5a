using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Raylib;
using Korvalin.Game.Gameplay;

namespace Korvalin.Desktop;

/// <summary>
/// The window's full-screen switch for the game (the settings' toggle) and F11, which flips it and remembers
/// the choice. The command line's --fullscreen goes through the same window switch.
/// </summary>
public sealed class FullscreenKey : IHostSystem, IFullscreen
{
    private readonly Host _host;
    private readonly GameWindow _window;

    private FullscreenKey(Host host, GameWindow window) => (_host, _window) = (host, window);

    public int Order => 1001;

    public bool IsFullscreen => _window.IsFullscreen;

    public static void Install(Host host, GameWindow window)
    {
        var key = new FullscreenKey(host, window);
        host.AddSystem(key);
        host.Register<IFullscreen>(key);
    }

    public void SetFullscreen(bool on) => _window.SetFullscreen(on);

    public void BeforeFrame()
    {
        if (_host.Input.GetKeyDown(Key.F11)) DisplaySettings.ToggleFullscreen(_host);
    }
}
