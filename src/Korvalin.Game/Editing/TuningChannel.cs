using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>An input channel chosen from a drop-down: fixed entries first, then the vehicle's own sensors, gates and buttons.</summary>
public sealed class TuningChannel : TuningRow
{
    private TuningChannel(string caption, IReadOnlyList<string> fixedOptions, Func<Block, string> read, Action<Block, string> write, Func<Block, string> captionFor, Func<Block, bool> isShown)
        : base(caption)
    {
        FixedOptions = fixedOptions;
        Read = read;
        Write = write;
        CaptionFor = captionFor;
        IsShown = isShown;
    }

    public IReadOnlyList<string> FixedOptions { get; }

    public Func<Block, string> Read { get; }

    public Action<Block, string> Write { get; }

    /// <summary>The caption shown for a given block (the same for every block unless declared otherwise).</summary>
    public Func<Block, string> CaptionFor { get; }

    /// <summary>False hides the row for that block.</summary>
    public Func<Block, bool> IsShown { get; }

    public static TuningChannel Of<T>(string caption, IReadOnlyList<string> fixedOptions, Func<T, string> read, Action<T, string> write, Func<T, string>? captionFor = null, Func<T, bool>? isShown = null)
        where T : Block =>
        new(caption, fixedOptions, b => read((T)b), (b, v) => write((T)b, v),
            captionFor is null ? _ => caption : b => captionFor((T)b),
            isShown is null ? _ => true : b => isShown((T)b));
}
