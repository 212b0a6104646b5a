using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Rendering;

/// <summary>
/// The ordered sorting layers of one host: renderers on a later layer draw over those on an earlier one.
/// "Default" is always first; the game appends its own layers at start-up.
/// </summary>
public sealed class SortingLayers
{
    public const string DefaultName = "Default";

    private readonly List<string> _names = [DefaultName];

    public IReadOnlyList<string> Names => _names;

    /// <summary>Changes whenever a layer is added or moved, so a kept drawing order knows its ranks are stale.</summary>
    internal int Version { get; private set; }

    /// <summary>The layers of a host (made on first use).</summary>
    public static SortingLayers For(Host host) => RenderSystem.Of(host).SortingLayers;

    /// <summary>Appends a layer at the top; an existing name keeps its place.</summary>
    public void Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_names.Contains(name)) return;
        _names.Add(name);
        Version++;
    }

    /// <summary>Puts a layer at an index (moving it when it exists).</summary>
    public void Insert(int index, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _names.Remove(name);
        _names.Insert(Math.Clamp(index, 0, _names.Count), name);
        Version++;
    }

    public bool Contains(string name) => _names.Contains(name);

    /// <summary>Drawing rank of a layer; unknown names draw with "Default".</summary>
    public int IndexOf(string? name)
    {
        var i = string.IsNullOrEmpty(name) ? -1 : _names.IndexOf(name);
        return i >= 0 ? i : _names.IndexOf(DefaultName);
    }
}
