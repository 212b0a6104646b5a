using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>
/// Blocks that touch nothing joined to the core. At launch the vehicle is split into touching pieces and only
/// the core's piece is flown, so these fall away; the editor marks them and says so before a flight or a save.
/// </summary>
public static class LooseBlocks
{
    /// <summary>The blocks not reached from the core through touching blocks, in the given order; none without exactly one core.</summary>
    public static List<Block> Find(IReadOnlyList<Block> blocks)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        var cores = blocks.Where(b => b is Core).ToList();
        if (cores.Count != 1) return [];
        var index = new TouchingIndex(blocks);
        var reached = new HashSet<Block> { cores[0] };
        var queue = new Queue<Block>(reached);
        while (queue.Count > 0)
        {
            foreach (var next in index.GetTouching(queue.Dequeue()))
            {
                if (reached.Add(next)) queue.Enqueue(next);
            }
        }

        return blocks.Where(b => !reached.Contains(b)).ToList();
    }

    /// <summary>"2 blocks are not joined to the core: they fall off at launch (marked red)."</summary>
    public static string Warning(int count) => count == 1
        ? "1 block is not joined to the core: it falls off at launch (marked red)."
        : count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " blocks are not joined to the core: they fall off at launch (marked red).";
}
