using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>What one tunable block kind shows on the tuning panel: its title, its rows and a closing hint.</summary>
public sealed class TuningSheet
{
    private TuningSheet(string kind, Type blockType, Func<Block, string> title, string? hint, IReadOnlyList<TuningRow> rows)
    {
        Kind = kind;
        BlockType = blockType;
        Title = title;
        Hint = hint;
        Rows = rows;
    }

    /// <summary>The kind's display name, also the sub-panel's name.</summary>
    public string Kind { get; }

    public Type BlockType { get; }

    public Func<Block, string> Title { get; }

    public string? Hint { get; }

    public IReadOnlyList<TuningRow> Rows { get; }

    public bool Accepts(Block block) => BlockType.IsInstanceOfType(block);

    public static TuningSheet Of<T>(string kind, Func<T, string> title, string? hint, params TuningRow[] rows)
        where T : Block => new(kind, typeof(T), b => title((T)b), hint, rows);
}
