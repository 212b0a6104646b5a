namespace Korvalin.Engine.Physics;

/// <summary>Which colliders a query reports: by layer and by whether triggers count.</summary>
public readonly record struct ContactFilter2D(bool UseLayerMask, int LayerMask, bool UseTriggers)
{
    /// <summary>Every collider on every layer, triggers included.</summary>
    public static ContactFilter2D NoFilter => new(false, Physics2D.AllLayers, true);

    public static ContactFilter2D Layers(int layerMask, bool useTriggers = true) => new(true, layerMask, useTriggers);

    public bool Accepts(Collider2D collider)
    {
        if (!UseTriggers && collider.IsTrigger) return false;
        if (!UseLayerMask) return true;
        return (LayerMask & (1 << (collider.GameObject.Layer & 31))) != 0;
    }
}
