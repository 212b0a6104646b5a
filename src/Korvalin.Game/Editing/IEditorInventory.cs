using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>
/// The block limits of realm editing, as the editor asks for them. Without one registered the editor is
/// unlimited: every block is available and leaving returns to the main menu.
/// </summary>
public interface IEditorInventory
{
    /// <summary>True when the editor was opened from a realm station.</summary>
    bool IsRealmEditing { get; }

    /// <summary>Whether one more block of that template may be placed.</summary>
    bool IsAvailable(Block template);

    /// <summary>Updates the amounts shown on the block buttons; called after every change to the vehicle.</summary>
    void RefreshInventory();
}
