using System.Collections;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Routines;
using Korvalin.Engine.Scenes;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Gameplay;

/// <summary>
/// Changes scenes behind a fade to black and records the flight mode chosen before the "Game" scene is loaded.
/// One in every scene.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>The whole fade: half to black before the swap, half back after it, in real time.</summary>
    public const float FadeSeconds = 1f;

    public static SceneLoader? Instance => Host.CurrentOrNull?.Get<SceneLoader>();

    private bool _loading;

    /// <summary>True from a <see cref="LoadScene"/> until the scene swap has been asked for.</summary>
    public bool IsLoading => _loading || Host?.Scenes.IsLoading == true;

    /// <summary>Loads a scene through the scene's loader, or directly when the scene has none.</summary>
    public static void Load(Host host, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<SceneLoader>() is { } loader) loader.LoadScene(sceneName);
        else Begin(host, sceneName);
    }

    /// <summary>Fades to black, swaps to <paramref name="sceneName"/> with the time scale back at 1, and fades in. A second call while loading is ignored.</summary>
    public void LoadScene(string sceneName)
    {
        if (IsLoading) return;
        _loading = Begin(Host!, sceneName);
    }

    /// <summary>A test flight of the editor's vehicle.</summary>
    public void LaunchTest()
    {
        Host!.Preferences.SetString(GameManager.GameModeKey, GameManager.TestMode);
        LoadScene(SceneNames.Game);
    }

    public void LaunchRealm()
    {
        Host!.Preferences.SetString(NetworkManager.MultiplayerModeKey, NetworkManager.RealmMode);
        LaunchMultiplayer();
    }

    public void LaunchRoom()
    {
        Host!.Preferences.SetString(NetworkManager.MultiplayerModeKey, NetworkManager.RoomMode);
        LaunchMultiplayer();
    }

    public void LaunchMultiplayer()
    {
        Host!.Preferences.SetString(GameManager.GameModeKey, GameManager.MultiplayerMode);
        LoadScene(SceneNames.Game);
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    private static bool Begin(Host host, string sceneName)
    {
        if (!host.Scenes.IsRegistered(sceneName))
        {
            host.Log.Error("[Scenes] Scene '" + sceneName + "' is not registered.");
            return false;
        }

        // The scene's blackout fades the picture to black, and the next scene's own blackout fades it in again.
        if (host.Get<Blackout>() is { } blackout)
        {
            blackout.Close();
            host.Routines.Start(SwapAfter(host, sceneName, blackout.CloseWaitSeconds), null);
            return true;
        }

        var load = host.Scenes.LoadScene(sceneName, FadeSeconds);
        if (!load.IsDone) host.Routines.Start(RestoreTimeScale(host, load), null);
        return true;
    }

    private static IEnumerator SwapAfter(Host host, string sceneName, float realSeconds)
    {
        yield return new WaitForSecondsRealtime(realSeconds);
        host.Clock.TimeScale = 1;
        host.Scenes.LoadScene(sceneName);
    }

    // A paused flight left for another scene must not leave the next one frozen.
    private static IEnumerator RestoreTimeScale(Host host, SceneLoad load)
    {
        yield return new WaitUntil(() => load.IsDone || load.Progress >= 0.9f);
        host.Clock.TimeScale = 1;
    }
}
