using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Korvalin.Protocol.Vehicles;

/// <summary>
/// A block's saved settings, in insertion order (the order in which they are written).
/// Setting an existing key replaces its value in place.
/// </summary>
[SuppressMessage("Naming", "CA1710:Identifiers should have correct suffix", Justification = "Named after the record's properties field.")]
public sealed class VehicleProperties : IReadOnlyCollection<KeyValuePair<string, VehiclePropertyValue>>
{
    private readonly OrderedDictionary<string, VehiclePropertyValue> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public IEnumerable<string> Keys => _entries.Keys;

    public VehiclePropertyValue this[string key]
    {
        get => _entries[key];
        set => Set(key, value);
    }

    public bool ContainsKey(string key) => _entries.ContainsKey(key);

    public bool TryGetValue(string key, out VehiclePropertyValue value) => _entries.TryGetValue(key, out value);

    public void Set(string key, VehiclePropertyValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = value;
    }

    public void Set(string key, string value) => Set(key, VehiclePropertyValue.FromString(value));

    public void Set(string key, bool value) => Set(key, VehiclePropertyValue.FromBoolean(value));

    public void Set(string key, float value) => Set(key, VehiclePropertyValue.FromNumber(value));

    public void Set(string key, int value) => Set(key, VehiclePropertyValue.FromNumber(value));

    public bool Remove(string key) => _entries.Remove(key);

    public void Clear() => _entries.Clear();

    public bool TryGetString(string key, [NotNullWhen(true)] out string? value)
    {
        value = null;
        if (!_entries.TryGetValue(key, out var entry) || !entry.TryGetString(out var text))
        {
            return false;
        }

        value = text;
        return true;
    }

    public bool TryGetBoolean(string key, out bool value)
    {
        value = false;
        return _entries.TryGetValue(key, out var entry) && entry.TryGetBoolean(out value);
    }

    public bool TryGetSingle(string key, out float value)
    {
        value = 0;
        return _entries.TryGetValue(key, out var entry) && entry.TryGetSingle(out value);
    }

    public bool TryGetInt32(string key, out int value)
    {
        value = 0;
        return _entries.TryGetValue(key, out var entry) && entry.TryGetInt32(out value);
    }

    /// <summary>The text under <paramref name="key"/>; throws <see cref="VehiclePropertyException"/> when absent or not a text.</summary>
    public string GetString(string key) =>
        TryGetString(key, out var value) ? value : throw Failure(key, "a text");

    /// <summary>The boolean under <paramref name="key"/>; throws <see cref="VehiclePropertyException"/> when absent or not a boolean.</summary>
    public bool GetBoolean(string key) =>
        TryGetBoolean(key, out var value) ? value : throw Failure(key, "a boolean");

    /// <summary>The number under <paramref name="key"/> as a float; throws <see cref="VehiclePropertyException"/> when absent or unreadable.</summary>
    public float GetSingle(string key) =>
        TryGetSingle(key, out var value) ? value : throw Failure(key, "a finite number");

    /// <summary>The number under <paramref name="key"/> as a 32-bit integer; throws <see cref="VehiclePropertyException"/> when absent or unreadable.</summary>
    public int GetInt32(string key) =>
        TryGetInt32(key, out var value) ? value : throw Failure(key, "a 32-bit integer");

    public IEnumerator<KeyValuePair<string, VehiclePropertyValue>> GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private VehiclePropertyException Failure(string key, string expected) =>
        _entries.ContainsKey(key)
            ? new VehiclePropertyException($"Property \"{key}\" is not {expected}.")
            : new VehiclePropertyException($"Property \"{key}\" is missing.");
}
