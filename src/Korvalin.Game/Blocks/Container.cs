using System.Numerics;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Blocks;

/// <summary>What a battery and a hydrogen tank share: an amount up to a capacity, shown on a gauge.</summary>
public abstract class Container : Block
{
    /// <summary>The gauge: a child sprite whose height shows the fill.</summary>
    public SpriteRenderer? CapacitySprite;

    public float MaxCapacity = 10;

    public float Capacity { get; set; }

    public float CapacitySpriteMaxHeight { get; private set; }

    public Vector2 CapacitySpriteOffset { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        Capacity = MaxCapacity;
        if (CapacitySprite is null) return;
        CapacitySpriteMaxHeight = CapacitySprite.Transform.LocalScale.Y;
        CapacitySpriteOffset = CapacitySprite.Transform.LocalPosition;
    }

    public override void Destroy() => base.Destroy();
}
