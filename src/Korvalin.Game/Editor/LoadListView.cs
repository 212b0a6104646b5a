/*
 * Fills the load list with rows built from saved entries and carries out their Load and Delete
 * buttons. Bind hands over the editor, the store and the parent rect first; until then Refresh
 * does nothing. Refresh reads the entries from the store and Show replaces the whole list, keeping
 * the UI objects and EditorUi.LoadRows in step. After a delete, control returns to Show, so no row
 * is ever patched in place.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Core;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;
using Korvalin.Game.Vehicle;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Editor;

/// <summary>
/// The rows of the load list: saved vehicles newest first, then the examples. A broken file can only be deleted,
/// and a delete asks once more before the file goes.
/// </summary>
public sealed class LoadListView : Behaviour
{
    public const float RowHeight = 112;

    private EditorUi? _ui;
    private Editor? _editor;
    private SaveLoad? _saveLoad;
    private UiRect? _content;

    public void Bind(EditorUi ui, Editor editor, SaveLoad saveLoad, UiRect content)
    {
        _ui = ui;
        _editor = editor;
        _saveLoad = saveLoad;
        _content = content;
    }

    /// <summary>Lists the vehicles again.</summary>
    public void Refresh()
    {
        if (_saveLoad is null) return;
        Show(_saveLoad.LoadAll());
    }

    private void Show(IReadOnlyList<SaveListEntry> entries)
    {
        if (_ui is null || _content is null) return;
        // ToList takes a copy, because destroying children while walking their own collection
        // would disturb the loop. The old rows go at once, before new ones join the same parent.
        foreach (var child in _content.Transform.Children.ToList()) DestroyImmediate(child.GameObject);
        _ui.LoadRows.Clear();
        foreach (var entry in entries) _ui.LoadRows.Add(Row(entry));
    }

    /// <summary>
    /// Only Show calls this, after its null check, which is what makes the use of _content here
    /// valid.
    /// </summary>
    private SaveListRow Row(SaveListEntry entry)
    {
        var row = UiFactory.Create("Row " + entry.Name, _content!, new Vector2(560, RowHeight));
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var back = row.GameObject.AddComponent<Image>();
        back.Color = new Color(0.07f, 0.12f, 0.2f, 0.9f);

        Image? thumbnail = null;
        if (entry.Thumbnail is { } texture)
        {
            texture.PointFilter = true;
            thumbnail = UiFactory.Image(row, "Thumbnail", Color.White, Sprite.Create(texture, 16));
            var height = RowHeight - 12;
            thumbnail.UiRect.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(entry.ThumbnailWidthAt(height), height));
            thumbnail.RaycastTarget = false;
        }

        var label = UiFactory.Label(row, entry.Label, 20, Alignment.Left, "Label");
        label.UiRect.Place(new Vector2(0, 0.5f), new Vector2(124, -12), new Vector2(250, 30));
        label.Wrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        // Example is tested before broken, so an entry that is both reads "Example".
        var kind = UiFactory.Label(row, entry.IsExample ? "Example" : entry.IsBroken ? "Unreadable: it can only be deleted" : "Saved", 14, Alignment.Left, "Kind");
        kind.UiRect.Place(new Vector2(0, 0.5f), new Vector2(124, 16), new Vector2(260, 22));
        kind.Color = EditorLayout.Muted;

        var load = UiFactory.Button(row, "Load", () => Load(entry), "Load");
        // With a Delete button in the row, Load sits 108 units further left (-118 against -10),
        // which clears the 100 wide Delete button.
        load.UiRect.Place(new Vector2(1, 0.5f), new Vector2(entry.CanDelete ? -118 : -10, 0), new Vector2(96, 42));
        load.Interactable = entry.CanLoad;
        Button? delete = null;
        if (entry.CanDelete)
        {
            delete = UiFactory.Button(row, "Delete", null, "Delete");
            delete.UiRect.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(100, 42));
            var button = delete;
            // The handler is added after creation because it needs the button itself, whose
            // caption holds the confirmation state.
            delete.OnClick.AddListener(() => AskThenDelete(entry, button));
        }

        return new SaveListRow(entry, label, thumbnail, load, delete);
    }

    private void Load(SaveListEntry entry)
    {
        if (!entry.CanLoad || _editor is null || _ui is null) return;
        // A null result leaves the overlay open, so the player can pick another row.
        if (SaveLoad.LoadEntry(entry) is null)
        {
            EditorLayout.Say(_ui, "That vehicle could not be loaded.");
            return;
        }

        _editor.LoadOverlay?.Close();
        EditorLayout.Say(_ui, "Loaded " + SaveNames.DisplayName(entry.Name) + ". Ctrl+Z goes back.");
    }

    /// <summary>The first press arms the button, the second deletes.</summary>
    private void AskThenDelete(SaveListEntry entry, Button button)
    {
        if (button.GetComponentInChildren<Label>() is not { } label || _saveLoad is null) return;
        // The caption is the only record that a row is armed. It stays armed until the rows are
        // rebuilt, which brings back "Delete".
        if (label.Text != "Sure?")
        {
            label.Text = "Sure?";
            if (button.TargetGraphic is Image image) image.Color = EditorLayout.DangerColor;
            return;
        }

        _saveLoad.Delete(entry.Name);
        // Show destroys the row whose button is being pressed, so the code below uses only the
        // entry.
        Show(_saveLoad.Entries);
        if (_ui is not null) EditorLayout.Say(_ui, "Deleted " + SaveNames.DisplayName(entry.Name) + ".");
    }
}
