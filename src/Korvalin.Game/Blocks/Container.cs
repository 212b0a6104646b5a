using System.Numerics;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>
/// What a battery and a hydrogen tank share: an amount up to a capacity, full at set-up, drained directly by its
/// consumers and shown on a gauge that shrinks toward its bottom edge.
/// </summary>
public abstract class Container : Block
{
    /// <summary>Steps of the gauge between empty and full.</summary>
    public const int GaugeSteps = 256;

    /// <summary>The gauge: a child sprite whose height shows the fill.</summary>
    public SpriteRenderer? CapacitySprite;

    public float MaxCapacity = 10;

    public float Capacity { get; set; }

    private float _fittedShare = float.NaN;
    private SpriteRenderer? _fittedGauge;

    public float CapacitySpriteMaxHeight { get; private set; }

    public Vector2 CapacitySpriteOffset { get; private set; }

    /// <summary>Empty once the amount reaches 0 (a last draw may leave it slightly below).</summary>
    public bool IsEmpty => !(Capacity > 0);

    /// <summary>Share of the capacity left, 0..1; 0 for a container without capacity.</summary>
    public float Fill => MaxCapacity > 0 && float.IsFinite(Capacity) ? Math.Clamp(Capacity / MaxCapacity, 0, 1) : 0;

    /// <summary>
    /// The supply search of a consumer: the cached container while it is not destroyed and not empty, otherwise the
    /// nearest non-empty <typeparamref name="T"/> among the active blocks of the consumer's own segment (the earlier in
    /// child order on equal distances), or null.
    /// </summary>
    public static T? FindSupply<T>(Block consumer, T? cached) where T : Container
    {
        ArgumentNullException.ThrowIfNull(consumer);
        if (cached is { IsDestroyed: false, IsDestroyPending: false } && cached.Capacity > 0) return cached;
        if (consumer.Segment is not { IsDestroyed: false } segment) return null;
        T? best = null;
        var bestDistance = float.PositiveInfinity;
        var origin = consumer.Transform.Position;
        Engine.Objects.Transform? seen = null;
        foreach (var container in segment.Containers)
        {
            // The first T of each child, as a look-up on the child would find.
            if (container is not T candidate || ReferenceEquals(candidate.Transform, seen)) continue;
            seen = candidate.Transform;
            if (!candidate.GameObject.ActiveInHierarchy || !(candidate.Capacity > 0)) continue;
            var distance = Vector2.Distance(origin, candidate.Transform.Position);
            if (best is null || distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        return best;
    }

    public override void Initialize()
    {
        base.Initialize();
        Capacity = MaxCapacity;
        _fittedShare = float.NaN;
        if (CapacitySprite is null) return;
        CapacitySpriteMaxHeight = CapacitySprite.Transform.LocalScale.Y;
        CapacitySpriteOffset = CapacitySprite.Transform.LocalPosition;
    }

    public override void Destroy()
    {
        base.Destroy();
        Capacity = 0;
    }

    /// <summary>Fits the gauge to the amount left.</summary>
    protected override void PhysicsUpdate()
    {
        if (CapacitySprite is not { IsDestroyed: false } gauge) return;

        // A container without capacity shows an empty gauge rather than a NaN-sized one. The gauge moves in steps
        // finer than a pixel at any zoom, rounded up so it reads empty only when it is: a thruster's draw changes
        // the amount on every tick, and each move of the gauge would make the physics re-check the vehicle's colliders.
        var share = MaxCapacity > 0 && float.IsFinite(Capacity) ? Math.Clamp(MathF.Ceiling(Capacity / MaxCapacity * GaugeSteps) / GaugeSteps, 0, 1) : 0;
        // Unchanged since the last fit (no consumer drew): the gauge is already right, and moving it would mark
        // the transform changed for nothing, on every container of every vehicle, every tick.
        if (share == _fittedShare && ReferenceEquals(gauge, _fittedGauge)) return;
        _fittedShare = share;
        _fittedGauge = gauge;
        var h = share * CapacitySpriteMaxHeight;
        var t = gauge.Transform;
        t.LocalScale = new Vector2(t.LocalScale.X, h);
        t.LocalPosition = CapacitySpriteOffset + new Vector2(0, (h * 0.5f) - (CapacitySpriteMaxHeight * 0.5f));
    }
}
