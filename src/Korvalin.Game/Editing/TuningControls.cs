using Korvalin.Engine.UI;

namespace Korvalin.Game.Editing;

/// <summary>The controls drawn for one tuning row; only those of the row's kind are set.</summary>
public sealed class TuningControls
{
    public required UiRect Holder { get; init; }

    public required Label Caption { get; init; }

    public Slider? Slider { get; init; }

    public TextField? Field { get; init; }

    public Label? UnitText { get; init; }

    public Dropdown? Dropdown { get; init; }
}
