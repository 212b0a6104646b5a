using Korvalin.Engine.Content;

namespace Korvalin.Engine.UI;

/// <summary>An on/off control: a click flips it (or, in a group, turns it on and the others off).</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private ToggleGroup? _group;

    /// <summary>Shown while on (a check mark, a knob on the right).</summary>
    [field: SerializeField] public Graphic? Graphic { get; set; }

    /// <summary>Shown while off, if set.</summary>
    [field: SerializeField] public Graphic? OffGraphic { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (IsActiveAndEnabled) _group?.Register(this);
            if (_isOn) _group?.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void Set(bool value, bool notify)
    {
        // A group that must keep one toggle on refuses to switch off its only one.
        if (!value && _isOn && _group is { AllowSwitchOff: false } g && g.IsOnlyOn(this) && notify) return;
        if (_isOn == value)
        {
            UpdateGraphics();
            return;
        }
        _isOn = value;
        UpdateGraphics();
        if (value) _group?.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        UpdateGraphics();
        if (notify) OnValueChanged.Invoke(false);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        UpdateGraphics();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    private void UpdateGraphics()
    {
        if (Graphic is { } on) on.Enabled = _isOn;
        if (OffGraphic is { } off) off.Enabled = !_isOn;
    }
}
