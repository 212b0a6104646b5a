/*
 * Keeps preferences in memory as JSON values by key and writes them to one file in the data
 * folder. The constructor clears interrupted writes and then loads the file; after that reads
 * never touch the disk, and setters change only memory and mark it dirty until a save succeeds. A
 * second table holds texts for this run only: reads look there first, and saving leaves it out.
 * The getters convert between text and number where they can and otherwise give the caller's
 * default, so a value of the wrong kind does not throw.
 */
using System.Globalization;
using System.Text.Json;
using Korvalin.Engine.Diagnostics;

namespace Korvalin.Engine.Persistence;

/// <summary>
/// Stored preferences: texts and integers by key, kept in "preferences.json" in the data folder.
/// Writes are atomic (temporary file, then rename); an unreadable file is set aside, never overwritten.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _session = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when no data folder was given: values then live in memory only, and nothing is loaded
    /// or written.
    /// </summary>
    private readonly string? _path;
    private readonly Logger _log;
    /// <summary>
    /// True while the stored values hold a change that no successful save has covered; session
    /// values never set it.
    /// </summary>
    private bool _dirty;

    public Preferences(string? dataDirectory, Logger log)
    {
        _log = log;
        if (dataDirectory is null) return;
        _path = Path.Combine(dataDirectory, FileName);
        var leftovers = AtomicFile.RemoveLeftovers(dataDirectory);
        if (leftovers > 0) _log.Warning($"Removed {leftovers} temporary file(s) left by interrupted writes in the data folder.");
        Load();
    }

    public string? FilePath => _path;

    /// <summary>True when the stored file could not be read and the preferences started empty (the player should be told).</summary>
    public bool WasReset { get; private set; }

    /// <summary>
    /// Also true for a stored value that is neither text nor number, such as a JSON array, for
    /// which the getters still return their default.
    /// </summary>
    public bool HasKey(string key) => _session.ContainsKey(key) || _values.ContainsKey(key);

    /// <summary>
    /// Holds <paramref name="value"/> under <paramref name="key"/> for this run only: it is read like any other
    /// value but never written to the file, which keeps what it had. Storing the same text again keeps it for this
    /// run only; storing another text or deleting the key ends the session value.
    /// </summary>
    public void SetSessionString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _session[key] = value ?? "";
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (_session.TryGetValue(key, out var session)) return session;
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? defaultValue,
            JsonValueKind.Number => v.GetRawText(),
            _ => defaultValue,
        };
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        // A session text that does not parse gives the default, not the stored number it hides:
        // with "abc" over a stored 5, the result is defaultValue.
        if (_session.TryGetValue(key, out var session)) return int.TryParse(session, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : defaultValue;
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        // A number that is no 32-bit integer, such as 2.5, fails here and ends at the default; it
        // is not rounded.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        if (_session.TryGetValue(key, out var session)) return float.TryParse(session, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : defaultValue;
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f)) return f;
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return f;
        return defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Writing back the text that was read must not turn a session value into a stored one, so
        // an equal text changes nothing.
        if (_session.TryGetValue(key, out var session) && session == (value ?? "")) return;
        Set(key, JsonSerializer.SerializeToElement(value ?? ""));
    }

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    /// <summary>
    /// NaN and the infinities have no JSON number, so serializing them throws before Set changes
    /// anything.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void DeleteKey(string key)
    {
        _session.Remove(key);
        // Removing only a session value leaves the file's content as it was, so no write is due.
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _session.Clear();
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    private void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Reads prefer the session text, so leaving it here would hide the value stored next.
        _session.Remove(key);
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes the file now if anything changed.</summary>
    public void Save()
    {
        if (_path is null)
        {
            _dirty = false;
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var json = JsonSerializer.Serialize(_values, JsonOptions);
            AtomicFile.WriteAllText(_path, json);
            // Reached only after the write succeeded; after a caught failure the flag keeps its
            // value, so a pending change is tried again by the next FlushIfDirty.
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"[Preferences] Could not write {_path}: {e.Message}");
        }
    }

    internal void FlushIfDirty()
    {
        if (_dirty) Save();
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var text = File.ReadAllText(_path);
            // A file holding just the JSON word null deserializes to null without an error, so it
            // is turned into one and handled as unreadable.
            var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text)
                ?? throw new JsonException("the file holds no object");
            foreach (var (k, v) in doc) _values[k] = v.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _values.Clear();
            // Set for a failed read as well as for malformed JSON.
            WasReset = true;
            var aside = _path + ".unreadable";
            _log.Warning($"[Preferences] {_path} is unreadable ({e.Message}); starting with empty preferences and keeping the old file as {Path.GetFileName(aside)}.");
            // Copies rather than moves, so the file also stays in place until a save replaces it;
            // an earlier ".unreadable" copy is overwritten.
            try { File.Copy(_path, aside, overwrite: true); }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"[Preferences] Could not keep a copy of the unreadable file: {copy.Message}");
            }
        }
    }
}
