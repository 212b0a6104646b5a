namespace Korvalin.Engine.Raylib;

public sealed class GameWindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Korvalin";

    public int TargetFps { get; init; } = 60;

    public bool VSync { get; init; } = true;

    public bool Msaa { get; init; } = true;

    /// <summary>Start in full screen (see <see cref="GameWindow.SetFullscreen"/>).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Open audio (off for tools that only draw).</summary>
    public bool Audio { get; init; } = true;
}
