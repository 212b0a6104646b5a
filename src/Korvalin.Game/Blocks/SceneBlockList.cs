using Korvalin.Engine.Objects;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>A host's cached list of every block of one kind in the scene, refreshed on request.</summary>
public sealed class SceneBlockList<T> where T : Block
{
    public IReadOnlyList<T> Items { get; private set; } = [];

    public static SceneBlockList<T>? Of(Host? host) => host?.Get<SceneBlockList<T>>();

    /// <summary>Finds every live block of the kind in <paramref name="host"/>'s scenes and keeps the list.</summary>
    public static IReadOnlyList<T> Refresh(Host? host)
    {
        if (host is null) return [];
        var list = host.Get<SceneBlockList<T>>();
        if (list is null)
        {
            list = new SceneBlockList<T>();
            host.Register(list);
        }

        using (host.Enter())
        {
            list.Items = GameObject.FindObjectsOfType<T>();
        }

        return list.Items;
    }
}
