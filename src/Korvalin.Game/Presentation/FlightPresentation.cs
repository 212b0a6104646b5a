using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Presentation.Cameras;
using Korvalin.Game.Presentation.DebugTools;
using Korvalin.Game.Presentation.Hud;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Presentation;

/// <summary>
/// Builds what the player sees and hears in a flight: the camera and star layers, the flight screen and its panels,
/// the audio controller, the blackout and the debug console. The flight scene's builder calls it.
/// </summary>
public static class FlightPresentation
{
    public static FlightPresentationParts Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        var audio = host.Get<Audio>() ?? new GameObject("Audio", host).AddComponent<Audio>();
        var camera = FlightCamera.Build(host);
        var (screen, menus) = FlightHud.Build(host);
        if (CustomControlManager.Instance is { Container: null } controls) controls.Container = screen.CustomControlsContainer;
        var blackout = host.Get<Blackout>() ?? Blackout.Build(host);
        var console = DebugConsole.Build(host);
        LoadingOverlay.Build(host);
        LogicDebugger.Build(host);
        return new FlightPresentationParts(camera, screen, menus, audio, blackout, console);
    }

    /// <summary>For the other scenes: the audio controller, the blackout and the console.</summary>
    public static (Audio Audio, Blackout Blackout, DebugConsole Console) BuildCommon(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        var audio = host.Get<Audio>() ?? new GameObject("Audio", host).AddComponent<Audio>();
        var blackout = host.Get<Blackout>() ?? Blackout.Build(host);
        LoadingOverlay.Build(host);
        return (audio, blackout, DebugConsole.Build(host));
    }
}
