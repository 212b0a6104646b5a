using System.Text;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;

namespace Korvalin.Game.Gameplay;

/// <summary>
/// The desktop bindings of the named axes and buttons that the input channels read: keyboard and gamepad.
/// Each control's bindings are kept in the preferences as text ("input.Vertical" = "key:S/W, key:Down/Up, stick:-LeftY, pad:DpadDown/DpadUp"),
/// so the settings screen can rebind them; an absent or unreadable entry means the defaults.
/// Token forms: "key:Negative/Positive" and "pad:Negative/Positive" (pairs of an axis), "stick:Axis" or
/// "stick:-Axis" (a whole gamepad axis, '-' inverts it), and "key:Name" / "pad:Name" for a button. A gamepad source
/// is a button name or an axis direction ("LeftY-" is a stick pushed up).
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

    /// <summary>
    /// Puts the stored (or default) bindings of every control into the host's input. A stored entry whose keyboard or
    /// gamepad part is unreadable or missing gets that part from the defaults, with a log line.
    /// </summary>
    public static void Apply(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (var name in AxisNames) host.Input.Axes[name] = ReadAxis(host, name, log: true);
        foreach (var name in ButtonNames) host.Input.Buttons[name] = ReadButton(host, name, log: true);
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
        var binding = ReadAxis(host, axis, log: false);
        SetFirst(binding.Keys, (negative, positive));
        SetText(host, axis, Format(binding));
    }

    /// <summary>Rebinds the first key of a button, keeping its other sources.</summary>
    public static void RebindButtonKey(Host host, string button, Key key)
    {
        var binding = ReadButton(host, button, log: false);
        SetFirst(binding.Keys, key);
        SetText(host, button, Format(binding));
    }

    /// <summary>Rebinds the first gamepad pair of an axis (the one a settings row shows), keeping its other sources.</summary>
    public static void RebindAxisPad(Host host, string axis, PadInput negative, PadInput positive)
    {
        var binding = ReadAxis(host, axis, log: false);
        SetFirst(binding.Gamepad, (negative, positive));
        SetText(host, axis, Format(binding));
    }

    /// <summary>Rebinds the first gamepad source of a button, keeping its other sources.</summary>
    public static void RebindButtonPad(Host host, string button, PadInput pad)
    {
        var binding = ReadButton(host, button, log: false);
        SetFirst(binding.Gamepad, pad);
        SetText(host, button, Format(binding));
    }

    /// <summary>
    /// Puts <paramref name="key"/> in one key slot (an axis's first pair, side <paramref name="positive"/>, or a button's
    /// first key) and takes it out of every other place it was bound, so one key never drives two actions: there it is
    /// replaced by the key the slot had (a swap), or dropped when the slot had none. Returns the other places changed:
    /// control, side (always true for a button) and the key they have now (null when dropped).
    /// </summary>
    public static IReadOnlyList<(string Control, bool Positive, Key? Now)> TakeKey(Host host, string control, bool positive, Key key) =>
        Take(host, control, positive, key, b => b.Keys, b => b.Keys);

    /// <summary>The same as <see cref="TakeKey"/> for a gamepad slot: a gamepad source drives one action only.</summary>
    public static IReadOnlyList<(string Control, bool Positive, PadInput? Now)> TakePad(Host host, string control, bool positive, PadInput pad) =>
        Take(host, control, positive, pad, b => b.Gamepad, b => b.Gamepad);

    /// <summary>The first key pair of an axis, or null when it has none.</summary>
    public static (Key Negative, Key Positive)? AxisKeys(Host host, string axis)
    {
        var binding = ReadAxis(host, axis, log: false);
        return binding.Keys.Count > 0 ? binding.Keys[0] : null;
    }

    /// <summary>The first key of a button, or null when it has none.</summary>
    public static Key? ButtonKey(Host host, string button)
    {
        var binding = ReadButton(host, button, log: false);
        return binding.Keys.Count > 0 ? binding.Keys[0] : null;
    }

    /// <summary>The first gamepad pair of an axis, or null when it has none.</summary>
    public static (PadInput Negative, PadInput Positive)? AxisPad(Host host, string axis)
    {
        var binding = ReadAxis(host, axis, log: false);
        return binding.Gamepad.Count > 0 ? binding.Gamepad[0] : null;
    }

    /// <summary>The first gamepad source of a button, or null when it has none.</summary>
    public static PadInput? ButtonPad(Host host, string button)
    {
        var binding = ReadButton(host, button, log: false);
        return binding.Gamepad.Count > 0 ? binding.Gamepad[0] : null;
    }

    /// <summary>Forgets every stored binding, keyboard and gamepad, and applies the defaults.</summary>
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
        foreach (var (negative, positive) in binding.Gamepad)
        {
            // A whole stick axis keeps its short form.
            var wholeAxis = negative.IsAxis && positive.IsAxis && negative.Axis == positive.Axis && negative.Positive != positive.Positive;
            tokens.Add(wholeAxis ? StickToken + (positive.Positive ? "" : "-") + positive.Axis : PadToken + negative + "/" + positive);
        }

        return string.Join(", ", tokens);
    }

    public static string Format(ButtonBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        var tokens = new List<string>();
        foreach (var key in binding.Keys) tokens.Add(KeyToken + key);
        foreach (var pad in binding.Gamepad) tokens.Add(PadToken + pad);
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
            else if (token.StartsWith(PadToken, StringComparison.Ordinal) && PadPair(token[PadToken.Length..]) is { } pads)
            {
                binding.Gamepad.Add(pads);
            }
            else if (token.StartsWith(StickToken, StringComparison.Ordinal) && Stick(token[StickToken.Length..]) is { } stick)
            {
                binding.Gamepad.Add(stick);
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
            else if (token.StartsWith(PadToken, StringComparison.Ordinal) && PadInput.Parse(token[PadToken.Length..]) is { } pad)
            {
                binding.Gamepad.Add(pad);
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

    /// <summary>A gamepad source as the settings screen shows it, e.g. "South button", "L stick up".</summary>
    public static string PadName(PadInput pad) => pad.Button switch
    {
        GamepadButton.South or GamepadButton.East or GamepadButton.West or GamepadButton.North => pad.Button + " button",
        GamepadButton.LeftBumper => "L bumper",
        GamepadButton.RightBumper => "R bumper",
        GamepadButton.LeftTrigger => "L trigger",
        GamepadButton.RightTrigger => "R trigger",
        GamepadButton.LeftStick => "L stick press",
        GamepadButton.RightStick => "R stick press",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        { } button => button.ToString(),
        null => AxisDirectionName(pad.Axis, pad.Positive),
    };

    private static string AxisDirectionName(GamepadAxis axis, bool positive) => axis switch
    {
        GamepadAxis.LeftX => positive ? "L stick right" : "L stick left",
        GamepadAxis.LeftY => positive ? "L stick down" : "L stick up",
        GamepadAxis.RightX => positive ? "R stick right" : "R stick left",
        GamepadAxis.RightY => positive ? "R stick down" : "R stick up",
        GamepadAxis.LeftTrigger => positive ? "L trigger" : "L trigger back",
        _ => positive ? "R trigger" : "R trigger back",
    };

    private static void SetFirst<T>(List<T> list, T value)
    {
        if (list.Count > 0) list[0] = value;
        else list.Add(value);
    }

    private static IReadOnlyList<(string Control, bool Positive, T? Now)> Take<T>(
        Host host, string control, bool positive, T value, Func<AxisBinding, List<(T Negative, T Positive)>> pairsOf, Func<ButtonBinding, List<T>> listOf)
        where T : struct
    {
        var eq = EqualityComparer<T>.Default;
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(control);
        var isAxis = AxisNames.Contains(control);
        T? old = isAxis ? FirstOf(pairsOf(ReadAxis(host, control, log: false))) is { } pair ? (positive ? pair.Positive : pair.Negative) : null
            : FirstOf(listOf(ReadButton(host, control, log: false)));
        var changed = new List<(string, bool, T?)>();
        if (old is { } same && eq.Equals(same, value)) return changed;

        foreach (var name in AxisNames)
        {
            var binding = ReadAxis(host, name, log: false);
            var pairs = pairsOf(binding);
            var touched = false;
            for (var i = pairs.Count - 1; i >= 0; i--)
            {
                var (negative, positiveValue) = pairs[i];
                var isSlot = name == control && i == 0;
                var hitNegative = eq.Equals(negative, value) && !(isSlot && !positive);
                var hitPositive = eq.Equals(positiveValue, value) && !(isSlot && positive);
                if (!hitNegative && !hitPositive) continue;
                touched = true;
                if (old is not { } replacement)
                {
                    pairs.RemoveAt(i);
                    changed.Add((name, hitPositive, null));
                    continue;
                }

                pairs[i] = (hitNegative ? replacement : negative, hitPositive ? replacement : positiveValue);
                changed.Add((name, hitPositive, replacement));
            }

            if (touched) SetText(host, name, Format(binding));
        }

        foreach (var name in ButtonNames)
        {
            var binding = ReadButton(host, name, log: false);
            var list = listOf(binding);
            var touched = false;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (!eq.Equals(list[i], value) || (name == control && i == 0)) continue;
                touched = true;
                if (old is { } replacement) list[i] = replacement;
                else list.RemoveAt(i);
                changed.Add((name, true, old));
            }

            if (touched) SetText(host, name, Format(binding));
        }

        if (isAxis)
        {
            var binding = ReadAxis(host, control, log: false);
            var pairs = pairsOf(binding);
            var (negative, positiveValue) = FirstOf(pairs) ?? (value, value);
            SetFirst(pairs, (positive ? negative : value, positive ? value : positiveValue));
            SetText(host, control, Format(binding));
        }
        else
        {
            var binding = ReadButton(host, control, log: false);
            SetFirst(listOf(binding), value);
            SetText(host, control, Format(binding));
        }

        return changed;
    }

    private static T? FirstOf<T>(List<T> list) where T : struct => list.Count > 0 ? list[0] : null;

    /// <summary>
    /// A control's bindings, its keyboard and gamepad parts read apart: a part that is unreadable (or absent from a
    /// stored entry) comes from the defaults, so a damaged gamepad entry never costs the player their keys, nor the reverse.
    /// </summary>
    private static AxisBinding ReadAxis(Host host, string name, bool log)
    {
        var (keys, pads) = Parts(host, name, log, text => TryParseAxis(text, out _), out var keysOk, out var padsOk);
        TryParseAxis(keysOk ? keys : KeyPart(DefaultText(name)), out var keyBinding);
        TryParseAxis(padsOk ? pads : PadPart(DefaultText(name)), out var padBinding);
        keyBinding.Gamepad.AddRange(padBinding.Gamepad);
        return keyBinding;
    }

    private static ButtonBinding ReadButton(Host host, string name, bool log)
    {
        var (keys, pads) = Parts(host, name, log, text => TryParseButton(text, out _), out var keysOk, out var padsOk);
        TryParseButton(keysOk ? keys : KeyPart(DefaultText(name)), out var keyBinding);
        TryParseButton(padsOk ? pads : PadPart(DefaultText(name)), out var padBinding);
        keyBinding.Gamepad.AddRange(padBinding.Gamepad);
        return keyBinding;
    }

    private static (string Keys, string Pads) Parts(Host host, string name, bool log, Func<string, string?> check, out bool keysOk, out bool padsOk)
    {
        var stored = host.Preferences.GetString(PreferencePrefix + name, "");
        if (stored.Length == 0)
        {
            keysOk = padsOk = true;
            return (KeyPart(DefaultText(name)), PadPart(DefaultText(name)));
        }

        var tokens = Tokens(stored).ToList();
        var strays = tokens.Where(t => !IsKeyToken(t) && !IsPadToken(t)).ToList();
        var keys = string.Join(", ", tokens.Where(IsKeyToken));
        var pads = string.Join(", ", tokens.Where(IsPadToken));
        var keyError = strays.Count > 0 ? "Unknown binding '" + strays[0] + "'." : check(keys);
        var padError = strays.Count > 0 ? keyError : check(pads);
        keysOk = keyError is null && keys.Length > 0;
        padsOk = padError is null && pads.Length > 0;
        if (log) Report(host, name, "keys", keyError, keys.Length == 0);
        if (log) Report(host, name, "gamepad bindings", padError, pads.Length == 0);
        return (keys, pads);
    }

    private static void Report(Host host, string name, string part, string? error, bool missing)
    {
        if (error is not null) host.Log.Warning("[Input] " + name + ": " + error + " Using the default " + part + ".");
        else if (missing) host.Log.Info("[Input] " + name + ": no " + part + " stored. Using the default " + part + ".");
    }

    private static bool IsKeyToken(string token) => token.StartsWith(KeyToken, StringComparison.Ordinal);

    private static bool IsPadToken(string token) =>
        token.StartsWith(PadToken, StringComparison.Ordinal) || token.StartsWith(StickToken, StringComparison.Ordinal);

    private static string KeyPart(string text) => string.Join(", ", Tokens(text).Where(IsKeyToken));

    private static string PadPart(string text) => string.Join(", ", Tokens(text).Where(IsPadToken));

    private static IEnumerable<string> Tokens(string? text) =>
        (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static (T, T)? Pair<T>(string text) where T : struct, Enum
    {
        var parts = text.Split('/');
        if (parts.Length != 2 || One<T>(parts[0]) is not { } negative || One<T>(parts[1]) is not { } positive) return null;
        return (negative, positive);
    }

    private static (PadInput, PadInput)? PadPair(string text)
    {
        var parts = text.Split('/');
        if (parts.Length != 2 || PadInput.Parse(parts[0]) is not { } negative || PadInput.Parse(parts[1]) is not { } positive) return null;
        return (negative, positive);
    }

    /// <summary>A whole axis as the pair of its directions; '-' inverts it.</summary>
    private static (PadInput, PadInput)? Stick(string text)
    {
        var inverted = text.StartsWith('-');
        if (One<GamepadAxis>(inverted ? text[1..] : text) is not { } axis) return null;
        return (PadInput.Of(axis, inverted), PadInput.Of(axis, !inverted));
    }

    // Names only: a number would parse as any value of the enumeration.
    private static T? One<T>(string text) where T : struct, Enum =>
        text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse<T>(text, ignoreCase: false, out var value) && Enum.IsDefined(value) ? value : null;
}
