using System.Numerics;
using System.Text;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Presentation.Hud;

/// <summary>
/// A small card of the flight controls in the lower left corner, with the controls as they are bound now. It shows
/// when a flight starts, fades after a few seconds and comes back with H (or a gamepad's Select, while that drives
/// nothing else). It names the keys; with a gamepad plugged in it names the gamepad's bindings beside them, and only
/// those once the gamepad is what the player used last. It gives way to the screens that cover the flight (a docked
/// station, the map, the pause panels), whose translucent backdrops would show it through, and comes back after them
/// for the time it had left.
/// </summary>
public sealed class KeyLegend : Behaviour
{
    public const float ShowSeconds = 8;
    public const Key ToggleKey = Key.H;
    public const GamepadButton TogglePad = GamepadButton.Select;

    private const float TextTop = 10;
    private const float TextBottom = 10;
    private const float MinWidth = 300;

    // The gamepad's names beside the keys, in the accent colour so the two read apart.
    private const string PadColour = "#6BBDFF";

    private float _left = ShowSeconds;
    private bool _givenWay;
    private (bool Keys, bool Pad) _shownFor = (true, false);

    public Overlay? Overlay;

    public Label? Text;

    public bool IsShown => Overlay?.IsOpen ?? false;

    /// <summary>Whether the card names the keys and the gamepad's bindings now.</summary>
    public (bool Keys, bool Pad) ShownFor => _shownFor;

    /// <summary>Builds the card (open) on <paramref name="root"/>.</summary>
    public static KeyLegend Build(UiRect root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var overlay = HudStyle.PanelOverlay(root, "Key Legend", new Vector2(0, 1), new Vector2(HudStyle.Margin, -HudStyle.Margin), new Vector2(MinWidth, 214), doScale: false);
        var text = HudStyle.Caption(overlay, "", HudStyle.SmallSize, Alignment.TopLeft, "Keys");
        text.UiRect.Stretch(HudStyle.Padding, TextTop, HudStyle.Padding, TextBottom);
        text.LineSpacing = 1.08f;
        var legend = overlay.GameObject.AddComponent<KeyLegend>();
        legend.Overlay = overlay;
        legend.Text = text;
        return legend;
    }

    /// <summary>The legend's lines for the current key bindings, e.g. "<b>W A S D</b> or <b>arrows</b>  move".</summary>
    public static string Describe(Host host) => Describe(host, keys: true, pad: false);

    /// <summary>
    /// What the card names for the devices in play: the keys alone without a gamepad; the keys and the gamepad's
    /// bindings while one is plugged in; the gamepad's alone once it was used last.
    /// </summary>
    public static (bool Keys, bool Pad) DevicesFor(Host host)
    {
        var devices = LastInputDevice.Of(host);
        if (!devices.GamepadConnected) return (true, false);
        return devices.Device == InputDevice.Gamepad ? (false, true) : (true, true);
    }

    /// <summary>
    /// The legend's lines naming the keys, the gamepad's bindings (as the controls screen names them, e.g.
    /// "South button"), or both side by side ("<b>Q E</b> / <b>R stick left-right</b>  turn").
    /// </summary>
    public static string Describe(Host host, bool keys, bool pad)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!keys && !pad) keys = true;
        var sb = new StringBuilder();
        sb.Append(keys && pad ? "<b>FLIGHT KEYS</b> / <color=" + PadColour + "><b>GAMEPAD</b></color>\n" : keys ? "<b>FLIGHT KEYS</b>\n" : "<b>GAMEPAD</b>\n");
        void Row(string keyText, string padText, string action)
        {
            if (keys) sb.Append(keyText);
            if (keys && pad) sb.Append(" / <color=").Append(PadColour).Append('>').Append(padText).Append("</color>");
            else if (pad) sb.Append(padText);
            sb.Append("  ").Append(action).Append('\n');
        }

        Row(MoveKeys(host), MovePad(host), "move");
        Row(Bold(Pair(host, InputBindings.Turn)), Bold(PadPair(host, InputBindings.Turn)), "turn");
        Row(Bold(Button(host, InputBindings.PrimaryAction)), Bold(PadButton(host, InputBindings.PrimaryAction)), "fire, drill (action A)");
        Row(Bold(Button(host, InputBindings.SecondaryAction)), Bold(PadButton(host, InputBindings.SecondaryAction)), "action B");
        Row(Bold(Pair(host, InputBindings.Zoom)) + " or wheel", Bold(PadPair(host, InputBindings.Zoom)), "zoom");
        Row(Bold(Button(host, InputBindings.Pause)), Bold(PadButton(host, InputBindings.Pause)), "menu, settings, controls");
        var padToggle = IsPadToggleFree(host) ? Bold(InputBindings.PadName(PadInput.Of(TogglePad))) : "";
        if (pad && !keys && padToggle.Length == 0)
        {
            // Nothing on the pad brings the card back: say which key does.
            sb.Append("<b>H</b>  show this again");
            return sb.ToString();
        }

        if (keys && pad && padToggle.Length == 0) padToggle = "-";
        Row("<b>H</b>", padToggle, keys && !pad ? "show these keys again" : "show this again");
        sb.Length--;
        return sb.ToString();
    }

    /// <summary>Whether the gamepad's toggle button is free: a player who bound it to a control gets only that control.</summary>
    public static bool IsPadToggleFree(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var toggle = PadInput.Of(TogglePad);
        return !host.Input.Buttons.Values.Any(b => b.Gamepad.Contains(toggle))
            && !host.Input.Axes.Values.Any(a => a.Gamepad.Any(p => p.Negative == toggle || p.Positive == toggle));
    }

    public void Show()
    {
        Refresh(DevicesFor(Host!));
        _left = ShowSeconds;
        Overlay?.Open();
    }

    public void Hide()
    {
        _left = 0;
        Overlay?.Close();
    }

    protected override void Start() => Show();

    /// <summary>True while a screen over the flight is open: the docked station, the map, a pause or end panel, the settings.</summary>
    public static bool IsCovered(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Get<Realm.Stations.StationManager>() is { IsOpen: true }
            || host.Get<Realm.Map.RealmMap>() is { MapOverlay.IsOpen: true }
            || host.Get<GameManager>() is { OpenPanel: not FlightPanel.None }
            || FlightSettingsPanel.Of(host) is { IsOpen: true };
    }

    protected override void Update()
    {
        var host = Host!;
        if (IsCovered(host))
        {
            if (IsShown) Overlay?.Close();
            _givenWay = true;
            return;
        }

        if (_givenWay)
        {
            _givenWay = false;
            if (_left > 0)
            {
                // The bindings may have changed in the controls behind the pause panel.
                Refresh(DevicesFor(host));
                Overlay?.Open();
            }
        }

        if (DevicesFor(host) is var devices && devices != _shownFor) Refresh(devices);
        if ((host.Input.GetKeyDown(ToggleKey) && !Player.IsTypingText(host)) || (host.Input.GetGamepadButtonDown(TogglePad) && IsPadToggleFree(host)))
        {
            if (IsShown) Hide();
            else Show();
            return;
        }

        if (_left <= 0) return;
        _left -= host.Clock.UnscaledDeltaTime;
        if (_left <= 0) Overlay?.Close();
    }

    /// <summary>Writes the lines for <paramref name="devices"/> and fits the card around them.</summary>
    private void Refresh((bool Keys, bool Pad) devices)
    {
        _shownFor = devices;
        if (Text is null) return;
        Text.Text = Describe(Host!, devices.Keys, devices.Pad);
        var size = Text.PreferredSize;
        var card = Overlay!.GetComponent<UiRect>()!;
        card.SizeDelta = new Vector2(MathF.Max(MinWidth, MathF.Ceiling(size.X) + (2 * HudStyle.Padding)), MathF.Ceiling(size.Y) + TextTop + TextBottom);
    }

    private static string Bold(string text) => "<b>" + text + "</b>";

    private static string MoveKeys(Host host)
    {
        var vertical = AllKeys(host, InputBindings.Vertical);
        var horizontal = AllKeys(host, InputBindings.Horizontal);
        var first = vertical.Count > 0 && horizontal.Count > 0
            ? $"{InputBindings.KeyName(vertical[0].Positive)} {InputBindings.KeyName(horizontal[0].Negative)} {InputBindings.KeyName(vertical[0].Negative)} {InputBindings.KeyName(horizontal[0].Positive)}"
            : "-";
        var text = Bold(first);
        if (vertical.Count > 1 && horizontal.Count > 1 && vertical[1].Positive == Key.Up && horizontal[1].Positive == Key.Right) text += " or <b>arrows</b>";
        return text;
    }

    /// <summary>"L stick", "D-pad", or "L stick or D-pad" when the second pairs are the pad's cross.</summary>
    private static string MovePad(Host host)
    {
        var vertical = AllPads(host, InputBindings.Vertical);
        var horizontal = AllPads(host, InputBindings.Horizontal);
        if (vertical.Count == 0 || horizontal.Count == 0) return Bold("-");
        var text = Bold(MoveName(vertical[0], horizontal[0]));
        if (vertical.Count > 1 && horizontal.Count > 1 && MoveName(vertical[1], horizontal[1]) is "D-pad" && text != Bold("D-pad")) text += " or <b>D-pad</b>";
        return text;
    }

    // One stick's two axes read as the stick, the four cross directions as the cross; anything else by its four parts.
    private static string MoveName((PadInput Negative, PadInput Positive) vertical, (PadInput Negative, PadInput Positive) horizontal)
    {
        if (WholeAxis(vertical) is { } y && WholeAxis(horizontal) is { } x)
        {
            if (x == GamepadAxis.LeftX && y == GamepadAxis.LeftY) return "L stick";
            if (x == GamepadAxis.RightX && y == GamepadAxis.RightY) return "R stick";
        }

        PadInput[] cross = [PadInput.Of(GamepadButton.DpadDown), PadInput.Of(GamepadButton.DpadUp), PadInput.Of(GamepadButton.DpadLeft), PadInput.Of(GamepadButton.DpadRight)];
        if (new[] { vertical.Negative, vertical.Positive, horizontal.Negative, horizontal.Positive }.SequenceEqual(cross)) return "D-pad";
        return string.Join(" ", InputBindings.PadName(vertical.Positive), InputBindings.PadName(horizontal.Negative), InputBindings.PadName(vertical.Negative), InputBindings.PadName(horizontal.Positive));
    }

    private static GamepadAxis? WholeAxis((PadInput Negative, PadInput Positive) pair) =>
        pair.Negative.IsAxis && pair.Positive.IsAxis && pair.Negative.Axis == pair.Positive.Axis && pair.Negative.Positive != pair.Positive.Positive
            ? pair.Positive.Axis
            : null;

    private static List<(Key Negative, Key Positive)> AllKeys(Host host, string axis) =>
        host.Input.Axes.TryGetValue(axis, out var binding) ? binding.Keys : [];

    private static List<(PadInput Negative, PadInput Positive)> AllPads(Host host, string axis) =>
        host.Input.Axes.TryGetValue(axis, out var binding) ? binding.Gamepad : [];

    private static string Pair(Host host, string axis) =>
        InputBindings.AxisKeys(host, axis) is { } keys ? Short(keys.Negative) + " " + Short(keys.Positive) : "-";

    private static string Button(Host host, string button) =>
        InputBindings.ButtonKey(host, button) is { } key ? Short(key) : "-";

    /// <summary>A gamepad pair as the controls screen names it; a whole stick axis as the stick and its line, e.g. "R stick up-down".</summary>
    private static string PadPair(Host host, string axis)
    {
        if (InputBindings.AxisPad(host, axis) is not { } pair) return "-";
        return WholeAxis(pair) switch
        {
            GamepadAxis.LeftX => "L stick left-right",
            GamepadAxis.LeftY => "L stick up-down",
            GamepadAxis.RightX => "R stick left-right",
            GamepadAxis.RightY => "R stick up-down",
            _ => InputBindings.PadName(pair.Negative) + " " + InputBindings.PadName(pair.Positive),
        };
    }

    private static string PadButton(Host host, string button) =>
        InputBindings.ButtonPad(host, button) is { } pad ? InputBindings.PadName(pad) : "-";

    // Keys printed as their caps show them.
    private static string Short(Key key) => key switch
    {
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Escape => "Esc",
        _ => InputBindings.KeyName(key),
    };
}
