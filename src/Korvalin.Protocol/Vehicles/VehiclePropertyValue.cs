using System.Globalization;

namespace Korvalin.Protocol.Vehicles;

/// <summary>
/// One saved block property: a text, a boolean or a number. A number keeps its JSON text, so a
/// vehicle read and written again keeps every value exactly, however the writer spelled it.
/// </summary>
public readonly struct VehiclePropertyValue : IEquatable<VehiclePropertyValue>
{
    private readonly string? _text;
    private readonly bool _boolean;

    private VehiclePropertyValue(VehiclePropertyKind kind, string? text, bool boolean)
    {
        Kind = kind;
        _text = text;
        _boolean = boolean;
    }

    public VehiclePropertyKind Kind { get; }

    public static VehiclePropertyValue FromString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new VehiclePropertyValue(VehiclePropertyKind.String, value, false);
    }

    public static VehiclePropertyValue FromBoolean(bool value) =>
        new(VehiclePropertyKind.Boolean, null, value);

    public static VehiclePropertyValue FromNumber(float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A saved number must be finite.");
        }

        return new VehiclePropertyValue(VehiclePropertyKind.Number, value.ToString("R", CultureInfo.InvariantCulture), false);
    }

    public static VehiclePropertyValue FromNumber(double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A saved number must be finite.");
        }

        return new VehiclePropertyValue(VehiclePropertyKind.Number, value.ToString("R", CultureInfo.InvariantCulture), false);
    }

    public static VehiclePropertyValue FromNumber(int value) =>
        new(VehiclePropertyKind.Number, value.ToString(CultureInfo.InvariantCulture), false);

    /// <summary>Wraps the text of a number token that the JSON reader has already checked.</summary>
    internal static VehiclePropertyValue FromJsonNumber(string numberText) =>
        new(VehiclePropertyKind.Number, numberText, false);

    /// <summary>The JSON text of a number value; throws for the other kinds.</summary>
    public string NumberText => Kind == VehiclePropertyKind.Number
        ? _text ?? "0"
        : throw new InvalidOperationException("The value is not a number.");

    public bool TryGetString(out string value)
    {
        value = Kind == VehiclePropertyKind.String ? _text ?? "" : "";
        return Kind == VehiclePropertyKind.String;
    }

    public bool TryGetBoolean(out bool value)
    {
        value = Kind == VehiclePropertyKind.Boolean && _boolean;
        return Kind == VehiclePropertyKind.Boolean;
    }

    /// <summary>Reads any JSON number form (integer, fraction, exponent) that fits a finite float.</summary>
    public bool TryGetSingle(out float value)
    {
        value = 0;
        if (Kind != VehiclePropertyKind.Number
            || !double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
            || !double.IsFinite(number))
        {
            return false;
        }

        var single = (float)number;
        if (!float.IsFinite(single))
        {
            return false;
        }

        value = single;
        return true;
    }

    /// <summary>Reads a whole number in the 32-bit range, whether it was written as 3, 3.0 or 3e0.</summary>
    public bool TryGetInt32(out int value)
    {
        value = 0;
        if (Kind != VehiclePropertyKind.Number
            || !decimal.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
            || number != decimal.Truncate(number)
            || number < int.MinValue
            || number > int.MaxValue)
        {
            return false;
        }

        value = (int)number;
        return true;
    }

    public override string ToString() => Kind switch
    {
        VehiclePropertyKind.Boolean => _boolean ? "true" : "false",
        VehiclePropertyKind.Number => NumberText,
        _ => _text ?? "",
    };

    public bool Equals(VehiclePropertyValue other) =>
        Kind == other.Kind
        && (Kind == VehiclePropertyKind.Boolean ? _boolean == other._boolean : string.Equals(ToString(), other.ToString(), StringComparison.Ordinal));

    public override bool Equals(object? obj) => obj is VehiclePropertyValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, ToString());

    public static bool operator ==(VehiclePropertyValue left, VehiclePropertyValue right) => left.Equals(right);

    public static bool operator !=(VehiclePropertyValue left, VehiclePropertyValue right) => !left.Equals(right);
}
