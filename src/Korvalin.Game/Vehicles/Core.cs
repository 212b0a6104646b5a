/*
 * Destroying an active core also destroys its vehicle's other blocks and, for a local owner, the
 * GameManager.
 */
using Korvalin.Game.Gameplay;

namespace Korvalin.Game.Vehicles;

/// <summary>The mandatory command block; losing it destroys the whole vehicle.</summary>
public class Core : Storage
{
    public override void Initialize() => base.Initialize();

    public override void Destroy()
    {
        // Read before base.Destroy(), so the check below judges the state from before this call.
        var wasActive = IsActive;
        var vehicle = Vehicle;
        base.Destroy();
        if (!wasActive || vehicle is null) return;

        foreach (var block in vehicle.GetComponentsInChildren<Block>())
        {
            if (!ReferenceEquals(block, this)) block.Destroy();
        }

        if (vehicle.Owner is { IsLocal: true }) GameManager.Instance?.Destroy();
    }
}
