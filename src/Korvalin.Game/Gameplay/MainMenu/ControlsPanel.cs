using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>
/// The keyboard and gamepad bindings of the flight controls, opened from the settings. Each row shows a control's keys
/// and, beside them, its gamepad buttons; a click on one starts listening, and the next key (or gamepad button or stick
/// direction) pressed takes its place. Escape cancels. The bindings live in the preferences.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    public const string ListeningText = "Press a key...";
    public const string PadListeningText = "Press a button...";
    public const string HintText = "Click a key or a gamepad binding, then press the new key, button or stick direction. Escape cancels.";
    public const string NoPadText = "No gamepad is connected: plug one in and press a button, or press Escape to cancel.";

    /// <summary>The rows in the order shown: control, caption, and for an axis the captions of its two sides.</summary>
    public static readonly IReadOnlyList<(string Control, string Caption, string? Negative, string? Positive)> Rows =
    [
        (InputBindings.Vertical, "Vertical", "Down", "Up"),
        (InputBindings.Horizontal, "Horizontal", "Left", "Right"),
        (InputBindings.Turn, "Turn", "Left", "Right"),
        (InputBindings.PrimaryAction, "Primary action", null, null),
        (InputBindings.SecondaryAction, "Secondary action", null, null),
        (InputBindings.Pause, "Pause", null, null),
        (InputBindings.Zoom, "Zoom", "Out", "In"),
    ];

    private static readonly Key[] BindableKeys = [.. Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Escape)];

    // Buttons first: a pad that reports a trigger both as a button and as an axis is bound by its button. Trigger
    // axes are left out because some pads rest them at one end.
    private static readonly PadInput[] BindablePads =
    [
        .. Enum.GetValues<GamepadButton>().Select(PadInput.Of),
        .. new[] { GamepadAxis.LeftX, GamepadAxis.LeftY, GamepadAxis.RightX, GamepadAxis.RightY }
            .SelectMany(a => new[] { PadInput.Of(a, false), PadInput.Of(a, true) }),
    ];

    private const float Left = 28;
    private const float KeyColumn = 210;
    private const float PadColumn = 590;
    private const float KeyWidth = 360;
    private const float PadWidth = 342;
    private const float Gap = 8;

    private readonly Dictionary<(string Control, bool Positive), Button> _keyButtons = [];
    private readonly Dictionary<(string Control, bool Positive), Button> _padButtons = [];

    public Overlay Panel { get; private set; } = null!;

    public Button ResetButton { get; private set; } = null!;

    public Button DoneButton { get; private set; } = null!;

    /// <summary>The binding being replaced: a control, for an axis which of its two sides, and whether the gamepad's; null when not listening.</summary>
    public (string Control, bool Positive, bool Gamepad)? Listening { get; private set; }

    public bool IsOpen => Panel.IsOpen;

    /// <summary>The last rebinding's notice of a key or button taken from another control, or null.</summary>
    public string? Notice { get; private set; }

    /// <summary>The hint under the rows, which also carries the notice.</summary>
    public Label? HintLabel { get; private set; }

    /// <summary>The panel this one was opened from: it makes way while the controls show and comes back after.</summary>
    public Overlay? ReturnTo { get; set; }

    /// <summary>Builds the panel (closed) on <paramref name="root"/>.</summary>
    public static ControlsPanel Build(UiRect root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var (panel, card) = MenuStyle.Modal(root, "Controls Panel", "Controls", new Vector2(960, 580));
        var controls = panel.GameObject.AddComponent<ControlsPanel>();
        controls.Panel = panel;
        MenuStyle.Caption(card, "Keyboard", new Vector2(KeyColumn + 4, 56), KeyWidth).Name = "Keyboard Heading";
        MenuStyle.Caption(card, "Gamepad", new Vector2(PadColumn + 4, 56), PadWidth).Name = "Gamepad Heading";
        var y = 84f;
        foreach (var (control, caption, negative, positive) in Rows)
        {
            var label = MenuStyle.Caption(card, caption, new Vector2(Left, y + 9), KeyColumn - Left - 8);
            label.Name = caption + " Caption";
            controls.SlotButtons(card, control, negative, positive, y, gamepad: false);
            controls.SlotButtons(card, control, negative, positive, y, gamepad: true);
            y += 50;
        }

        var hint = UiFactory.Label(card, HintText, 16, Alignment.Left, "Controls Hint");
        hint.UiRect.Place(Vector2.Zero, new Vector2(Left, y + 6), new Vector2(PadColumn + PadWidth - Left, 44));
        hint.Wrap = true;
        hint.Color = MenuStyle.Muted;
        controls.HintLabel = hint;

        controls.ResetButton = MenuStyle.Button(card, "Reset to defaults", controls.ResetToDefaults, MenuStyle.Warm, 20);
        controls.ResetButton.Name = "Reset Controls";
        controls.ResetButton.UiRect.Place(new Vector2(0, 1), new Vector2(24, -22), new Vector2(230, 50));
        controls.DoneButton = MenuStyle.Button(card, "Done", controls.Close, MenuStyle.Accent);
        controls.DoneButton.Name = "Controls Done";
        controls.DoneButton.UiRect.Place(new Vector2(1, 1), new Vector2(-24, -22), new Vector2(170, 50));
        return controls;
    }

    /// <summary>The button showing a control's key; for a button control <paramref name="positive"/> is true.</summary>
    public Button KeyButtonOf(string control, bool positive = true) => _keyButtons[(control, positive)];

    /// <summary>The button showing a control's gamepad binding; for a button control <paramref name="positive"/> is true.</summary>
    public Button PadButtonOf(string control, bool positive = true) => _padButtons[(control, positive)];

    /// <summary>What a key button reads now, e.g. "Right: E".</summary>
    public string KeyText(string control, bool positive = true) => MenuStyle.LabelOf(KeyButtonOf(control, positive)).Text;

    /// <summary>What a gamepad button reads now, e.g. "R bumper".</summary>
    public string PadText(string control, bool positive = true) => MenuStyle.LabelOf(PadButtonOf(control, positive)).Text;

    public void Open()
    {
        Listening = null;
        Notice = null;
        ShowHint(HintText);
        Refresh();
        ReturnTo?.Close();
        Panel.Open();
    }

    public void Close()
    {
        Listening = null;
        if (!Panel.IsOpen) return;
        Panel.Close();
        ReturnTo?.Open();
    }

    /// <summary>Starts listening for the key (or gamepad source) that replaces one of a control's bindings.</summary>
    public void Listen(string control, bool positive, bool gamepad = false)
    {
        Listening = (control, positive, gamepad);
        ShowHint(gamepad && !Host!.Input.GamepadConnected ? NoPadText : Notice ?? HintText);
        Refresh();
    }

    public void ResetToDefaults()
    {
        Listening = null;
        Notice = null;
        InputBindings.ResetToDefaults(Host!);
        ShowHint(HintText);
        Refresh();
    }

    /// <summary>
    /// Called by the menu each frame before its own key handling: while listening, takes the pressed key or gamepad
    /// source (Escape cancels) and returns true so the same press does not also close a panel or pause the game.
    /// </summary>
    public bool HandleKeys()
    {
        if (Listening is not { } listening || !Panel.IsOpen) return false;
        var input = Host!.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            Listening = null;
            ShowHint(Notice ?? HintText);
            Refresh();
            return true;
        }

        if (listening.Gamepad)
        {
            foreach (var pad in BindablePads)
            {
                if (!input.GetPadDown(pad)) continue;
                BindPad(listening.Control, listening.Positive, pad);
                return true;
            }

            return false;
        }

        foreach (var key in BindableKeys)
        {
            if (!input.GetKeyDown(key)) continue;
            Bind(listening.Control, listening.Positive, key);
            return true;
        }

        return false;
    }

    /// <summary>Shows every control's current first key (pair) and first gamepad source (pair).</summary>
    public void Refresh()
    {
        var host = Host!;
        foreach (var ((control, positive), button) in _keyButtons)
        {
            var row = Rows.First(r => r.Control == control);
            string text;
            if (Listening == (control, positive, false))
            {
                text = ListeningText;
            }
            else if (row.Negative is null)
            {
                text = InputBindings.ButtonKey(host, control) is { } key ? InputBindings.KeyName(key) : "-";
            }
            else
            {
                var keys = InputBindings.AxisKeys(host, control);
                var side = positive ? row.Positive : row.Negative;
                text = side + ": " + (keys is { } pair ? InputBindings.KeyName(positive ? pair.Positive : pair.Negative) : "-");
            }

            Show(button, text, Listening == (control, positive, false));
        }

        foreach (var ((control, positive), button) in _padButtons)
        {
            var row = Rows.First(r => r.Control == control);
            PadInput? pad = row.Negative is null
                ? InputBindings.ButtonPad(host, control)
                : InputBindings.AxisPad(host, control) is { } pair ? (positive ? pair.Positive : pair.Negative) : null;
            var listening = Listening == (control, positive, true);
            Show(button, listening ? PadListeningText : pad is { } p ? InputBindings.PadName(p) : "-", listening);
        }
    }

    private static void Show(Button button, string text, bool listening)
    {
        var label = MenuStyle.LabelOf(button);
        label.Text = text;
        label.Color = listening ? MenuStyle.Warm : Engine.Maths.Color.White;
    }

    private void ShowHint(string text)
    {
        if (HintLabel is not null) HintLabel.Text = text;
    }

    private void Bind(string control, bool positive, Key key)
    {
        var host = Host!;
        Listening = null;
        var moved = InputBindings.TakeKey(host, control, positive, key);
        Bound(control, NoticeText(InputBindings.KeyName(key), control, positive, moved.Select(m => (m.Control, m.Positive, m.Now is { } now ? InputBindings.KeyName(now) : null))));
    }

    private void BindPad(string control, bool positive, PadInput pad)
    {
        var host = Host!;
        Listening = null;
        var moved = InputBindings.TakePad(host, control, positive, pad);
        Bound(control, NoticeText(InputBindings.PadName(pad), control, positive, moved.Select(m => (m.Control, m.Positive, m.Now is { } now ? InputBindings.PadName(now) : null))));
    }

    private void Bound(string control, string? notice)
    {
        var host = Host!;
        Notice = notice;
        ShowHint(Notice ?? HintText);
        host.Log.Info("[Settings] " + control + " is now bound to " + InputBindings.GetText(host, control) + ".");
        if (Notice is not null) host.Log.Info("[Settings] " + Notice);
        Refresh();
    }

    /// <summary>What the panel says when a key or button was taken from other controls, or null when it was free.</summary>
    public static string? NoticeText(string name, string control, bool positive, IEnumerable<(string Control, bool Positive, string? Now)> moved)
    {
        ArgumentNullException.ThrowIfNull(moved);
        var parts = moved.Select(m => m.Now is { } now
            ? SlotName(m.Control, m.Positive) + " now uses " + now
            : SlotName(m.Control, m.Positive) + " has none now").ToList();
        if (parts.Count == 0) return null;
        return name + " moved to " + SlotName(control, positive) + ": " + string.Join("; ", parts) + ".";
    }

    /// <summary>"Vertical Down", "Primary action".</summary>
    public static string SlotName(string control, bool positive)
    {
        var row = Rows.FirstOrDefault(r => r.Control == control);
        if (row.Control is null) return control;
        return row.Negative is null ? row.Caption : row.Caption + " " + (positive ? row.Positive : row.Negative);
    }

    /// <summary>A row's buttons in one column: one wide one for a button control, one per side for an axis.</summary>
    private void SlotButtons(Image card, string control, string? negative, string? positive, float y, bool gamepad)
    {
        var x = gamepad ? PadColumn : KeyColumn;
        var width = gamepad ? PadWidth : KeyWidth;
        if (negative is null || positive is null)
        {
            SlotButton(card, control, true, null, new Vector2(x, y), width, gamepad);
            return;
        }

        var half = (width - Gap) / 2;
        SlotButton(card, control, false, negative, new Vector2(x, y), half, gamepad);
        SlotButton(card, control, true, positive, new Vector2(x + half + Gap, y), half, gamepad);
    }

    private void SlotButton(Image card, string control, bool positive, string? side, Vector2 position, float width, bool gamepad)
    {
        var button = MenuStyle.Button(card, "", () =>
        {
            Presentation.Audio.Instance?.Play(MainMenuUi.SelectSound);
            Listen(control, positive, gamepad);
        }, null, gamepad ? 18 : 19);
        button.Name = control + (side is null ? "" : " " + side) + (gamepad ? " Pad" : " Key");
        button.UiRect.Place(Vector2.Zero, position, new Vector2(width, 42));
        (gamepad ? _padButtons : _keyButtons)[(control, positive)] = button;
    }
}
