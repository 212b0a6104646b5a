/*
 * Maps names to the component types found by scanning assemblies. Add fills the tables and Resolve
 * reads them, so an assembly must be added before its names are looked up.
 */
using System.Reflection;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Content;

/// <summary>The component types that templates may name, by short or full type name.</summary>
public sealed class ComponentTypeRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = [];

    public void Add(Assembly assembly)
    {
        if (!_assemblies.Add(assembly)) return;
        foreach (var t in assembly.GetTypes())
        {
            // Only concrete components with a public parameterless constructor are registered.
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t == typeof(Transform)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            _byName[t.FullName!] = t;
            // On a clash the first type keeps the entry, but the short name is marked and Resolve
            // refuses it; both full names still work.
            if (_byName.TryGetValue(t.Name, out var existing) && existing != t) _ambiguous.Add(t.Name);
            else _byName[t.Name] = t;
        }
    }

    public Type Resolve(string name)
    {
        if (_ambiguous.Contains(name)) throw new TemplateException($"Component name '{name}' is ambiguous; use the full type name.");
        return _byName.TryGetValue(name, out var t) ? t : throw new TemplateException($"Unknown component type '{name}'.");
    }
}
