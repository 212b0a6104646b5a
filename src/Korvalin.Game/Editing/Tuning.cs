using System.Diagnostics.CodeAnalysis;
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
/// The block tuning panel: one sub-panel per tunable block kind (see <see cref="TuningSheets"/>), writing each
/// change straight into the block. Numbers are read and written in the invariant culture; the controls are filled
/// without firing their handlers, and a text field is applied when its editing ends, not on every keystroke.
/// </summary>
public sealed class Tuning : Behaviour
{
    public Sprite? SensorSprite;
    public Sprite? GateSprite;
    public Sprite? PushButtonSprite;
    public Sprite? ToggleButtonSprite;

    private readonly Dictionary<TuningSheet, TuningSheetControls> _sheets = [];
    private readonly Dictionary<TuningRow, TuningControls> _rows = [];
    /// <summary>How an input wired to no channel shows in its drop-down.</summary>
    public const string UnwiredText = "None";

    private readonly Dictionary<Dropdown, List<DropdownOption>> _defaultInputOptions = [];
    private readonly HashSet<DropdownOption> _unwired = [];
    private TuningSheet? _open;
    private bool _filling;

    public static Tuning? Instance => Host.CurrentOrNull?.Get<Tuning>();

    /// <summary>The block being tuned, or null.</summary>
    public Block? Current { get; private set; }

    public bool IsOpen => Current is not null;

    public Thruster? Thruster => Current as Thruster;

    public ReactionWheel? ReactionWheel => Current as ReactionWheel;

    public InertiaDamper? InertiaDamper => Current as InertiaDamper;

    public Sensor? Sensor => Current as Sensor;

    public Gate? Gate => Current as Gate;

    public RangedWeapon? RangedWeapon => Current as RangedWeapon;

    public Drill? Drill => Current as Drill;

    // The controls of each sub-panel by name, as the rest of the editor and its tests reach them.
    public Overlay? ThrusterOverlay => Sheet(TuningSheets.Thruster)?.Overlay;
    public Label? ThrusterNameText => Sheet(TuningSheets.Thruster)?.NameText;
    public Slider? ThrusterForceSlider => Row(TuningSheets.ThrusterForce)?.Slider;
    public TextField? ThrusterForceInputField => Row(TuningSheets.ThrusterForce)?.Field;
    public Label? ThrusterConsumptionText => Row(TuningSheets.ThrusterForce)?.UnitText;
    public Dropdown? ThrusterInputDropdown => Row(TuningSheets.ThrusterInput)?.Dropdown;
    public Overlay? ReactionWheelOverlay => Sheet(TuningSheets.ReactionWheel)?.Overlay;
    public Label? ReactionWheelNameText => Sheet(TuningSheets.ReactionWheel)?.NameText;
    public Slider? ReactionWheelTorqueSlider => Row(TuningSheets.ReactionWheelTorque)?.Slider;
    public TextField? ReactionWheelTorqueInputField => Row(TuningSheets.ReactionWheelTorque)?.Field;
    public Label? ReactionWheelConsumptionText => Row(TuningSheets.ReactionWheelTorque)?.UnitText;
    public Overlay? InertiaDamperOverlay => Sheet(TuningSheets.InertiaDamper)?.Overlay;
    public Label? InertiaDamperNameText => Sheet(TuningSheets.InertiaDamper)?.NameText;
    public Dropdown? InertiaDamperInputDropdown => Row(TuningSheets.InertiaDamperInput)?.Dropdown;
    public Overlay? SensorOverlay => Sheet(TuningSheets.Sensor)?.Overlay;
    public Label? SensorNameText => Sheet(TuningSheets.Sensor)?.NameText;
    public Slider? SensorRangeSlider => Row(TuningSheets.SensorRange)?.Slider;
    public TextField? SensorRangeInputField => Row(TuningSheets.SensorRange)?.Field;
    public Overlay? GateOverlay => Sheet(TuningSheets.Gate)?.Overlay;
    public Label? GateNameText => Sheet(TuningSheets.Gate)?.NameText;
    public Label? GateInput1Text => Row(TuningSheets.GateInput1)?.Caption;
    public Dropdown? GateInput1Dropdown => Row(TuningSheets.GateInput1)?.Dropdown;
    public GameObject? GateInput2Panel => Row(TuningSheets.GateInput2)?.Holder.GameObject;
    public Dropdown? GateInput2Dropdown => Row(TuningSheets.GateInput2)?.Dropdown;
    public Overlay? RangedWeaponOverlay => Sheet(TuningSheets.RangedWeapon)?.Overlay;
    public Label? RangedWeaponNameText => Sheet(TuningSheets.RangedWeapon)?.NameText;
    public Dropdown? RangedWeaponInputDropdown => Row(TuningSheets.RangedWeaponInput)?.Dropdown;
    public Overlay? DrillOverlay => Sheet(TuningSheets.Drill)?.Overlay;
    public Label? DrillNameText => Sheet(TuningSheets.Drill)?.NameText;
    public Dropdown? DrillInputDropdown => Row(TuningSheets.DrillInput)?.Dropdown;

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

    public bool IsTuning(Block block) => block is not null && ReferenceEquals(Current, block);

    /// <summary>Takes a drawn sub-panel and connects its controls: sliders as they move, text fields when editing ends.</summary>
    public void Attach(TuningSheet sheet, TuningSheetControls controls)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        ArgumentNullException.ThrowIfNull(controls);
        _sheets[sheet] = controls;
        foreach (var (row, rowControls) in controls.Rows)
        {
            _rows[row] = rowControls;
            switch (row)
            {
                case TuningNumber number:
                    rowControls.Slider?.OnValueChanged.AddListener(v => SetNumber(number, v));
                    rowControls.Field?.OnEndEdit.AddListener(t => SetNumber(number, t));
                    break;
                case TuningChannel channel:
                    rowControls.Dropdown?.OnValueChanged.AddListener(i => SetChannel(channel, i));
                    break;
            }
        }
    }

    /// <summary>Opens the sub-panel of <paramref name="block"/>'s kind (closing any other first).</summary>
    public void OpenTuning(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        CloseTuning();
        if (TuningSheets.For(block) is not { } sheet) return;
        _filling = true;
        try
        {
            Fill(sheet, block);
        }
        finally
        {
            _filling = false;
        }
    }

    /// <summary>Forgets the tuned block and closes every sub-panel.</summary>
    public void CloseTuning()
    {
        // A field still being edited is applied before its block is forgotten.
        foreach (var controls in _rows.Values)
        {
            if (controls.Field is { IsFocused: true } field) field.EndEditing();
        }

        Current = null;
        _open = null;
        foreach (var sheet in _sheets.Values) sheet.Overlay.Close();
    }

    /// <summary>Replaces the drop-down's dynamic options: the vehicle's sensors, its other gates, then its custom buttons.</summary>
    public void AddInputs(Dropdown dropdown)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        if (_defaultInputOptions.TryGetValue(dropdown, out var previous))
        {
            foreach (var option in previous)
            {
                dropdown.Options.Remove(option);
                _unwired.Remove(option);
            }
        }

        var options = new List<DropdownOption>();
        if (Host?.Get<IVehicleEditor>()?.VehicleContainer is { } container)
        {
            foreach (var sensor in container.GameObject.GetComponentsInChildren<Sensor>(true)) options.Add(new DropdownOption(sensor.ChannelName, SensorSprite));
            foreach (var gate in container.GameObject.GetComponentsInChildren<Gate>(true))
            {
                if (!ReferenceEquals(gate, Current)) options.Add(new DropdownOption(gate.ChannelName, GateSprite));
            }
        }

        var controls = EditorCustomControl.Instance?.Entries ?? [];
        foreach (var entry in controls.Where(e => e.Type == VehicleCustomControlData.PushType)) options.Add(new DropdownOption(entry.InputName, PushButtonSprite));
        foreach (var entry in controls.Where(e => e.Type == VehicleCustomControlData.ToggleType)) options.Add(new DropdownOption(entry.InputName, ToggleButtonSprite));

        dropdown.Options.AddRange(options);
        _defaultInputOptions[dropdown] = options;
        dropdown.RefreshShownValue();
    }

    public void SetThrusterForce(float force) => SetNumber(TuningSheets.ThrusterForce, force);

    public void SetThrusterForce(string text) => SetNumber(TuningSheets.ThrusterForce, text);

    public void SetThrusterInput(int index) => SetChannel(TuningSheets.ThrusterInput, index);

    public void SetReactionWheelTorque(float torque) => SetNumber(TuningSheets.ReactionWheelTorque, torque);

    public void SetReactionWheelTorque(string text) => SetNumber(TuningSheets.ReactionWheelTorque, text);

    public void SetInertiaDamperInput(int index) => SetChannel(TuningSheets.InertiaDamperInput, index);

    public void SetSensorRange(float range) => SetNumber(TuningSheets.SensorRange, range);

    public void SetSensorRange(string text) => SetNumber(TuningSheets.SensorRange, text);

    public void SetGateInput1(int index) => SetChannel(TuningSheets.GateInput1, index);

    public void SetGateInput2(int index) => SetChannel(TuningSheets.GateInput2, index);

    public void SetRangedWeaponInput(int index) => SetChannel(TuningSheets.RangedWeaponInput, index);

    public void SetDrillInput(int index) => SetChannel(TuningSheets.DrillInput, index);

    /// <summary>Stores <paramref name="value"/>, clamped to the block's range, when the row's sub-panel is open.</summary>
    public void SetNumber(TuningNumber row, float value)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (!IsShowing(row, out var block)) return;
        if (!_filling)
        {
            var range = row.Range(block);
            row.Write(block, Math.Clamp(value, range.X, range.Y));
            Tuned?.Invoke();
        }

        ShowNumber(row, block);
    }

    /// <summary>Stores a typed number; text that is not a number puts the stored value back in the field.</summary>
    public void SetNumber(TuningNumber row, string? text)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (TryParseNumber(text, out var value)) SetNumber(row, value);
        else if (IsShowing(row, out var block)) ShowNumber(row, block);
    }

    /// <summary>Stores the channel named by the drop-down's option <paramref name="index"/>.</summary>
    public void SetChannel(TuningChannel row, int index)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (!IsShowing(row, out var block) || OptionText(Row(row)?.Dropdown, index) is not { } name || _filling) return;
        row.Write(block, name);
        Tuned?.Invoke();
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    private TuningSheetControls? Sheet(TuningSheet sheet) => _sheets.GetValueOrDefault(sheet);

    private TuningControls? Row(TuningRow row) => _rows.GetValueOrDefault(row);

    private bool IsShowing(TuningRow row, [NotNullWhen(true)] out Block? block)
    {
        block = _open is { } sheet && sheet.Rows.Contains(row) ? Current : null;
        return block is not null;
    }

    private void Fill(TuningSheet sheet, Block block)
    {
        Current = block;
        _open = sheet;
        var controls = Sheet(sheet);
        if (controls is not null) controls.NameText.Text = sheet.Title(block);
        foreach (var row in sheet.Rows)
        {
            var rowControls = Row(row);
            switch (row)
            {
                case TuningNumber number:
                    SetLimits(rowControls?.Slider, number.Range(block));
                    ShowNumber(number, block);
                    break;
                case TuningChannel channel:
                    var shown = channel.IsShown(block);
                    if (rowControls is null) break;
                    rowControls.Caption.Text = channel.CaptionFor(block);
                    rowControls.Holder.GameObject.SetActive(shown);
                    if (shown) FillInput(rowControls.Dropdown, channel.Read(block));
                    break;
            }
        }

        controls?.Overlay.Open();
    }

    /// <summary>
    /// Refreshes the options and shows the block's channel; a channel not among them is shown as an extra option, and
    /// an input wired to nothing as <see cref="UnwiredText"/> (a blank entry looked like a broken list).
    /// </summary>
    private void FillInput(Dropdown? dropdown, string channel)
    {
        if (dropdown is null) return;
        AddInputs(dropdown);
        var index = channel.Length == 0
            ? dropdown.Options.FindIndex(_unwired.Contains)
            : dropdown.Options.FindIndex(o => !_unwired.Contains(o) && string.Equals(o.Text, channel, StringComparison.Ordinal));
        if (index < 0)
        {
            var extra = new DropdownOption(channel.Length == 0 ? UnwiredText : channel);
            if (channel.Length == 0) _unwired.Add(extra);
            dropdown.Options.Add(extra);
            _defaultInputOptions[dropdown].Add(extra);
            index = dropdown.Options.Count - 1;
        }

        dropdown.SetValueWithoutNotify(index);
    }

    private void ShowNumber(TuningNumber row, Block block)
    {
        if (Row(row) is not { } controls) return;
        var value = row.Read(block);
        controls.Slider?.SetValueWithoutNotify(value);
        if (controls.Field is { IsFocused: false } field) field.SetTextWithoutNotify(FormatNumber(value));
        if (controls.UnitText is { } unit && row.UnitText is { } text) unit.Text = text(block);
    }

    // The unwired entry stands for no channel at all, whatever a player may have named a button.
    private string? OptionText(Dropdown? dropdown, int index) =>
        dropdown is not null && index >= 0 && index < dropdown.Options.Count
            ? _unwired.Contains(dropdown.Options[index]) ? "" : dropdown.Options[index].Text
            : null;

    private static void SetLimits(Slider? slider, Vector2 range)
    {
        if (slider is null) return;
        slider.MinValue = range.X;
        slider.MaxValue = range.Y;
    }
}
