using System.Diagnostics;
using Korvalin.Engine.Hosting;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Presentation.Advertising;
using Korvalin.Game.Services;

namespace Korvalin.Integration.Tests.Cloud;

/// <summary>A headless game on the main menu whose cloud services talk to a real backend over 127.0.0.1.</summary>
internal sealed class CloudGame : IDisposable
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(15);

    public CloudGame(string cloudUrl, string masterUrl, string dataDirectory)
    {
        Host = new HeadlessHost(GameHostOptions.Create(AssetsLocator.Find(typeof(CloudGame).Assembly), dataDirectory, 3));
        Host.Register(new CloudEndpoint(cloudUrl));
        Host.Register(new MenuSettings { ChangelogServiceUrl = masterUrl });
        Host.Preferences.SetString(PrivacyConsent.Key, "True");
        GameScenes.Register(Host);
        Host.Scenes.LoadScene(SceneNames.MainMenu);
        Host.RunFrames(1);
        ServicesManager.Create(Host);
        Assert.True(RunUntil(() => Host.Get<ServicesManager>()!.StartTask is { IsCompleted: true }), "The sign-in never finished.");
    }

    public HeadlessHost Host { get; }

    public ServicesManager Services => Host.Get<ServicesManager>()!;

    public Settings Settings => Host.Get<Settings>()!;

    /// <summary>Steps frames until the condition holds, for at most the deadline of wall time (replies come from real sockets).</summary>
    public bool RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Deadline)
        {
            if (Host.Run(condition)) return true;
            Host.RunFrames(1);
        }

        return Host.Run(condition);
    }

    /// <summary>Runs a cloud operation on the game thread, as game code does, and steps frames until it completes.</summary>
    public T Call<T>(Func<T> operation) where T : Task
    {
        T task = null!;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.SyncContext);
        try
        {
            Host.Run(() => task = operation());
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        Assert.True(RunUntil(() => task.IsCompleted), "The cloud operation never completed.");
        return task;
    }

    public void Dispose() => Host.Dispose();
}
