using System.Text;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;

namespace Korvalin.Game.Gameplay;

/// <summary>
/// The desktop bindings of the named axes and buttons that the input channels read: keyboard and gamepad.
/// Each control's bindings are kept in the preferences as text ("input.Vertical" = "key:S/W, key:Down/Up, stick:-LeftY, pad:DpadDown/DpadUp"),
/// so the settings screen can rebind them; an absent or unreadable entry means the defaults.
/// Token forms: "key:Negative/Positive" and "pad:Negative/Positive" (button pairs of an axis), "stick:Axis" or
/// "stick:-Axis" (a gamepad axis, '-' inverts it), and "key:Name" / "pad:Name" for a button.
/// </summary>
public static class InputBindings
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Turn = "Turn";

    /// <summary>The camera's zoom (positive zooms in).</summary>
    public const string Zoom = "Zoom";

    public const string PrimaryAction = "Primary Action";
    public const string SecondaryAction = "Secondary Action";

    /// <summary>Opens or closes the pause panel.</summary>
    public const string Pause = "Pause";

    public const string PreferencePrefix = "input.";

    private const string KeyToken = "key:";
    private const string PadToken = "pad:";
    private const string StickToken = "stick:";

    public static IReadOnlyList<string> AxisNames { get; } = [Horizontal, Vertical, Turn, Zoom];

    public static IReadOnlyList<string> ButtonNames { get; } = [PrimaryAction, SecondaryAction, Pause];

    /// <summary>The default bindings of a control, as text.</summary>
    public static string DefaultText(string name) => name switch
    {
        Horizontal => "key:A/D, key:Left/Right, stick:LeftX, pad:DpadLeft/DpadRight",
        Vertical => "key:S/W, key:Down/Up, stick:-LeftY, pad:DpadDown/DpadUp",
        Turn => "key:Q/E, stick:RightX, pad:LeftBumper/RightBumper",
        Zoom => "key:Minus/Equals, key:KeypadMinus/KeypadPlus, stick:-RightY",
        PrimaryAction => "key:Space, pad:South, pad:RightTrigger",
        SecondaryAction => "key:LeftShift, key:RightShift, pad:East, pad:LeftTrigger",
        Pause => "key:Escape, pad:Start",
        _ => "",
    };

    /// <summary>Puts the stored (or default) bindings of every control into the host's input.</summary>
    public static void Apply(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (var name in AxisNames) host.Input.Axes[name] = ParseAxisOrDefault(host, name, GetText(host, name));
        foreach (var name in ButtonNames) host.Input.Buttons[name] = ParseButtonOrDefault(host, name, GetText(host, name));
    }

    /// <summary>The bindings of a control as text: the stored ones, or the defaults.</summary>
    public static string GetText(Host host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        var stored = host.Preferences.GetString(PreferencePrefix + name, "");
        return stored.Length > 0 ? stored : DefaultText(name);
    }

    /// <summary>Stores new bindings for a control and applies them; false (nothing changed) when the text does not parse.</summary>
    public static bool SetText(Host host, string name, string text)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(name);
        if (AxisNames.Contains(name))
        {
            if (TryParseAxis(text, out var axis) is not null) return false;
            host.Input.Axes[name] = axis;
        }
        else if (ButtonNames.Contains(name))
        {
            if (TryParseButton(text, out var button) is not null) return false;
            host.Input.Buttons[name] = button;
        }
        else
        {
            return false;
        }

        host.Preferences.SetString(PreferencePrefix + name, text);
        return true;
    }

    /// <summary>Rebinds the first key pair of an axis (the one a settings row shows), keeping its other sources.</summary>
    public static void RebindAxisKeys(Host host, string axis, Key negative, Key positive)
    {
        var binding = ParseAxisOrDefault(host, axis, GetText(host, axis));
        if (binding.Keys.Count > 0) binding.Keys[0] = (negative, positive);
        else binding.Keys.Add((negative, positive));
        SetText(host, axis, Format(binding));
    }

    /// <summary>Rebinds the first key of a button, keeping its other sources.</summary>
    public static void RebindButtonKey(Host host, string button, Key key)
    {
        var binding = ParseButtonOrDefault(host, button, GetText(host, button));
        if (binding.Keys.Count > 0) binding.Keys[0] = key;
        else binding.Keys.Add(key);
        SetText(host, button, Format(binding));
    }

    /// <summary>
    /// Puts <paramref name="key"/> in one key slot (an axis's first pair, side <paramref name="positive"/>, or a button's
    /// first key) and takes it out of every other place it was bound, so one key never drives two actions: there it is
    /// replaced by the key the slot had (a swap), or dropped when the slot had none. Returns the other places changed:
    /// control, side (always true for a button) and the key they have now (null when dropped).
    /// </summary>
    public static IReadOnlyList<(string Control, bool Positive, Key? Now)> TakeKey(Host host, string control, bool positive, Key key)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(control);
        var isAxis = AxisNames.Contains(control);
        Key? old = isAxis ? AxisKeys(host, control) is { } pair ? (positive ? pair.Positive : pair.Negative) : null : ButtonKey(host, control);
        var changed = new List<(string, bool, Key?)>();
        if (old == key) return changed;

        foreach (var name in AxisNames)
        {
            var binding = ParseAxisOrDefault(host, name, GetText(host, name));
            var touched = false;
            for (var i = binding.Keys.Count - 1; i >= 0; i--)
            {
                var (negative, positiveKey) = binding.Keys[i];
                var isSlot = name == control && i == 0;
                var hitNegative = negative == key && !(isSlot && !positive);
                var hitPositive = positiveKey == key && !(isSlot && positive);
                if (!hitNegative && !hitPositive) continue;
                touched = true;
                if (old is not { } replacement)
                {
                    binding.Keys.RemoveAt(i);
                    changed.Add((name, hitPositive, null));
                    continue;
                }

                binding.Keys[i] = (hitNegative ? replacement : negative, hitPositive ? replacement : positiveKey);
                changed.Add((name, hitPositive, replacement));
            }

            if (touched) SetText(host, name, Format(binding));
        }

        foreach (var name in ButtonNames)
        {
            var binding = ParseButtonOrDefault(host, name, GetText(host, name));
            var touched = false;
            for (var i = binding.Keys.Count - 1; i >= 0; i--)
            {
                if (binding.Keys[i] != key || (name == control && i == 0)) continue;
                touched = true;
                if (old is { } replacement) binding.Keys[i] = replacement;
                else binding.Keys.RemoveAt(i);
                changed.Add((name, true, old));
            }

            if (touched) SetText(host, name, Format(binding));
        }

        if (isAxis)
        {
            var (negative, positiveKey) = AxisKeys(host, control) ?? (key, key);
            RebindAxisKeys(host, control, positive ? negative : key, positive ? key : positiveKey);
        }
        else
        {
            RebindButtonKey(host, control, key);
        }

        return changed;
    }

    /// <summary>Rebinds the first gamepad button of a button, keeping its other sources.</summary>
    public static void RebindButtonPad(Host host, string button, GamepadButton padButton)
    {
        var binding = ParseButtonOrDefault(host, button, GetText(host, button));
        if (binding.GamepadButtons.Count > 0) binding.GamepadButtons[0] = padButton;
        else binding.GamepadButtons.Add(padButton);
        SetText(host, button, Format(binding));
    }

    /// <summary>The first key pair of an axis, or null when it has none.</summary>
    public static (Key Negative, Key Positive)? AxisKeys(Host host, string axis)
    {
        var binding = ParseAxisOrDefault(host, axis, GetText(host, axis));
        return binding.Keys.Count > 0 ? binding.Keys[0] : null;
    }

    /// <summary>The first key of a button, or null when it has none.</summary>
    public static Key? ButtonKey(Host host, string button)
    {
        var binding = ParseButtonOrDefault(host, button, GetText(host, button));
        return binding.Keys.Count > 0 ? binding.Keys[0] : null;
    }

    /// <summary>Forgets every stored binding and applies the defaults.</summary>
    public static void ResetToDefaults(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (var name in AxisNames.Concat(ButtonNames)) host.Preferences.DeleteKey(PreferencePrefix + name);
        Apply(host);
    }

    public static string Format(AxisBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        var tokens = new List<string>();
        foreach (var (negative, positive) in binding.Keys) tokens.Add(KeyToken + negative + "/" + positive);
        foreach (var (axis, inverted) in binding.GamepadAxes) tokens.Add(StickToken + (inverted ? "-" : "") + axis);
        foreach (var (negative, positive) in binding.GamepadButtons) tokens.Add(PadToken + negative + "/" + positive);
        return string.Join(", ", tokens);
    }

    public static string Format(ButtonBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        var tokens = new List<string>();
        foreach (var key in binding.Keys) tokens.Add(KeyToken + key);
        foreach (var button in binding.GamepadButtons) tokens.Add(PadToken + button);
        return string.Join(", ", tokens);
    }

    /// <summary>Parses an axis binding; returns null on success, otherwise why the text was refused.</summary>
    public static string? TryParseAxis(string? text, out AxisBinding binding)
    {
        binding = new AxisBinding();
        foreach (var token in Tokens(text))
        {
            if (token.StartsWith(KeyToken, StringComparison.Ordinal) && Pair<Key>(token[KeyToken.Length..]) is { } keys)
            {
                binding.Keys.Add(keys);
            }
            else if (token.StartsWith(PadToken, StringComparison.Ordinal) && Pair<GamepadButton>(token[PadToken.Length..]) is { } pads)
            {
                binding.GamepadButtons.Add(pads);
            }
            else if (token.StartsWith(StickToken, StringComparison.Ordinal) && Stick(token[StickToken.Length..]) is { } stick)
            {
                binding.GamepadAxes.Add(stick);
            }
            else
            {
                return "Unknown axis binding '" + token + "'.";
            }
        }

        return null;
    }

    /// <summary>Parses a button binding; returns null on success, otherwise why the text was refused.</summary>
    public static string? TryParseButton(string? text, out ButtonBinding binding)
    {
        binding = new ButtonBinding();
        foreach (var token in Tokens(text))
        {
            if (token.StartsWith(KeyToken, StringComparison.Ordinal) && One<Key>(token[KeyToken.Length..]) is { } key)
            {
                binding.Keys.Add(key);
            }
            else if (token.StartsWith(PadToken, StringComparison.Ordinal) && One<GamepadButton>(token[PadToken.Length..]) is { } pad)
            {
                binding.GamepadButtons.Add(pad);
            }
            else
            {
                return "Unknown button binding '" + token + "'.";
            }
        }

        return null;
    }

    /// <summary>A readable form for the settings screen, e.g. "Q / E".</summary>
    public static string Describe((Key Negative, Key Positive) keys) => KeyName(keys.Negative) + " / " + KeyName(keys.Positive);

    public static string KeyName(Key key)
    {
        var name = key.ToString();
        if (name.StartsWith("Alpha", StringComparison.Ordinal)) return name["Alpha".Length..];
        var builder = new StringBuilder(name.Length + 2);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) builder.Append(' ');
            builder.Append(name[i]);
        }

        return builder.ToString();
    }

    private static AxisBinding ParseAxisOrDefault(Host host, string name, string text)
    {
        if (TryParseAxis(text, out var binding) is not { } error) return binding;
        host.Log.Warning("[Input] " + name + ": " + error + " Using the default bindings.");
        TryParseAxis(DefaultText(name), out binding);
        return binding;
    }

    private static ButtonBinding ParseButtonOrDefault(Host host, string name, string text)
    {
        if (TryParseButton(text, out var binding) is not { } error) return binding;
        host.Log.Warning("[Input] " + name + ": " + error + " Using the default bindings.");
        TryParseButton(DefaultText(name), out binding);
        return binding;
    }

    private static IEnumerable<string> Tokens(string? text) =>
        (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static (T, T)? Pair<T>(string text) where T : struct, Enum
    {
        var parts = text.Split('/');
        if (parts.Length != 2 || One<T>(parts[0]) is not { } negative || One<T>(parts[1]) is not { } positive) return null;
        return (negative, positive);
    }

    private static (GamepadAxis, bool)? Stick(string text)
    {
        var inverted = text.StartsWith('-');
        return One<GamepadAxis>(inverted ? text[1..] : text) is { } axis ? (axis, inverted) : null;
    }

    // Names only: a number would parse as any value of the enumeration.
    private static T? One<T>(string text) where T : struct, Enum =>
        text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse<T>(text, ignoreCase: false, out var value) && Enum.IsDefined(value) ? value : null;
}
