using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Rendering;

/// <summary>
/// Something drawn in the world: it belongs to a sorting layer and has an order inside it.
/// Live renderers register with their host's <see cref="RenderSystem"/> while their object is active.
/// </summary>
public abstract class Renderer : Component
{
    public bool Enabled = true;

    /// <summary>Name of the sorting layer (see <see cref="Rendering.SortingLayers"/>).</summary>
    public string SortingLayerName = SortingLayers.DefaultName;

    /// <summary>Order inside the layer; higher draws on top.</summary>
    public int SortingOrder;

    private bool _registered;

    /// <summary>Creation order among live renderers, the last tie-breaker when sorting.</summary>
    internal long Sequence { get; set; }

    /// <summary>Place in the render system's list of live renderers, or -1.</summary>
    internal int RenderSlot { get; set; } = -1;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>World-space bounds used for culling; null draws always.</summary>
    public abstract Rect? WorldBounds { get; }

    /// <summary>Appends this renderer's triangles, in world coordinates, to a draw list.</summary>
    internal abstract void Emit(DrawList list, RenderSystem system);

    internal override void OnObjectActivated()
    {
        if (_registered || Host is not { } host) return;
        _registered = true;
        RenderSystem.Of(host).Add(this);
        OnRegistered();
    }

    internal override void OnObjectDeactivated() => OnHidden();

    internal override void BeforeObjectDestroyed(bool wasActive)
    {
        if (!_registered || Host is not { } host) return;
        _registered = false;
        RenderSystem.Of(host).Remove(this);
    }

    private protected virtual void OnRegistered()
    {
    }

    private protected virtual void OnHidden()
    {
    }
}
