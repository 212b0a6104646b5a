using Korvalin.Engine.Objects;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Vehicles;

/// <summary>Destroys its target blocks during the next frame's update, as a weapon would.</summary>
internal sealed class Destroyer : Behaviour
{
    public List<Block> Targets { get; } = [];

    public static void DuringNextFrame(TestWorld world, params Block[] blocks) => world.Run(() =>
    {
        var destroyer = new GameObject("Destroyer").AddComponent<Destroyer>();
        destroyer.Targets.AddRange(blocks);
    });

    protected override void Update()
    {
        foreach (var block in Targets) block.Destroy();
        Targets.Clear();
        Destroy(GameObject);
    }
}
