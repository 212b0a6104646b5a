using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Services;

namespace Korvalin.Game.Tests.Services;

/// <summary>
/// A headless game with the shipped content, a fake cloud backend and the services object, on small scenes built
/// here: a plain one with a loading overlay and a credits text, and a realm one that adds the game and network
/// controllers.
/// </summary>
internal sealed class ServicesGame : IDisposable
{
    public const string PlainScene = "Plain";
    public const string RealmScene = "Realm";
    public const string BareScene = "Bare";

    private readonly string _dataDirectory;

    private ServicesGame(bool startSignedIn, Action<string>? prepareData = null)
    {
        _dataDirectory = Directory.CreateTempSubdirectory("korvalin-services-").FullName;
        prepareData?.Invoke(_dataDirectory);
        Host = new HeadlessHost(GameHostOptions.Create(AssetsLocator.Find(typeof(ServicesGame).Assembly), _dataDirectory, 5));
        Host.Register<ICloudBackend>(Backend);
        Host.Resources.AddTemplate("Blocks/Test Plate", """{"name":"Test Plate","components":[{"type":"Block","defaultAmount":0}]}""");
        Host.Scenes.Register(PlainScene, h => BuildPlain(h));
        Host.Scenes.Register(BareScene, _ => { });
        Host.Scenes.Register(RealmScene, h =>
        {
            BuildPlain(h);
            var controllers = new GameObject("Controllers", h);
            controllers.AddComponent<NetworkManager>();
            controllers.AddComponent<GameManager>().StartSequenceOnStart = false;
        });
        if (!startSignedIn) Backend.SignInGate = new TaskCompletionSource();
    }

    public HeadlessHost Host { get; }

    public FakeCloudBackend Backend { get; } = new();

    public ServicesManager Services => Host.Get<ServicesManager>()!;

    public CurrencyManager Currency => Host.Get<CurrencyManager>()!;

    public InventoryManager Inventory => Host.Get<InventoryManager>()!;

    public StorageManager Storage => Host.Get<StorageManager>()!;

    public NetworkManager? Network => Host.Get<NetworkManager>();

    public Overlay? LoadingOverlay => Host.Scenes.FindObjectsOfType<Overlay>(true).FirstOrDefault(o => o.GameObject.Name == ServicesManager.LoadingOverlayName);

    public Label? CreditsText => Host.Scenes.FindObjectsOfType<Label>(true).FirstOrDefault(l => l.GameObject.Name == CurrencyManager.CreditsTextName);

    /// <summary>A game on <paramref name="scene"/> whose services have started (and signed in unless held).</summary>
    public static ServicesGame Start(string scene = PlainScene, bool signedIn = true, Action<string>? prepareData = null)
    {
        var game = new ServicesGame(signedIn, prepareData);
        if (scene == RealmScene) game.UseRealmPreferences();
        game.Host.Scenes.LoadScene(scene);
        game.Host.RunFrames(1);
        ServicesManager.Create(game.Host);
        game.Host.RunFrames(3);
        return game;
    }

    public void UseRealmPreferences()
    {
        Host.Preferences.SetString(GameManager.GameModeKey, GameManager.MultiplayerMode);
        Host.Preferences.SetString(NetworkManager.MultiplayerModeKey, NetworkManager.RealmMode);
    }

    public void Load(string scene)
    {
        Host.Scenes.LoadScene(scene);
        Host.RunFrames(3);
    }

    /// <summary>Runs a cloud operation as game code does and gives its result.</summary>
    public TResult Result<TResult>(Func<Task<TResult>> operation) => Call(operation).GetAwaiter().GetResult();

    /// <summary>Runs a cloud operation as game code does (on the game thread) and the frames its continuations need.</summary>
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

        Assert.True(Host.RunUntil(() => task.IsCompleted, 60), "The cloud operation never completed.");
        return task;
    }

    public void Dispose()
    {
        Host.Dispose();
        Backend.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private static void BuildPlain(Host host)
    {
        var overlay = new GameObject(ServicesManager.LoadingOverlayName, host);
        overlay.AddComponent<Overlay>();
        var credits = new GameObject(CurrencyManager.CreditsTextName, host);
        credits.AddComponent<Label>();
    }
}
