using Korvalin.Engine.Content;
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

    [SerializeField]
    private string _sortingLayerName = SortingLayers.DefaultName;

    [SerializeField]
    private int _sortingOrder;

    private bool _registered;

    /// <summary>Name of the sorting layer (see <see cref="Rendering.SortingLayers"/>).</summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            if (string.Equals(_sortingLayerName, value, StringComparison.Ordinal)) return;
            _sortingLayerName = value;
            KeyChanged();
        }
    }

    /// <summary>Order inside the layer; higher draws on top.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            KeyChanged();
        }
    }

    /// <summary>Creation order among live renderers, the last tie-breaker when sorting.</summary>
    internal long Sequence { get; set; }

    /// <summary>Place in the render system's list of live renderers, or -1.</summary>
    internal int RenderSlot { get; set; } = -1;

    /// <summary>The live renderers that move together with this one and are culled as one first, or null.</summary>
    internal RenderGroup? Group { get; set; }

    /// <summary>Place among <see cref="Group"/>'s members.</summary>
    internal int GroupSlot { get; set; } = -1;

    /// <summary>Came or moved to another parent since its group was last worked out.</summary>
    internal bool GroupStale { get; set; }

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

    /// <summary>Moved under another parent: the group it moves with may be another.</summary>
    protected internal override void OnTransformParentChanged()
    {
        if (_registered && Host is { } host) RenderSystem.Of(host).Regroup(this);
    }

    /// <summary>The render system keeps the drawing order between frames: a new layer or order must reach it.</summary>
    private void KeyChanged()
    {
        if (_registered && Host is { } host) RenderSystem.Of(host).KeyChanged();
    }

    /// <summary>What this renderer covers (in its group's space) changed without a transform moving: the group's box is stale.</summary>
    private protected void ShapeChanged() => Group?.ShapeChanged();

    private protected virtual void OnRegistered()
    {
    }

    private protected virtual void OnHidden()
    {
    }
}
