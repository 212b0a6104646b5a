/*
 * Keeps the list of flight buttons a vehicle brings along and answers, by channel name, whether
 * one is on. Add has Create make the button, from a template or from plain UI parts, and Wire ties
 * its clicks or presses to the button's own state, which Find reads back. Awake registers the
 * component with the host both as its class and as ICustomControls; Instance relies on the first
 * entry, and OnDestroy withdraws both.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Gameplay;

/// <summary>
/// The flight's custom control buttons: made by the vehicle loader from the vehicle's list, cleared on despawn.
/// A push button is on while held, a toggle button flips on each click.
/// </summary>
public sealed class CustomControlManager : Behaviour, ICustomControls
{
    private readonly List<CustomControlButton> _buttons = [];

    public static CustomControlManager? Instance => Host.CurrentOrNull?.Get<CustomControlManager>();

    /// <summary>Where the buttons go (the flight screen's custom controls panel).</summary>
    [field: SerializeField] public UiRect? Container { get; set; }

    /// <summary>Templates for the two kinds of button; when unset, plain themed buttons are built.</summary>
    [field: SerializeField] public GameObject? PushButtonPrefab { get; set; }

    [field: SerializeField] public GameObject? ToggleButtonPrefab { get; set; }

    /// <summary>The buttons in list order.</summary>
    public IReadOnlyList<CustomControlButton> Buttons => _buttons;

    /// <summary>
    /// Null means that no live button has this name, which differs from false, a button that is
    /// off. Names compare case-sensitively, and with duplicates the earliest added button answers.
    /// </summary>
    public bool? Find(string inputName)
    {
        foreach (var button in _buttons)
        {
            if (!button.IsDestroyed && string.Equals(button.InputName, inputName, StringComparison.Ordinal)) return button.IsTriggered;
        }

        return null;
    }

    public void Clear()
    {
        foreach (var button in _buttons)
        {
            if (!button.IsDestroyed) Destroy(button.GameObject);
        }

        _buttons.Clear();
    }

    public void Add(string name, string type)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Only the exact toggle text gives a toggle; other text, unknown types included, gives a
        // push button.
        var kind = type == VehicleCustomControlData.ToggleType ? CustomControlButtonType.Toggle : CustomControlButtonType.Push;
        var button = Create(kind);
        // Runs after Create, which has set the label and type by then: the name goes into the
        // label, and InputName reads it from there.
        button.Initialize(name);
        _buttons.Add(button);
    }

    protected override void Awake()
    {
        Host!.Register(this);
        Host.Register<ICustomControls>(this);
    }

    protected override void OnDestroy()
    {
        Host?.Unregister(this);
        Host?.Unregister<ICustomControls>(this);
    }

    private CustomControlButton Create(CustomControlButtonType kind)
    {
        var parent = Container ?? (Component)this;
        var prefab = kind == CustomControlButtonType.Toggle ? ToggleButtonPrefab : PushButtonPrefab;
        // A template without a CustomControlButton on its root object falls through to the plain
        // button below.
        if (prefab is not null && Instantiate(prefab, parent.Transform).GetComponent<CustomControlButton>() is { } fromTemplate)
        {
            // The type must be set before Wire, which picks the listeners by it.
            fromTemplate.Type = kind;
            Wire(fromTemplate, fromTemplate.GetComponent<Button>());
            return fromTemplate;
        }

        var ui = UiFactory.Button(parent, "");
        ui.UiRect.SizeDelta = new Vector2(220, 48);
        var custom = ui.GameObject.AddComponent<CustomControlButton>();
        custom.Type = kind;
        custom.Label = ui.GetComponentInChildren<Label>();
        if (kind == CustomControlButtonType.Toggle)
        {
            var indicator = UiFactory.Image(ui, "Indicator");
            indicator.UiRect.Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(16, 16));
            indicator.RaycastTarget = false;
            custom.IndicatorImage = indicator;
            // The inset of 36 keeps the text clear of the indicator, which is 16 wide and placed
            // at 18.
            custom.Label!.UiRect.Stretch(36, 0, 8, 0);
        }

        Wire(custom, ui);
        return custom;
    }

    private static void Wire(CustomControlButton custom, Button? ui)
    {
        // A template without a Button is still listed, but no click or press is connected to it
        // here.
        if (ui is null) return;
        if (custom.Type == CustomControlButtonType.Toggle)
        {
            ui.OnClick.AddListener(custom.Toggle);
        }
        else
        {
            ui.OnPress.AddListener(custom.On);
            ui.OnRelease.AddListener(custom.Off);
        }
    }
}
