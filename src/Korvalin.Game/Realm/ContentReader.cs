/*
 * Turns named fields of a JSON object into typed values for the realm. The typed readers share one
 * lookup, which also records the name asked for, and that record is what the unknown-field check
 * later compares the document with. A missing field yields its default silently, while a rejected
 * value goes to the problem callback and reading carries on. The calls therefore have an order:
 * read all fields first, then report the unknown ones.
 */
using System.Globalization;
using System.Text.Json;
using Korvalin.Engine.Maths;

namespace Korvalin.Game.Realm;

/// <summary>
/// Reads the fields of one realm content document, reporting every value it cannot use (with the document and
/// field named) and falling back to the field's default, so one typo costs one value, not the realm.
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// Must be a JSON object, since both property lookup and member enumeration throw on other
    /// kinds. Its JsonDocument has to stay undisposed while this reader, or an element returned by
    /// List, is in use.
    /// </summary>
    private readonly JsonElement _root;
    private readonly string _document;
    private readonly Action<string> _problem;
    /// <summary>
    /// Names asked for so far, whether or not the document has them. Matching is case-sensitive, as
    /// JSON property lookup is, so "Radius" does not count as "radius".
    /// </summary>
    private readonly HashSet<string> _known = new(StringComparer.Ordinal);

    public ContentReader(JsonElement root, string document, Action<string> problem)
    {
        _root = root;
        _document = document;
        _problem = problem;
    }

    /// <summary>
    /// With document "moon" and field "gravity", a failed Float read reports: moon: 'gravity' must
    /// be a number.
    /// </summary>
    public void Problem(string field, string what) => _problem($"{_document}: '{field}' {what}");

    /// <summary>Reports the members no reader asked for: usually a misspelt field name.</summary>
    public void ReportUnknownFields()
    {
        // A valid field whose reader runs after this loop would be reported as unknown.
        foreach (var member in _root.EnumerateObject())
        {
            if (!_known.Contains(member.Name)) _problem($"{_document}: unknown field '{member.Name}'.");
        }
    }

    public string? String(string field)
    {
        // An explicit null counts as missing here and is not reported; the number, enum, colour
        // and curve readers do report it.
        if (!Find(field, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind == JsonValueKind.String) return value.GetString();
        Problem(field, "must be a text.");
        return null;
    }

    public float Float(string field, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!Find(field, out var value)) return fallback;
        // A literal too large for a float can parse as infinity, so finiteness is checked as well.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number))
        {
            // Both bounds are inclusive, and a value outside them is replaced by the fallback, not
            // clamped to the nearer bound. The fallback itself is not range-checked.
            if (number >= min && number <= max) return number;
            Problem(field, $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, not {number.ToString(CultureInfo.InvariantCulture)}.");
            return fallback;
        }

        Problem(field, "must be a number.");
        return fallback;
    }

    public int Int(string field, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!Find(field, out var value)) return fallback;
        // TryGetInt32 fails for fractions such as 2.5 and for values beyond 32 bits, so these get
        // the whole-number message, not the range one.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
        {
            if (number >= min && number <= max) return number;
            Problem(field, $"must be between {min} and {max}, not {number}.");
            return fallback;
        }

        Problem(field, "must be a whole number.");
        return fallback;
    }

    /// <summary>An enum by its lower-case name ("ores") or its number.</summary>
    public T Enum<T>(string field, T fallback) where T : struct, Enum
    {
        if (!Find(field, out var value)) return fallback;
        // TryParse also accepts digits in a string and undefined combinations; the two checks
        // after it turn these away, so "2" in quotes is refused while a bare 2 can pass below.
        if (value.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(value.GetString(), ignoreCase: true, out var named)
            && System.Enum.IsDefined(named) && !int.TryParse(value.GetString(), out _))
        {
            return named;
        }

        // IsDefined throws when the boxed int does not match the enum's underlying type, so T has
        // to be an int-based enum.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && System.Enum.IsDefined(typeof(T), number))
        {
            return (T)System.Enum.ToObject(typeof(T), number);
        }

        Problem(field, $"must be one of {string.Join(", ", System.Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}.");
        return fallback;
    }

    /// <summary>A colour as "#RRGGBB", "#RRGGBBAA" or [r, g, b, a] with components 0 … 1.</summary>
    public Color Color(string field, Color fallback)
    {
        if (!Find(field, out var value)) return fallback;
        if (value.ValueKind == JsonValueKind.String && Engine.Maths.Color.TryParseHtml(value.GetString(), out var parsed)) return parsed;
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1, so [0.2, 0.4, 1] gives an opaque colour.
            var parts = new float[] { 0, 0, 0, 1 };
            var i = 0;
            var ok = true;
            foreach (var part in value.EnumerateArray())
            {
                // The kind test comes first because TryGetSingle throws on an element that is not
                // a number.
                ok &= part.ValueKind == JsonValueKind.Number && part.TryGetSingle(out parts[i]) && parts[i] is >= 0 and <= 1;
                i++;
            }

            if (ok) return new Color(parts[0], parts[1], parts[2], parts[3]);
        }

        Problem(field, "must be a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] between 0 and 1.");
        return fallback;
    }

    /// <summary>A keyed curve as [[altitude, value], ...] in rising altitude.</summary>
    public AnimationCurve Curve(string field)
    {
        if (!Find(field, out var value)) return new AnimationCurve();
        if (value.ValueKind == JsonValueKind.Array)
        {
            var keys = new List<Keyframe>();
            var ok = true;
            foreach (var pair in value.EnumerateArray())
            {
                // Times must rise strictly: an equal time is refused too, because Linear divides
                // by the gap between neighbouring keys. One bad pair discards the whole curve, not
                // just that key.
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                    || !pair[0].TryGetSingle(out var time) || !pair[1].TryGetSingle(out var v)
                    || !float.IsFinite(time) || !float.IsFinite(v) || (keys.Count > 0 && time <= keys[^1].Time))
                {
                    ok = false;
                    break;
                }

                keys.Add(new Keyframe(time, v));
            }

            // An empty list passes and gives a curve without keys, with no report.
            if (ok) return Linear(keys);
        }

        Problem(field, "must be a list of [altitude, value] pairs in rising altitude.");
        return new AnimationCurve();
    }

    // Each key's slopes follow the straight lines to its neighbours, so values between keys are plain interpolation.
    private static AnimationCurve Linear(List<Keyframe> keys)
    {
        var shaped = new Keyframe[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var inSlope = i > 0 ? (keys[i].Value - keys[i - 1].Value) / (keys[i].Time - keys[i - 1].Time) : 0;
            var outSlope = i < keys.Count - 1 ? (keys[i + 1].Value - keys[i].Value) / (keys[i + 1].Time - keys[i].Time) : 0;
            // An end key has one neighbour, so it uses that slope on both sides; a lone key gets
            // 0. For (0, 1), (10, 3), (20, 3) the slopes in and out are 0.2 and 0.2, then 0.2 and
            // 0, then 0 and 0.
            shaped[i] = new Keyframe(keys[i].Time, keys[i].Value, i > 0 ? inSlope : outSlope, i < keys.Count - 1 ? outSlope : inSlope);
        }

        return new AnimationCurve(shaped);
    }

    /// <summary>A point written as [x, y]; null when the field is missing or reported.</summary>
    public System.Numerics.Vector2? Point(string field)
    {
        // Null stands for "no point", which keeps a missing field distinct from a written [0, 0].
        if (!Find(field, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2
            && value[0].TryGetSingle(out var x) && value[1].TryGetSingle(out var y) && float.IsFinite(x) && float.IsFinite(y))
            return new System.Numerics.Vector2(x, y);
        Problem(field, "must be a point [x, y].");
        return null;
    }

    /// <summary>The elements of a list field; a missing field is an empty list.</summary>
    public IEnumerable<JsonElement> List(string field)
    {
        if (!Find(field, out var value) || value.ValueKind == JsonValueKind.Null) return [];
        if (value.ValueKind == JsonValueKind.Array) return value.EnumerateArray().ToList();
        Problem(field, "must be a list.");
        return [];
    }

    /// <summary>The texts of a list of names; anything else in it is reported and skipped.</summary>
    public List<string> Names(string field)
    {
        var names = new List<string>();
        foreach (var element in List(field))
        {
            // Blank texts are refused as well. ["a", 3, ""] returns just "a" and reports the field
            // twice, once per bad entry.
            if (element.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(element.GetString())) names.Add(element.GetString()!);
            else Problem(field, "must list names as texts.");
        }

        return names;
    }

    private bool Find(string field, out JsonElement value)
    {
        // A JSON null still counts as found, so readers that treat it as missing test for it
        // themselves.
        _known.Add(field);
        return _root.TryGetProperty(field, out value);
    }
}
