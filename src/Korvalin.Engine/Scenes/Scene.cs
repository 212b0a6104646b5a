/*
 * Keeps the ordered roots of a scene; AddRoot also sets the object's Scene, while RemoveRoot
 * leaves it unchanged, so code that moves a root must set the new one.
 */
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Scenes;

/// <summary>A loaded scene: its name and root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject o)
    {
        o.Scene = this;
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(GameObject o) => _roots.Remove(o);

    internal int RootIndexOf(GameObject o) => _roots.IndexOf(o);

    internal void MoveRoot(GameObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        // Clamped after the removal: with three roots, index 5 becomes 2, the last place.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal GameObject[] RootsSnapshot() => _roots.ToArray();

    public override string ToString() => $"Scene '{Name}'";
}
