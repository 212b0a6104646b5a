using System.Text.Json;

namespace Korvalin.Server.Cloud.Realm;

/// <summary>
/// Amounts by name in the order they were first added: a storage's cargo or the block inventory. Only whole
/// positive amounts are kept; an entry that reaches 0 goes.
/// </summary>
public sealed class Racks
{
    private readonly OrderedDictionary<string, long> _amounts = new(StringComparer.Ordinal);

    public int Count => _amounts.Count;

    public long Total => _amounts.Values.Sum();

    public IEnumerable<KeyValuePair<string, long>> Entries => _amounts;

    public long this[string name] => _amounts.GetValueOrDefault(name);

    public void Add(string name, long amount)
    {
        ArgumentNullException.ThrowIfNull(name);
        var next = checked(this[name] + amount);
        if (next < 0) throw new InvalidOperationException($"'{name}' would go below 0.");
        Set(name, next);
    }

    public void Set(string name, long amount)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (amount <= 0) _amounts.Remove(name);
        else _amounts[name] = amount;
    }

    public void Clear() => _amounts.Clear();

    public Racks Copy()
    {
        var copy = new Racks();
        foreach (var (name, amount) in _amounts) copy._amounts[name] = amount;
        return copy;
    }

    public bool SameAs(Racks other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return _amounts.Count == other._amounts.Count && _amounts.All(p => other._amounts.TryGetValue(p.Key, out var v) && v == p.Value)
            && _amounts.Keys.SequenceEqual(other._amounts.Keys, StringComparer.Ordinal);
    }

    /// <summary>
    /// Reads a stored document. Members that are not whole positive numbers, or whose names <paramref name="known"/>
    /// rejects, are left out and named in <paramref name="dropped"/>: a document written before the server kept it
    /// may hold anything.
    /// </summary>
    public static Racks Parse(string? json, Func<string, bool> known, List<string>? dropped = null)
    {
        ArgumentNullException.ThrowIfNull(known);
        var racks = new Racks();
        if (string.IsNullOrEmpty(json)) return racks;
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                dropped?.Add("the whole document");
                return racks;
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt64(out var amount) && amount >= 0 && known(member.Name) && !racks._amounts.ContainsKey(member.Name))
                {
                    racks.Set(member.Name, amount);
                }
                else
                {
                    dropped?.Add(member.Name);
                }
            }
        }
        catch (JsonException)
        {
            dropped?.Add("the whole document");
        }

        return racks;
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            Write(writer);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Write(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        foreach (var (name, amount) in _amounts) writer.WriteNumber(name, amount);
        writer.WriteEndObject();
    }
}
