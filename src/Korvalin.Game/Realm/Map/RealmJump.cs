using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.Routines;
using Korvalin.Engine.UI;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Realm.Scriptables;
using Korvalin.Game.Services;

namespace Korvalin.Game.Realm.Map;

/// <summary>
/// A jump to another planet: the jump panel checks for a jump drive; once confirmed the drive charges, but only
/// while the vehicle is away from the station and above the atmosphere. A full charge closes the connection,
/// plays the jump effect, stores the destination and the vehicle's state and loads the realm again, where the
/// arrival effect plays.
/// </summary>
public sealed class RealmJump : Behaviour
{
    public const float DefaultChargeTime = 5;
    public const float StationClearance = 200;
    public const float JumpSeconds = 3;

    public const string OkText = "<color=green>Ok";
    public const string MissingText = "<color=red>Missing";

    /// <summary>Shown instead of the drive's state while docked: there is no vehicle to jump with yet.</summary>
    public const string NotLaunchedText = "<color=#FFD27A>Launch first";
    // Distances still to cover, not a countdown: the number shrinks only as the pilot flies on.
    public const string LeaveStationText = "Leave station to jump: fly <b>{0} m</b> further out";
    public const string LeaveAtmosphereText = "Leave atmosphere to jump: climb <b>{0} m</b> higher";
    public const string ChargingText = "Jumpdrive charging... <b>";

    private const string LogPrefix = "[Realm] ";

    private static readonly CompositeFormat LeaveStationFormat = CompositeFormat.Parse(LeaveStationText);
    private static readonly CompositeFormat LeaveAtmosphereFormat = CompositeFormat.Parse(LeaveAtmosphereText);

    private PostProcessSettings? _effects;
    private (bool Lens, float LensIntensity, bool Bloom, float BloomIntensity) _base;
    private float _sceneStart;

    public static RealmJump? Instance => Host.CurrentOrNull?.Get<RealmJump>();

    public RealmMap? Map { get; internal set; }

    public RealmManager? Realm { get; private set; }

    public Overlay JumpOverlay { get; internal set; } = null!;

    public Label JumpLocationText { get; internal set; } = null!;

    public Label JumpDestinationText { get; internal set; } = null!;

    public Label JumpJumpdriveText { get; internal set; } = null!;

    public Button ConfirmJumpButton { get; internal set; } = null!;

    public Overlay JumpChargingOverlay { get; internal set; } = null!;

    public Label JumpChargingText { get; internal set; } = null!;

    public Overlay CancelJumpButtonOverlay { get; internal set; } = null!;

    /// <summary>Seconds of charging (away from the station and the atmosphere) a jump needs.</summary>
    public float JumpChargeTime { get; set; } = DefaultChargeTime;

    /// <summary>Where the station's core is; by default the scene's station core, or the station's place when it has none.</summary>
    public Func<Vector2?>? StationCoreSource { get; set; }

    /// <summary>Closes the station's entry prompt, which a charging vehicle must not be offered; by default the station screen's.</summary>
    public Action? CloseStationPrompt { get; set; }

    public Planet? Destination { get; private set; }

    public bool IsChargingJump { get; private set; }

    public bool IsJumping { get; private set; }

    public bool IsFinishingJump { get; private set; }

    public float TimeSinceStartChargingJump { get; private set; }

    public float TimeSinceStartJump { get; private set; }

    /// <summary>Sets a button's caption and the caption's opacity.</summary>
    public static void SetButtonText(Button button, string text, float alpha)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (button.GetComponentInChildren<Label>(true) is not { } label) return;
        label.Text = text;
        label.Color = label.Color with { A = alpha };
    }

    /// <summary>The charging text for a vehicle at <paramref name="centre"/>, and whether the charge clock may run there.</summary>
    public static (string Text, bool Runs) ChargeState(Vector2 centre, Vector2? stationCore, Planet planet)
    {
        ArgumentNullException.ThrowIfNull(planet);
        if (stationCore is { } core)
        {
            var ds = (int)Vector2.Distance(centre, core);
            if (ds < StationClearance) return (string.Format(CultureInfo.InvariantCulture, LeaveStationFormat, (int)StationClearance - ds), false);
        }

        var da = centre.Length();
        var r = planet.Radius + (int)(planet.AtmosphereTop - da);
        return r > 0 ? (string.Format(CultureInfo.InvariantCulture, LeaveAtmosphereFormat, r), false) : ("", true);
    }

    /// <summary>The count shown while charging: the seconds left, rounded half to even.</summary>
    public static string CountdownText(float chargeTime, float charged)
    {
        var left = Math.Max(0, Math.Round(chargeTime - charged, MidpointRounding.ToEven));
        return ChargingText + left.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the jump panel from the current planet to <paramref name="destination"/>.</summary>
    public void ViewJump(Planet? current, Planet destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Destination = destination;
        JumpOverlay.Open();
        JumpLocationText.Text = current is null ? "" : Describe(current);
        JumpDestinationText.Text = Describe(destination);
        var hasDrive = LocalJumpdrive() is not null;
        var launched = GameManager.Instance?.LocalVehicle is { IsDestroyed: false };
        JumpJumpdriveText.Text = hasDrive ? OkText : launched ? MissingText : NotLaunchedText;
        ConfirmJumpButton.Interactable = hasDrive;
        SetButtonText(ConfirmJumpButton, "Confirm jump", hasDrive ? 1 : 0.5f);
    }

    public void CloseJumpPanel() => JumpOverlay.Close();

    /// <summary>Follows the realm of this scene, whose arrival after a jump is announced while the scene starts.</summary>
    public void Attach(RealmManager realm)
    {
        ArgumentNullException.ThrowIfNull(realm);
        if (Realm is { } old) old.JumpArrivalStarted -= BeginArrival;
        Realm = realm;
        realm.JumpArrivalStarted += BeginArrival;
    }

    /// <summary>Starts charging toward the chosen destination; the map closes so the pilot can fly clear.</summary>
    public void ConfirmJump()
    {
        if (IsChargingJump || IsJumping || Destination is null) return;
        if (LocalJumpdrive() is not { } drive)
        {
            Host!.Log.Warning(LogPrefix + "A jump needs a vehicle with a jump drive.");
            return;
        }

        IsChargingJump = true;
        TimeSinceStartChargingJump = 0;
        JumpOverlay.Close();
        Map?.CloseMap();
        JumpChargingOverlay.Open();
        CancelJumpButtonOverlay.Open();
        drive.SetCharge(true);
        Audio.Instance?.PlayAtPosition(Jumpdrive.ChargeUpSound, drive.Transform.Position, false);
    }

    public void CancelJump()
    {
        if (!IsChargingJump) return;
        IsChargingJump = false;
        LocalJumpdrive()?.SetCharge(false);
        Audio.Instance?.Stop(Jumpdrive.ChargeUpSound);
        JumpChargingOverlay.Close();
    }

    public IEnumerator JumpRoutine()
    {
        var host = Host!;
        var destination = Destination!;
        NetworkManager.Instance?.Disconnect();
        JumpChargingText.Text = "Jumping to " + destination.Name + "...";
        CancelJumpButtonOverlay.Close();
        yield return new WaitForSeconds(JumpSeconds);

        host.Preferences.SetString(RealmContent.PlanetPreferenceKey, destination.Name);
        host.Preferences.SetString(RealmManager.JumpingKey, "True");
        var vehicle = GameManager.Instance?.LocalVehicle;
        var rotation = vehicle?.Core?.Segment?.Rb?.Rotation ?? vehicle?.Core?.Transform.Rotation ?? 0;
        host.Preferences.SetString(RealmManager.JumpVehicleRotationKey, rotation.ToString(CultureInfo.InvariantCulture));
        if (vehicle is not null && StorageManager.Instance is { } storage)
        {
            storage.SaveVehicleStorageLocal(vehicle.GetRacks());

            // The backend accounts for the cargo before the jump; the arrival flies with what it accepted.
            if (host.Get<ServicesManager>()?.Economy is { } economy)
            {
                var deposit = economy.Deposit(Services.Extensions.SerializeRacks(vehicle.GetRacks()));
                yield return new WaitUntil(() => deposit.IsCompleted);
                if (deposit.IsCompletedSuccessfully && !deposit.Result.Done) host.Log.Warning(LogPrefix + "The cargo was not accounted for before the jump: " + deposit.Result.Reason);
            }
        }

        if (SceneLoader.Instance is { } loader) loader.LaunchRealm();
        else host.Log.Error(LogPrefix + "No scene loader to carry the jump.");
    }

    protected override void Awake()
    {
        Host!.Register(this);
        _sceneStart = Host.Clock.ScaledTime;
    }

    protected override void OnDestroy()
    {
        if (Realm is { } realm) realm.JumpArrivalStarted -= BeginArrival;
        Host?.Unregister(this);
    }

    protected override void Update()
    {
        var dt = Host!.Clock.DeltaTime;
        if (IsChargingJump) Charge(dt);
        if (IsJumping) JumpEffect(dt);
        if (IsFinishingJump) ArrivalEffect();
    }

    private void Charge(float dt)
    {
        var vehicle = GameManager.Instance?.LocalVehicle;
        if (vehicle?.Core?.Segment?.Rb is not { } body || Realm?.ActivePlanetObject is not { } planet || LocalJumpdrive() is null)
        {
            // The vehicle (or its drive) is gone: there is nothing left to jump with.
            CancelJump();
            return;
        }

        var (text, runs) = ChargeState(body.WorldCenterOfMass, StationCore(planet), planet);
        if (runs)
        {
            TimeSinceStartChargingJump += dt;
            text = CountdownText(JumpChargeTime, TimeSinceStartChargingJump);
        }

        JumpChargingText.Text = text;
        if (CloseStationPrompt is { } close) close();
        else Stations.StationManager.Instance?.DisableEntry();
        if (!runs || TimeSinceStartChargingJump < JumpChargeTime) return;
        StartCoroutine(JumpRoutine());
        IsChargingJump = false;
        IsJumping = true;
    }

    private void JumpEffect(float dt)
    {
        TimeSinceStartJump += dt;
        if (Effects() is not { } effects) return;
        var t = TimeSinceStartJump;
        effects.LensDistortionEnabled = true;
        effects.LensDistortionIntensity = -10 * t * t;
        effects.BloomEnabled = true;
        effects.BloomIntensity = 5 * t * t;
    }

    private void BeginArrival()
    {
        IsFinishingJump = true;
        if (Effects() is not { } effects) return;

        // The new scene's camera starts with its own look: the arrival takes over from the jump's peak.
        effects.LensDistortionEnabled = true;
        effects.BloomEnabled = true;
    }

    private void ArrivalEffect()
    {
        if (Effects() is not { } effects)
        {
            IsFinishingJump = false;
            return;
        }

        var t = Host!.Clock.ScaledTime - _sceneStart;
        var lensDone = Settle(20 * t * t - 90, v => v >= 0, ref effects.LensDistortionEnabled, ref effects.LensDistortionIntensity, _base.Lens, _base.LensIntensity);
        var bloomDone = Settle(45 - (5 * t * t), v => v <= 0, ref effects.BloomEnabled, ref effects.BloomIntensity, _base.Bloom, _base.BloomIntensity);
        if (lensDone && bloomDone) IsFinishingJump = false;
    }

    /// <summary>Drives one effect along its arrival curve; once it is done, the camera's own setting comes back.</summary>
    private static bool Settle(float value, Func<float, bool> done, ref bool enabled, ref float intensity, bool baseEnabled, float baseIntensity)
    {
        if (!done(value))
        {
            intensity = value;
            return false;
        }

        enabled = baseEnabled;
        intensity = baseIntensity;
        return true;
    }

    private PostProcessSettings? Effects()
    {
        if (_effects is not null) return _effects;
        if (Camera.MainOf(Host!) is not { } camera) return null;
        _effects = camera.PostProcess;
        _base = (_effects.LensDistortionEnabled, _effects.LensDistortionIntensity, _effects.BloomEnabled, _effects.BloomIntensity);
        return _effects;
    }

    private Vector2? StationCore(Planet planet)
    {
        if (StationCoreSource is { } source) return source();
        if (Stations.Station.Instance?.Core is { IsDestroyed: false } core) return core.Transform.Position;
        return planet.Station is null ? null : RealmManager.StationPosition;
    }

    private static Jumpdrive? LocalJumpdrive() =>
        GameManager.Instance?.LocalVehicle?.GetComponentsInChildren<Jumpdrive>().FirstOrDefault(d => !d.IsDestroyed);

    private static string Describe(Planet planet) => planet.Name + " (" + (planet.StarSystem?.Name ?? "") + ")";
}
