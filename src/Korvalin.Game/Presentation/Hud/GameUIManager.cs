using System.Globalization;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Presentation.Hud;

/// <summary>
/// The flight screen: the speed read-out, the planetary read-out near a planet, and two switchable control panels,
/// the vehicle's custom controls and its storage, from which items can be jettisoned.
/// </summary>
public sealed class GameUIManager : Behaviour, IFlightScreen, IStorageView
{
    public const float LudicrousSpeed = 4900;
    public const string LudicrousText = "Ludicrous";
    public const string StoppedText = "0 m/s";

    private bool _customControlsEnabled;
    private bool _storageEnabled;
    private bool _storageDirty;

    public static GameUIManager? Instance => Host.CurrentOrNull?.Get<GameUIManager>();

    public Label? VelocityText { get; set; }

    public Overlay? PlanetaryOverlay { get; set; }

    public Label? PlanetaryAltitudeText { get; set; }

    public Label? PlanetaryGravityText { get; set; }

    public Label? PlanetaryDragText { get; set; }

    public Button? CustomControlsButton { get; set; }

    public Overlay? CustomControlsOverlay { get; set; }

    /// <summary>Where the custom control buttons go.</summary>
    public UiRect? CustomControlsContainer { get; set; }

    public Button? StorageButton { get; set; }

    public Overlay? StorageOverlay { get; set; }

    /// <summary>One item element per stored item kind, and last the capacity element.</summary>
    public UiRect? ItemsContainer { get; set; }

    /// <summary>Builds one item element under the container; the builder sets it.</summary>
    public Func<UiRect, StorageItemElement>? ItemElementFactory { get; set; }

    public Label? StorageCapacityText { get; set; }

    /// <summary>The used share of the storage's capacity.</summary>
    public Image? StorageGauge { get; set; }

    public Overlay? JettisonOverlay { get; set; }

    public Image? JettisonItemImage { get; set; }

    public Label? JettisonItemText { get; set; }

    public Slider? JettisonAmountSlider { get; set; }

    public Label? JettisonMaxAmountText { get; set; }

    public Label? JettisonButtonText { get; set; }

    public Vehicle? ActiveStorageVehicle { get; private set; }

    public Item? JettisonItem { get; private set; }

    public int JettisonAmount { get; private set; }

    /// <summary>The item elements now shown, in order.</summary>
    public IReadOnlyList<StorageItemElement> ItemElements => _elements;

    private readonly List<StorageItemElement> _elements = [];

    /// <summary>The speed text for a speed in units per second.</summary>
    public static string FormatSpeed(float speed)
    {
        if (!float.IsFinite(speed) || speed < 0) return StoppedText;
        return speed > LudicrousSpeed ? LudicrousText : speed.ToString("0.0", CultureInfo.InvariantCulture) + " m/s";
    }

    /// <summary>Shows the planetary read-out.</summary>
    public void SetPlanetary(float altitude, float gravity, float drag)
    {
        PlanetaryOverlay?.Open();
        if (PlanetaryAltitudeText is { } a) a.Text = Format(altitude, "0.0") + " m";
        if (PlanetaryGravityText is { } g) g.Text = Format(gravity / 100, "0.00") + " m/s²";
        if (PlanetaryDragText is { } d) d.Text = Format(drag, "0.00") + " N";
    }

    public void DisablePlanetary() => PlanetaryOverlay?.Close();

    public void SetControlPanels(bool customControlsEnabled, bool storageEnabled)
    {
        _customControlsEnabled = customControlsEnabled;
        _storageEnabled = storageEnabled;
        var both = customControlsEnabled && storageEnabled;
        CustomControlsButton?.GameObject.SetActive(both);
        StorageButton?.GameObject.SetActive(both);
        if (customControlsEnabled) OpenCustomControls();
        else if (storageEnabled) OpenStorage();
        else CloseAllControlPanels();
        if (!storageEnabled) ActiveStorageVehicle = null;
    }

    public void OpenCustomControls()
    {
        CloseAllControlPanels();
        CustomControlsOverlay?.Open();
        Highlight();
    }

    public void OpenStorage()
    {
        CloseAllControlPanels();
        StorageOverlay?.Open();
        Highlight();
    }

    public void CloseAllControlPanels()
    {
        CustomControlsOverlay?.Close();
        StorageOverlay?.Close();
        Highlight();
    }

    /// <summary>Rebuilds the storage panel for <paramref name="vehicle"/>: one line per item kind, then the capacity.</summary>
    public void SetStorage(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        ActiveStorageVehicle = vehicle;
        _storageDirty = false;
        foreach (var element in _elements)
        {
            if (element.IsDestroyed) continue;
            element.GameObject.SetActive(false);
            Destroy(element.GameObject);
        }

        _elements.Clear();
        var totals = new OrderedDictionary<Item, int>();
        var storages = vehicle.IsDestroyed ? [] : vehicle.GetComponentsInChildren<Storage>();
        var used = 0;
        var capacity = 0;
        foreach (var storage in storages)
        {
            if (storage.IsDestroyPending || storage.IsDestroyed) continue;
            used += storage.GetTotalCapacity();
            capacity += storage.MaxCapacity;
            foreach (var (item, amount) in storage.Racks) totals[item] = totals.TryGetValue(item, out var sum) ? sum + amount : amount;
        }

        if (ItemsContainer is { } container && ItemElementFactory is { } factory)
        {
            foreach (var (item, amount) in totals)
            {
                var element = factory(container);
                element.Item = item;
                element.Amount = amount;
                if (element.NameText is { } name) name.Text = item.Name;
                if (element.AmountText is { } count) count.Text = amount.ToString(CultureInfo.InvariantCulture);
                if (element.Icon is { } icon) icon.Sprite = ItemIcon(item);
                var (chosen, shown) = (item, amount);
                element.Button?.OnClick.AddListener(() => OpenJettison(chosen, shown));
                _elements.Add(element);
            }

            // The capacity line stays last.
            if (StorageCapacityText?.Transform.Parent is { } capacityLine && capacityLine.Parent == container.Transform) capacityLine.SetAsLastSibling();
        }

        if (StorageCapacityText is { } text) text.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", used, capacity);
        if (StorageGauge is { } gauge) gauge.FillAmount = Share(used, capacity);
    }

    /// <summary>Called by storage blocks: rebuilds the panel when they belong to the vehicle shown.</summary>
    public void RefreshStorage(Storage storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        if (ActiveStorageVehicle is { } vehicle && storage.Vehicle == vehicle) SetStorage(vehicle);
    }

    void IStorageView.RefreshStorage()
    {
        // Many changes in one frame (a drill filling several blocks) rebuild the panel once.
        if (ActiveStorageVehicle is not null) _storageDirty = true;
    }

    public void OpenJettison(Item item, int amount)
    {
        ArgumentNullException.ThrowIfNull(item);
        JettisonItem = item;
        JettisonAmount = amount;
        JettisonOverlay?.Open();
        if (JettisonItemImage is { } image) image.Sprite = ItemIcon(item);
        if (JettisonItemText is { } name) name.Text = item.Name;
        if (JettisonAmountSlider is { } slider)
        {
            slider.MaxValue = Math.Max(amount, slider.MinValue);
            slider.SetValueWithoutNotify(amount);
        }

        if (JettisonMaxAmountText is { } max) max.Text = amount.ToString(CultureInfo.InvariantCulture);
        SetJettisonAmount(amount);
    }

    public void SetJettisonAmount(float amount)
    {
        JettisonAmount = float.IsFinite(amount) ? (int)Math.Clamp(MathF.Truncate(amount), int.MinValue, int.MaxValue) : 0;
        if (JettisonButtonText is { } text)
            text.Text = string.Format(CultureInfo.InvariantCulture, "Jettison {0}x {1}", JettisonAmount, JettisonItem?.Name ?? "");
    }

    /// <summary>Takes the chosen amount from the storage blocks in order; the items are gone.</summary>
    public void Jettison()
    {
        if (ActiveStorageVehicle is not { IsDestroyed: false } vehicle || JettisonItem is not { } item)
        {
            CloseJettison();
            return;
        }

        var rest = JettisonAmount;
        foreach (var storage in vehicle.GetComponentsInChildren<Storage>())
        {
            if (rest <= 0) break;
            rest = storage.Take(item, rest);
        }

        JettisonAmount = Math.Max(rest, 0);
        CloseJettison();
        SetStorage(vehicle);
    }

    public void CloseJettison() => JettisonOverlay?.Close();

    protected override void Awake()
    {
        Host!.Register(this);
        Host.Register<IFlightScreen>(this);
        Host.Register<IStorageView>(this);
    }

    protected override void OnDestroy()
    {
        Host?.Unregister(this);
        Host?.Unregister<IFlightScreen>(this);
        Host?.Unregister<IStorageView>(this);
    }

    protected override void Start()
    {
        // The vehicle loader puts the custom control buttons wherever the manager points; here, the panel.
        if (CustomControlManager.Instance is { Container: null } controls) controls.Container = CustomControlsContainer;
    }

    protected override void FixedUpdate()
    {
        if (VelocityText is { } text) text.Text = SpeedText();
    }

    protected override void LateUpdate()
    {
        if (!_storageDirty) return;
        _storageDirty = false;
        if (ActiveStorageVehicle is { IsDestroyed: false } vehicle) SetStorage(vehicle);
    }

    /// <summary>
    /// The local player's speed. Without a vehicle or a core the read-out says "0 m/s": the vehicle is despawned in
    /// the frame its core is lost, so waiting for a coreless vehicle would leave the last speed frozen on screen.
    /// </summary>
    private static string SpeedText()
    {
        var player = NetworkManager.Instance?.Players is { Count: > 0 } players ? players[0] : null;
        if (player is not { Vehicles.Count: > 0 } || player.Vehicles[0] is not { IsDestroyed: false } vehicle) return StoppedText;
        if (vehicle.Core is not { IsDestroyed: false } core || core.Segment?.Rb is not { IsDestroyed: false } body) return StoppedText;
        return FormatSpeed(body.Velocity.Length());
    }

    /// <summary>A share for a gauge: 0 when there is no capacity, never NaN.</summary>
    public static float Share(float used, float capacity) =>
        capacity > 0 && float.IsFinite(used) && float.IsFinite(capacity) ? Math.Clamp(used / capacity, 0, 1) : 0;

    private Engine.Content.Sprite? ItemIcon(Item item)
    {
        var host = Host!;
        var path = "Sprites/Items/" + item.Name;
        if (Engine.Content.ResourcePath.IsSafe(path) && host.Resources.Exists<Engine.Content.Sprite>(path)) return host.Resources.Load<Engine.Content.Sprite>(path);
        return HudStyle.Icon(host, "Storage");
    }

    private static string Format(float value, string format) =>
        float.IsFinite(value) ? value.ToString(format, CultureInfo.InvariantCulture) : "—";

    private void Highlight()
    {
        Tint(CustomControlsButton, CustomControlsOverlay?.IsOpen == true);
        Tint(StorageButton, StorageOverlay?.IsOpen == true);
    }

    private static void Tint(Button? button, bool on)
    {
        if (button?.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } icon) icon.Color = on ? HudStyle.Accent : HudStyle.Text;
    }
}
