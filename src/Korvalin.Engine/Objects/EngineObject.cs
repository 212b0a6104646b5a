using System.Numerics;

namespace Korvalin.Engine.Objects;

/// <summary>Base of everything that lives in a host and can be destroyed: objects and components.</summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been removed (at the end of the frame for <see cref="Destroy"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from a <see cref="Destroy"/> call until the removal happens.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The host this object belongs to; null for templates, which live outside any host.</summary>
    public abstract Host? Host { get; }

    internal abstract void DestroyNow();

    /// <summary>Removes the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed || target.IsDestroyPending) return;
        var host = target.Host;
        if (host is null)
        {
            target.DestroyNow();
            return;
        }
        target.IsDestroyPending = true;
        host.QueueDestroy(target);
    }

    /// <summary>Removes the object after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds)
    {
        if (target is null || target.IsDestroyed) return;
        var host = target.Host;
        if (host is null || delaySeconds <= 0)
        {
            Destroy(target);
            return;
        }
        host.Routines.Schedule(delaySeconds, () => Destroy(target));
    }

    /// <summary>Removes the object at once.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        target.DestroyNow();
    }

    /// <summary>Makes a live copy of <paramref name="original"/> (a template or a live object) in the current host.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var host = parent?.GameObject.Host ?? Host.Current;
        return ObjectCloner.Instantiate(original, host, parent, null, null);
    }

    public static GameObject Instantiate(GameObject original, Vector2 position, float rotation, Transform? parent = null)
    {
        var host = parent?.GameObject.Host ?? Host.Current;
        return ObjectCloner.Instantiate(original, host, parent, position, rotation);
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.GameObject, parent);
        return (T)ObjectCloner.FindCounterpart(original, copy);
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
