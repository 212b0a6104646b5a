/*
 * Finds by reflection which fields of a type count as saved state and which members a template may
 * set by name. For walks the class hierarchy and caches the field list; Find keeps a name map per
 * type, built from that list plus properties. TemplateLoader calls Find to turn a JSON member name
 * into a member it can assign.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Content;

/// <summary>The saved-state fields of a type (public fields and [SerializeField] ones), cached per type.</summary>
internal static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> Named = new();

    /// <summary>
    /// Hands out the cached array itself, so callers must not change its elements.
    /// </summary>
    public static FieldInfo[] For(Type type) => Fields.GetOrAdd(type, Collect);

    /// <summary>Saved fields plus public settable properties, by case-insensitive name (a leading "_" ignored).</summary>
    public static MemberInfo? Find(Type type, string name)
    {
        var map = Named.GetOrAdd(type, BuildNamed);
        return map.TryGetValue(name, out var m) ? m : null;
    }

    private static Dictionary<string, MemberInfo> BuildNamed(Type type)
    {
        var map = new Dictionary<string, MemberInfo>(StringComparer.OrdinalIgnoreCase);
        // TryAdd keeps the first entry, so a field beats a property of the same name, and a
        // derived field beats a base one.
        foreach (var f in For(type))
            map.TryAdd(CleanName(f.Name), f);
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0)
                map.TryAdd(p.Name, p);
        return map;
    }

    private static string CleanName(string name)
    {
        // The backing field of an auto-property Speed yields Speed, the text between the angle
        // brackets.
        if (name.StartsWith('<') && name.Contains(">k__BackingField", StringComparison.Ordinal))
            return name[1..name.IndexOf('>', StringComparison.Ordinal)];
        return name.TrimStart('_');
    }

    private static FieldInfo[] Collect(Type type)
    {
        var list = new List<FieldInfo>();
        // Reflection does not return private fields of base classes, hence the walk with
        // DeclaredOnly. It ends at the engine's base types, whose own fields are left out.
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false)) list.Add(f);
            }
        }
        return list.ToArray();
    }
}
