using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Presentation.Hud;

/// <summary>One line of the storage panel: the item's icon, name and amount, and a button that offers to jettison it.</summary>
public sealed class StorageItemElement : Behaviour
{
    public Item? Item { get; set; }

    public int Amount { get; set; }

    public Image? Icon { get; set; }

    public Label? NameText { get; set; }

    public Label? AmountText { get; set; }

    public Button? Button { get; set; }
}
