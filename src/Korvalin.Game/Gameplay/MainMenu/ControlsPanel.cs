using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>
/// The keyboard bindings of the flight controls, opened from the settings. Each row shows a control's keys; a click on
/// a key starts listening, the next key pressed takes its place (Escape cancels). The bindings live in the preferences.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    public const string ListeningText = "Press a key...";
    public const string HintText = "Click a key, then press the new one. Escape cancels. Gamepad bindings stay as they are.";

    /// <summary>The rows in the order shown: control, caption, and for an axis the captions of its two keys.</summary>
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

    private readonly Dictionary<(string Control, bool Positive), Button> _keyButtons = [];

    public Overlay Panel { get; private set; } = null!;

    public Button ResetButton { get; private set; } = null!;

    public Button DoneButton { get; private set; } = null!;

    /// <summary>The key being rebound: a control and, for an axis, which of its two keys; null when not listening.</summary>
    public (string Control, bool Positive)? Listening { get; private set; }

    public bool IsOpen => Panel.IsOpen;

    /// <summary>The last rebinding's notice of a key taken from another control, or null.</summary>
    public string? Notice { get; private set; }

    /// <summary>The hint under the rows, which also carries the notice.</summary>
    public Label? HintLabel { get; private set; }

    /// <summary>The panel this one was opened from: it makes way while the controls show and comes back after.</summary>
    public Overlay? ReturnTo { get; set; }

    /// <summary>Builds the panel (closed) on <paramref name="root"/>.</summary>
    public static ControlsPanel Build(UiRect root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var (panel, card) = MenuStyle.Modal(root, "Controls Panel", "Controls", new Vector2(640, 560));
        var controls = panel.GameObject.AddComponent<ControlsPanel>();
        controls.Panel = panel;
        const float left = 28;
        var y = 62f;
        foreach (var (control, caption, negative, positive) in Rows)
        {
            var label = MenuStyle.Caption(card, caption, new Vector2(left, y + 10), 200);
            label.Name = caption + " Caption";
            if (negative is null || positive is null)
            {
                controls.KeyButton(card, control, true, null, new Vector2(left + 210, y), 374);
            }
            else
            {
                controls.KeyButton(card, control, false, negative, new Vector2(left + 210, y), 182);
                controls.KeyButton(card, control, true, positive, new Vector2(left + 402, y), 182);
            }

            y += 54;
        }

        var hint = UiFactory.Label(card, HintText, 16, Alignment.Left, "Controls Hint");
        hint.UiRect.Place(Vector2.Zero, new Vector2(left, y + 4), new Vector2(584, 44));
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

    /// <summary>What a key button reads now, e.g. "Right: E".</summary>
    public string KeyText(string control, bool positive = true) => MenuStyle.LabelOf(KeyButtonOf(control, positive)).Text;

    public void Open()
    {
        Listening = null;
        Notice = null;
        if (HintLabel is not null) HintLabel.Text = HintText;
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

    /// <summary>Starts listening for the key that replaces one of a control's keys.</summary>
    public void Listen(string control, bool positive)
    {
        Listening = (control, positive);
        Refresh();
    }

    public void ResetToDefaults()
    {
        Listening = null;
        InputBindings.ResetToDefaults(Host!);
        Refresh();
    }

    /// <summary>
    /// Called by the menu each frame before its own key handling: while listening, takes the pressed key (Escape
    /// cancels) and returns true so the same key press does not also close a panel.
    /// </summary>
    public bool HandleKeys()
    {
        if (Listening is not { } listening || !Panel.IsOpen) return false;
        var input = Host!.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            Listening = null;
            Refresh();
            return true;
        }

        foreach (var key in BindableKeys)
        {
            if (!input.GetKeyDown(key)) continue;
            Bind(listening.Control, listening.Positive, key);
            return true;
        }

        return false;
    }

    /// <summary>Shows every control's current first key (pair).</summary>
    public void Refresh()
    {
        var host = Host!;
        foreach (var ((control, positive), button) in _keyButtons)
        {
            var row = Rows.First(r => r.Control == control);
            string text;
            if (Listening == (control, positive))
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

            var label = MenuStyle.LabelOf(button);
            label.Text = text;
            label.Color = Listening == (control, positive) ? MenuStyle.Warm : Engine.Maths.Color.White;
        }
    }

    private void Bind(string control, bool positive, Key key)
    {
        var host = Host!;
        Listening = null;
        var moved = InputBindings.TakeKey(host, control, positive, key);
        Notice = NoticeText(control, positive, key, moved);
        if (HintLabel is not null) HintLabel.Text = Notice ?? HintText;
        host.Log.Info("[Settings] " + control + " is now bound to " + InputBindings.GetText(host, control) + ".");
        if (Notice is not null) host.Log.Info("[Settings] " + Notice);
        Refresh();
    }

    /// <summary>What the panel says when a new key was taken from other controls, or null when it was free.</summary>
    public static string? NoticeText(string control, bool positive, Key key, IReadOnlyList<(string Control, bool Positive, Key? Now)> moved)
    {
        ArgumentNullException.ThrowIfNull(moved);
        if (moved.Count == 0) return null;
        var parts = moved.Select(m => m.Now is { } now
            ? SlotName(m.Control, m.Positive) + " now uses " + InputBindings.KeyName(now)
            : SlotName(m.Control, m.Positive) + " has no key now");
        return InputBindings.KeyName(key) + " moved to " + SlotName(control, positive) + ": " + string.Join("; ", parts) + ".";
    }

    /// <summary>"Vertical Down", "Primary action".</summary>
    public static string SlotName(string control, bool positive)
    {
        var row = Rows.FirstOrDefault(r => r.Control == control);
        if (row.Control is null) return control;
        return row.Negative is null ? row.Caption : row.Caption + " " + (positive ? row.Positive : row.Negative);
    }

    private void KeyButton(Image card, string control, bool positive, string? side, Vector2 position, float width)
    {
        var button = MenuStyle.Button(card, "", () =>
        {
            Presentation.Audio.Instance?.Play(MainMenuUi.SelectSound);
            Listen(control, positive);
        }, null, 19);
        button.Name = control + (side is null ? "" : " " + side) + " Key";
        button.UiRect.Place(Vector2.Zero, position, new Vector2(width, 46));
        _keyButtons[(control, positive)] = button;
    }
}
