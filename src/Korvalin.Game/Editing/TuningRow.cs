namespace Korvalin.Game.Editing;

/// <summary>One line of a tuning sub-panel, bound to a property of the tuned block.</summary>
public abstract class TuningRow
{
    protected TuningRow(string caption) => Caption = caption;

    /// <summary>The label over the row's controls.</summary>
    public string Caption { get; }
}
