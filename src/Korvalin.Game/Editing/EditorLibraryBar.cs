/*
 * Builds a search field and two sort buttons on a panel, stores them on the editor UI and wires
 * them to the load list view. Typed text goes straight to the view's search, while a click runs
 * one local function that sets the order and repaints both buttons, keeping highlight and order in
 * step.
 */
using System.Numerics;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Editing;

/// <summary>The library's search field and order switch above the load list.</summary>
public static class EditorLibraryBar
{
    public static void Build(UiRect panel, EditorUi ui, LoadListView view)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(view);
        ui.LibrarySearchField = UiFactory.TextField(panel, "Search by name", "Library Search");
        ui.LibrarySearchField.UiRect.Place(Vector2.Zero, new Vector2(16, 60), new Vector2(330, 42));
        ui.LibrarySearchField.CharacterLimit = 30;
        ui.LibrarySearchField.OnValueChanged.AddListener(view.SetSearch);
        EditorLayout.Caption(panel, "Sort", 15, new Vector2(364, 70), new Vector2(50, 22), EditorLayout.Muted, "Library Sort Caption");
        ui.LibraryNewestButton = UiFactory.Button(panel, "Newest", null, "Sort Newest");
        ui.LibraryNewestButton.UiRect.Place(Vector2.Zero, new Vector2(408, 60), new Vector2(114, 42));
        ui.LibraryNameButton = UiFactory.Button(panel, "Name", null, "Sort Name");
        ui.LibraryNameButton.UiRect.Place(Vector2.Zero, new Vector2(530, 60), new Vector2(114, 42));

        // Read before Choose paints anything, so a highlight can't be captured as the resting
        // colour; both buttons share this value.
        var normal = (ui.LibraryNameButton.TargetGraphic as Image)?.Color ?? Engine.Maths.Color.White;
        void Choose(BlueprintOrder order)
        {
            view.SetOrder(order);
            Paint(ui.LibraryNewestButton, order == BlueprintOrder.Newest, normal);
            Paint(ui.LibraryNameButton, order == BlueprintOrder.Name, normal);
        }

        ui.LibraryNewestButton.OnClick.AddListener(() => Choose(BlueprintOrder.Newest));
        ui.LibraryNameButton.OnClick.AddListener(() => Choose(BlueprintOrder.Name));
        // Runs the click path once, so the view must already accept SetOrder while Build runs.
        Choose(BlueprintOrder.Newest);
    }

    /// <summary>
    /// Sets both states outright, so repeated calls are harmless; a button without an Image or
    /// Label just skips that part.
    /// </summary>
    private static void Paint(Button button, bool chosen, Engine.Maths.Color normal)
    {
        if (button.TargetGraphic is Image image) image.Color = chosen ? EditorLayout.LaunchColor : normal;
        if (button.GetComponentInChildren<Label>() is { } label) label.Bold = chosen;
    }
}
