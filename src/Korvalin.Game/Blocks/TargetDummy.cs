using Korvalin.Engine.Objects;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>
/// Plays the owner of a practice target: nobody flies it, so its channels stay off, it is slowed to a stop,
/// and a block of it whose integrity runs out is destroyed here, as its owner's loss message would do.
/// </summary>
public sealed class TargetDummy : Behaviour
{
    /// <summary>The drag that holds the target (and its broken pieces) in place.</summary>
    public const float HoldingDrag = 1.5f;

    public Vehicle? Vehicle { get; set; }

    protected override void FixedUpdate()
    {
        if (Vehicle is null || Vehicle.IsDestroyed) return;
        foreach (var segment in Vehicle.Segments) segment.InertiaDamperDrag = HoldingDrag;
    }

    protected override void LateUpdate()
    {
        if (Vehicle is null || Vehicle.IsDestroyed) return;
        foreach (var block in Vehicle.BlocksByIndex)
        {
            if (block.IsActive && !block.IsDestroyed && block.Integrity <= 0) block.Destroy();
        }
    }
}
