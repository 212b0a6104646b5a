namespace Korvalin.Game.Gameplay;

/// <summary>The window's full-screen switch, registered by the platform that has a window (none headless).</summary>
public interface IFullscreen
{
    bool IsFullscreen { get; }

    void SetFullscreen(bool on);
}
