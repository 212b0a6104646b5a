using System.Globalization;
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Editing;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Realm.Scriptables;
using Korvalin.Game.Services;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;
using CargoItem = Korvalin.Game.Vehicles.Item;

namespace Korvalin.Game.Realm.Stations;

/// <summary>
/// The station screen of a realm scene: the entry prompt, docking, the main page with the launch checks, the
/// factory page, the way to the editor, and the market page with its trade and transfer panels. The panels are
/// built by <see cref="StationScreen"/>; every operation here also works without them.
/// </summary>
public sealed partial class StationManager : Behaviour, IStationDock
{
    public const string IsEditingKey = "realm.isEditing";
    public const string FallbackPicture = "Example Vehicles/Korvalin";
    public const string ThumbnailFile = "Launch" + SaveLoad.ThumbnailExtension;
    public const string LogPrefix = "[Station] ";

    public static StationManager? Instance => Host.CurrentOrNull?.Get<StationManager>();

    public Overlay? EnterOverlay { get; set; }

    public Label? EnterText { get; set; }

    public Overlay? Overlay { get; set; }

    public Overlay? MainOverlay { get; set; }

    public Label? TitleText { get; set; }

    public Image? VehicleImage { get; set; }

    public Overlay? MarketOverlay { get; set; }

    public Overlay? FactoryOverlay { get; set; }

    /// <summary>The main page's Factory button: shown only while <see cref="HasFactory"/>.</summary>
    public Button? FactoryButton { get; set; }

    /// <summary>
    /// Set by the screen when it has a factory page that can craft; without one the button stays hidden, whatever
    /// recipes the station lists.
    /// </summary>
    public bool FactoryWorks { get; set; }

    /// <summary>Whether the Factory button shows: a working factory page and a station with recipes.</summary>
    public bool HasFactory => FactoryWorks && Station.Instance?.StationObject?.Crafts.Count > 0;

    public Overlay? NotEnoughInventoryOverlay { get; set; }

    public Overlay? NotEnoughVehicleStorageCapacityOverlay { get; set; }

    /// <summary>True while the station screen is open (the player is docked).</summary>
    public bool IsOpen => Overlay?.IsOpen ?? _open;

    private bool _open;

    /// <summary>The station controller of the scene, made with its screen on first use.</summary>
    public static StationManager Ensure(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<StationManager>() is { } existing) return existing;
        using var scope = host.Enter();
        return StationScreen.Build(host);
    }

    public void EnableEntry()
    {
        EnterOverlay?.Open();
        if (EnterText is not null) EnterText.Text = EntryNotice.Length > 0 ? EntryNotice : Station.Instance?.StationObject?.Name ?? "";
    }

    public void DisableEntry()
    {
        EntryNotice = "";
        EnterOverlay?.Close();
    }

    /// <summary>Why the last docking did not happen, shown in the entry prompt instead of the station's name until it closes.</summary>
    public string EntryNotice { get; private set; } = "";

    /// <summary>Docks: runs <see cref="EnterTask"/> from a button.</summary>
    public void Enter() => _ = Logged(EnterTask);

    /// <summary>
    /// Docks: the flying vehicle's cargo goes to the backend as the vehicle storage, and only once the backend has
    /// taken it is the vehicle removed; a refusal or a failure keeps the vehicle flying and says why.
    /// </summary>
    public async Task EnterTask()
    {
        var vehicle = GameManager.Instance?.LocalVehicle is { IsDestroyed: false } flying ? flying : null;
        if (Economy() is { } economy && StationName() is { } station)
        {
            var result = await economy.Dock(station, vehicle is null ? null : Services.Extensions.SerializeRacks(vehicle.GetRacks()));
            if (!result.Done && vehicle is not null)
            {
                ShowEntryNotice(result.Reason);
                return;
            }

            MainNotice = DroppedText(result.Dropped);
        }

        DisableEntry();
        OpenMain();
        GameManager.Instance?.Despawn();
    }

    /// <summary>What the last docking, launch or refusal has to tell the player on the main page; empty when nothing.</summary>
    public string MainNotice
    {
        get => MainNoticeText?.Text ?? _mainNotice;
        set
        {
            _mainNotice = value ?? "";
            if (MainNoticeText is not null) MainNoticeText.Text = _mainNotice;
        }
    }

    public Label? MainNoticeText { get; set; }

    private string _mainNotice = "";

    /// <summary>Opens the main page for a player who starts at the station; the backend learns the pilot is docked here.</summary>
    public void EnterDocked()
    {
        OpenMain();
        if (Economy() is { } economy && StationName() is { } station) _ = Logged(async () => await economy.Dock(station, null));
    }

    public void OpenMain()
    {
        SetPages(main: true, market: false, factory: false);
        var host = Host!;
        var name = Station.Instance?.StationObject?.Name ?? "";
        if (TitleText is not null) TitleText.Text = "Welcome to " + name + ", " + host.Preferences.GetString(Settings.UsernameKey, "") + "!";
        if (Station.Instance?.Core is { } core && Camera.MainOf(host) is { } camera) camera.Transform.Position = Station.CoreCentre(core);

        ShowVehiclePicture(host);
    }

    public void OpenFactory()
    {
        if (!HasFactory) return;
        SetPages(main: false, market: false, factory: true);
        RefreshFactory();
    }

    public void Close()
    {
        _open = false;
        Overlay?.Close();
        MainOverlay?.Close();
        MarketOverlay?.Close();
        FactoryOverlay?.Close();
        MarketTradeOverlay?.Close();
        MarketMoveStorageOverlay?.Close();
        SyncRealm();
    }

    /// <summary>The launch button: the checks, then the saved vehicle is built and put on a pad.</summary>
    public void LaunchVehicle() => _ = Logged(LaunchVehicleTask);

    /// <summary>
    /// The backend checks the saved vehicle's blocks against the inventory and the cargo against its capacity and
    /// answers with the ticket the world server asks for; only then is the vehicle built. With
    /// <paramref name="moveCargo"/> all cargo goes to the station storage in the same step.
    /// </summary>
    public async Task LaunchVehicleTask() => await LaunchChecked(moveCargo: false);

    public void MoveStorageAndLaunch() => _ = Logged(MoveStorageAndLaunchTask);

    public async Task MoveStorageAndLaunchTask() => await LaunchChecked(moveCargo: true);

    private async Task LaunchChecked(bool moveCargo)
    {
        if (Economy() is not { } economy || StationName() is not { } station)
        {
            MainNotice = CloudEconomy.NoServiceText;
            return;
        }

        var key = SaveLoad.LoadVehicleKeyFromSaveName(SaveNames.Launch);
        var result = await economy.Launch(station, key, moveCargo, arrival: false);
        if (!result.Done)
        {
            RefuseLaunch(result);
            return;
        }

        MainNotice = "";
        NotEnoughInventoryOverlay?.Close();
        NotEnoughVehicleStorageCapacityOverlay?.Close();
        Close();
        if (GameManager.Instance is { } game) await game.Launch();
    }

    /// <summary>A refused launch opens the matching refusal panel with the backend's reason, or says why on the main page.</summary>
    public void RefuseLaunch(EconomyResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var panel = result.Code switch
        {
            "inventory" => NotEnoughInventoryOverlay,
            "capacity" => NotEnoughVehicleStorageCapacityOverlay,
            _ => null,
        };
        if (panel is null)
        {
            MainNotice = result.Reason;
            return;
        }

        if (panel.GetComponentsInChildren<Label>().FirstOrDefault(l => l.GameObject.Name == StationScreen.ReasonName) is { } reason) reason.Text = result.Reason;
        panel.Open();
    }

    public void ChangeVehicle()
    {
        Close();
        var host = Host!;
        host.Preferences.SetString(IsEditingKey, "True");
        NetworkManager.Instance?.Disconnect();
        SceneLoader.Load(host, SceneNames.Editor);
    }

    /// <summary>
    /// Whether the block inventory, as last loaded, holds every block the saved vehicle "Launch" is made of: a
    /// preview for the player; the launch itself is checked by the backend. Without a loaded inventory, false.
    /// </summary>
    public bool HasEnoughInventory()
    {
        if (InventoryManager.Instance is not { IsLoaded: true } inventory) return false;
        var owned = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (block, count) in inventory.Inventory) owned[block.GameObject.Name] = count;

        foreach (var name in SavedBlockNames())
        {
            var left = owned.GetValueOrDefault(name) - 1;
            if (left < 0) return false;
            owned[name] = left;
        }

        return true;
    }

    /// <summary>Whether the saved vehicle can carry everything in the vehicle storage.</summary>
    public bool HasEnoughVehicleStorageCapacity() => GetVehicleStorageMaxCapacity() >= VehicleStorageTotal();

    /// <summary>The summed cargo capacity of the storage blocks of the saved vehicle "Launch".</summary>
    public int GetVehicleStorageMaxCapacity()
    {
        var catalog = BlockCatalog.Of(Host!);
        long sum = 0;
        foreach (var name in SavedBlockNames())
        {
            if (catalog.LoadTemplate(name)?.GetComponent<Storage>() is { } storage) sum += Math.Max(0, storage.MaxCapacity);
        }

        return (int)Math.Min(sum, int.MaxValue);
    }

    public bool PlaceAtLaunchpad(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (Station.Instance?.GetLaunchpad(LaunchpadSize.Small) is not { } pad) return false;
        var position = pad.Transform.Position;
        var rotation = pad.Transform.Rotation;
        var turn = Matrix3x2.CreateRotation(rotation * MathF.PI / 180f);
        foreach (var segment in vehicle.Segments)
        {
            var (at, angle) = segment.Rb is { } rb ? (rb.Position, rb.Rotation) : (segment.Transform.Position, segment.Transform.Rotation);
            var placed = Vector2.Transform(at, turn) + position;
            if (segment.Rb is { } body)
            {
                body.Position = placed;
                body.Rotation = angle + rotation;
            }
            else
            {
                segment.Transform.SetPositionAndRotation(placed, angle + rotation);
            }
        }

        Physics2D.SyncTransforms();
        return true;
    }

    protected override void Awake()
    {
        var host = Host!;
        host.Register(this);
        host.Register<IStationDock>(this);
        if (host.Get<RealmManager>() is { } realm)
        {
            realm.StationMainRequested += EnterDocked;
            realm.LaunchRefused += OnLaunchRefused;
        }
    }

    protected override void OnDestroy()
    {
        if (Host is not { } host) return;
        if (host.Get<RealmManager>() is { } realm)
        {
            realm.StationMainRequested -= EnterDocked;
            realm.LaunchRefused -= OnLaunchRefused;
        }

        if (host.Get<IStationDock>() == this) host.Unregister<IStationDock>(this);
        if (host.Get<StationManager>() == this) host.Unregister(this);
    }

    /// <summary>A launch the backend refused outside the station screen (the arrival after a jump): the player is docked and told why.</summary>
    private void OnLaunchRefused(EconomyResult result)
    {
        EnterDocked();
        RefuseLaunch(result);
    }

    private CloudEconomy? Economy() => Host?.Get<ServicesManager>()?.Economy;

    /// <summary>The station the player is at: the station object's, else the one the storage controller names.</summary>
    private string? StationName() => Station.Instance?.StationObject?.Name ?? StorageManager.Instance?.CurrentStationName();

    private void ShowEntryNotice(string reason)
    {
        Host?.Log.Warning(LogPrefix + "Docking was refused: " + reason);
        EntryNotice = reason;
        EnableEntry();
    }

    private static string DroppedText(OrderedDictionary<string, int>? dropped) =>
        dropped is { Count: > 0 }
            ? "Left behind, as no drill could have mined it in time or it did not fit: " + string.Join(", ", dropped.Select(p => p.Value.ToString(CultureInfo.InvariantCulture) + " " + p.Key)) + "."
            : "";

    private static int VehicleStorageTotal() => StorageManager.Instance is { } storage ? storage.VehicleRacks.Total() : 0;

    /// <summary>The block names of the saved vehicle "Launch" (the example vehicle when it is missing), one per block.</summary>
    private static List<string> SavedBlockNames()
    {
        var data = SaveLoad.LoadVehicleDataFromSaveName(SaveNames.Launch);
        return data is null ? [] : data.VehicleBlocksData.Select(b => b.Name).ToList();
    }

    private void SetPages(bool main, bool market, bool factory)
    {
        _open = true;
        Overlay?.Open();
        MainOverlay?.Set(main);
        FactoryButton?.GameObject.SetActive(HasFactory);
        MarketOverlay?.Set(market);
        FactoryOverlay?.Set(factory);
        SyncRealm();
    }

    private void SyncRealm()
    {
        if (Host?.Get<RealmManager>() is { } realm) realm.IsStationOpen = IsOpen;
    }

    private void ShowVehiclePicture(Host host)
    {
        if (VehicleImage is not { } image) return;
        var texture = ReadThumbnail(host) ?? host.Resources.Load<Texture2D>(FallbackPicture);
        if (texture is null || texture.Height == 0) return;
        image.Sprite = Sprite.Create(texture);
        var height = image.UiRect.SizeDelta.Y;
        image.UiRect.SizeDelta = new Vector2(height * texture.Width / texture.Height, height);
    }

    private static Texture2D? ReadThumbnail(Host host)
    {
        if (SaveLoad.VehiclesDirectory(host) is not { } directory) return null;
        var path = Path.Combine(directory, ThumbnailFile);
        if (!File.Exists(path)) return null;
        try
        {
            var texture = Texture2D.DecodePng(File.ReadAllBytes(path), SaveNames.Launch);
            texture.PointFilter = true;
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            host.Log.Warning(LogPrefix + "The saved vehicle's picture is unreadable; showing the example vehicle: " + e.Message);
            return null;
        }
    }

    private async Task Logged(Func<Task> operation)
    {
        try
        {
            await operation();
        }
        catch (Exception e)
        {
            Host?.Log.Exception(e);
        }
    }
}
