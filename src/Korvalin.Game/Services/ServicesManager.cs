using Korvalin.Engine.Objects;
using Korvalin.Engine.Scenes;
using Korvalin.Game.Editing;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Services;

/// <summary>
/// The cloud services controller for the whole run: signs in once, loads the cloud data each newly loaded scene needs,
/// owns the counted loading overlay and resets realm progress. It lives on a surviving object together with the
/// sign-in, credits, inventory and storage controllers.
/// </summary>
public sealed class ServicesManager : Behaviour, ICloudServices
{
    public const string ObjectName = "Services";
    public const string LoadingOverlayName = "Loading Overlay";
    public const string LogPrefix = "[Services] ";

    private bool _duplicate;
    private bool _sceneLoadPending;

    public static ServicesManager? Instance => Host.CurrentOrNull?.Get<ServicesManager>();

    /// <summary>The current scene's overlay named "Loading Overlay", or none.</summary>
    public Overlay? LoadingOverlay { get; private set; }

    /// <summary>How many operations currently want the loading overlay shown.</summary>
    public int LoadingInstances { get; private set; }

    /// <summary>The backend every cloud controller talks to: the host's registered one, else the HTTP client.</summary>
    public ICloudBackend Backend { get; private set; } = null!;

    /// <summary>True once the sign-in has completed.</summary>
    public bool IsSignedIn { get; private set; }

    /// <summary>The start routine: sign-in, then the first scene data load; completes when both are done or the sign-in failed.</summary>
    public Task? StartTask { get; private set; }

    /// <summary>The last scene data load started.</summary>
    public Task SceneDataLoadTask { get; private set; } = Task.CompletedTask;

    public string? PlayerId => Backend?.PlayerId;

    /// <summary>The realm operations the backend decides: trades, cargo moves, docking, launches, the reset.</summary>
    public CloudEconomy Economy { get; private set; } = null!;

    public event Action<string>? SignedIn;

    /// <summary>Makes the services object with its five controllers; a second call in the same run gives the first.</summary>
    public static ServicesManager Create(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<ServicesManager>() is { IsDestroyed: false } existing) return existing;
        using var scope = host.Enter();
        var services = new GameObject(ObjectName, host);
        var manager = services.AddComponent<ServicesManager>();
        services.AddComponent<AuthenticationManager>();
        services.AddComponent<CurrencyManager>();
        services.AddComponent<StorageManager>();
        services.AddComponent<InventoryManager>();
        return manager;
    }

    /// <summary>Reports a failed cloud operation through the network controller's dialog (when there is one) and disconnects.</summary>
    public static void ReportFailure(Host host, string reason, Exception? error)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Log.Warning(LogPrefix + reason + (error is null ? "" : " (" + error.Message + ")"));
        if (host.Get<NetworkManager>() is not { } network) return;
        network.DisconnectedDialog(reason);
        network.Disconnect();
    }

    public void OpenLoading()
    {
        LoadingInstances++;
        LoadingOverlay?.Open();
    }

    public void CloseLoading()
    {
        LoadingInstances--;
        LoadingOverlay?.Set(LoadingInstances > 0);
    }

    /// <summary>
    /// Resets the realm progress in one backend operation: the starting credits, no vehicle or station storage, the
    /// guaranteed blocks only. Shown only once the backend has done it.
    /// </summary>
    public async Task Reset()
    {
        var host = Host!;
        var result = await Economy.Reset();
        if (!result.Done)
        {
            ReportFailure(host, CurrencyManager.FailedText, new CloudRequestException(result.Reason));
            return;
        }

        host.Get<StorageManager>()?.ShowStationStorage([]);
        host.Get<StorageManager>()?.ShowVehicleStorage(result.VehicleStorage ?? []);
        host.Get<InventoryManager>()?.ShowStored(result.Inventory ?? []);
    }

    protected override void Awake()
    {
        var host = Host!;
        if (host.Get<ServicesManager>() is { IsDestroyed: false } first && !ReferenceEquals(first, this))
        {
            // The first controller stays, with its count; this one goes with its object.
            _duplicate = true;
            Destroy(GameObject);
            return;
        }

        host.Register(this);
        host.Register<ICloudServices>(this);
        Backend = host.Get<ICloudBackend>() ?? new CloudClient(host, CloudClient.GetCloudUrl(host, Network.Rooms.Master.IsDevelopmentBuild));
        Economy = new CloudEconomy(host, this);
        GameObject.DontDestroyOnLoad(GameObject);
        LoadingOverlay = FindLoadingOverlay(host);
        host.Scenes.SceneLoaded += OnSceneLoaded;
        PreferencesNotice = PreferencesResetNotice.ShowIfReset(host);
    }

    /// <summary>The notice that the settings were reset, when they had to be.</summary>
    public Overlay? PreferencesNotice { get; private set; }

    protected override void Start()
    {
        if (_duplicate) return;
        StartTask = StartRoutine();
    }

    protected override void Update()
    {
        if (!_sceneLoadPending) return;
        _sceneLoadPending = false;
        SceneDataLoadTask = SceneDataLoad();
    }

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        var host = Host;
        if (host is null) return;
        host.Scenes.SceneLoaded -= OnSceneLoaded;
        host.Unregister(this);
        host.Unregister<ICloudServices>(this);
    }

    private async Task StartRoutine()
    {
        var host = Host!;
        OpenLoading();
        try
        {
            await host.Get<AuthenticationManager>()!.SignIn();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Offline play goes on; only the realm needs the cloud.
            host.Log.Warning(LogPrefix + "Signing in to the cloud failed: " + e.Message);
            CloseLoading();
            return;
        }

        CloseLoading();
        IsSignedIn = true;
        if (PlayerId is { } id) SignedIn?.Invoke(id);
        SceneDataLoadTask = SceneDataLoad();
        await SceneDataLoadTask;
    }

    /// <summary>Loads what the current scene needs: everything in the realm, the inventory in the editor, the player id in the settings.</summary>
    private async Task SceneDataLoad()
    {
        var host = Host!;
        LoadingOverlay = FindLoadingOverlay(host);
        if (host.Get<GameManager>() is not null && GameManager.IsRealm())
        {
            OpenLoading();
            await host.Get<CurrencyManager>()!.Initialize();
            await host.Get<StorageManager>()!.Initialize();
            await host.Get<InventoryManager>()!.Initialize();
            CloseLoading();
        }
        else if (host.Get<Editing.Editor>() is not null)
        {
            OpenLoading();
            await host.Get<InventoryManager>()!.Initialize();
            host.Get<IEditorInventory>()?.RefreshInventory();
            CloseLoading();
        }
        else if (host.Get<Gameplay.MainMenu.Settings>() is not null)
        {
            host.Get<AuthenticationManager>()!.InitializeSettingsPlayerId();
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        var host = Host!;
        LoadingOverlay = FindLoadingOverlay(host);
        LoadingOverlay?.Set(LoadingInstances > 0);
        if (host.Get<Realm.RealmManager>() is { } realm) host.Get<StorageManager>()?.Attach(realm);
        if (IsSignedIn) _sceneLoadPending = true;
    }

    private static Overlay? FindLoadingOverlay(Host host) =>
        host.Scenes.FindObjectsOfType<Overlay>(true).FirstOrDefault(o => o.GameObject.Name == LoadingOverlayName);
}
