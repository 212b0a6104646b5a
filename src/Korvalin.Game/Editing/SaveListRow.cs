using Korvalin.Engine.UI;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>One row of the load list: the entry it shows and its buttons (copy and rename only for saved vehicles).</summary>
public sealed record SaveListRow(SaveListEntry Entry, Label Label, Image? Thumbnail, Button Load, Button? Delete)
{
    /// <summary>Blocks, mass and when it was saved.</summary>
    public Label? Info { get; init; }

    public Button? Copy { get; init; }

    public Button? Rename { get; init; }

    /// <summary>The new name's field, shown in place of the label while renaming.</summary>
    public TextField? RenameField { get; init; }
}
