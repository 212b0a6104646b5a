using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Flight;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Presentation.Hud;

/// <summary>
/// The settings a pilot may want in flight, opened from the pause panel: sound effects, the on-screen controls,
/// the heading hold, and the key and gamepad bindings (the same controls panel as in the main menu). Escape closes the front
/// panel first; the pause panel stays open behind them.
/// </summary>
public sealed class FlightSettingsPanel : Behaviour
{
    public const string TouchControlsPrefix = "On-screen controls: ";

    public Overlay Panel { get; private set; } = null!;

    public Toggle SoundToggle { get; private set; } = null!;

    public Toggle HeadingHoldToggle { get; private set; } = null!;

    public Button TouchControlsButton { get; private set; } = null!;

    public Button ControlsButton { get; private set; } = null!;

    public Button DoneButton { get; private set; } = null!;

    public ControlsPanel Controls { get; private set; } = null!;

    public bool IsOpen => Panel.IsOpen || Controls.IsOpen;

    public static FlightSettingsPanel? Of(Host host) => host?.Get<FlightSettingsPanel>();

    /// <summary>Builds the panel and the controls panel (both closed) on <paramref name="root"/>.</summary>
    public static FlightSettingsPanel Build(UiRect root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var (overlay, panel) = HudStyle.Dialog(root, "Flight Settings", "Settings", new Vector2(460, 420));
        var settings = overlay.GameObject.AddComponent<FlightSettingsPanel>();
        settings.Panel = overlay;
        const float left = 32;
        const float width = 396;
        settings.SoundToggle = UiFactory.Toggle(panel, "Sound effects", true, "Sound Effects Toggle");
        settings.SoundToggle.UiRect.Place(Vector2.Zero, new Vector2(left, 80), new Vector2(width, 44));
        settings.SoundToggle.OnValueChanged.AddListener(on => settings.Host!.Preferences.SetString(Audio.SoundEffectsKey, on ? "True" : "False"));
        settings.HeadingHoldToggle = UiFactory.Toggle(panel, "Hold the heading after a turn", true, "Heading Hold Toggle");
        settings.HeadingHoldToggle.UiRect.Place(Vector2.Zero, new Vector2(left, 132), new Vector2(width, 44));
        settings.HeadingHoldToggle.OnValueChanged.AddListener(on => FlightOptions.SetHeadingHold(settings.Host!, on));
        settings.TouchControlsButton = HudStyle.TextButton(panel, TouchControlsPrefix + FlightOptions.Auto, settings.NextTouchControls, "Touch Controls Button");
        settings.TouchControlsButton.UiRect.Place(Vector2.Zero, new Vector2(left, 190), new Vector2(width, HudStyle.ButtonHeight));
        settings.ControlsButton = HudStyle.TextButton(panel, "Controls (keys and gamepad)", settings.OpenControls, "Controls Button");
        settings.ControlsButton.UiRect.Place(Vector2.Zero, new Vector2(left, 254), new Vector2(width, HudStyle.ButtonHeight));
        settings.DoneButton = HudStyle.TextButton(panel, "Done", settings.Close, "Settings Done");
        settings.DoneButton.UiRect.Place(Vector2.Zero, new Vector2(left, 334), new Vector2(width, HudStyle.ButtonHeight));
        settings.Controls = ControlsPanel.Build(root);
        settings.Controls.ReturnTo = overlay;
        return settings;
    }

    public void Open()
    {
        Refresh();
        Panel.Open();
    }

    public void OpenControls()
    {
        Panel.Open();
        Controls.Open();
    }

    public void Close()
    {
        Controls.ReturnTo = null;
        Controls.Close();
        Controls.ReturnTo = Panel;
        Panel.Close();
    }

    /// <summary>Auto, then Always, then Never, then Auto again.</summary>
    public void NextTouchControls()
    {
        var host = Host!;
        var modes = FlightOptions.TouchControlsModes;
        var next = modes[(modes.ToList().IndexOf(FlightOptions.TouchControls(host)) + 1) % modes.Count];
        FlightOptions.SetTouchControls(host, next);
        Refresh();
    }

    public void Refresh()
    {
        var host = Host!;
        SoundToggle.SetIsOnWithoutNotify(Audio.SoundEffectsOn(host));
        HeadingHoldToggle.SetIsOnWithoutNotify(FlightOptions.HeadingHold(host));
        if (TouchControlsButton.GetComponentInChildren<Label>() is { } label) label.Text = TouchControlsPrefix + FlightOptions.TouchControls(host);
    }

    /// <summary>
    /// Takes the key presses meant for these panels (a key being bound, Escape), before the game's own pause key
    /// handling; true when a press was taken.
    /// </summary>
    public bool HandleKeys()
    {
        if (!IsOpen) return false;
        if (Controls.HandleKeys()) return true;
        // The pause button, wherever it is bound (a gamepad's Start too), steps back like Escape.
        var back = Host!.Input.GetKeyDown(Key.Escape) || Host.Input.GetButtonDown(InputBindings.Pause);
        if (!back || Player.IsTypingText(Host)) return false;
        if (Controls.IsOpen) Controls.Close();
        else Close();
        return true;
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    protected override void Update()
    {
        // The pause panel went away (resumed, or the vehicle was lost): these go with it.
        if (IsOpen && GameManager.Instance is { IsPaused: false }) Close();
    }
}
