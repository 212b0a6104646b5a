using System.Numerics;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>A number tuned with a slider and a text field, kept within the block's own range.</summary>
public sealed class TuningNumber : TuningRow
{
    private TuningNumber(string caption, Func<Block, Vector2> range, Func<Block, float> read, Action<Block, float> write, Func<Block, string>? unitText)
        : base(caption)
    {
        Range = range;
        Read = read;
        Write = write;
        UnitText = unitText;
    }

    /// <summary>The block's lowest (X) and highest (Y) value.</summary>
    public Func<Block, Vector2> Range { get; }

    public Func<Block, float> Read { get; }

    public Action<Block, float> Write { get; }

    /// <summary>The line under the number saying what the value costs (for example "0.15E/s"), or null for none.</summary>
    public Func<Block, string>? UnitText { get; }

    public static TuningNumber Of<T>(string caption, Func<T, Vector2> range, Func<T, float> read, Action<T, float> write, Func<T, string>? unitText = null)
        where T : Block =>
        new(caption, b => range((T)b), b => read((T)b), (b, v) => write((T)b, v), unitText is null ? null : b => unitText((T)b));
}
