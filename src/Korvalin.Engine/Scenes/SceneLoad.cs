/*
 * Tracks one load from request to swap for callers that poll it. With a fade, the scene manager
 * sets ReadyToSwap once the screen is dark, and Complete follows at the swap.
 */
namespace Korvalin.Engine.Scenes;

/// <summary>A scene change under way.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, float fadeSeconds)
    {
        Name = name;
        FadeSeconds = fadeSeconds;
    }

    public string Name { get; }

    public float FadeSeconds { get; }

    public bool IsDone { get; private set; }

    public bool HasFailed { get; private set; }

    public Scene? Scene { get; private set; }

    /// <summary>0 until the swap, 1 after it.</summary>
    public float Progress => IsDone ? 1f : ReadyToSwap ? 0.9f : 0f;

    internal bool ReadyToSwap { get; set; }

    internal void Complete(Scene scene)
    {
        Scene = scene;
        IsDone = true;
    }

    /// <summary>
    /// Done from the start, so code waiting for IsDone does not hang; Scene stays null.
    /// </summary>
    internal static SceneLoad Failed(string name) => new(name, 0) { IsDone = true, HasFailed = true };
}
