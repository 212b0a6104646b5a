namespace Korvalin.Engine.Inputs;

/// <summary>One gamepad source: a button, or one direction of an axis (a stick pushed one way).</summary>
public readonly record struct PadInput
{
    private PadInput(GamepadButton? button, GamepadAxis axis, bool positive)
    {
        Button = button;
        Axis = axis;
        Positive = positive;
    }

    /// <summary>The button, or null for an axis direction.</summary>
    public GamepadButton? Button { get; }

    public GamepadAxis Axis { get; }

    /// <summary>For an axis direction: the positive half (right, down, pressed) rather than the negative one.</summary>
    public bool Positive { get; }

    public bool IsAxis => Button is null;

    public static PadInput Of(GamepadButton button) => new(button, default, false);

    public static PadInput Of(GamepadAxis axis, bool positive) => new(null, axis, positive);

    /// <summary>"South", or an axis direction as "LeftY+" / "LeftY-".</summary>
    public override string ToString() => Button is { } b ? b.ToString() : Axis + (Positive ? "+" : "-");

    /// <summary>Reads the form <see cref="ToString"/> writes; names only, never numbers.</summary>
    public static PadInput? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || !char.IsLetter(text[0])) return null;
        var last = text[^1];
        if (last is '+' or '-')
        {
            return Named<GamepadAxis>(text[..^1]) is { } axis ? Of(axis, last == '+') : null;
        }

        return Named<GamepadButton>(text) is { } button ? Of(button) : null;
    }

    private static T? Named<T>(string text) where T : struct, Enum =>
        text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse<T>(text, ignoreCase: false, out var value) && Enum.IsDefined(value) ? value : null;
}
