using System.Globalization;
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Blocks;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>
/// The block tuning panel: one sub-panel per tunable block kind, writing each change straight into the block.
/// Numbers are read and written in the invariant culture; the controls are filled without firing their handlers,
/// and a text field is applied when its editing ends, not on every keystroke.
/// </summary>
public sealed class Tuning : Behaviour
{
    public const string ElectricUnit = "E";
    public const string HydrogenUnit = "L";

    public Sprite? SensorSprite;
    public Sprite? GateSprite;
    public Sprite? PushButtonSprite;
    public Sprite? ToggleButtonSprite;

    public Overlay? ThrusterOverlay;
    public Label? ThrusterNameText;
    public Slider? ThrusterForceSlider;
    public TextField? ThrusterForceInputField;
    public Label? ThrusterConsumptionText;
    public Dropdown? ThrusterInputDropdown;

    public Overlay? ReactionWheelOverlay;
    public Label? ReactionWheelNameText;
    public Slider? ReactionWheelTorqueSlider;
    public TextField? ReactionWheelTorqueInputField;
    public Label? ReactionWheelConsumptionText;

    public Overlay? InertiaDamperOverlay;
    public Label? InertiaDamperNameText;
    public Dropdown? InertiaDamperInputDropdown;

    public Overlay? SensorOverlay;
    public Label? SensorNameText;
    public Slider? SensorRangeSlider;
    public TextField? SensorRangeInputField;

    public Overlay? GateOverlay;
    public Label? GateNameText;
    public Label? GateInput1Text;
    public Dropdown? GateInput1Dropdown;
    public GameObject? GateInput2Panel;
    public Dropdown? GateInput2Dropdown;

    public Overlay? RangedWeaponOverlay;
    public Label? RangedWeaponNameText;
    public Dropdown? RangedWeaponInputDropdown;

    public Overlay? DrillOverlay;
    public Label? DrillNameText;
    public Dropdown? DrillInputDropdown;

    private readonly Dictionary<Dropdown, List<DropdownOption>> _defaultInputOptions = [];
    private bool _filling;

    public static Tuning? Instance => Host.CurrentOrNull?.Get<Tuning>();

    public Thruster? Thruster { get; private set; }

    public ReactionWheel? ReactionWheel { get; private set; }

    public InertiaDamper? InertiaDamper { get; private set; }

    public Sensor? Sensor { get; private set; }

    public Gate? Gate { get; private set; }

    public RangedWeapon? RangedWeapon { get; private set; }

    public Drill? Drill { get; private set; }

    /// <summary>The block being tuned, or null.</summary>
    public Block? Current => (Block?)Thruster ?? (Block?)ReactionWheel ?? (Block?)InertiaDamper ?? (Block?)Sensor ?? (Block?)Gate ?? (Block?)RangedWeapon ?? Drill;

    public bool IsOpen => Current is not null;

    /// <summary>Raised after a value was stored in the tuned block.</summary>
    public event Action? Tuned;

    /// <summary>Numbers as the panel writes them: general format, no trailing zeros, invariant culture.</summary>
    public static string FormatNumber(float value) => value.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>Parses a typed number in the invariant culture; blank counts as 0. False when it is not a number.</summary>
    public static bool TryParseNumber(string? text, out float value)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            value = 0;
            return true;
        }

        return float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>The consumption text of a thruster: force / 1000 × drain multiplier, "E" or "L" per second.</summary>
    public static string ThrusterConsumption(Thruster thruster)
    {
        ArgumentNullException.ThrowIfNull(thruster);
        var unit = thruster.ThrusterType == ThrusterType.Electric ? ElectricUnit : HydrogenUnit;
        return FormatNumber(thruster.Force / 1000f * thruster.DrainMultiplier) + unit + "/s";
    }

    public static string ReactionWheelConsumption(ReactionWheel wheel)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        return FormatNumber(wheel.Torque / 1000f) + ElectricUnit + "/s";
    }

    public bool IsTuning(Block block) => block is not null && ReferenceEquals(Current, block);

    /// <summary>Opens the sub-panel of <paramref name="block"/>'s kind (closing any other first).</summary>
    public void OpenTuning(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        CloseTuning();
        _filling = true;
        try
        {
            Fill(block);
        }
        finally
        {
            _filling = false;
        }
    }

    /// <summary>Forgets the tuned block and closes every sub-panel.</summary>
    public void CloseTuning()
    {
        EndEditingFields();
        Thruster = null;
        ReactionWheel = null;
        InertiaDamper = null;
        Sensor = null;
        Gate = null;
        RangedWeapon = null;
        Drill = null;
        foreach (var overlay in Overlays()) overlay?.Close();
    }

    /// <summary>Replaces the drop-down's dynamic options: the vehicle's sensors, its other gates, then its custom buttons.</summary>
    public void AddInputs(Dropdown dropdown)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        if (_defaultInputOptions.TryGetValue(dropdown, out var previous))
        {
            foreach (var option in previous) dropdown.Options.Remove(option);
        }

        var options = new List<DropdownOption>();
        if (Host?.Get<IVehicleEditor>()?.VehicleContainer is { } container)
        {
            foreach (var sensor in container.GameObject.GetComponentsInChildren<Sensor>(true)) options.Add(new DropdownOption(sensor.ChannelName, SensorSprite));
            foreach (var gate in container.GameObject.GetComponentsInChildren<Gate>(true))
            {
                if (!ReferenceEquals(gate, Gate)) options.Add(new DropdownOption(gate.ChannelName, GateSprite));
            }
        }

        var controls = EditorCustomControl.Instance?.Entries ?? [];
        foreach (var entry in controls.Where(e => e.Type == VehicleCustomControlData.PushType)) options.Add(new DropdownOption(entry.InputName, PushButtonSprite));
        foreach (var entry in controls.Where(e => e.Type == VehicleCustomControlData.ToggleType)) options.Add(new DropdownOption(entry.InputName, ToggleButtonSprite));

        dropdown.Options.AddRange(options);
        _defaultInputOptions[dropdown] = options;
        dropdown.RefreshShownValue();
    }

    public void SetThrusterForce(float force)
    {
        if (Thruster is not { } thruster) return;
        if (!_filling)
        {
            thruster.Force = Math.Clamp(force, thruster.ForceRange.X, thruster.ForceRange.Y);
            Tuned?.Invoke();
        }

        ShowNumber(ThrusterForceSlider, ThrusterForceInputField, thruster.Force);
        SetText(ThrusterConsumptionText, ThrusterConsumption(thruster));
    }

    public void SetThrusterForce(string text)
    {
        if (TryParseNumber(text, out var value)) SetThrusterForce(value);
        else if (Thruster is { } thruster) ShowNumber(ThrusterForceSlider, ThrusterForceInputField, thruster.Force);
    }

    public void SetThrusterInput(int index)
    {
        if (Thruster is { } thruster && OptionText(ThrusterInputDropdown, index) is { } name) Store(() => thruster.InputName = name);
    }

    public void SetReactionWheelTorque(float torque)
    {
        if (ReactionWheel is not { } wheel) return;
        if (!_filling)
        {
            wheel.Torque = Math.Clamp(torque, wheel.TorqueRange.X, wheel.TorqueRange.Y);
            Tuned?.Invoke();
        }

        ShowNumber(ReactionWheelTorqueSlider, ReactionWheelTorqueInputField, wheel.Torque);
        SetText(ReactionWheelConsumptionText, ReactionWheelConsumption(wheel));
    }

    public void SetReactionWheelTorque(string text)
    {
        if (TryParseNumber(text, out var value)) SetReactionWheelTorque(value);
        else if (ReactionWheel is { } wheel) ShowNumber(ReactionWheelTorqueSlider, ReactionWheelTorqueInputField, wheel.Torque);
    }

    public void SetInertiaDamperInput(int index)
    {
        if (InertiaDamper is { } damper && OptionText(InertiaDamperInputDropdown, index) is { } name) Store(() => damper.InputName = name);
    }

    public void SetSensorRange(float range)
    {
        if (Sensor is not { } sensor) return;
        if (!_filling)
        {
            sensor.Range = Math.Clamp(range, sensor.RangeRange.X, sensor.RangeRange.Y);
            Tuned?.Invoke();
        }

        ShowNumber(SensorRangeSlider, SensorRangeInputField, sensor.Range);
    }

    public void SetSensorRange(string text)
    {
        if (TryParseNumber(text, out var value)) SetSensorRange(value);
        else if (Sensor is { } sensor) ShowNumber(SensorRangeSlider, SensorRangeInputField, sensor.Range);
    }

    public void SetGateInput1(int index)
    {
        if (Gate is { } gate && OptionText(GateInput1Dropdown, index) is { } name) Store(() => gate.Input1Name = name);
    }

    public void SetGateInput2(int index)
    {
        if (Gate is { } gate && OptionText(GateInput2Dropdown, index) is { } name) Store(() => gate.Input2Name = name);
    }

    public void SetRangedWeaponInput(int index)
    {
        if (RangedWeapon is { } weapon && OptionText(RangedWeaponInputDropdown, index) is { } name) Store(() => weapon.InputName = name);
    }

    public void SetDrillInput(int index)
    {
        if (Drill is { } drill && OptionText(DrillInputDropdown, index) is { } name) Store(() => drill.InputName = name);
    }

    /// <summary>Connects the controls to their handlers: sliders as they move, text fields when editing ends.</summary>
    public void Bind()
    {
        ThrusterForceSlider?.OnValueChanged.AddListener(SetThrusterForce);
        ThrusterForceInputField?.OnEndEdit.AddListener(SetThrusterForce);
        ThrusterInputDropdown?.OnValueChanged.AddListener(SetThrusterInput);
        ReactionWheelTorqueSlider?.OnValueChanged.AddListener(SetReactionWheelTorque);
        ReactionWheelTorqueInputField?.OnEndEdit.AddListener(SetReactionWheelTorque);
        InertiaDamperInputDropdown?.OnValueChanged.AddListener(SetInertiaDamperInput);
        SensorRangeSlider?.OnValueChanged.AddListener(SetSensorRange);
        SensorRangeInputField?.OnEndEdit.AddListener(SetSensorRange);
        GateInput1Dropdown?.OnValueChanged.AddListener(SetGateInput1);
        GateInput2Dropdown?.OnValueChanged.AddListener(SetGateInput2);
        RangedWeaponInputDropdown?.OnValueChanged.AddListener(SetRangedWeaponInput);
        DrillInputDropdown?.OnValueChanged.AddListener(SetDrillInput);
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    private void Fill(Block block)
    {
        switch (block)
        {
            case Thruster thruster:
                Thruster = thruster;
                SetText(ThrusterNameText, block.GameObject.Name);
                SetLimits(ThrusterForceSlider, thruster.ForceRange);
                SetThrusterForce(thruster.Force);
                FillInput(ThrusterInputDropdown, thruster.InputName);
                ThrusterOverlay?.Open();
                break;
            case ReactionWheel wheel:
                ReactionWheel = wheel;
                SetText(ReactionWheelNameText, block.GameObject.Name);
                SetLimits(ReactionWheelTorqueSlider, wheel.TorqueRange);
                SetReactionWheelTorque(wheel.Torque);
                ReactionWheelOverlay?.Open();
                break;
            case InertiaDamper damper:
                InertiaDamper = damper;
                SetText(InertiaDamperNameText, block.GameObject.Name);
                FillInput(InertiaDamperInputDropdown, damper.InputName);
                InertiaDamperOverlay?.Open();
                break;
            case Sensor sensor:
                Sensor = sensor;
                // Titled with its channel name, as the gates list it.
                SetText(SensorNameText, sensor.ChannelName);
                SetLimits(SensorRangeSlider, sensor.RangeRange);
                SetSensorRange(sensor.Range);
                SensorOverlay?.Open();
                break;
            case Gate gate:
                Gate = gate;
                SetText(GateNameText, gate.ChannelName);
                FillInput(GateInput1Dropdown, gate.Input1Name);
                var single = gate.GateType == GateType.NOT;
                SetText(GateInput1Text, single ? "Input" : "Input 1");
                GateInput2Panel?.SetActive(!single);
                if (!single) FillInput(GateInput2Dropdown, gate.Input2Name);
                GateOverlay?.Open();
                break;
            case RangedWeapon weapon:
                RangedWeapon = weapon;
                SetText(RangedWeaponNameText, block.GameObject.Name);
                FillInput(RangedWeaponInputDropdown, weapon.InputName);
                RangedWeaponOverlay?.Open();
                break;
            case Drill drill:
                Drill = drill;
                SetText(DrillNameText, block.GameObject.Name);
                FillInput(DrillInputDropdown, drill.InputName);
                DrillOverlay?.Open();
                break;
        }
    }

    /// <summary>Refreshes the options and shows the block's channel; a channel not among them is shown as an extra option.</summary>
    private void FillInput(Dropdown? dropdown, string channel)
    {
        if (dropdown is null) return;
        AddInputs(dropdown);
        var index = dropdown.Options.FindIndex(o => string.Equals(o.Text, channel, StringComparison.Ordinal));
        if (index < 0)
        {
            var extra = new DropdownOption(channel);
            dropdown.Options.Add(extra);
            _defaultInputOptions[dropdown].Add(extra);
            index = dropdown.Options.Count - 1;
        }

        dropdown.SetValueWithoutNotify(index);
    }

    private void Store(Action store)
    {
        if (_filling) return;
        store();
        Tuned?.Invoke();
    }

    private static string? OptionText(Dropdown? dropdown, int index) =>
        dropdown is not null && index >= 0 && index < dropdown.Options.Count ? dropdown.Options[index].Text : null;

    private static void SetLimits(Slider? slider, Vector2 range)
    {
        if (slider is null) return;
        slider.MinValue = range.X;
        slider.MaxValue = range.Y;
    }

    private static void ShowNumber(Slider? slider, TextField? field, float value)
    {
        slider?.SetValueWithoutNotify(value);
        if (field is not null && !field.IsFocused) field.SetTextWithoutNotify(FormatNumber(value));
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>A field still being edited is applied before its block is forgotten.</summary>
    private void EndEditingFields()
    {
        foreach (var field in new[] { ThrusterForceInputField, ReactionWheelTorqueInputField, SensorRangeInputField })
        {
            if (field is { IsFocused: true }) field.EndEditing();
        }
    }

    private IEnumerable<Overlay?> Overlays() =>
        [ThrusterOverlay, ReactionWheelOverlay, InertiaDamperOverlay, SensorOverlay, GateOverlay, RangedWeaponOverlay, DrillOverlay];
}
