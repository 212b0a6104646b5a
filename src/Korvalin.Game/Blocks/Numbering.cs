using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>Numbers sensors and gates in the editor: the lowest number from the current one up that no other block of the kind uses.</summary>
public static class Numbering
{
    public static int NextFree(Block block, int id, Func<Block, bool> sameKind)
    {
        ArgumentNullException.ThrowIfNull(block);
        ArgumentNullException.ThrowIfNull(sameKind);
        var container = block.Host?.Get<IVehicleEditor>()?.VehicleContainer ?? block.Transform.Parent;
        var used = new HashSet<int>();
        if (container is not null)
        {
            foreach (var other in container.GameObject.GetComponentsInChildren<Block>(true))
            {
                if (!ReferenceEquals(other, block) && !other.IsDestroyed && !other.GameObject.IsDestroyPending && sameKind(other)) used.Add(IdOf(other));
            }
        }

        if (id <= 0) id = 1;
        while (used.Contains(id)) id++;
        return id;
    }

    private static int IdOf(Block block) => block switch
    {
        Sensor sensor => sensor.Id,
        Gate gate => gate.Id,
        _ => 0,
    };
}
