/*
 * Converts one JSON value into an object that fits a field's runtime type, recursing through
 * lists, arrays and nested objects. Convert is the entry for every level: it settles nulls, hands
 * over to ConvertCore, which picks a reader by type, and turns reading errors into a
 * TemplateException that names the place. Context travels down unchanged except for Where, which
 * grows into a path such as "a.b[2]". References starting with '#' can't be resolved while
 * reading, so they return Deferred and arrive later through the assignLater callback; callers must
 * test for that marker before storing a result.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Content;

/// <summary>Turns template JSON values into field values of the field's type.</summary>
internal static class ValueConverter
{
    /// <summary>Returned when the value is an in-tree reference that is assigned once the tree is built.</summary>
    public static readonly object Deferred = new();

    /// <param name="Missing">Told of a resource path the value names but the store lacks; the value still loads (a placeholder or null).</param>
    public sealed record Context(ResourceStore Resources, string Where, Action<string, Action<GameObject>> Defer, Action<string>? Missing = null);

    /// <summary>
    /// Returns the converted value, or Deferred when assignLater will deliver it instead. A JSON
    /// null gives null for reference types and Nullable; for other value types it goes on to a
    /// reader, so null for an int fails with a TemplateException.
    /// </summary>
    public static object? Convert(JsonElement v, Type type, Context ctx, Action<object?> assignLater)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            type = nullable;
        }
        if (v.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        try
        {
            // The JSON getters throw when a value has the wrong kind or doesn't fit, for example
            // 1.5 read as an int. Those exceptions know nothing of the template, so the catch
            // below puts Where in front of their message.
            return ConvertCore(v, type, ctx, assignLater);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or KeyNotFoundException or IndexOutOfRangeException)
        {
            throw new TemplateException($"{ctx.Where}: {e.Message}");
        }
    }

    private static object? ConvertCore(JsonElement v, Type type, Context ctx, Action<object?> assignLater)
    {
        // Values that aren't strings keep their JSON text, so 12 becomes "12" and true becomes
        // "true".
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type.IsEnum) return ReadEnum(v, type, ctx);
        if (type == typeof(Vector2)) return ReadVector2(v, ctx.Where);
        if (type == typeof(Vector4)) return ReadVector4(v, ctx.Where);
        if (type == typeof(Color)) return ReadColor(v, ctx.Where);
        if (type == typeof(Rect)) return ReadRect(v, ctx.Where);
        if (type == typeof(Keyframe)) return ReadKeyframe(v, ctx.Where);
        if (type == typeof(AnimationCurve)) return ReadCurve(v, ctx.Where);
        // This test, like those for assets, arrays and lists, has to come before the
        // class-or-struct case at the end, which would otherwise match these types and try to fill
        // them field by field.
        if (typeof(GameObject) == type || typeof(Component).IsAssignableFrom(type)) return ReadObjectReference(v, type, ctx, assignLater);
        if (typeof(Asset).IsAssignableFrom(type)) return ReadAsset(v, type, ctx);
        if (type.IsArray) return ReadArray(v, type.GetElementType()!, ctx);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(v, type, ctx);
        if (type.IsClass || type.IsValueType) return ReadObject(v, type, ctx);
        throw new TemplateException($"{ctx.Where}: values of type {type.Name} cannot be read from a template");
    }

    private static object ReadEnum(JsonElement v, Type type, Context ctx)
    {
        if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt32());
        var text = v.GetString() ?? "";
        // TryParse also accepts digits in text, such as "7", and comma-separated names; IsDefined
        // then rejects a result that is no declared value. Matching is case-sensitive.
        if (Enum.TryParse(type, text, ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed!)) return parsed!;
        throw new TemplateException($"{ctx.Where}: '{text}' is not a {type.Name}");
    }

    public static Vector2 ReadVector2(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2) return new(v[0].GetSingle(), v[1].GetSingle());
        if (v.ValueKind == JsonValueKind.Object) return new(Get(v, "x"), Get(v, "y"));
        throw new TemplateException($"{where}: expected [x, y]");
    }

    private static Vector4 ReadVector4(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4) return new(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle());
        throw new TemplateException($"{where}: expected four numbers");
    }

    private static Color ReadColor(JsonElement v, string where)
    {
        // A string that doesn't parse as a colour falls through to the error at the end, since it
        // isn't an array either. Three numbers mean an opaque colour: alpha becomes 1.
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHtml(v.GetString(), out var c)) return c;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
            return new(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() == 4 ? v[3].GetSingle() : 1f);
        throw new TemplateException($"{where}: expected \"#RRGGBB[AA]\" or [r, g, b, a]");
    }

    private static Rect ReadRect(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4) return new(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle());
        throw new TemplateException($"{where}: expected [x, y, width, height]");
    }

    private static Keyframe ReadKeyframe(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is >= 2 and <= 4)
        {
            // Tangents left out are 0: [0, 1] sets time and value only, and [0, 1, 2] adds an in
            // tangent of 2 with an out tangent of 0.
            var n = v.GetArrayLength();
            return new(v[0].GetSingle(), v[1].GetSingle(), n > 2 ? v[2].GetSingle() : 0, n > 3 ? v[3].GetSingle() : 0);
        }
        if (v.ValueKind == JsonValueKind.Object)
            return new(Get(v, "time"), Get(v, "value"), GetOr(v, "inTangent"), GetOr(v, "outTangent"));
        throw new TemplateException($"{where}: expected [time, value, in, out]");
    }

    private static AnimationCurve ReadCurve(JsonElement v, string where)
    {
        // Accepts both {"keys": [...]} and a bare list. An object without "keys" stays as it is
        // and is refused by the array check.
        var keys = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("keys", out var k) ? k : v;
        if (keys.ValueKind != JsonValueKind.Array) throw new TemplateException($"{where}: expected a list of keys");
        return new AnimationCurve(keys.EnumerateArray().Select(e => ReadKeyframe(e, where)).ToArray());
    }

    private static object? ReadObjectReference(JsonElement v, Type type, Context ctx, Action<object?> assignLater)
    {
        var text = v.GetString() ?? throw new TemplateException($"{ctx.Where}: expected a reference text");
        if (text.StartsWith('#'))
        {
            // The target object is known only once the tree is built, so the lookup is queued. It
            // runs after Convert has returned, outside its catch, which is why Where is passed
            // along for the error about a missing component.
            ctx.Defer(text, go => assignLater(ObjectOrComponent(go, type, ctx.Where)));
            return Deferred;
        }
        // Text without '#' is a resource path that loads a whole template, so it can only fill a
        // GameObject field.
        if (type != typeof(GameObject)) throw new TemplateException($"{ctx.Where}: a component reference must name an object of this template (\"#path\")");
        return ctx.Resources.Load<GameObject>(text) ?? throw new TemplateException($"{ctx.Where}: template '{text}' is missing");
    }

    private static object ObjectOrComponent(GameObject go, Type type, string where)
    {
        if (type == typeof(GameObject)) return go;
        if (type == typeof(Transform)) return go.Transform;
        return go.GetComponent(type) ?? throw new TemplateException($"{where}: '{go.Name}' has no {type.Name}");
    }

    private static object? ReadAsset(JsonElement v, Type type, Context ctx)
    {
        var path = v.GetString() ?? throw new TemplateException($"{ctx.Where}: expected a resource path");
        // Reports the missing path but doesn't stop: the load below still runs and its result, a
        // placeholder or null, becomes the value. Without a Missing callback the store isn't
        // asked.
        if (ctx.Missing is not null && !ctx.Resources.Exists(type, path)) ctx.Missing($"{ctx.Where}: {KindOf(type)} '{path}' is missing");
        // Load takes its type as a generic argument while the field type is known only at run
        // time, hence one branch per type. The comparison is exact, so a new asset type needs its
        // own branch or it ends in the exception.
        if (type == typeof(Sprite)) return ctx.Resources.Load<Sprite>(path);
        if (type == typeof(Texture2D)) return ctx.Resources.Load<Texture2D>(path);
        if (type == typeof(AudioClip)) return ctx.Resources.Load<AudioClip>(path);
        if (type == typeof(TextAsset)) return ctx.Resources.Load<TextAsset>(path);
        if (type == typeof(FontAsset)) return ctx.Resources.Load<FontAsset>(path);
        throw new TemplateException($"{ctx.Where}: {type.Name} cannot be loaded by path");
    }

    private static string KindOf(Type type) => type == typeof(AudioClip) ? "sound" : type == typeof(Sprite) ? "sprite" : type.Name;

    private static Array ReadArray(JsonElement v, Type element, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new TemplateException($"{ctx.Where}: expected a list");
        var array = Array.CreateInstance(element, v.GetArrayLength());
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // Each callback needs its own copy of the position. Capturing i would share one
            // variable, and after three items every deferred write would aim at slot 3, past the
            // end.
            var index = i++;
            var value = Convert(item, element, ctx with { Where = $"{ctx.Where}[{index}]" }, x => array.SetValue(x, index));
            // A deferred slot keeps its default null until the callback fills it; the marker
            // itself must not be stored.
            if (!ReferenceEquals(value, Deferred)) array.SetValue(value, index);
        }
        return array;
    }

    private static IList ReadList(JsonElement v, Type listType, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new TemplateException($"{ctx.Where}: expected a list");
        var element = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var index = i++;
            // Adds a default element first so that list[index] exists for either an immediate or a
            // deferred write, and later items keep their positions. Value types need a real
            // default because a list of them refuses null.
            list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            var value = Convert(item, element, ctx with { Where = $"{ctx.Where}[{index}]" }, x => list[index] = x);
            if (!ReferenceEquals(value, Deferred)) list[index] = value;
        }
        return list;
    }

    private static object ReadObject(JsonElement v, Type type, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new TemplateException($"{ctx.Where}: expected an object for {type.Name}");
        // Held as object, so a struct is boxed once and the writes made in the loop add up in the
        // box that is returned. Fields the JSON doesn't mention keep what construction gave them.
        var target = Activator.CreateInstance(type) ?? throw new TemplateException($"{ctx.Where}: cannot create {type.Name}");
        foreach (var prop in v.EnumerateObject())
        {
            // A name that matches no member is an error, so a misspelt field stops the load
            // instead of being ignored.
            var member = SerializedMembers.Find(type, prop.Name) ?? throw new TemplateException($"{ctx.Where}: {type.Name} has no field \"{prop.Name}\"");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // Serves both routes: called directly for a finished value, and handed to Convert as
            // the callback for a deferred one.
            void Set(object? x)
            {
                if (member is FieldInfo fi) fi.SetValue(target, x);
                else ((PropertyInfo)member).SetValue(target, x);
            }
            var value = Convert(prop.Value, memberType, ctx with { Where = $"{ctx.Where}.{prop.Name}" }, Set);
            if (!ReferenceEquals(value, Deferred)) Set(value);
        }
        return target;
    }

    private static float Get(JsonElement v, string name) =>
        v.TryGetProperty(name, out var p) ? p.GetSingle() : throw new TemplateException($"missing \"{name}\"");

    /// <summary>
    /// Only an absent property reads as 0; one that is present but not a number still throws.
    /// </summary>
    private static float GetOr(JsonElement v, string name) => v.TryGetProperty(name, out var p) ? p.GetSingle() : 0;
}
