using Korvalin.Engine.Objects;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>Runs the menu's fire-and-forget work so that a failure lands in the log instead of vanishing.</summary>
public static class MenuTasks
{
    public static async Task Logged(Host host, Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            await work();
        }
        catch (OperationCanceledException)
        {
            // The scene went away while the work waited.
        }
        catch (Exception e)
        {
            host.Log.Exception(e);
        }
    }
}
