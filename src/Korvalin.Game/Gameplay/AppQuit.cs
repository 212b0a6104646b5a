using Korvalin.Engine.Objects;

namespace Korvalin.Game.Gameplay;

/// <summary>The player's wish to close the game (the menu's Quit button); the window's frame loop ends on it.</summary>
public sealed class AppQuit
{
    public bool IsRequested { get; private set; }

    /// <summary>The flag of <paramref name="host"/>, made on first use.</summary>
    public static AppQuit Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<AppQuit>() is { } existing) return existing;
        var quit = new AppQuit();
        host.Register(quit);
        return quit;
    }

    public static void Request(Host host)
    {
        var quit = Of(host);
        if (quit.IsRequested) return;
        quit.IsRequested = true;
        host.Log.Info("[Game] Quitting.");
    }

    public static bool IsRequestedFor(Host host) => host?.Get<AppQuit>() is { IsRequested: true };
}
